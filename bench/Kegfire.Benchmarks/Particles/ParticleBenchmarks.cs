using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Particles;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Benchmarks.Particles;

/// <summary>
/// One particle simulation step with 20 effects at full emission: fire, sparkles and smoke burning at once, each
/// effect's buffer full, so every step ages, retires and re-emits particles at the rate a busy level sees.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 7)]
public class ParticleBenchmarks
{
    private const int Count = 20;
    private ParticleSystem _particles = null!;

    [GlobalSetup]
    public void Setup()
    {
        Scene scene = EngineSystems.Install(new Scene(seed: 7));
        _particles = scene.GetSystem<ParticleSystem>()!;
        for (int i = 0; i < Count; i++)
        {
            GameObject o = scene.CreateObject($"Effect {i}");
            o.Transform.Position = new Vector3(i % 5, 0f, i / 5);
            ParticleEffect effect = o.AddComponent<ParticleEffect>();
            effect.Settings = (i % 3) switch
            {
                0 => ParticlePresets.Fire(),
                1 => ParticlePresets.Sparkle(),
                _ => ParticlePresets.Smoke(),
            };

            // Full emission: enough particles per second to keep the buffer full at every step.
            effect.EmissionScale = 4f;
        }

        // Two seconds in, every buffer has reached its steady state.
        for (int f = 0; f < 120; f++)
        {
            _particles.ResolveView(1f / 60f);
        }
    }

    /// <summary>One frame's simulation of all 20 effects (about 980 live particles).</summary>
    [Benchmark]
    public void StepAllEffects() => _particles.ResolveView(1f / 60f);
}
