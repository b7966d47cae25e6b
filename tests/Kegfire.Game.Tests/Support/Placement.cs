using System.Numerics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Game.Tests.Support;

/// <summary>
/// Where a transform stood when it was recorded: its name, its matrices both ways and its lossy scale, so that points
/// map to and from its frame later exactly as <see cref="Transform.TransformPoint"/> and
/// <see cref="Transform.InverseTransformPoint"/> mapped them then.
/// </summary>
public readonly record struct Placement(string Name, Matrix4x4 LocalToWorld, Matrix4x4 WorldToLocal, Vector3 LossyScale)
{
    public static Placement Of(Transform transform) =>
        new(transform.GameObject.Name, transform.LocalToWorldMatrix, transform.WorldToLocalMatrix, transform.LossyScale);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
}
