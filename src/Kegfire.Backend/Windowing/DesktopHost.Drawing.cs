using Kegfire.Backend.Rendering;
using Raylib_cs;

namespace Kegfire.Backend.Windowing;

// Drawing a window frame's picture: the scene, then over it the replay badge, a timed message, the pause screen and
// the performance panel.
public sealed partial class DesktopHost
{
    /// <summary>Draws one frame's picture: the scene, the badge, a message, the pause screen (returning its choice) and the panel.</summary>
    private PauseChoice DrawFrame(SceneRenderer renderer, UiFont font, PortraitViewport view, bool acceptKeys)
    {
        Raylib.ClearBackground(new Color(24, 22, 20, 255));
        renderer.Draw(_loop.Scene, view);
        if (Badge is not null)
        {
            DrawBadge(font, view, Badge);
        }

        DrawMessage(font, view);
        PauseChoice choice = _paused ? _overlay.Update(view, font, _keys, acceptKeys, PauseSubtitle?.Invoke()) : PauseChoice.None;
        if (_statsShown)
        {
            PerformanceOverlay.Draw(_stats, font, view);
        }

        return choice;
    }

    /// <summary>
    /// The window rectangle (window pixels, origin at the top left) of the badge drawn over the top-right corner of
    /// <paramref name="view"/>; its size follows the view's height.
    /// </summary>
    public static System.Drawing.Rectangle BadgeRect(PortraitViewport view)
    {
        float unit = view.Height / 960f;
        int width = (int)MathF.Ceiling(150 * unit);
        int height = (int)MathF.Ceiling(44 * unit);
        int margin = (int)MathF.Ceiling(10 * unit);
        return new System.Drawing.Rectangle(view.X + view.Width - width - margin, view.Y + margin, width, height);
    }

    private static void DrawBadge(UiFont font, PortraitViewport view, string text)
    {
        System.Drawing.Rectangle r = BadgeRect(view);
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), 0.4f, 8, new Color(170, 20, 30, 235));
        font.DrawCentred(text, new System.Numerics.Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f)), r.Height * 0.6f, Color.White);
    }

    private void ShowMessage(IReadOnlyList<string> lines, double seconds)
    {
        _message = lines;
        _messageUntil = Raylib.GetTime() + seconds;
    }

    private void DrawMessage(UiFont font, PortraitViewport view)
    {
        if (_message.Count == 0 || Raylib.GetTime() > _messageUntil)
        {
            return;
        }

        float size = Math.Max(12f, 20f * view.Height / 960f);
        int shown = Math.Min(_message.Count, 12);
        Raylib.DrawRectangle(view.X, view.Y, view.Width, (int)((shown + 1) * size * 1.2f), new Color(0, 0, 0, 190));
        for (int i = 0; i < shown; i++)
        {
            font.Draw(_message[i], new System.Numerics.Vector2(view.X + 8, view.Y + 6 + (i * size * 1.2f)), size, new Color(255, 220, 120, 255));
        }
    }
}
