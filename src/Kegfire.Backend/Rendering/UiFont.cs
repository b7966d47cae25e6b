using System.Numerics;
using Raylib_cs;

namespace Kegfire.Backend.Rendering;

/// <summary>
/// The HUD's typeface: a TTF loaded once at a large size (so that text drawn at that size or smaller stays crisp)
/// with bilinear filtering. Without the file it falls back to raylib's built-in font, scaled, and says so once.
/// </summary>
public sealed class UiFont : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at.</summary>
    public const int LoadSize = 96;

    private readonly bool _owned;

    private UiFont(Font font, bool owned, bool bold)
    {
        Font = font;
        _owned = owned;
        IsBold = bold;
    }

    /// <summary>The raylib font.</summary>
    public Font Font { get; }

    /// <summary>True when the TTF was loaded (false: the built-in fallback).</summary>
    public bool IsTrueType => _owned;

    /// <summary>True when the face is bold by design (the built-in fallback is not).</summary>
    public bool IsBold { get; }

    /// <summary>Loads <paramref name="ttfPath"/>; needs an open window. <paramref name="warn"/> hears about a fallback.</summary>
    public static UiFont Load(string? ttfPath, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(warn);
        if (ttfPath is not null && File.Exists(ttfPath))
        {
            Font font = Raylib.LoadFontEx(ttfPath, LoadSize, null!, 0);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new UiFont(font, true, ReadsBold(ttfPath));
            }
        }

        warn($"font: {ttfPath ?? "(none)"} could not be loaded; using the built-in font");
        return new UiFont(Raylib.GetFontDefault(), false, false);
    }

    private static bool ReadsBold(string path)
    {
        try
        {
            return FontStyle.IsBold(File.ReadAllBytes(path));
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Size in pixels of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Font, text, size, Spacing(size));

    /// <summary>Draws <paramref name="text"/> with its top-left corner at <paramref name="position"/> (window pixels).</summary>
    public void Draw(string text, Vector2 position, float size, Color color) =>
        Raylib.DrawTextEx(Font, text, position, size, Spacing(size), color);

    /// <summary>Draws <paramref name="text"/> centred on <paramref name="centre"/>.</summary>
    public void DrawCentred(string text, Vector2 centre, float size, Color color)
    {
        Vector2 s = Measure(text, size);
        Draw(text, centre - (s / 2f), size, color);
    }

    private float Spacing(float size) => _owned ? size * 0.02f : size / 10f;

    /// <inheritdoc />
    public void Dispose()
    {
        if (_owned)
        {
            Raylib.UnloadFont(Font);
        }
    }
}
