using System.Numerics;

namespace Kegfire.Engine.UI;

/// <summary>
/// An axis-aligned rectangle. In screen space its units are pixels with the origin at the bottom-left corner of the
/// screen, x to the right and y up; (<see cref="X"/>, <see cref="Y"/>) is then the bottom-left corner.
/// </summary>
/// <param name="X">Left edge.</param>
/// <param name="Y">Bottom edge.</param>
/// <param name="Width">Width (not negative for a valid rectangle).</param>
/// <param name="Height">Height (not negative for a valid rectangle).</param>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    /// <summary>The bottom-left corner.</summary>
    public Vector2 Min => new(X, Y);

    /// <summary>The top-right corner.</summary>
    public Vector2 Max => new(X + Width, Y + Height);

    /// <summary>The centre.</summary>
    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    /// <summary>The size (width, height).</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>The rectangle spanned by two corners given in any order.</summary>
    public static PixelRect FromCorners(Vector2 a, Vector2 b)
    {
        Vector2 min = Vector2.Min(a, b);
        Vector2 max = Vector2.Max(a, b);
        return new PixelRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>True when <paramref name="point"/> lies inside or on the edge.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;
}
