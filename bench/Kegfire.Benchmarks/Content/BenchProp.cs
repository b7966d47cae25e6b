using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Benchmarks.Content;

/// <summary>A prop component with a typical mix of authored values.</summary>
public sealed class BenchProp : Component
{
    [Authored] internal float weight = 1f;
    [Authored] internal ColorF tint = ColorF.White;
    [Authored] internal List<Vector3> points = [];
    [Authored] internal GameObject? target = null;
    [Authored] internal Transform? part = null;
}
