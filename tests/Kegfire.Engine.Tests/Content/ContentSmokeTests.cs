/*
 * Loads a two-root scene from inline JSON and follows one level from loading to activation. The
 * fixture returns both the live scene and the loaded roots, so the test can check that references
 * are shared and that creation hooks wait until the level is switched on.
 */
using Kegfire.Engine.Content;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Tests.Content;

public class ContentSmokeTests
{
    [Fact]
    public void Minimal_scene_builds_shared_objects_and_inactive_level()
    {
        (Scene scene, LoadedContent content) = ContentFixture.Load(ContentFixture.SceneAndLevel(
            """{ "name": "Manager", "components": [{ "type": "LevelList", "levels": [{ "ref": "level1" }] }] }""",
            """{ "name": "Level 1", "children": [{ "name": "Box", "components": [{ "type": "Crate", "weight": 2.5 }] }] }"""));

        GameObject level = Assert.Single(content.LevelRoots);
        Assert.False(level.ActiveSelf);
        // The three objects are Manager, Level 1 and Box; inactive ones count too.
        Assert.Equal(3, scene.ObjectCount);
        LevelList list = content.SharedRoots[0].GetComponent<LevelList>()!;
        Assert.Same(level, Assert.Single(list.levels));
        Assert.True(list.HasCreated);
        Crate crate = level.GetComponentInChildren<Crate>(includeInactive: true)!;
        Assert.Equal(2.5f, crate.weight);
        // Box is active itself, but its inactive root holds back OnCreate until SetActive(true)
        // below.
        Assert.False(crate.HasCreated);
        level.SetActive(true);
        Assert.True(crate.HasCreated);
    }
}
