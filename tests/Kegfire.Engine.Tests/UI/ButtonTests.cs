/*
 * Checks when a button turns touches into clicks. The constructor builds one button on a canvas
 * with a listener that counts clicks, and the tests then queue presses, drags, releases and
 * cancels on the rig's input. Input takes effect when frames run, so the frames placed between two
 * actions decide whether the button sees them separately or together.
 */
using System.Numerics;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.UI;

namespace Kegfire.Engine.Tests.UI;

public sealed class ButtonTests
{
    /// <summary>
    /// Must fall inside the element built in the constructor, and the other point outside it; the
    /// tests depend on nothing else about them.
    /// </summary>
    private static readonly Vector2 _onButton = new(768f, 1365f);
    private static readonly Vector2 _offButton = new(100f, 100f);

    private readonly UiRig _rig = new();
    private readonly Button _button;
    private int _clicks;

    public ButtonTests()
    {
        RectTransform canvas = _rig.Canvas();
        RectTransform rect = _rig.Element("Restart", canvas, new Vector2(400f, 400f));
        rect.GameObject.AddComponent<Image>();
        _button = rect.GameObject.AddComponent<Button>();
        _button.OnClick.AddListener(() => _clicks++);
        _rig.Frames();
    }

    [Fact]
    public void A_tap_clicks_once_on_release_and_shows_the_pressed_look_while_held()
    {
        Image image = _button.GetComponent<Image>()!;
        _rig.Input.Press(0, _onButton);
        _rig.Frames();
        Assert.True(_button.IsPressed);
        Assert.NotEqual(ColorF.White, image.DrawColor);
        Assert.Equal(0, _clicks);

        // Holding for more frames must not click or repeat; only the release counts.
        _rig.Frames(5);
        Assert.Equal(0, _clicks);

        _rig.Input.Release(0);
        _rig.Frames(3);
        Assert.Equal(1, _clicks);
        Assert.False(_button.IsPressed);
        Assert.Equal(ColorF.White, image.DrawColor);
    }

    [Fact]
    public void A_press_that_began_elsewhere_never_clicks()
    {
        _rig.Input.Press(0, _offButton);
        _rig.Frames();
        // The finger is now over the button, but the press started elsewhere, so the button must
        // not take it over.
        _rig.Input.Drag(0, _onButton);
        _rig.Frames();
        Assert.False(_button.IsPressed);
        _rig.Input.Release(0);
        _rig.Frames(2);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void Sliding_off_cancels_the_click_and_sliding_back_restores_it()
    {
        _rig.Input.Press(0, _onButton);
        _rig.Frames();
        _rig.Input.Drag(0, _offButton);
        _rig.Frames();
        Assert.False(_button.IsPressed);
        // Released while off the button, so no click. The second half repeats this with another
        // pointer and returns before letting go.
        _rig.Input.Release(0);
        _rig.Frames();
        Assert.Equal(0, _clicks);

        _rig.Input.Press(1, _onButton);
        _rig.Frames();
        _rig.Input.Drag(1, _offButton);
        _rig.Frames();
        _rig.Input.Drag(1, _onButton);
        _rig.Frames();
        Assert.True(_button.IsPressed);
        _rig.Input.Release(1);
        _rig.Frames();
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_tap_between_two_samples_still_clicks_once_and_a_canceled_touch_never_does()
    {
        _rig.Input.Press(0, _onButton);
        // No frame runs between press and release, so the button is never seen held, yet the tap
        // has to count.
        _rig.Input.Release(0);
        _rig.Frames(3);
        Assert.Equal(1, _clicks);

        _rig.Input.Press(2, _onButton);
        _rig.Frames();
        // A cancel ends the press without a click even though the pointer is still on the button,
        // so the count stays at 1.
        _rig.Input.Cancel(2);
        _rig.Frames(2);
        Assert.Equal(1, _clicks);
        Assert.False(_button.IsPressed);
    }

    [Fact]
    public void An_inactive_or_non_interactable_button_ignores_taps()
    {
        _button.Interactable = false;
        _rig.Input.Press(0, _onButton);
        _rig.Input.Release(0);
        _rig.Frames(2);

        // Restored first, so that the second tap is ignored only because the object is inactive.
        _button.Interactable = true;
        _button.GameObject.SetActive(false);
        _rig.Input.Press(0, _onButton);
        _rig.Input.Release(0);
        _rig.Frames(2);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void A_listener_that_removes_every_listener_does_not_stop_the_current_click()
    {
        int second = 0;
        // Runs before the listener added next, which must still be called for the click in
        // progress. The second tap then finds no listeners, so both counters stay at 1.
        _button.OnClick.AddListener(() => _button.OnClick.RemoveAllListeners());
        _button.OnClick.AddListener(() => second++);
        _rig.Input.Press(0, _onButton);
        _rig.Input.Release(0);
        _rig.Frames(2);
        _rig.Input.Press(0, _onButton);
        _rig.Input.Release(0);
        _rig.Frames(2);

        Assert.Equal(1, _clicks);
        Assert.Equal(1, second);
    }
}
