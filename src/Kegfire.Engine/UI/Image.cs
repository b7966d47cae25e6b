using System.Numerics;
using Kegfire.Engine.Authoring;

namespace Kegfire.Engine.UI;

/// <summary>
/// A filled UI shape or a picture from an image file, tinted by <see cref="Graphic.Color"/>. Sizes are canvas units of
/// the element's own frame (scaled like the element when drawn).
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The built-in shape drawn when there is no image file.</summary>
    [Authored] internal ImageShape shape = ImageShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, canvas units.</summary>
    [Authored] internal float cornerRadius = 24f;

    /// <summary>Outline width of a ring, canvas units.</summary>
    [Authored] internal float ringThickness = 16f;

    /// <summary>Path of an image file relative to the content folder, or empty for the built-in shape.</summary>
    [Authored] internal string imagePath = "";

    /// <summary>Whether an image file keeps its aspect ratio inside the rectangle (centred) instead of filling it.</summary>
    [Authored] internal bool preserveAspect = true;

    /// <summary>The built-in shape drawn when <see cref="ImagePath"/> is empty.</summary>
    public ImageShape Shape
    {
        get => shape;
        set => shape = value;
    }

    /// <summary>Corner radius of <see cref="ImageShape.RoundedRectangle"/>, canvas units (clamped to half the shorter side when drawn).</summary>
    public float CornerRadius
    {
        get => cornerRadius;
        set => cornerRadius = Math.Max(0f, value);
    }

    /// <summary>Outline width of <see cref="ImageShape.Ring"/>, canvas units.</summary>
    public float RingThickness
    {
        get => ringThickness;
        set => ringThickness = Math.Max(0f, value);
    }

    /// <summary>
    /// Path of an image file (PNG) relative to the content folder, with forward slashes; empty draws
    /// <see cref="Shape"/>. The backend resolves it inside the content folder only.
    /// </summary>
    public string ImagePath
    {
        get => imagePath;
        set => imagePath = value ?? "";
    }

    /// <summary>Whether an image file keeps its aspect ratio inside the rectangle (centred).</summary>
    public bool PreserveAspect
    {
        get => preserveAspect;
        set => preserveAspect = value;
    }

    /// <inheritdoc />
    protected override bool ContainsLocal(PixelRect rect, Vector2 localPoint)
    {
        if (imagePath.Length > 0 || shape is ImageShape.Rectangle or ImageShape.RoundedRectangle)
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
