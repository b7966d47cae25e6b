using BenchmarkDotNet.Attributes;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Particles;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Benchmarks.Props;

/// <summary>
/// What a prop's first fire costs: <see cref="LightProps"/> lights the fire (with its smoke) of 16 props that waited
/// dormant since the level was built, as a fire front does; each iteration builds a fresh level, so every light is a
/// first one. <see cref="OldPath"/> true does what the game did before: each effect copies its preset's look when it
/// first lights and no particle buffers wait in reserve.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 25, invocationCount: 1)]
public class FirstFireBenchmark
{
    private const int Props = 16;
    private readonly List<ParticleEffect> _effects = new(2 * Props);
    private Scene _scene = null!;

    /// <summary>True: the look copied at the first light and no reserve; false: the game's path now.</summary>
    [Params(true, false)]
    public bool OldPath { get; set; }

    /// <summary>A fresh level: 16 dormant props, each with a fire effect and a smoke effect under it.</summary>
    [IterationSetup]
    public void BuildDormantProps()
    {
        _scene = EngineSystems.Install(new Scene(seed: 3));
        _effects.Clear();
        for (int i = 0; i < Props; i++)
        {
            GameObject fire = _scene.CreateObject($"Fire {i}");
            fire.SetActive(false);
            ParticleEffect flames = fire.AddComponent<ParticleEffect>();
            flames.Preset = ParticlePreset.Fire;
            ParticleEffect smoke = _scene.CreateObject("Smoke", fire.Transform).AddComponent<ParticleEffect>();
            smoke.Preset = ParticlePreset.Smoke;
            _effects.Add(flames);
            _effects.Add(smoke);
            if (!OldPath)
            {
                flames.ReserveBuffers(Props);
                smoke.ReserveBuffers(Props);
            }
        }
    }

    /// <summary>The 16 props catch fire: every fire and smoke effect lights for the first time.</summary>
    [Benchmark(OperationsPerInvoke = Props)]
    public void LightProps()
    {
        for (int i = 0; i < _effects.Count; i += 2)
        {
            if (OldPath)
            {
                _effects[i].Settings = ParticlePresets.Create(ParticlePreset.Fire);
                _effects[i + 1].Settings = ParticlePresets.Create(ParticlePreset.Smoke);
            }

            _effects[i].GameObject.SetActive(true);
        }
    }
}
