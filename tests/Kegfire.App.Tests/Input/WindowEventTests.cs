using System.Numerics;
using Kegfire.Backend.Input;
using Kegfire.Backend.Platform;
using Kegfire.Backend.Windowing;
using Raylib_cs;

namespace Kegfire.App.Tests.Input;

public class WindowEventTests
{
    // Each row is a run of frames: presses of the button in the frame, whether it is down at the frame's end, and
    // whether the pointer is inside the view; the expected string says whether the finger is down each frame.
    [Theory]
    [InlineData("1d 0d 0d 0u 0u", "DDDUU")] // a held press and a drag
    [InlineData("1u 0u 0u", "DUU")] // a quick click: down for one frame, up in the next
    [InlineData("1u 1u 0u 0u", "DUDU")] // two quick clicks in a row stay two
    [InlineData("1u 1d 0d 0u", "DUDU")] // a quick click then a held press
    [InlineData("1o 0d 0u", "UUU")] // a press outside the view is no finger
    [InlineData("1d 0o 0o 0u", "DDDU")] // dragged outside the view, the finger stays down
    public void The_left_button_drives_the_primary_finger_and_a_quick_click_lasts_one_frame(string frames, string expected)
    {
        var finger = new PrimaryFinger();
        string got = "";
        foreach (string f in frames.Split(' '))
        {
            int presses = f[0] - '0';
            bool down = f[1] is 'd' or 'o';
            bool inside = f[1] != 'o';
            got += finger.Step(presses, down, inside) ? "D" : "U";
        }

        Assert.Equal(expected, got);
    }

    // A game key (Enter to confirm, N for the next level) as the input model reads it, one frame at a time: each row
    // gives the presses in the frame and whether the key is held at its end; every press shows as the key going down
    // in a frame of its own, followed by a frame with it up, however fast the presses came.
    [Theory]
    [InlineData("1d 0d 0d 0u 0u", "DDDUU")] // held over three frames
    [InlineData("1u 0u 0u", "DUU")] // pressed and released within one frame
    [InlineData("2u 0u 0u 0u 0u", "DUDUU")] // two taps within one frame stay two
    [InlineData("1u 1u 0u 0u", "DUDU")] // a tap in each of two frames
    [InlineData("1u 1d 0d 0d 0u", "DUDDU")] // a tap, then a press held on
    [InlineData("0d 0d 0u", "UUU")] // held since before the window had the keys: no press
    public void Every_press_of_a_game_key_shows_as_one_frame_down_at_least(string frames, string expected)
    {
        var latch = new PressLatch();
        string got = "";
        foreach (string f in frames.Split(' '))
        {
            got += latch.Step(f[0] - '0', f[1] == 'd') ? "D" : "U";
        }

        Assert.Equal(expected, got);
    }

    // Presses are counted per key, with and without Alt: Enter twice in one frame is two confirms, Alt+Enter none (it
    // is the fullscreen chord), and the repeats of a held key are not presses.
    [Fact]
    public void Key_presses_are_counted_each_and_apart_from_alt_chords()
    {
        var events = new FrameEvents();
        foreach (int action in new[] { WindowEventHook.Press, WindowEventHook.Release, WindowEventHook.Press, 2, 2, WindowEventHook.Release })
        {
            events.Add(new WindowEvent(WindowEventKind.Key, (int)KeyboardKey.Enter, action, 0));
        }

        events.Add(new WindowEvent(WindowEventKind.Key, (int)KeyboardKey.Enter, WindowEventHook.Press, WindowEventHook.AltModifier));
        Assert.Equal((3, 2), (events.Presses(KeyboardKey.Enter), events.PressesWithoutAlt(KeyboardKey.Enter)));
        Assert.Equal(0, events.Presses(KeyboardKey.N));

        events.Clear();
        Assert.Equal((0, 0), (events.Presses(KeyboardKey.Enter), events.PressesWithoutAlt(KeyboardKey.Enter)));
    }

