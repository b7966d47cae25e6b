using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Benchmarks.Physics;

/// <summary>
/// One fixed step (0.02 s) of a static ground with N boxes resting on it, as props lie in a level. With
/// <see cref="MostAsleep"/> off every box is kept awake each step (the props' frame hooks do that); with it on, nine
/// in ten boxes sleep. Reported per step, allocations included.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 9)]
public class PhysicsStepBenchmarks
{
    private readonly List<Rigidbody> _awake = [];
    private PhysicsSystem _physics = null!;

    /// <summary>Number of boxes.</summary>
    [Params(100, 300, 1000)]
    public int Bodies { get; set; }

    /// <summary>Whether nine in ten boxes sleep.</summary>
    [Params(false, true)]
    public bool MostAsleep { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Scene scene = EngineSystems.Install(new Scene());
        _physics = scene.GetSystem<PhysicsSystem>()!;
        var bodies = new List<Rigidbody>();
        scene.Load(s =>
        {
            BenchGround.Lay(s, 200f);
            int side = (int)MathF.Ceiling(MathF.Sqrt(Bodies));
            for (int i = 0; i < Bodies; i++)
            {
                GameObject box = s.CreateObject("Crate");
                box.Transform.Position = new Vector3(((i % side) - (side / 2)) * 1.5f, 0.5f, ((i / side) - (side / 2)) * 1.5f);
                box.AddComponent<BoxCollider>();
                bodies.Add(box.AddComponent<Rigidbody>());
            }
        });

        var loop = new FrameLoop(scene);
        for (int i = 0; i < 300; i++)
        {
            loop.RunFrame(0.02f);
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            if (MostAsleep && i % 10 != 0)
            {
                bodies[i].Sleep();
            }
            else
            {
                _awake.Add(bodies[i]);
                bodies[i].WakeUp();
            }
        }

        // Let internal pools reach their steady size before measuring.
        for (int i = 0; i < 300; i++)
        {
            Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _physics.Dispose();

    [Benchmark]
    public void Step()
    {
        foreach (Rigidbody rb in _awake)
        {
            rb.WakeUp();
        }

        _physics.StepPhysics(0.02f);
    }
}
