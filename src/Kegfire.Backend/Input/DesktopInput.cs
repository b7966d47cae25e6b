using System.Numerics;
using Kegfire.Backend.Windowing;
using Kegfire.Engine.Input;
using Raylib_cs;

namespace Kegfire.Backend.Input;

/// <summary>
/// The desktop's devices as the engine's input source, sampled in frame phase 1, in the pixels of the portrait
/// viewport (bottom-left origin, y up, as the input model counts them):
/// <list type="bullet">
/// <item>the left mouse button and the cursor are the primary finger (id 0), taken only when the press starts inside
/// the viewport, and kept while dragged outside it; a click pressed and released within one frame is down for that
/// frame and up in the next; without a button held the cursor is the hover position;</item>
/// <item>further touch points that raylib reports are fingers 1 and up;</item>
/// <item>WASD, the arrow keys and the first gamepad's left stick give the steering direction (up is forward);</item>
/// <item>Enter/Space (not with Alt) or the gamepad's south button confirm, N or the right shoulder goes to the next
/// level; each press counts, however short (a press and release within one frame is down for that frame and up in
/// the next). Pausing, restarting, fullscreen and the panels are the window's keys, which it handles itself.</item>
/// </list>
/// </summary>
public sealed class DesktopInput : IInputSource
{
    /// <summary>Stick deflections below this fraction count as centred.</summary>
    public const float StickDeadZone = 0.2f;

    // Enter with Alt is the fullscreen chord, not a confirm, so the confirm keys are taken only without Alt.
    private static readonly KeyboardKey[] _confirmKeys = [KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Space];
    private static readonly KeyboardKey[] _nextKeys = [KeyboardKey.N];

    private readonly PrimaryFinger _finger = new();
    private readonly PressLatch _confirm = new();
    private readonly PressLatch _next = new();

    /// <summary>
    /// This frame's window events (set by the window), from which a click pressed and released within one frame is
    /// still seen; without them the button's state at each poll is all there is.
    /// </summary>
    internal FrameEvents? Events { get; set; }

    /// <summary>The viewport the game is drawn in; set by the window before every frame.</summary>
    public PortraitViewport View { get; set; } = new(0, 0, WindowPose.DefaultWidth, WindowPose.DefaultHeight);

    /// <summary>Converts a window point (pixels, top-left origin) to the viewport's bottom-left, y-up pixels.</summary>
    public static Vector2 ToViewport(Vector2 window, PortraitViewport view) =>
        new(window.X - view.X, view.Height - (window.Y - view.Y));

    /// <inheritdoc />
    public void Sample(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        PortraitViewport view = View;
        frame.SetScreenSize(view.Width, view.Height);
        Vector2 mouse = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        int presses = Events?.LeftPresses ?? (Raylib.IsMouseButtonPressed(MouseButton.Left) ? 1 : 0);
        if (_finger.Step(presses, down, view.Contains(mouse.X, mouse.Y)))
        {
            frame.AddContact(0, ToViewport(mouse, view));
        }
        else if (view.Contains(mouse.X, mouse.Y))
        {
            frame.HoverPosition = ToViewport(mouse, view);
        }

        // raylib mirrors the mouse as touch point 0 on the desktop; real extra touches come after it.
        int touches = Raylib.GetTouchPointCount();
        for (int i = 1; i < touches && i < InputFrame.MaxContacts; i++)
        {
            frame.AddContact(100 + Raylib.GetTouchPointId(i), ToViewport(Raylib.GetTouchPosition(i), view));
        }

        frame.Steer = Steering();
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool pad = Raylib.IsGamepadAvailable(0);

        // The gamepad is polled: a press shows between two polls.
        frame.SetKey(InputKey.Confirm, Step(_confirm, _confirmKeys, withoutAlt: true, GamepadButton.RightFaceDown, pad, alt));
        frame.SetKey(InputKey.Next, Step(_next, _nextKeys, withoutAlt: false, GamepadButton.RightTrigger1, pad, alt));
    }

    // Steps a latch from one list of keys and one pad button, so that the presses counted and the held state come
    // from the same keys and cannot disagree. With withoutAlt the keys count neither pressed nor held while Alt is.
    private bool Step(PressLatch latch, KeyboardKey[] keys, bool withoutAlt, GamepadButton button, bool pad, bool alt)
    {
        int presses = pad && Raylib.IsGamepadButtonPressed(0, button) ? 1 : 0;
        bool held = pad && Raylib.IsGamepadButtonDown(0, button);
        foreach (KeyboardKey key in keys)
        {
            presses += KeyPresses(key, withoutAlt, alt);
            held |= !(withoutAlt && alt) && Raylib.IsKeyDown(key);
        }

        return latch.Step(presses, held);
    }

    // Presses of a key this frame: from the window's events when it hands them over, else raylib's own edge, which
    // does not count while alt (an Alt key down at this poll, read once for every key) when withoutAlt.
    private int KeyPresses(KeyboardKey key, bool withoutAlt, bool alt)
    {
        if (Events is FrameEvents events)
        {
            return withoutAlt ? events.PressesWithoutAlt(key) : events.Presses(key);
        }

        return Raylib.IsKeyPressed(key) && !(withoutAlt && alt) ? 1 : 0;
    }

    private static Vector2 Steering()
    {
        var keys = Vector2.Zero;
        if (Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up))
        {
            keys.Y += 1f;
        }

        if (Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down))
        {
            keys.Y -= 1f;
        }

        if (Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right))
        {
            keys.X += 1f;
        }

        if (Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left))
        {
            keys.X -= 1f;
        }

        var stick = Vector2.Zero;
        if (Raylib.IsGamepadAvailable(0))
        {
            // Gamepad y grows downwards; the steering direction's y is up.
            stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        }

        return CombineSteering(keys, stick, StickDeadZone);
    }

    /// <summary>
    /// The steering direction from keys (each axis −1, 0 or 1) and a stick: the stick outside its dead zone wins,
    /// rescaled so that leaving the dead zone starts at 0; the result is never longer than 1.
    /// </summary>
    public static Vector2 CombineSteering(Vector2 keys, Vector2 stick, float deadZone)
    {
        float length = stick.Length();
        if (length > deadZone)
        {
            float scaled = Math.Min(1f, (length - deadZone) / (1f - deadZone));
            return stick / length * scaled;
        }

        float keyLength = keys.Length();
        return keyLength > 1f ? keys / keyLength : keys;
    }
}
