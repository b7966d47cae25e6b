using BenchmarkDotNet.Attributes;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Routines;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Benchmarks.Core;

/// <summary>
/// One frame of a scene with 10,000 components that declare a frame hook and 1,000 routines that wait.
/// Divide the mean by 10,000 for the cost per component per frame; the allocation column must read 0 B.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FrameLoopBenchmark
{
    private const int Components = 10_000;
    private const int Routines = 1_000;
    private FrameLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        var scene = new Scene(seed: 1);
        EngineSystems.Install(scene);
        scene.Load(s =>
        {
            for (int i = 0; i < Components; i++)
            {
                GameObject obj = s.CreateObject("unit");
                Ticker ticker = obj.AddComponent<Ticker>();
                ticker.Sleeps = i < Routines;
            }
        });
        _loop = new FrameLoop(scene);

        // Past the start hooks and the first resumes, into the steady state.
        for (int i = 0; i < 120; i++)
        {
            _loop.RunFrame(1f / 60f);
        }
    }

    [Benchmark(Description = "frame: 10k frame hooks, 1k waiting routines")]
    public void Frame() => _loop.RunFrame(1f / 60f);

    private sealed class Ticker : Component
    {
        private float _travelled;

        public bool Sleeps { get; set; }

        protected internal override void OnStart()
        {
            if (Sleeps)
            {
                StartRoutine(Sleep(Random.Range(0.2f, 2f)));
            }
        }

        protected internal override void OnFrame() => _travelled += Time.DeltaTime;

        private static IEnumerator<Wait> Sleep(float seconds)
        {
            while (true)
            {
                yield return Wait.ForSeconds(seconds);
            }
        }
    }
}
