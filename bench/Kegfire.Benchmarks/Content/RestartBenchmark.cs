using BenchmarkDotNet.Attributes;
using Kegfire.Engine.Content;
using Kegfire.Engine.Physics;

namespace Kegfire.Benchmarks.Content;

/// <summary>
/// A restart as the game does it (the restart button, or the next level): the scene is reloaded from the content in
/// memory at the end of a frame and the next frame runs its start hooks. <see cref="Level"/> picks a shipped level
/// (0 to 9) or, from 10 up, the stress copy of the first level at scale <c>Level - 9</c>, to show how a restart
/// grows with the objects.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 9)]
public class RestartBenchmark
{
    private RestartScene _restart = null!;

    /// <summary>0 to 9: the shipped levels; 10 and 12: the stress copy at scale 1 and 3.</summary>
    [Params(0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 12)]
    public int Level { get; set; }

    /// <summary>
    /// True: every level is rebuilt on restart, as before a restart built only the played one (the loader without a
    /// level choice); false: the game's choice, only the level played. Both in one run show the change side by side.
    /// </summary>
    [Params(true, false)]
    public bool EveryLevel { get; set; }

    /// <summary>
    /// True: a reload empties the physics world and keeps it (the game's way); false: a new world replaces it at each
    /// reload, as before the world was kept. Both in one run show what keeping it saves.
    /// </summary>
    [Params(true, false)]
    public bool KeepWorld { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (ContentLoader loader, ContentPackage package) = RestartScene.ReadContent(Level);
        if (EveryLevel)
        {
            loader.RebuildLevel = null;
        }

        if (package.Errors.Count > 0)
        {
            throw new InvalidOperationException(package.Errors[0].ToString());
        }

        _restart = RestartScene.Open(s => loader.Build(s, package), Level);
        _restart.Scene.GetSystem<PhysicsSystem>()!.KeepWorldOnReload = KeepWorld;
    }

    /// <summary>One restart: the reload at the end of a frame, then the frame that starts the new scene.</summary>
    [Benchmark]
    public int Restart()
    {
        _restart.Restart();
        return _restart.Scene.ObjectCount;
    }
}
