/*
 * Checks that keys, a gamepad stick or a pilot can steer the on-screen joystick through a made-up
 * finger. Input.Steer holds the key or stick deflection, and the source turns it into touches that
 * the joystick reads like real ones. The tests let a few frames pass after each change of Steer so
 * that the finger can come down, move or lift. They also settle who wins when a real finger, the
 * keys and a pilot steer together.
 */
using System.Numerics;
using Kegfire.Engine.Input;
using Kegfire.Game.Player;

namespace Kegfire.Game.Tests.Player;

public class SteeringFingerTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The same deflection must come out at each screen width, so the finger's travel in pixels has
    /// to follow the joystick's size on that screen.
    /// </summary>
    [Theory]
    [InlineData(768, 0f, 1f)]
    [InlineData(1536, 0.6f, -0.8f)]
    [InlineData(1080, -0.25f, 0f)]
    public void Keys_and_stick_steer_the_joystick_like_a_finger(int width, float x, float y)
    {
        var rig = new JoystickRig(width, width * 16 / 9, steeringFinger: true);

        rig.Input.Steer = new Vector2(x, y);
        rig.Host.RunFrames(3);

        Assert.True(rig.Joystick.IsTouched);
        // The stick's y becomes the direction's z, and y stays zero.
        AssertNear(new Vector3(x, 0f, y), rig.Joystick.DirectionXZ);

        rig.Input.Steer = Vector2.Zero;
        rig.Host.RunFrames(2);
        Assert.False(rig.Joystick.IsTouched);
    }

    [Fact]
    public void Steering_held_through_the_intro_takes_hold_once_the_joystick_is_allowed()
    {
        var rig = new JoystickRig(1080, 1920, allow: false, steeringFinger: true);
        rig.Input.Steer = new Vector2(0f, 1f);
        // Steer is held all the time, but while the joystick is not allowed it must not count as
        // touched.
        rig.Host.RunFrames(5);
        Assert.False(rig.Joystick.IsTouched);

        // Steer is not set again: the deflection already held has to take hold by itself.
        rig.Joystick.IsAllow = true;
        rig.Host.RunFrames(3);

        AssertNear(new Vector3(0f, 0f, 1f), rig.Joystick.DirectionXZ);
    }

    [Fact]
    public void A_real_finger_is_passed_through_and_wins_over_the_keys()
    {
        var rig = new JoystickRig(1536, 2731, steeringFinger: true);
        var start = new Vector2(700f, 800f);
        // The real finger is down before the keys are pressed, and that order decides who steers.
        rig.Press(start);

        rig.Input.Steer = new Vector2(0f, 1f);
        rig.Drag(start + new Vector2(90f, 0f));
        rig.Host.RunFrames(2);

        // The drag of 90 pixels gives half deflection to the right; the keys' push up leaves no
        // trace in it.
        AssertNear(new Vector3(0.5f, 0f, 0f), rig.Joystick.DirectionXZ);
        Assert.False(rig.Finger!.IsDown);
    }

    [Fact]
    public void A_finger_that_comes_down_while_the_keys_steer_waits_for_its_next_press()
    {
        var rig = new JoystickRig(1536, 2731, steeringFinger: true);
        rig.Input.Steer = new Vector2(0f, 1f);
        rig.Host.RunFrames(3);

        // The keys keep the stick; letting them go while the finger is down leaves the stick centred, not steered
        // by the finger's distance from where the keys took hold.
        var finger = new Vector2(1200f, 2000f);
        // Here the order is reversed: the keys already hold the stick, so this press must not
        // change the direction.
        rig.Press(finger);
        rig.Host.RunFrames(2);
        AssertNear(new Vector3(0f, 0f, 1f), rig.Joystick.DirectionXZ);
        rig.Input.Steer = Vector2.Zero;
        rig.Host.RunFrames(3);
        // Even a small move of the waiting finger must not steer, since its press was never given
        // to the joystick.
        rig.Drag(finger + new Vector2(10f, 0f));
        Assert.Equal(Vector3.Zero, rig.Joystick.DirectionXZ);

        // Lifted and pressed again, the finger steers from where it comes down.
        rig.Release();
        Assert.False(rig.Joystick.IsTouched);
        rig.Press(finger);
        rig.Drag(finger + new Vector2(90f, 0f));
        AssertNear(new Vector3(0.5f, 0f, 0f), rig.Joystick.DirectionXZ);
    }

    [Fact]
    public void A_pilot_steers_instead_of_the_keys_and_installing_twice_keeps_one_finger()
    {
        var rig = new JoystickRig(1080, 1920, steeringFinger: true);
        InputSystem input = rig.Scene.GetSystem<InputSystem>()!;
        // A second install returns the finger already in place instead of wrapping the input
        // again.
        Assert.Same(rig.Finger, SteeringFingerSource.Install(input, rig.Scene));

        rig.Input.Steer = new Vector2(1f, 0f);
        // Keys and pilot ask for different directions, so the result shows which one was used.
        rig.Finger!.Pilot = new Vector2(0f, -0.5f);
        rig.Host.RunFrames(3);

        AssertNear(new Vector3(0f, 0f, -0.5f), rig.Joystick.DirectionXZ);
    }

    [Fact]
    public void Steady_key_steering_allocates_nothing_per_frame()
    {
        var rig = new JoystickRig(1080, 1920, steeringFinger: true);
        rig.Scene.CreateObject("Steering").AddComponent<DesktopSteering>();
        rig.Input.Steer = new Vector2(0.6f, 0.8f);
        // The long run first gets one-time allocations out of the way before measuring starts.
        rig.Host.RunFrames(600);
        Assert.True(rig.Joystick.IsTouched);

        // The least of three windows: a steady per-frame allocation shows in every one, a recompiled method in one.
        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            // The counter covers this thread only, so allocations on other threads do not disturb
            // the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Host.RunFrames(300);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
    }
}
