using System.Numerics;
using Kegfire.Backend.Windowing;
using Kegfire.Engine.Content;
using Kegfire.Engine.IO;
using Kegfire.Engine.UI;
using Raylib_cs;
using Image = Kegfire.Engine.UI.Image;

namespace Kegfire.Backend.Rendering;

/// <summary>
/// Draws the UI model over the 3D view: images (rectangles, rounded rectangles, circles, rings, image files from the
/// content folder) and text labels in the HUD font or the label's own TTF from the content folder, back to front as
/// the UI system lists them. A bold label in a face that is not bold is emboldened by drawing it twice, a hair
/// apart; the HUD font is the bold face, so a label that is not bold and has no font of its own is still drawn bold. UI rectangles come in
/// the viewport's bottom-left, y-up pixels and are flipped into window pixels here.
/// </summary>
public sealed class UiPainter : IDisposable
{
    private readonly UiFont _font;
    private readonly string? _contentDirectory;
    private readonly Action<string> _notice;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<Text, (string Value, string[] Lines)> _lines = [];
    private readonly Dictionary<string, UiFont?> _faces = new(StringComparer.Ordinal);

    /// <summary>Creates the painter; image files are looked up under <paramref name="contentDirectory"/>.</summary>
    public UiPainter(UiFont font, string? contentDirectory, Action<string> notice)
    {
        _font = font;
        _contentDirectory = contentDirectory;
        _notice = notice;
    }

    /// <summary>Draws every screen-space graphic of <paramref name="ui"/> into <paramref name="view"/>.</summary>
    public void Draw(UISystem ui, PortraitViewport view)
    {
        ArgumentNullException.ThrowIfNull(ui);
        DrawGraphics(ui.CollectDrawList(), view);
    }

    /// <summary>
    /// Draws <paramref name="graphics"/>, back to front, into <paramref name="view"/> of the current render target:
    /// their rectangles are taken as pixels of a surface the size of the view (bottom-left origin, y up).
    /// </summary>
    public void DrawGraphics(IReadOnlyList<Graphic> graphics, PortraitViewport view)
    {
        ArgumentNullException.ThrowIfNull(graphics);
        if (_lines.Count > 256)
        {
            // Labels of a reloaded scene are gone; forget them rather than keep them alive.
            _lines.Clear();
        }

        for (int i = 0; i < graphics.Count; i++)
        {
            Graphic g = graphics[i];
            Color color = RaylibMath.ToColor(g.DrawColor);
            if (color.A == 0)
            {
                continue;
            }

            Rectangle rect = ToWindow(g.ScreenRect, view);
            Vector2 scale = g.RectTransform.ScreenScale;
            switch (g)
            {
                case Image image:
                    DrawImage(image, rect, scale, color);
                    break;
                case Text text:
                    DrawText(text, rect, scale, color);
                    break;
            }
        }
    }

    /// <summary>
    /// Writes into <paramref name="into"/> everything <see cref="DrawGraphics"/> reads of <paramref name="graphics"/>,
    /// so that two equal lists draw the same picture (a surface painted from an equal list need not be painted again).
    /// Whatever the drawing comes to read of a graphic must be listed here as well.
    /// </summary>
    public static void Snapshot(IReadOnlyList<Graphic> graphics, List<DrawnGraphic> into)
    {
        ArgumentNullException.ThrowIfNull(graphics);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        for (int i = 0; i < graphics.Count; i++)
        {
            Graphic g = graphics[i];
            DrawnGraphic state = g switch
            {
                Image image => new(g, g.DrawColor, g.ScreenRect, g.RectTransform.ScreenScale, null, image.ImagePath, (int)image.Shape,
                    image.CornerRadius, image.RingThickness, default, image.PreserveAspect),
                Text text => new(g, g.DrawColor, g.ScreenRect, g.RectTransform.ScreenScale, text.Value, text.FontPath, (int)text.Alignment,
                    text.FontSize, text.OutlineWidth, text.OutlineColor, text.Bold),
                _ => new(g, g.DrawColor, g.ScreenRect, g.RectTransform.ScreenScale, null, null, 0, 0f, 0f, default, false),
            };
            into.Add(state);
        }
    }

    /// <summary>A rectangle in viewport pixels (bottom-left origin, y up) in window pixels (top-left origin).</summary>
    public static Rectangle ToWindow(PixelRect r, PortraitViewport view) =>
        new(view.X + r.X, view.Y + view.Height - (r.Y + r.Height), r.Width, r.Height);

    private void DrawImage(Image image, Rectangle rect, Vector2 scale, Color color)
    {
        if (!string.IsNullOrEmpty(image.ImagePath) && Texture(image.ImagePath) is Texture2D texture)
        {
            Rectangle dest = rect;
            if (image.PreserveAspect && texture.Width > 0 && texture.Height > 0)
            {
                float fit = MathF.Min(rect.Width / texture.Width, rect.Height / texture.Height);
                float w = texture.Width * fit;
                float h = texture.Height * fit;
                dest = new Rectangle(rect.X + ((rect.Width - w) / 2f), rect.Y + ((rect.Height - h) / 2f), w, h);
            }

            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, Vector2.Zero, 0f, color);
            return;
        }

