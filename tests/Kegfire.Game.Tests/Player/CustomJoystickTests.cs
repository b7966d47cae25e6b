/*
 * Drives the on-screen joystick with a synthetic finger through JoystickRig and checks its
 * direction, knob, position and fade. Press and Drag each run one frame, so the joystick has
 * handled the new finger position before the assertions read it. Distances are given in screen
 * pixels, while the radius of 180 is in canvas units on a 1536 wide reference, so one pixel on a
 * 768 wide screen counts as two units.
 */
using System.Numerics;
using Kegfire.Game.Player;

namespace Kegfire.Game.Tests.Player;

public class CustomJoystickTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The tolerance is looser than for directions because these values are canvas units, in the
    /// hundreds, and not fractions of the radius.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// On the 768 wide screen 45 pixels are 90 units, and 90 / 180 gives 0.5; at 1536 it takes 90
    /// pixels to get the same. The last row drags 600 units, which is cut to 1. Screen y becomes
    /// world z, and y of the direction stays 0.
    /// </summary>
    [Theory]
    [InlineData(768, 45f, 0f, 0.5f, 0f)]
    [InlineData(768, 0f, -45f, 0f, -0.5f)]
    [InlineData(1536, 90f, 0f, 0.5f, 0f)]
    [InlineData(1536, 0f, 90f, 0f, 0.5f)]
    [InlineData(768, 300f, 0f, 1f, 0f)]
    public void Deflection_is_the_drag_in_reference_units_over_the_radius(int width, float dx, float dy, float x, float z)
    {
        var rig = new JoystickRig(width, width * 16 / 9);
        var start = new Vector2(width / 2f, 500f);

        rig.Press(start);
        rig.Drag(start + new Vector2(dx, dy));

        Assert.True(rig.Joystick.IsTouched);
        AssertNear(new Vector3(x, 0f, z), rig.Joystick.DirectionXZ);
        AssertNear(new Vector2(x, z) * JoystickMetrics.Radius, rig.Knob.AnchoredPosition);
    }

    /// <summary>
    /// A press alone gives no deflection: the finger stands on the touch point, so the drag is zero
    /// until it moves.
    /// </summary>
    [Fact]
    public void The_joystick_is_placed_under_the_finger()
    {
        var rig = new JoystickRig(1536, 2731);

        rig.Press(new Vector2(1000f, 700f));

        // The canvas is one unit per pixel on its reference screen, measured from the screen centre.
        AssertNear(new Vector2(1000f - 768f, 700f - 1365.5f), rig.Rect.AnchoredPosition);
        Assert.Equal(Vector3.Zero, rig.Joystick.DirectionXZ);
    }

    /// <summary>
    /// In dynamic mode the touch point is pulled along until it is one radius behind the finger. At
    /// 1536 that is 500 - 180 = 320 pixels, and coming back to 400 leaves 80 / 180. At 768 the
    /// radius is 90 pixels, so the shift is 410 and 400 lies 10 pixels, or 20 units, on the other
    /// side: -20 / 180. In static mode 400 pixels is still past the radius, so the result stays 1.
    /// </summary>
    [Theory]
    [InlineData(1536, TouchPointMode.Static, 0f, 1f)]
    [InlineData(1536, TouchPointMode.Dynamic, 320f, 80f / 180f)]
    [InlineData(768, TouchPointMode.Static, 0f, 1f)]
    [InlineData(768, TouchPointMode.Dynamic, 410f, -20f / 180f)]
    public void A_drag_beyond_the_radius_clamps_and_only_dynamic_mode_moves_the_touch_point(
        int width, TouchPointMode mode, float touchPointShift, float deflectionAfterComingBack)
    {
        var rig = new JoystickRig(width, width * 16 / 9, mode);
        var start = new Vector2(width / 3f, 800f);
        rig.Press(start);

        rig.Drag(start + new Vector2(500f, 0f));

        // The touch point (pixels) moved by the shift, and the joystick stands there on the canvas.
        AssertNear(new Vector3(1f, 0f, 0f), rig.Joystick.DirectionXZ);
        AssertNear(new Vector2(180f, 0f), rig.Knob.AnchoredPosition);
        AssertNear(rig.CanvasPoint(start + new Vector2(touchPointShift, 0f)), rig.Rect.AnchoredPosition);

        // A finger held still keeps full deflection: a dragged touch point trails it by the radius, never passes it.
        rig.Host.RunFrames(1);
        AssertNear(new Vector3(1f, 0f, 0f), rig.Joystick.DirectionXZ);

        // Coming back 100 pixels shows where the touch point is now.
        rig.Drag(start + new Vector2(400f, 0f));
        AssertNear(new Vector3(deflectionAfterComingBack, 0f, 0f), rig.Joystick.DirectionXZ);
    }

    [Fact]
    public void Touches_over_the_ui_are_ignored_and_leaving_the_ui_starts_a_new_touch_point()
    {
        var rig = new JoystickRig(1536, 2731);

        rig.Press(rig.ButtonPoint);
        Assert.False(rig.Joystick.IsTouched);

        // The finger was pressed on the button and never lifted, so the touch point has to come
        // from the first position off the UI, not from the press.
        var off = new Vector2(800f, 900f);
        rig.Drag(off);
        Assert.True(rig.Joystick.IsTouched);
        rig.Drag(off + new Vector2(90f, 0f));
        AssertNear(new Vector3(0.5f, 0f, 0f), rig.Joystick.DirectionXZ);

        // Passing over the button lets go; moving off again starts afresh where the finger now is.
        rig.Drag(rig.ButtonPoint);
        Assert.False(rig.Joystick.IsTouched);
        var back = new Vector2(1200f, 1500f);
        rig.Drag(back);
        Assert.True(rig.Joystick.IsTouched);
        Assert.Equal(Vector3.Zero, rig.Joystick.DirectionXZ);
        rig.Drag(back + new Vector2(0f, 45f));
        AssertNear(new Vector3(0f, 0f, 0.25f), rig.Joystick.DirectionXZ);
    }

    [Fact]
    public void While_not_allowed_touches_do_nothing_and_disallowing_mid_drag_lets_go_on_the_next_frame()
    {
        var rig = new JoystickRig(1536, 2731, allow: false);
        var start = new Vector2(700f, 800f);

        rig.Press(start);
        rig.Drag(start + new Vector2(90f, 0f));
        Assert.False(rig.Joystick.IsTouched);

        // Allowed with the finger already down: the touch point is where the finger is now.
        rig.Joystick.IsAllow = true;
        // Only this frame sets the touch point, at 90 pixels from the press. The next drag to 180
        // is therefore 90 pixels long and gives 0.5; measured from the press it would give 1.
        rig.Drag(start + new Vector2(90f, 0f));
        Assert.True(rig.Joystick.IsTouched);
        rig.Drag(start + new Vector2(180f, 0f));
        AssertNear(new Vector3(0.5f, 0f, 0f), rig.Joystick.DirectionXZ);

        rig.Joystick.IsAllow = false;
        // Clearing IsAllow does not let go by itself; the joystick notices it when the next frame
        // runs.
        rig.Host.RunFrames(1);
        Assert.False(rig.Joystick.IsTouched);
    }

    [Fact]
    public void Releasing_keeps_the_last_direction_and_fades_the_joystick_out()
    {
        var rig = new JoystickRig(1536, 2731);
        var start = new Vector2(700f, 800f);
        rig.Press(start);
        rig.Drag(start + new Vector2(0f, 90f));
        rig.Host.RunSeconds(0.3);
        Assert.Equal(1f, rig.Back.Color.A, 3);

        rig.Release();
        rig.Host.RunSeconds(0.3);

        Assert.False(rig.Joystick.IsTouched);
        // The direction outlives the touch, so IsTouched is what tells a held joystick from a
        // released one. The fade only takes the alpha to 0 and leaves the object active.
        AssertNear(new Vector3(0f, 0f, 0.5f), rig.Joystick.DirectionXZ);
        Assert.Equal(0f, rig.Back.Color.A, 3);
        Assert.True(rig.Back.GameObject.ActiveSelf);
    }
}
