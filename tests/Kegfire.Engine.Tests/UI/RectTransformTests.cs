/*
 * Checks the arithmetic between canvas units and screen pixels in both directions. Each test
 * builds a canvas through UiRig, runs a frame so that the canvas takes its scale from the screen
 * size, then compares screen rectangles with values worked out from anchor, size and offset. Some
 * elements are added after that frame and read without another, so their rectangles must follow
 * the current settings.
 */
using System.Numerics;
using Kegfire.Engine.UI;

namespace Kegfire.Engine.Tests.UI;

public sealed class RectTransformTests
{
    // Reference 1536 x 2731; a phone of the same aspect at half size, a taller phone, a landscape desktop window.
    public static TheoryData<int, int, float> Screens => new()
    {
        { 768, 1366, 0.5f },
        { 1080, 2340, 1080f / 1536f },
        { 1920, 1080, 1080f / 2731f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Elements_keep_their_proportions_and_anchor_edges_on_any_screen(int width, int height, float scale)
    {
        var rig = new UiRig(width, height);
        RectTransform canvas = rig.Canvas();
        rig.Frames();
        // The expected scale is the smaller of width / 1536 and height / 2731: 1080 x 2340 gives
        // min(0.703, 0.857), and 1920 x 1080 gives min(1.25, 0.395).
        Assert.Equal(scale, canvas.ScreenScale.X, 4);

        // A money counter 400 x 200 units hanging 100 units below the top edge, centred.
        RectTransform counter = rig.Element("Counter", canvas, new Vector2(400f, 200f), new Vector2(0.5f, 1f), new Vector2(0f, -100f));
        PixelRect r = counter.ScreenRect;
        Assert.Equal((width - (400f * scale)) / 2f, r.X, 2);
        // Anchor and pivot are both on the top edge, so the counter spans 100 to 300 units below
        // it. On the 768 x 1366 screen its bottom edge is at 1366 - 150 = 1216.
        Assert.Equal(height - (300f * scale), r.Y, 2);
        Assert.Equal(400f * scale, r.Width, 2);
        Assert.Equal(200f * scale, r.Height, 2);

        // A panel stretched over the canvas with a 50-unit margin all round.
        RectTransform panel = rig.Element("Panel", canvas, new Vector2(-100f, -100f));
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        PixelRect p = panel.ScreenRect;
        Assert.Equal(50f * scale, p.X, 2);
        Assert.Equal(50f * scale, p.Y, 2);
        Assert.Equal(width - (100f * scale), p.Width, 2);
        Assert.Equal(height - (100f * scale), p.Height, 2);

        // A child scaled 2x about its pivot inside the counter, and the way back from the screen.
        RectTransform icon = rig.Element("Icon", counter, new Vector2(50f, 50f), new Vector2(0f, 0.5f), new Vector2(40f, 0f));
        icon.LocalScale = new Vector3(2f, 2f, 1f);
        Vector2 iconCentre = icon.ScreenRect.Center;
        // The pivot is the icon's left edge, 40 units into the counter. Doubling the width to 100
        // about it puts the centre another 50 units along.
        Assert.Equal(r.X + ((40f + 50f) * scale), iconCentre.X, 2);
        Assert.Equal(r.Center.Y, iconCentre.Y, 2);
        Assert.Equal(100f * scale, icon.ScreenRect.Width, 2);
        Assert.True(icon.ScreenPointToLocalPoint(iconCentre, out Vector2 local));
        // Local points are in the icon's own units before its scale, measured from the pivot, so
        // the centre of the 50-unit width is 25 and not 50.
        Assert.Equal(25f, local.X, 2);
        Assert.Equal(0f, local.Y, 2);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_point_becomes_a_canvas_point_that_places_a_centre_anchored_element_under_it(int width, int height, float scale)
    {
        var rig = new UiRig(width, height);
        RectTransform canvas = rig.Canvas();
        rig.Frames();
        // An off-centre point exposes a swapped or mirrored axis. On 768 x 1366 it is (192,
        // 273.2), which becomes (-384, -819.6) in canvas units.
        var finger = new Vector2(width * 0.25f, height * 0.2f);

        Assert.True(canvas.ScreenPointToLocalPoint(finger, out Vector2 local));
        Assert.Equal((finger.X - (width / 2f)) / scale, local.X, 2);
        Assert.Equal((finger.Y - (height / 2f)) / scale, local.Y, 2);

        RectTransform joystick = rig.Element("Joystick", canvas, new Vector2(360f, 360f), position: local);
        Assert.Equal(finger.X, joystick.ScreenRect.Center.X, 2);
        Assert.Equal(finger.Y, joystick.ScreenRect.Center.Y, 2);
    }

    [Fact]
    public void A_zero_scale_makes_the_screen_point_conversion_fail_and_the_element_untouchable()
    {
        var rig = new UiRig();
        RectTransform canvas = rig.Canvas();
        RectTransform panel = rig.Element("Panel", canvas, new Vector2(400f, 400f));
        panel.GameObject.AddComponent<Image>();
        // A zero scale cannot be inverted, so no local point exists. The point queried below is
        // the screen centre, which a 400-unit panel would cover at normal scale.
        panel.LocalScale = Vector3.Zero;
        rig.Frames();

        Assert.False(panel.ScreenPointToLocalPoint(new Vector2(768f, 1365f), out _));
        Assert.False(rig.Ui.IsOverUI(new Vector2(768f, 1365f)));
    }

    [Fact]
    public void Resizing_the_window_relayouts_in_the_next_frame()
    {
        var rig = new UiRig(1536, 2731);
        RectTransform canvas = rig.Canvas();
        RectTransform top = rig.Element("Top", canvas, new Vector2(100f, 100f), new Vector2(0.5f, 1f));
        rig.Frames();
        Assert.Equal(2731f, top.ScreenRect.Max.Y, 2);

        rig.Input.SetScreenSize(720, 1600);
        // Only the screen size changed, so this frame has to rescale the canvas and carry the
        // element along with the new top edge.
        rig.Frames();
        Assert.Equal(1600f, top.ScreenRect.Max.Y, 2);
        Assert.Equal(360f, top.ScreenRect.Center.X, 2);
    }
}
