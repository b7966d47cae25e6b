using System.Numerics;
using Kegfire.Backend.Input;
using Kegfire.Backend.Rendering;
using Raylib_cs;

namespace Kegfire.Backend.Windowing;

/// <summary>
/// The pause screen drawn over the frozen game: a dimmed view, three buttons (resume, restart, quit) and the list of
/// the keys of the window and of the game. It answers the mouse (a press and a release on the same button, however
/// quick) and the keys Esc/P/Enter (resume; not Alt+Enter, which toggles fullscreen), R (restart) and Q (quit). A replay cannot be
/// restarted, so its pause screen offers only resume and quit.
/// </summary>
internal sealed class PauseOverlay
{
    /// <summary>The keys as the pause screen lists them, one line each: the window's, then the HUD's buttons.</summary>
    public static readonly string[] KeyLines =
    [
        "Esc or P  pause / resume",
        "R  restart the level",
        "Q  quit (on this screen)",
        "Enter or N  next level, once won",
        "Enter  restart, once lost",
        "F11 or Alt+Enter  fullscreen",
        "F3  performance panel",
        "F5  reload the content",
    ];

    private readonly string[] _labels;
    private readonly PauseChoice[] _choices;
    private int _pressed = -1;

    /// <summary>Creates the pause screen, with its restart button unless <paramref name="offerRestart"/> is false.</summary>
    public PauseOverlay(bool offerRestart = true)
    {
        _labels = offerRestart ? ["Resume", "Restart", "Quit"] : ["Resume", "Quit"];
        _choices = offerRestart ? [PauseChoice.Resume, PauseChoice.Restart, PauseChoice.Quit] : [PauseChoice.Resume, PauseChoice.Quit];
    }

    /// <summary>
    /// Draws the overlay in <paramref name="view"/> and returns the choice made this frame. Keys are ignored in the
    /// frame that opened the overlay, so the Esc press that paused does not resume at once. <paramref name="subtitle"/>,
    /// when given, is drawn under the title (the level being played).
    /// </summary>
    public PauseChoice Update(PortraitViewport view, UiFont font, FrameEvents events, bool acceptKeys, string? subtitle = null)
    {
        Raylib.DrawRectangle(view.X, view.Y, view.Width, view.Height, new Color(0, 0, 0, 150));
        float unit = view.Height / 960f;
        var centre = new Vector2(view.X + (view.Width / 2f), view.Y + (view.Height * 0.2f));
        font.DrawCentred("Paused", centre, 84 * unit, Color.White);
        if (subtitle is not null)
        {
            font.DrawCentred(subtitle, centre + new Vector2(0f, 80 * unit), 44 * unit, new Color(255, 200, 120, 255));
        }

        Vector2 mouse = Raylib.GetMousePosition();
        PauseChoice choice = Click(view, mouse, events.LeftButtonChanges);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        for (int i = 0; i < _labels.Length; i++)
        {
            Rectangle r = ButtonRect(view, i);
            bool over = Raylib.CheckCollisionPointRec(mouse, r);
            bool pressedLook = _pressed == i && down && over;
            Color fill = pressedLook ? new Color(200, 110, 0, 255) : over ? new Color(255, 160, 30, 255) : new Color(255, 138, 0, 255);
            Rectangle drawn = pressedLook ? Shrink(r, 4 * unit) : r;
            Raylib.DrawRectangleRounded(drawn, 0.5f, 12, fill);
            font.DrawCentred(_labels[i], new Vector2(drawn.X + (drawn.Width / 2f), drawn.Y + (drawn.Height / 2f)), 48 * unit, Color.White);
        }

        DrawKeys(view, font, unit);
        if (!acceptKeys)
        {
            return choice;
        }

        // Alt+Enter toggles fullscreen; it must not also resume.
        if (events.WasPressedWithoutAlt(KeyboardKey.Enter) || events.WasPressed(KeyboardKey.Escape) || events.WasPressed(KeyboardKey.P))
        {
            choice = PauseChoice.Resume;
        }
        else if (events.WasPressed(KeyboardKey.R) && Array.IndexOf(_choices, PauseChoice.Restart) >= 0)
        {
            choice = PauseChoice.Restart;
        }
        else if (events.WasPressed(KeyboardKey.Q))
        {
            choice = PauseChoice.Quit;
        }

        return choice;
    }

    /// <summary>
    /// Follows this frame's presses and releases of the left button in order, all at <paramref name="mouse"/>
    /// (window pixels): a release on the button that the last press went down on chooses it.
    /// </summary>
    public PauseChoice Click(PortraitViewport view, Vector2 mouse, ReadOnlySpan<bool> changes)
    {
        int under = -1;
        for (int i = 0; i < _labels.Length; i++)
        {
            if (Raylib.CheckCollisionPointRec(mouse, ButtonRect(view, i)))
            {
                under = i;
            }
        }

        PauseChoice choice = PauseChoice.None;
        foreach (bool press in changes)
        {
            if (press)
            {
                _pressed = under;
            }
            else
            {
                if (_pressed >= 0 && _pressed == under && choice == PauseChoice.None)
                {
                    choice = _choices[under];
                }

                _pressed = -1;
            }
        }

        return choice;
    }

    /// <summary>The window rectangle of button <paramref name="index"/> (0 resume, 1 restart, 2 quit).</summary>
    public static Rectangle ButtonRect(PortraitViewport view, int index)
    {
        float unit = view.Height / 960f;
        float w = 300 * unit;
        float h = 90 * unit;
        float x = view.X + ((view.Width - w) / 2f);
        float y = view.Y + (view.Height * 0.36f) + (index * 110 * unit);
        return new Rectangle(x, y, w, h);
    }

    private void DrawKeys(PortraitViewport view, UiFont font, float unit)
    {
        float size = 22 * unit;
        Rectangle last = ButtonRect(view, _labels.Length - 1);
        float top = last.Y + last.Height + (50 * unit);
        for (int i = 0; i < KeyLines.Length; i++)
        {
            var at = new Vector2(view.X + (view.Width / 2f), top + (i * size * 1.3f));
            font.DrawCentred(KeyLines[i], at, size, new Color(255, 236, 200, 235));
        }
    }

    private static Rectangle Shrink(Rectangle r, float by) => new(r.X + by, r.Y + by, r.Width - (2 * by), r.Height - (2 * by));
}
