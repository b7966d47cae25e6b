namespace Kegfire.Engine.UI;

/// <summary>The built-in shapes an <see cref="Image"/> can draw without an image file.</summary>
public enum ImageShape
{
    /// <summary>The full rectangle.</summary>
    Rectangle,

    /// <summary>The rectangle with corners rounded by <see cref="Image.CornerRadius"/>.</summary>
    RoundedRectangle,

    /// <summary>The ellipse inscribed in the rectangle (a circle in a square).</summary>
    Circle,

    /// <summary>The inscribed ellipse's outline, <see cref="Image.RingThickness"/> wide.</summary>
    Ring,
}
