using BenchmarkDotNet.Attributes;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tweening;

namespace Kegfire.Benchmarks.Tweening;

/// <summary>
/// The player's colour blink at a coin pick-up: the running blink is killed, then two material colour tweens are made
/// (to the blink colour and back). <see cref="OldPath"/> true makes them as the game did before, through a getter and
/// a setter closure each.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 9)]
public class BlinkTweenBenchmark
{
    private TweenSystem _tweens = null!;
    private Material _material = null!;

    /// <summary>True: closures read and write the colour; false: the material colour tween the game uses now.</summary>
    [Params(true, false)]
    public bool OldPath { get; set; }

    /// <summary>A scene with a warm tween pool and the player's material.</summary>
    [GlobalSetup]
    public void SetupBlink()
    {
        _tweens = EngineSystems.Install(new Scene(seed: 3)).Tweens();
        _tweens.SetCapacity(64, 0);
        _material = new Material(ColorF.White);
    }

    /// <summary>The blink of a coin pick-up: kill the running blink, then tween to the blink colour and back.</summary>
    [Benchmark]
    public void BlinkMaterial()
    {
        _tweens.Kill(_material);
        var blink = new ColorF(1f, 0.9f, 0.2f);
        if (OldPath)
        {
            Material m = _material;
            _tweens.To(() => m.Color, c => m.Color = c, blink, 0.1f, m);
            _tweens.To(() => m.Color, c => m.Color = c, ColorF.White, 0.1f, m).SetDelay(0.1f);
        }
        else
        {
            _tweens.TweenColor(_material, blink, 0.1f);
            _tweens.TweenColor(_material, ColorF.White, 0.1f).SetDelay(0.1f);
        }
    }
}
