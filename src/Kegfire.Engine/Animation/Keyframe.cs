using System.Numerics;

namespace Kegfire.Engine.Animation;

/// <summary>A value of a channel at <paramref name="Time"/> seconds into its clip.</summary>
public readonly record struct Keyframe(float Time, Vector3 Value);
