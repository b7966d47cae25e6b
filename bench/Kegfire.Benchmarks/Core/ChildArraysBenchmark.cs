using BenchmarkDotNet.Attributes;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Benchmarks.Core;

/// <summary>
/// What a transform's children cost at a restart and when something is stuck into a full parent, as arrows stick into
/// a level's ground: a scene of one ground with 128 children (its room filled by the build) and four loose arrows is
/// reloaded (<see cref="Reload"/>), or reloaded and the four arrows stuck into the ground (<see cref="ReloadAndStick"/>;
/// the difference is the sticking). <see cref="OldPath"/> true makes every child array anew, as before (the list object
/// each parent also had then is not counted); false takes them from the scene's supply of arrays, which a reload fills.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 9)]
public class ChildArraysBenchmark
{
    private const int GroundChildren = 128;
    private const int Arrows = 4;
    private Scene _scene = null!;
    private FrameLoop _loop = null!;

    /// <summary>True: child arrays made anew at every build and growth; false: taken from the supply.</summary>
    [Params(true, false)]
    public bool OldPath { get; set; }

    /// <summary>The scene built once and run for a frame.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _scene = EngineSystems.Install(new Scene(seed: 3));
        _scene.ChildArrays.KeepsArrays = !OldPath;
        _scene.Load(s =>
        {
            GameObject ground = s.CreateObject("Ground");
            ground.Transform.ReserveChildren(GroundChildren);
            for (int i = 0; i < GroundChildren; i++)
            {
                s.CreateObject("Tile", ground.Transform);
            }

            for (int i = 0; i < Arrows; i++)
            {
                s.CreateObject("Arrow");
            }
        });
        _loop = new FrameLoop(_scene);
        _loop.RunFrame(1f / 60f);
    }

    /// <summary>The scene reloaded and its first frame run.</summary>
    [Benchmark]
    public int Reload()
    {
        _scene.RequestReload();
        _loop.RunFrame(1f / 60f);
        return _scene.ObjectCount;
    }

    /// <summary>The same, then every arrow stuck into the ground.</summary>
    [Benchmark]
    public int ReloadAndStick()
    {
        _scene.RequestReload();
        _loop.RunFrame(1f / 60f);
        IReadOnlyList<GameObject> roots = _scene.RootObjects;
        Transform ground = roots[0].Transform;
        for (int i = roots.Count - 1; i > 0; i--)
        {
            roots[i].Transform.SetParent(ground);
        }

        return ground.ChildCount;
    }
}
