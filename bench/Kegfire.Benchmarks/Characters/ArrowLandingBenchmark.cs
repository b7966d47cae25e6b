using BenchmarkDotNet.Attributes;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Physics;
using Kegfire.Engine.Routines;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tweening;
using Kegfire.Game.Characters;

namespace Kegfire.Benchmarks.Characters;

/// <summary>
/// What a plain arrow's landing costs, as every shot of an archer's pooled arrows lands: the arrow's trigger meets a
/// crate, the arrow sticks into it, and a frame later (its destroy time is 0) the landing ends; the arrow is put back
/// under its container for the next landing. <see cref="OldPath"/> true runs the landing's steps as a new
/// <c>yield</c> body each time, as before (an iterator and a handle per landing); false is the game's path now, one of
/// the arrow's prepared sequences run again.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 9)]
public class ArrowLandingBenchmark
{
    private FrameLoop _loop = null!;
    private Arrow _arrow = null!;
    private Collider _crate = null!;
    private Transform _container = null!;

    /// <summary>True: a new iterator and handle per landing; false: a prepared landing run again.</summary>
    [Params(true, false)]
    public bool OldPath { get; set; }

    /// <summary>An arrow under its container and a crate, in a running scene.</summary>
    [GlobalSetup]
    public void Setup()
    {
        Scene scene = EngineSystems.Install(new Scene(seed: 6));
        _container = scene.CreateObject("Arrows").Transform;
        _arrow = scene.CreateObject("Arrow", _container).AddComponent<Arrow>();
        GameObject crate = scene.CreateObject("Crate");
        _crate = crate.AddComponent<BoxCollider>();
        _loop = new FrameLoop(scene);
        _loop.RunFrame(1f / 60f);
    }

    /// <summary>One landing run to its end, the arrow back under its container.</summary>
    [Benchmark]
    public int Land()
    {
        if (OldPath)
        {
            _arrow.StartRoutine(EarlierLanding(_arrow, _crate));
        }
        else
        {
            _arrow.OnTriggerContact(_crate);
        }

        _loop.RunFrame(1f / 60f);
        _arrow.Transform.SetParent(_container);
        return _container.ChildCount;
    }

    // The landing's steps as they were written before, through what the arrow shows outside: the flight stopped, the
    // arrow stuck into the crate, a wait of its destroy time.
    private static IEnumerator<Wait> EarlierLanding(Arrow arrow, Collider other)
    {
        arrow.Transform.KillTweens();
        arrow.Transform.SetParent(other.Transform, keepWorldPose: true);
        yield return Wait.ForSeconds(arrow.DestroyTime);
    }
}
