using System.Numerics;
using Kegfire.Backend.Rendering;
using Raylib_cs;

namespace Kegfire.Backend.Windowing;

/// <summary>
/// The performance panel in the top-left corner of the game's view: the figures of a <see cref="PerformanceStats"/>
/// in the HUD font on an opaque dark panel. It only draws; the pointer and the keys pass through to the game.
/// </summary>
internal static class PerformanceOverlay
{
    /// <summary>The panel's fill, opaque so that it reads the same over any scene (and a window test can find it).</summary>
    public static readonly Color Panel = new(16, 20, 44, 255);

    private static readonly Color _text = new(236, 236, 228, 255);

    /// <summary>Draws the panel for <paramref name="stats"/> into <paramref name="view"/> (window pixels).</summary>
    public static void Draw(PerformanceStats stats, UiFont font, PortraitViewport view)
    {
        IReadOnlyList<string> lines = stats.Lines;
        float size = MathF.Round(Math.Max(12f, 16f * view.Height / 960f));
        float line = MathF.Round(size * 1.15f);
        float pad = MathF.Round(size * 0.5f);
        float width = 0f;
        for (int i = 0; i < lines.Count; i++)
        {
            width = MathF.Max(width, font.Measure(lines[i], size).X);
        }

        float x = view.X + pad;
        float y = view.Y + pad;
        Raylib.DrawRectangle((int)x, (int)y, (int)MathF.Ceiling(width + (2 * pad)), (int)((lines.Count * line) + (2 * pad)), Panel);
        for (int i = 0; i < lines.Count; i++)
        {
            // Whole pixels keep the glyphs sharp.
            font.Draw(lines[i], new Vector2(x + pad, y + pad + (i * line)), size, _text);
        }
    }
}
