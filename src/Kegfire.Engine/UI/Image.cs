using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Content;

namespace Kegfire.Engine.UI;

/// <summary>
/// A filled UI shape or a picture from an image file, tinted by <see cref="Graphic.Color"/>. Sizes are canvas units of
/// the element's own frame (scaled like the element when drawn).
/// </summary>
public sealed class Image : Graphic
{
    private ImageShape _shape = ImageShape.Rectangle;
    private float _cornerRadius = 24f;
    private float _ringThickness = 16f;
    private string _imagePath = "";
    private bool _preserveAspect = true;

    /// <summary>The built-in shape drawn when <see cref="ImagePath"/> is empty.</summary>
    [Authored]
    public ImageShape Shape
    {
        get => _shape;
        set => _shape = value;
    }

    /// <summary>Corner radius of <see cref="ImageShape.RoundedRectangle"/>, canvas units (clamped to half the shorter side when drawn).</summary>
    [Authored]
    public float CornerRadius
    {
        get => _cornerRadius;
        set => _cornerRadius = Math.Max(0f, value);
    }

    /// <summary>Outline width of <see cref="ImageShape.Ring"/>, canvas units.</summary>
    [Authored]
    public float RingThickness
    {
        get => _ringThickness;
        set => _ringThickness = Math.Max(0f, value);
    }

    /// <summary>
    /// Path of an image file (PNG) relative to the content folder, with forward slashes; empty draws
    /// <see cref="Shape"/>. The backend resolves it inside the content folder only.
    /// </summary>
    [Authored]
    [ContentPath(ContentFileKind.Image)]
    public string ImagePath
    {
        get => _imagePath;
        set => _imagePath = value ?? "";
    }

    /// <summary>Whether an image file keeps its aspect ratio inside the rectangle (centred).</summary>
    [Authored]
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => _preserveAspect = value;
    }

    /// <inheritdoc />
    protected override bool ContainsLocal(PixelRect rect, Vector2 localPoint)
    {
        if (_imagePath.Length > 0 || _shape is ImageShape.Rectangle or ImageShape.RoundedRectangle)
        {
            return true;
        }

        // Circles and rings catch touches on the inscribed ellipse (the hole of a ring included, as a finger is wide).
        Vector2 half = rect.Size * 0.5f;
        if (half.X <= 0f || half.Y <= 0f)
        {
            return false;
        }

        Vector2 d = (localPoint - rect.Center) / half;
        return d.LengthSquared() <= 1f;
    }
}
