/*
 * Follows touches, steering and keys from a scripted input source to the per-frame state that a
 * game reads. Calls on the rig's Input only queue or set raw input; State shows it after Frames
 * has run, so each step is input, then frame, then assertion. A new rig is made for every test, so
 * no finger or key carries over.
 */
using System.Numerics;
using Kegfire.Engine.Input;
using Kegfire.Engine.Tests.UI;

namespace Kegfire.Engine.Tests.Input;

public sealed class InputStateTests
{
    private readonly UiRig _rig = new(768, 1366);

    [Fact]
    public void A_finger_goes_through_began_stationary_moved_and_ended_then_disappears()
    {
        _rig.Input.Press(4, new Vector2(100f, 200f));
        _rig.Frames();
        Touch t = _rig.State.GetTouch(0);
        Assert.Equal((4, TouchPhase.Began, Vector2.Zero), (t.FingerId, t.Phase, t.DeltaPosition));
        Assert.True(_rig.State.IsPointerDown);

        _rig.Frames();
        Assert.Equal(TouchPhase.Stationary, _rig.State.GetTouch(0).Phase);

        // The delta covers the move since the last frame: (130 - 100, 160 - 200) is (30, -40).
        _rig.Input.Drag(4, new Vector2(130f, 160f));
        _rig.Frames();
        t = _rig.State.GetTouch(0);
        Assert.Equal((TouchPhase.Moved, new Vector2(30f, -40f)), (t.Phase, t.DeltaPosition));
        Assert.Equal(new Vector2(130f, 160f), _rig.State.PointerPosition);

        _rig.Input.Release(4);
        _rig.Frames();
        // A released finger stays listed for one more frame so that its end can be seen, although
        // the pointer already counts as up.
        Assert.Equal(1, _rig.State.TouchCount);
        Assert.Equal(TouchPhase.Ended, _rig.State.GetTouch(0).Phase);
        Assert.False(_rig.State.IsPointerDown);

        _rig.Frames();
        Assert.Equal(0, _rig.State.TouchCount);
        // With no touch left, the pointer keeps its last position instead of jumping to zero.
        Assert.Equal(new Vector2(130f, 160f), _rig.State.PointerPosition);
        Assert.Equal((768, 1366), (_rig.State.ScreenWidth, _rig.State.ScreenHeight));
        Assert.False(_rig.State.IsEditor);
    }

    [Fact]
    public void The_oldest_finger_is_the_primary_touch_and_keeps_that_place()
    {
        _rig.Input.Press(1, new Vector2(10f, 10f));
        _rig.Frames();
        // The later finger has the lower id, so ordering by id instead of age would fail here.
        _rig.Input.Press(0, new Vector2(500f, 500f));
        _rig.Frames();
        Assert.Equal(1, _rig.State.GetTouch(0).FingerId);
        Assert.Equal(new Vector2(10f, 10f), _rig.State.PointerPosition);

        _rig.Input.Release(1);
        // Two frames are needed: the first reports finger 1 as ended, the second drops it and
        // moves finger 0 up to index 0.
        _rig.Frames(2);
        Assert.Equal(1, _rig.State.TouchCount);
        Assert.Equal(0, _rig.State.GetTouch(0).FingerId);
        Assert.Equal(new Vector2(500f, 500f), _rig.State.PointerPosition);
        Assert.True(_rig.State.TryGetTouch(0, out _));
        Assert.False(_rig.State.TryGetTouch(1, out _));
    }

    [Fact]
    public void Quick_taps_and_cancels_are_each_reported_once()
    {
        // Press and release arrive within one frame, yet the phases are spread over two, so a game
        // that looks once per frame misses neither.
        _rig.Input.Press(2, new Vector2(50f, 50f));
        _rig.Input.Release(2);
        _rig.Frames();
        Assert.Equal(TouchPhase.Began, _rig.State.GetTouch(0).Phase);
        _rig.Frames();
        Assert.Equal(TouchPhase.Ended, _rig.State.GetTouch(0).Phase);

        _rig.Input.Press(3, new Vector2(60f, 60f));
        _rig.Frames();
        _rig.Input.Cancel(3);
        _rig.Frames();
        Assert.Equal(TouchPhase.Canceled, _rig.State.GetTouch(0).Phase);
        _rig.Frames();
        Assert.Equal(0, _rig.State.TouchCount);
    }

    [Fact]
    public void Steering_is_clamped_to_unit_length_and_key_presses_last_one_frame()
    {
        // This vector has length 5 and must come out with length 1.
        _rig.Input.Steer = new Vector2(3f, 4f);
        _rig.Input.SetKey(InputKey.Next, true);
        _rig.Frames();
        Assert.Equal(1f, _rig.State.Steer.Length(), 5);
        Assert.True(_rig.State.WasKeyPressed(InputKey.Next));

        // The key is still held, so only the pressed flag may fall back.
        _rig.Frames();
        Assert.True(_rig.State.IsKeyDown(InputKey.Next));
        Assert.False(_rig.State.WasKeyPressed(InputKey.Next));
    }
}
