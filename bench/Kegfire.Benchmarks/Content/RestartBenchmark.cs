using BenchmarkDotNet.Attributes;
using Kegfire.Benchmarks.Stress;
using Kegfire.Engine.Content;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Settings;
using Kegfire.Game;

namespace Kegfire.Benchmarks.Content;

/// <summary>
/// A restart as the game does it (the restart button, or the next level): the scene is reloaded from the content in
/// memory at the end of a frame and the next frame runs its start hooks. <see cref="Level"/> picks a shipped level
/// (0 or 1) or, from 10 up, the stress copy of the first level at scale <c>Level - 9</c>, to show how a restart
/// grows with the objects.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 9)]
public class RestartBenchmark
{
    private Scene _scene = null!;
    private FrameLoop _loop = null!;

    /// <summary>0 and 1: the shipped levels; 10 and 12: the stress copy at scale 1 and 3.</summary>
    [Params(0, 1, 10, 12)]
    public int Level { get; set; }

    /// <summary>
    /// True: every level is rebuilt on restart, as before a restart built only the played one (the loader without a
    /// level choice); false: the game's choice, only the level played. Both in one run show the change side by side.
    /// </summary>
    [Params(true, false)]
    public bool EveryLevel { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        bool stress = Level >= 10;
        ContentLoader loader = GameRegistration.CreateLoader(stress ? StressContent.Limits : null);
        if (EveryLevel)
        {
            loader.RebuildLevel = null;
        }
        ContentPackage package = stress
            ? loader.Read(ContentSource.FromFiles(StressContent.Files(StressContent.ShippedDirectory(), Level - 9)))
            : loader.Read(StressContent.ShippedDirectory());
        if (package.Errors.Count > 0)
        {
            throw new InvalidOperationException(package.Errors[0].ToString());
        }

        var settings = new MemorySettingsStore();
        settings.SetInt("Level", stress ? 0 : Level);
        _scene = EngineSystems.Install(new Scene(settings));
        _scene.Load(s => loader.Build(s, package));
        _loop = new FrameLoop(_scene);
        for (int i = 0; i < 10; i++)
        {
            _loop.RunFrame(1f / 60f);
        }
    }

    /// <summary>One restart: the reload at the end of a frame, then the frame that starts the new scene.</summary>
    [Benchmark]
    public int Restart()
    {
        _scene.RequestReload(0);
        _loop.RunFrame(1f / 60f);
        _loop.RunFrame(1f / 60f);
        return _scene.ObjectCount;
    }
}
