using System.Numerics;
using Kegfire.Engine.Content;
using Kegfire.Engine.IO;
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

    /// <summary>
    /// Loads the TTF at <paramref name="relativePath"/> inside <paramref name="contentDirectory"/>; needs an open window.
    /// The file is read and its structure checked in managed code first (<see cref="ContentFiles.ReadFont"/>), and
    /// only those checked bytes reach the native loader. A missing or damaged file falls back to the built-in font,
    /// and <paramref name="warn"/> hears about it in one line.
    /// </summary>
    public static UiFont Load(string? contentDirectory, string? relativePath, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(warn);
        UiFont? font = TryLoad(contentDirectory, relativePath, out string? problem);
        if (font is not null)
        {
            return font;
        }

        warn($"font: {Printable.Path(relativePath ?? "(none)")} cannot be used ({problem}); using the built-in font");
        return new UiFont(Raylib.GetFontDefault(), false, false);
    }

    /// <summary>The font at <paramref name="relativePath"/>, or null with the reason it cannot be used.</summary>
    public static UiFont? TryLoad(string? contentDirectory, string? relativePath, out string? problem)
    {
        if (contentDirectory is null || relativePath is null)
        {
            problem = "no content folder";
            return null;
        }

        byte[]? bytes = ContentFiles.ReadFont(contentDirectory, relativePath, out problem);
        if (bytes is null)
        {
            return null;
        }

        Font font = Raylib.LoadFontFromMemory(".ttf", bytes, LoadSize, null!, 0);
        if (font.Texture.Id == 0 || font.GlyphCount <= 0)
        {
            problem = "not a font raylib can read";
            return null;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new UiFont(font, true, FontStyle.IsBold(bytes));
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
