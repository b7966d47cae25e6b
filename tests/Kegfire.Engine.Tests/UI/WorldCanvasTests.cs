using System.Numerics;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.UI;

namespace Kegfire.Engine.Tests.UI;

public sealed class WorldCanvasTests
{
    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

    [Fact]
    public void A_world_canvas_lays_its_surface_on_its_object_and_its_elements_in_surface_pixels()
    {
        var rig = new UiRig();
        RectTransform root = rig.Canvas();
        Canvas canvas = root.GetComponent<Canvas>()!;
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.ReferenceWidth = 200f;
        canvas.ReferenceHeight = 100f;
        canvas.WorldUnitSize = 0.01f;

        // Lying flat 2 units up, read from above: turned +90° about x, then scaled twice.
        root.Transform.Position = new Vector3(5f, 2f, 7f);
        root.Transform.Rotation = VectorMath.Euler(90f, 0f, 0f);
        root.Transform.LocalScale = new Vector3(2f);
        RectTransform label = rig.Element("Price", root, new Vector2(50f, 20f), new Vector2(1f, 1f));
        Text text = label.GameObject.AddComponent<Text>();
        text.Value = "12";
        rig.Frames();

        Assert.Equal(new Vector2(200f, 100f), canvas.ScreenSize);
        Assert.Equal(1f, canvas.ScaleFactor);

        // The element's rectangle comes out in surface pixels, bottom-left origin: the top-right corner of the surface.
        PixelRect r = text.ScreenRect;
        Assert.Equal((150f, 80f, 50f, 20f), (r.X, r.Y, r.Width, r.Height));

        // Surface pixels map onto the object's local x-y plane, one canvas unit 0.01 m before the object's scale.
        Vector3 centre = canvas.SurfaceToWorldPoint(new Vector2(100f, 50f));
        Vector3 right = canvas.SurfaceToWorldPoint(new Vector2(200f, 50f)) - centre;
        Vector3 up = canvas.SurfaceToWorldPoint(new Vector2(100f, 100f)) - centre;
        Assert.True(Near(new Vector3(5f, 2f, 7f), centre), $"centre at {centre}");
        Assert.True(Near(new Vector3(2f, 0f, 0f), right), $"right edge {right}");
        Assert.True(Near(Vector3.Transform(new Vector3(0f, 1f, 0f), root.Transform.Rotation), up), $"top edge {up}");
        Assert.Equal(0f, up.Y, 4);
    }

    [Fact]
    public void A_world_canvas_is_drawn_apart_from_the_screen_and_catches_no_touches()
    {
        var rig = new UiRig();
        RectTransform hud = rig.Canvas();
        RectTransform button = rig.Element("Button", hud, new Vector2(300f, 300f));
        Image onScreen = button.GameObject.AddComponent<Image>();

        RectTransform surface = rig.Canvas();
        Canvas world = surface.GetComponent<Canvas>()!;
        world.RenderMode = CanvasRenderMode.WorldSpace;
        world.ReferenceWidth = 1536f;
        world.ReferenceHeight = 2731f;
        world.SortOrder = 5;
        Image plate = rig.Element("Plate", surface, new Vector2(1536f, 2731f)).GameObject.AddComponent<Image>();
        rig.Frames();

        // Its surface covers the same pixel numbers as the screen, yet a touch finds the screen's button below it.
        Assert.Same(onScreen, rig.Ui.Raycast(new Vector2(768f, 1365f)));
        Assert.Equal([onScreen], rig.Ui.CollectDrawList());
        Assert.Equal([plate], rig.Ui.CollectDrawList(world));
        Assert.Contains(world, rig.Ui.Canvases);

        surface.GameObject.SetActive(false);
        Assert.Empty(rig.Ui.CollectDrawList(world));
    }
}
