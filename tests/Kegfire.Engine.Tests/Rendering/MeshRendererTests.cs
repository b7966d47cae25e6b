/*
 * Checks who owns a material and which renderers and lights the scene regards as current. The
 * tests create objects in the scene of a shared UiRig, change them, and read back either the
 * materials or the Renderers system. Switching an object or component on or off shows in that
 * system at once, whereas a destroyed object is only checked after a frame has run.
 */
using System.Numerics;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tests.UI;

namespace Kegfire.Engine.Tests.Rendering;

public sealed class MeshRendererTests
{
    private readonly UiRig _rig = new();

    /// <summary>
    /// The assignment to Material is where sharing is resolved: the first renderer keeps the
    /// instance it is given, and a later one given the same instance receives a copy.
    /// </summary>
    private MeshRenderer Tile(string name, Material material)
    {
        GameObject o = _rig.Scene.CreateObject(name);
        MeshRenderer renderer = o.AddComponent<MeshRenderer>();
        renderer.Shape = PrimitiveShape.Box;
        renderer.Material = material;
        return renderer;
    }

    [Fact]
    public void A_clone_owns_a_copy_of_the_material_with_its_float_properties()
    {
        var material = new Material(new ColorF(0.2f, 0.2f, 0.2f), ShaderKind.Dissolve);
        material.SetFloat("_Clip", 0.1f);
        MeshRenderer template = Tile("Powder", material);

        MeshRenderer clone = _rig.Scene.Clone(template, Vector3.One, Quaternion.Identity);
        Assert.NotSame(template.Material, clone.Material);
        Assert.Equal(0.1f, clone.Material.GetFloat("_Clip"));
        Assert.Equal(ShaderKind.Dissolve, clone.Material.Shader);

        // Writes to the clone after the copy was compared, to show that neither the colour nor the
        // float table is still shared with the template.
        clone.Material.Color = ColorF.Black;
        clone.Material.SetFloat("_Clip", 0.9f);
        Assert.Equal(new ColorF(0.2f, 0.2f, 0.2f), template.Material.Color);
        Assert.Equal(0.1f, template.Material.GetFloat("_Clip"));
    }

    [Fact]
    public void A_material_handed_to_a_second_renderer_is_copied_so_recolouring_stays_per_object()
    {
        var shared = new Material(ColorF.White);
        MeshRenderer first = Tile("Tile 0", shared);
        MeshRenderer second = Tile("Tile 1", shared);

        second.Material.Color = ColorF.Red;
        // The first renderer holds the caller's own instance, so code that keeps a reference to
        // the material can still recolour it there.
        Assert.Same(shared, first.Material);
        Assert.Equal(ColorF.White, first.Material.Color);
        // A property that was never set reads as 0, so only HasFloat can tell it from one that was
        // set to 0.
        Assert.Equal(0f, first.Material.GetFloat("_Missing"));
        Assert.False(first.Material.HasFloat("_Missing"));
    }

    [Fact]
    public void The_registry_lists_exactly_the_active_enabled_renderers()
    {
        Renderers registry = _rig.Scene.GetSystem<Renderers>()!;
        MeshRenderer a = Tile("A", new Material());
        MeshRenderer b = Tile("B", new Material());
        MeshRenderer c = Tile("C", new Material());
        Assert.Equal(3, registry.Meshes.Count);

        // Covers both ways of dropping out, through the object and through the component itself.
        // No frame runs before the check, so the list must follow immediately.
        a.GameObject.SetActive(false);
        b.Enabled = false;
        Assert.Equal([c], registry.Meshes);

        a.GameObject.SetActive(true);
        _rig.Scene.Destroy(c.GameObject);
        // The frame lets the destruction of C take effect. B is still disabled, so A is the only
        // renderer left.
        _rig.Frames();
        Assert.Equal([a], registry.Meshes);
    }

    [Fact]
    public void The_most_recently_enabled_sun_and_sky_light_the_scene_and_the_earlier_ones_return_when_they_go()
    {
        Renderers registry = _rig.Scene.GetSystem<Renderers>()!;
        GameObject day = _rig.Scene.CreateObject("Day");
        Light daySun = day.AddComponent<Light>();
        SceneLighting daySky = day.AddComponent<SceneLighting>();
        GameObject dusk = _rig.Scene.CreateObject("Dusk");
        // The object is switched off before its components are added, so they do not count as
        // enabled until it is activated below. Otherwise dusk would take over before the checks on
        // day.
        dusk.SetActive(false);
        Light duskSun = dusk.AddComponent<Light>();
        SceneLighting duskSky = dusk.AddComponent<SceneLighting>();
        Assert.Same(daySun, registry.Sun);
        Assert.Same(daySky, registry.Lighting);

        dusk.SetActive(true);
        Assert.Same(duskSun, registry.Sun);
        Assert.Same(duskSky, registry.Lighting);

        // Day was never switched off, so the registry must remember it behind dusk and return to
        // it.
        dusk.SetActive(false);
        Assert.Same(daySun, registry.Sun);
        Assert.Same(daySky, registry.Lighting);
        day.SetActive(false);
        // With no active sun left the registry gives null rather than the last one used, so
        // readers must expect that.
        Assert.Null(registry.Sun);
    }
}
