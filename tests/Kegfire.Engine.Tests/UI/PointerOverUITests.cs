/*
 * Checks which screen points and which fingers count as being over the UI. Each test builds
 * elements under one canvas, runs a frame so that layout and pointer state are current, then asks
 * the UI system about points taken mostly from the elements' own screen rectangles. xUnit creates
 * a new instance per test, so the rig and canvas fields are not carried from one test to another.
 */
using System.Numerics;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.UI;

namespace Kegfire.Engine.Tests.UI;

public sealed class PointerOverUITests
{
    private readonly UiRig _rig = new();
    private readonly RectTransform _canvas;

    public PointerOverUITests() => _canvas = _rig.Canvas();

    private static Vector2 Centre(RectTransform rect) => rect.ScreenRect.Center;

    [Fact]
    public void Only_visible_raycast_target_graphics_count_as_UI()
    {
        // The four 300-unit squares sit 400 or 600 units from the centre in four directions, so
        // none overlap and a query can hit only its own element.
        RectTransform button = _rig.Element("Button", _canvas, new Vector2(300f, 300f), position: new Vector2(-400f, 0f));
        button.GameObject.AddComponent<Image>();
        RectTransform label = _rig.Element("Label", _canvas, new Vector2(300f, 300f), position: new Vector2(0f, 600f));
        label.GameObject.AddComponent<Text>().Value = "run";
        RectTransform plate = _rig.Element("Plate", _canvas, new Vector2(300f, 300f), position: new Vector2(400f, 0f));
        Image plateImage = plate.GameObject.AddComponent<Image>();
        plateImage.Color = new ColorF(1f, 1f, 1f, 0f);
        RectTransform hidden = _rig.Element("Hidden", _canvas, new Vector2(300f, 300f), position: new Vector2(0f, -600f));
        hidden.GameObject.AddComponent<Image>();
        hidden.GameObject.SetActive(false);
        _rig.Frames();

        Assert.True(_rig.Ui.IsOverUI(Centre(button)));
        Assert.False(_rig.Ui.IsOverUI(Centre(label)));
        Assert.False(_rig.Ui.IsOverUI(Centre(plate)));
        Assert.False(_rig.Ui.IsOverUI(Centre(hidden)));

        // A faded-in plate catches touches again; one that opts out never does.
        plateImage.Color = ColorF.White;
        // No frame runs between the colour change and the query, so the answer has to come from
        // the graphic's current state.
        Assert.True(_rig.Ui.IsOverUI(Centre(plate)));
        plateImage.RaycastTarget = false;
        Assert.False(_rig.Ui.IsOverUI(Centre(plate)));
    }

    [Fact]
    public void The_test_is_per_finger_and_follows_the_finger_this_frame()
    {
        RectTransform button = _rig.Element("Button", _canvas, new Vector2(300f, 300f));
        button.GameObject.AddComponent<Image>();
        _rig.Frames();

        _rig.Input.Press(3, Centre(button));
        _rig.Input.Press(7, new Vector2(50f, 50f));
        _rig.Frames();
        Assert.True(_rig.Ui.IsPointerOverUI(3));
        Assert.False(_rig.Ui.IsPointerOverUI(7));
        // Finger 5 was never pressed; an unknown finger gives false instead of failing.
        Assert.False(_rig.Ui.IsPointerOverUI(5));

        _rig.Input.Drag(3, new Vector2(60f, 60f));
        _rig.Frames();
        Assert.False(_rig.Ui.IsPointerOverUI(3));
    }

    [Fact]
    public void A_round_image_catches_touches_on_its_disc_only_and_the_top_element_wins()
    {
        RectTransform back = _rig.Element("Back", _canvas, new Vector2(400f, 400f));
        Image backImage = back.GameObject.AddComponent<Image>();
        backImage.Shape = ImageShape.Circle;
        RectTransform knob = _rig.Element("Knob", back, new Vector2(100f, 100f));
        Image knobImage = knob.GameObject.AddComponent<Image>();
        _rig.Frames();

        PixelRect r = back.ScreenRect;
        Assert.Same(knobImage, _rig.Ui.Raycast(r.Center));
        // The point is 160 px right of the centre: past the knob's half-width of 50, inside the
        // disc's radius of 200.
        Assert.Same(backImage, _rig.Ui.Raycast(r.Center + new Vector2(r.Width * 0.4f, 0f)));
        // Here the point is 180 px from the centre on both axes, about 255 px away, so it is in
        // the rectangle but off the disc.
        Assert.Null(_rig.Ui.Raycast(r.Min + new Vector2(r.Width * 0.05f, r.Height * 0.05f)));
    }
}
