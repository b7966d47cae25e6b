/*
 * Measures whether repeated reloads leave objects or managed memory behind. One package is built
 * once, reloaded five times to fill caches, then reloaded 100 more times, and the counts and heap
 * size before and after are compared.
 */
using Kegfire.Engine.Content;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Tests.Content;

/// <summary>
/// GC.GetTotalMemory covers the whole process, so tests running at the same time would disturb it;
/// xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(MemoryMeasurementGroup.Name)]
public class ContentReloadTests
{
    [Fact]
    public void Hundred_reloads_return_to_the_baseline_object_count_and_memory()
    {
        ContentLoader loader = ContentFixture.Loader();
        ContentPackage package = loader.Read(ContentSource.FromDirectory(Path.Combine(ContentFixture.FixturesDir, "basic")));
        var scene = new Scene();
        var loop = new FrameLoop(scene);
        LoadedContent? content = null;
        scene.Load(s => content = loader.Build(s, package));
        // The first frame carries out the reload. The level is then activated, so its components
        // are created too, and the second frame runs with them.
        void Reload()
        {
            scene.RequestReload();
            loop.RunFrame(1 / 60f);
            content!.LevelRoots[0]!.SetActive(true);
            loop.RunFrame(1 / 60f);
        }

        // Warm up caches (compiled accessors, hook lists) before taking the baseline.
        for (int i = 0; i < 5; i++)
        {
            Reload();
        }

        int objects = scene.ObjectCount;
        int roots = scene.RootObjects.Count;
        long memory = GC.GetTotalMemory(forceFullCollection: true);

        for (int i = 0; i < 100; i++)
        {
            Reload();
        }

        long after = GC.GetTotalMemory(forceFullCollection: true);
        Assert.Equal(objects, scene.ObjectCount);
        Assert.Equal(roots, scene.RootObjects.Count);
        // The first load, five warm-up reloads and 100 measured ones make 106.
        Assert.Equal(106, scene.LoadCount);

        // One build of this fixture allocates far more than this, so a leak of even one scene would show.
        Assert.True(after - memory < 64 * 1024, $"managed memory grew by {after - memory} bytes over 100 reloads");
    }
}
