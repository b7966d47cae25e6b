using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kegfire.App.Replays;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Input;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Benchmarks.Replays;

/// <summary>
/// What recording a run's input costs a frame: a frame of a scene holding only the input model, with a finger that
/// moves every frame and a delta that changes every frame (a window run's worst steady case), read straight from the
/// source and read through the replay recorder, side by side. The difference of the means is the recording's cost per
/// frame; the allocation column of the recorded frame must read 0 B. Each iteration starts a fresh recorder whose
/// buffer has room for all its frames, as a run's has between its rare doublings.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
[InvocationCount(256_000)]
public class ReplayRecordingBenchmark
{
    private SyntheticInputSource _source = null!;
    private FrameLoop _loop = null!;
    private ReplayRecorder _recorder = null!;
    private int _frame;

    /// <summary>Bytes the recorder held after the last iteration, per frame.</summary>
    public double BytesPerFrame => _recorder is null || _recorder.Frames == 0 ? 0 : (double)_recorder.Length / _recorder.Frames;

    [IterationSetup(Target = nameof(Direct))]
    public void SetupDirect() => Build(record: false);

    [IterationSetup(Target = nameof(Recorded))]
    public void SetupRecorded() => Build(record: true);

    [Benchmark(Baseline = true, Description = "frame, input read from the source")]
    public void Direct() => Frame();

    [Benchmark(Description = "frame, input read through the recorder")]
    public void Recorded() => Frame();

    private void Frame()
    {
        _frame++;
        _source.Press(0, new Vector2(200 + (_frame % 300), 400 + (_frame % 11)));
        _loop.RunFrame((1f / 60f) + ((_frame % 7) * 1e-5f));
    }

    private void Build(bool record)
    {
        _source = new SyntheticInputSource(540, 960);
        var scene = new Scene();
        var input = new InputSystem();
        scene.AddSystem(input);
        scene.Load(_ => { });
        var header = new ReplayHeader
        {
            GameVersion = "bench",
            Content = default,
            CpuFeatures = RuntimeFacts.CpuFeatures,
            Runtime = RuntimeFacts.Runtime,
            FixedDelta = 0.02f,
            MaxFrameDelta = 0.1f,
            MaxFixedSteps = 8,
        };
        _recorder = new ReplayRecorder(scene, header, _source, initialBytes: 4 << 20);
        input.Source = record ? _recorder : _source;
        _loop = new FrameLoop(scene);
    }
}
