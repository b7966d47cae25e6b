using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tweening;

namespace Kegfire.Benchmarks.Tweening;

/// <summary>
/// One tween step with 500 running tweens (the game's tween capacity), mixed as the game uses them: moves, scales,
/// jumps and paths, all looping for ever so none finishes during the measurement. Reported per tween.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 7)]
public class TweenBenchmarks
{
    private const int Count = 500;
    private TweenSystem _tweens = null!;

    [GlobalSetup]
    public void Setup()
    {
        Scene scene = EngineSystems.Install(new Scene());
        _tweens = scene.Tweens();
        _tweens.SetCapacity(Count, 50);
        for (int i = 0; i < Count; i++)
        {
            Transform t = scene.CreateObject($"T{i}").Transform;
            var target = new Vector3(i % 7, 1f, i % 11);
            Tween tween = (i % 4) switch
            {
                0 => t.TweenMove(target, 1.5f),
                1 => t.TweenScale(1.2f, 0.5f).SetEase(Ease.OutSine),
                2 => t.TweenJump(target, 2f, 1, 1f),
                _ => t.TweenPath([new Vector3(1f, 4f, 1f), target], 2f, 10),
            };
            tween.SetLoops(-1, LoopType.Yoyo);
        }

        // Past the first step, where every tween reads its start value and paths build their length tables.
        _tweens.Animate(1f / 60f);
    }

    /// <summary>One frame's tween step.</summary>
    [Benchmark(OperationsPerInvoke = Count)]
    public void StepPerTween() => _tweens.Animate(1f / 60f);
}
