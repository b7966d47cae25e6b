using System.Numerics;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Benchmarks.Physics;

/// <summary>The flat ground the physics benchmarks stand their bodies on.</summary>
internal static class BenchGround
{
    /// <summary>
    /// Adds to <paramref name="scene"/> a static box <paramref name="size"/> metres square and 1 m thick whose top face
    /// is the plane y = 0, centred on the origin.
    /// </summary>
    public static GameObject Lay(Scene scene, float size)
    {
        GameObject ground = scene.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return ground;
    }
}