    // Alt+Enter is a chord when Alt is held at the moment Enter goes down, whatever the keys are at the frame's end;
    // Enter alone, or after Alt was let go, is not.
    [Fact]
    public void A_key_press_keeps_the_modifiers_held_when_it_happened()
    {
        var events = new FrameEvents();
        events.Add(new WindowEvent(WindowEventKind.Key, (int)KeyboardKey.LeftAlt, WindowEventHook.Press, 0));
        events.Add(new WindowEvent(WindowEventKind.Key, (int)KeyboardKey.Enter, WindowEventHook.Press, WindowEventHook.AltModifier));
        events.Add(new WindowEvent(WindowEventKind.Key, (int)KeyboardKey.Enter, WindowEventHook.Release, WindowEventHook.AltModifier));
        events.Add(new WindowEvent(WindowEventKind.Key, (int)KeyboardKey.LeftAlt, WindowEventHook.Release, WindowEventHook.AltModifier));
        events.Add(new WindowEvent(WindowEventKind.Key, (int)KeyboardKey.F3, WindowEventHook.Press, 0));
        Assert.True(events.WasPressedWithAlt(KeyboardKey.Enter));
        Assert.False(events.WasPressedWithoutAlt(KeyboardKey.Enter));
        Assert.True(events.WasPressedWithoutAlt(KeyboardKey.F3));
        Assert.False(events.WasPressed(KeyboardKey.Escape));

        events.Clear();
        events.Add(new WindowEvent(WindowEventKind.Key, (int)KeyboardKey.Enter, WindowEventHook.Press, 0));
        Assert.True(events.WasPressedWithoutAlt(KeyboardKey.Enter));
    }

    // The pause screen follows one frame's presses and releases in order: a press and release on one button chooses
    // it, a release that began elsewhere does not, and a press held over the frame's end chooses nothing yet.
    [Theory]
    [InlineData(0, "PR", 1)]
    [InlineData(2, "PR", 3)]
    [InlineData(1, "P", 0)]
    [InlineData(1, "R", 0)]
    [InlineData(-1, "PR", 0)]
    [InlineData(1, "PRPR", 2)]
    public void A_click_within_one_frame_chooses_the_pause_button_under_it(int button, string changes, int expected)
    {
        PortraitViewport view = PortraitViewport.Fit(WindowPose.DefaultWidth, WindowPose.DefaultHeight);
        Vector2 at = new(5, 5);
        if (button >= 0)
        {
            Rectangle r = PauseOverlay.ButtonRect(view, button);
            at = new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
        }

        bool[] sequence = [.. changes.Select(c => c == 'P')];
        Assert.Equal((PauseChoice)expected, new PauseOverlay().Click(view, at, sequence));
    }

    // The hook finds GLFW's callback setters in the raylib library by name; a file that is not an ELF library, or
    // one cut short, gives an empty table instead of an exception or a wild read.
    [Fact]
    public void The_symbol_table_of_the_raylib_library_lists_the_callback_setters_and_bad_files_give_none()
    {
        string library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(library), "no linux-x64 raylib library next to the tests");
        byte[] image = File.ReadAllBytes(library);
        ElfSymbols symbols = ElfSymbols.Parse(image);
        Assert.NotEqual(0UL, symbols.Find("glfwSetMouseButtonCallback"));
        Assert.NotEqual(0UL, symbols.Find("MouseButtonCallback"));
        Assert.Equal(0UL, symbols.Find("no such function"));

        Assert.Equal(0, ElfSymbols.Parse(image.AsSpan(0, 4096)).Count);
        Assert.Equal(0, ElfSymbols.Parse("not a library at all, just some text"u8).Count);
        byte[] corrupt = (byte[])image.Clone();
        BitConverter.GetBytes(ulong.MaxValue - 10).CopyTo(corrupt, 0x28);
        Assert.Equal(0, ElfSymbols.Parse(corrupt).Count);
    }
}