        var centre = new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
        switch (image.Shape)
        {
            case ImageShape.RoundedRectangle:
                float shorter = MathF.Min(rect.Width, rect.Height);
                float radius = Math.Clamp(image.CornerRadius * MathF.Min(scale.X, scale.Y), 0f, shorter / 2f);
                Raylib.DrawRectangleRounded(rect, shorter > 0 ? radius * 2f / shorter : 0f, 10, color);
                break;
            case ImageShape.Circle:
                Raylib.DrawEllipse((int)MathF.Round(centre.X), (int)MathF.Round(centre.Y), rect.Width / 2f, rect.Height / 2f, color);
                break;
            case ImageShape.Ring:
                float outer = MathF.Min(rect.Width, rect.Height) / 2f;
                float thickness = Math.Clamp(image.RingThickness * MathF.Min(scale.X, scale.Y), 1f, outer);
                Raylib.DrawRing(centre, outer - thickness, outer, 0f, 360f, 48, color);
                break;
            default:
                Raylib.DrawRectangleRec(rect, color);
                break;
        }
    }

    private void DrawText(Text text, Rectangle rect, Vector2 scale, Color color)
    {
        if (string.IsNullOrEmpty(text.Value))
        {
            return;
        }

        float size = MathF.Max(1f, text.FontSize * scale.Y);
        UiFont font = string.IsNullOrEmpty(text.FontPath) ? _font : Face(text.FontPath);
        float embolden = text.Bold && !font.IsBold ? MathF.Max(1f, size * 0.03f) : 0f;

        // Labels change rarely (a counter ticks up), so their lines are split once per new value, not every frame.
        if (!_lines.TryGetValue(text, out (string Value, string[] Lines) cached) || !ReferenceEquals(cached.Value, text.Value))
        {
            cached = (text.Value, text.Value.Split('\n'));
            _lines[text] = cached;
        }

        string[] lines = cached.Lines;
        float outline = text.OutlineWidth * scale.Y;
        Color outlineColor = RaylibMath.ToColor(text.OutlineColor);
        outlineColor.A = (byte)(outlineColor.A * color.A / 255);
        bool outlined = outline >= 0.5f && outlineColor.A > 0;
        float lineHeight = size;
        float blockHeight = lineHeight * lines.Length;
        int column = (int)text.Alignment % 3;
        int row = (int)text.Alignment / 3;
        float top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + ((rect.Height - blockHeight) / 2f),
            _ => rect.Y + rect.Height - blockHeight,
        };
        for (int i = 0; i < lines.Length; i++)
        {
            float width = font.Measure(lines[i], size).X + embolden;
            float left = column switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - width) / 2f),
                _ => rect.X + rect.Width - width,
            };
            var at = new Vector2(left, top + (i * lineHeight));
            if (outlined)
            {
                DrawOutline(font, lines[i], at, size, outline, embolden, outlineColor);
            }

            font.Draw(lines[i], at, size, color);
            if (embolden > 0f)
            {
                font.Draw(lines[i], at + new Vector2(embolden, 0f), size, color);
            }
        }
    }

    // The outline is the line drawn in the outline colour at eight points around its place, the emboldened copy
    // included, and one more below for a soft drop shadow; a dozen label draws a frame cost nothing worth measuring
    // next to the scene.
    private static void DrawOutline(UiFont font, string line, Vector2 at, float size, float width, float embolden, Color color)
    {
        for (int k = 0; k < 8; k++)
        {
            float angle = k * MathF.PI / 4f;
            var offset = new Vector2(MathF.Cos(angle) * width, MathF.Sin(angle) * width);
            font.Draw(line, at + offset, size, color);
            if (embolden > 0f)
            {
                font.Draw(line, at + offset + new Vector2(embolden, 0f), size, color);
            }
        }

        font.Draw(line, at + new Vector2(0f, width * 1.6f), size, color);
    }

    // A label's own font is loaded once, at its first use; one that cannot be found, read or trusted is named once
    // and the label falls back to the HUD font.
    private UiFont Face(string path)
    {
        if (!_faces.TryGetValue(path, out UiFont? face))
        {
            face = UiFont.TryLoad(_contentDirectory, path, out string? problem);
            if (face is null)
            {
                _notice($"ui: font '{Printable.Path(path)}' cannot be used ({problem}); drawing with the HUD font instead");
            }

            _faces[path] = face;
        }

        return face ?? _font;
    }

    // An image is decoded in managed code and only its pixels reach raylib, so a damaged file never meets a native
    // decoder.
    private unsafe Texture2D? Texture(string path)
    {
        if (_textures.TryGetValue(path, out Texture2D? cached))
        {
            return cached;
        }

        Texture2D? texture = null;
        string? problem = "no content folder";
        ImageFile? decoded = _contentDirectory is null ? null : ContentFiles.ReadImage(_contentDirectory, path, out problem);
        if (decoded is not null)
        {
            fixed (byte* pixels = decoded.Pixels)
            {
                var image = new Raylib_cs.Image
                {
                    Data = pixels,
                    Width = decoded.Width,
                    Height = decoded.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                Texture2D loaded = Raylib.LoadTextureFromImage(image);
                if (loaded.Id != 0)
                {
                    Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
                    texture = loaded;
                }
                else
                {
                    problem = "the GPU refused the texture";
                }
            }
        }

        if (texture is null)
        {
            _notice($"ui: image '{Printable.Path(path)}' cannot be drawn ({problem}); drawing its colour instead");
        }

        _textures[path] = texture;
        return texture;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (Texture2D? texture in _textures.Values)
        {
            if (texture is Texture2D t)
            {
                Raylib.UnloadTexture(t);
            }
        }

        _textures.Clear();
        foreach (UiFont? face in _faces.Values)
        {
            face?.Dispose();
        }

        _faces.Clear();
    }
}
