using System.Numerics;
using Kegfire.Backend.Rendering;
using Raylib_cs;

namespace Kegfire.Backend.Windowing;

/// <summary>
/// The pause screen drawn over the frozen game: a dimmed view and three buttons (resume, restart, quit). It answers
/// the mouse (press and release on the same button) and the keys Esc/Enter (resume; not Alt+Enter, which toggles fullscreen), R (restart) and Q (quit).
/// </summary>
internal sealed class PauseOverlay
{
    private static readonly string[] _labels = ["Resume", "Restart", "Quit"];
    private int _pressed = -1;

    /// <summary>
    /// Draws the overlay in <paramref name="view"/> and returns the choice made this frame. Keys are ignored in the
    /// frame that opened the overlay, so the Esc press that paused does not resume at once.
    /// </summary>
    public PauseChoice Update(PortraitViewport view, UiFont font, KeyPresses keys, bool acceptKeys)
    {
        Raylib.DrawRectangle(view.X, view.Y, view.Width, view.Height, new Color(0, 0, 0, 150));
        float unit = view.Height / 960f;
        var centre = new Vector2(view.X + (view.Width / 2f), view.Y + (view.Height * 0.32f));
        font.DrawCentred("Paused", centre, 84 * unit, Color.White);

        Vector2 mouse = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        PauseChoice choice = PauseChoice.None;
        for (int i = 0; i < _labels.Length; i++)
        {
            Rectangle r = ButtonRect(view, i);
            bool over = Raylib.CheckCollisionPointRec(mouse, r);
            if (Raylib.IsMouseButtonPressed(MouseButton.Left) && over)
            {
                _pressed = i;
            }

            bool pressedLook = _pressed == i && down && over;
            Color fill = pressedLook ? new Color(200, 110, 0, 255) : over ? new Color(255, 160, 30, 255) : new Color(255, 138, 0, 255);
            Rectangle drawn = pressedLook ? Shrink(r, 4 * unit) : r;
            Raylib.DrawRectangleRounded(drawn, 0.5f, 12, fill);
            font.DrawCentred(_labels[i], new Vector2(drawn.X + (drawn.Width / 2f), drawn.Y + (drawn.Height / 2f)), 48 * unit, Color.White);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            {
                if (_pressed == i && over)
                {
                    choice = (PauseChoice)(i + 1);
                }
            }
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            _pressed = -1;
        }

        if (!acceptKeys)
        {
            return choice;
        }

        // Alt+Enter toggles fullscreen; it must not also resume.
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if ((!alt && keys.WasPressed(KeyboardKey.Enter)) || keys.WasPressed(KeyboardKey.Escape))
        {
            choice = PauseChoice.Resume;
        }
        else if (keys.WasPressed(KeyboardKey.R))
        {
            choice = PauseChoice.Restart;
        }
        else if (keys.WasPressed(KeyboardKey.Q))
        {
            choice = PauseChoice.Quit;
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
        float y = view.Y + (view.Height * 0.45f) + (index * 120 * unit);
        return new Rectangle(x, y, w, h);
    }

    private static Rectangle Shrink(Rectangle r, float by) => new(r.X + by, r.Y + by, r.Width - (2 * by), r.Height - (2 * by));
}
