using BenchmarkDotNet.Attributes;
using Kegfire.Benchmarks.Stress;
using Kegfire.Engine.Content;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Settings;
using Kegfire.Game;
using Kegfire.Game.Flow;

namespace Kegfire.Benchmarks.Finish;

/// <summary>
/// One finish of a shipped level as the autoplay pilot plays it (seed 1): from the frame the finish board is reached
/// to the frame the level is decided (tiles bought, coins bursting, bombs thrown at the castle, the castle blown apart,
/// the win panel). Each iteration restarts the level in the same scene, as the game's next run does, and plays its
/// road unmeasured; the measured operation is the finish alone, so the allocated bytes are those of one finish.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 9, invocationCount: 1)]
public class FinishBenchmark
{
    private const float FrameSeconds = 1f / 60f;
    private const int MostFrames = 7_200;
    private Scene _scene = null!;
    private FrameLoop _loop = null!;
    private bool _fresh;

    /// <summary>The shipped level, counted from 0: the first and the last.</summary>
    [Params(0, 9)]
    public int Level { get; set; }

    /// <summary>The level loaded into a scene that the iterations restart.</summary>
    [GlobalSetup]
    public void Setup()
    {
        ContentLoader loader = GameRegistration.CreateLoader();
        ContentPackage package = loader.Read(StressContent.ShippedDirectory());
        if (package.Errors.Count > 0)
        {
            throw new InvalidOperationException(package.Errors[0].ToString());
        }

        var settings = new MemorySettingsStore();
        settings.SetInt(GameManager.LevelKey, Level);
        _scene = EngineSystems.Install(new Scene(settings, seed: 1));
        _scene.AddSystem(new LaunchOptions { Autoplay = true, Headless = true, Seed = 1 });
        _scene.Load(s => loader.Build(s, package));
        _loop = new FrameLoop(_scene);
        _fresh = true;
    }

    /// <summary>A new run of the level (a restart after the first), played up to the finish board.</summary>
    [IterationSetup]
    public void PlayTheRoad()
    {
        if (!_fresh)
        {
            GameManager.Instance?.ResetScene();
            _loop.RunFrame(FrameSeconds);
        }

        _fresh = false;
        for (int i = 0; i < MostFrames && GameManager.Instance?.FinishManager is not { IsFinishBoardReached: true }; i++)
        {
            _loop.RunFrame(FrameSeconds);
        }
    }

    /// <summary>The finish: frames from the board to the outcome.</summary>
    [Benchmark]
    public int Finish()
    {
        int frames = 0;
        while (frames < MostFrames && GameManager.Instance is { Outcome: GameOutcome.Running })
        {
            _loop.RunFrame(FrameSeconds);
            frames++;
        }

        return frames;
    }
}
