using System.Numerics;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Tests.Physics;

/// <summary>A scene with the engine systems, a 60 fps deterministic clock and helpers that build physics objects.</summary>
internal sealed class PhysicsWorld : IDisposable
{
    public PhysicsWorld()
    {
        Scene = new Scene();
        EngineSystems.Install(Scene);
        System = Scene.GetSystem<PhysicsSystem>()!;
        Loop = new FrameLoop(Scene);
        Host = new HeadlessHost(Loop);
        Scene.Load(_ => { });
    }

    public Scene Scene { get; }

    public PhysicsSystem System { get; }

    public FrameLoop Loop { get; }

    public HeadlessHost Host { get; }

    public float Step => Scene.Time.FixedDeltaTime;

    /// <summary>Runs exactly <paramref name="steps"/> fixed steps (one frame per step).</summary>
    public void Steps(int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            Loop.RunFrame(Step);
        }
    }

    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / Step));

    /// <summary>A static box of 40 × 1 × 40 m whose top face lies at y = 0.</summary>
    public GameObject Ground(string name = "Ground")
    {
        GameObject ground = Scene.CreateObject(name);
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        return ground;
    }

    /// <summary>A dynamic (or kinematic) unit box with its own body.</summary>
    public Rigidbody Box(Vector3 position, float mass = 1f, bool gravity = true, bool kinematic = false, string name = "Box", Vector3? size = null)
    {
        GameObject obj = Scene.CreateObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        Rigidbody rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        rb.IsKinematic = kinematic;
        return rb;
    }

    public void Dispose() => System.Dispose();
}
