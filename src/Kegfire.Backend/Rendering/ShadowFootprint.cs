using System.Numerics;

namespace Kegfire.Backend.Rendering;

/// <summary>
/// Where one caster can leave depth in the sun's shadow map, with room for the lit shader's filter: an octagon in light
/// clip space (x and y in [−1, 1] across the map), the overlap of an axis-aligned rectangle and a band along each
/// diagonal. For a turned box or a round mesh the octagon leaves out the rectangle's empty corners, where the shadow
/// lookup would find every tap sunlit.
/// </summary>
/// <param name="Rectangle">The axis-aligned bounds: from (X, Y) to (Z, W).</param>
/// <param name="Diagonals">
/// The diagonal bands: x + y from X to Z and x − y from Y to W.
/// </param>
internal readonly record struct ShadowFootprint(Vector4 Rectangle, Vector4 Diagonals)
{
    /// <summary>Most corners an <see cref="Outline"/> can have.</summary>
    public const int MaxCorners = 8;

    // Room for the corners between cuts, more than a convex polygon can have.
    private const int Room = 16;

    /// <summary>
    /// Writes the octagon's corners into <paramref name="corners"/> (at least <see cref="MaxCorners"/> long) in order
    /// around it, counter-clockwise in light clip space, and returns how many there are: 0 when the footprint is empty,
    /// otherwise 3 to 8.
    /// </summary>
    public int Outline(Span<Vector2> corners)
    {
        Span<Vector2> a = stackalloc Vector2[Room];
        Span<Vector2> b = stackalloc Vector2[Room];
        Vector4 r = Rectangle;
        if (!(r.Z >= r.X && r.W >= r.Y))
        {
            return 0;
        }

        a[0] = new Vector2(r.X, r.Y);
        a[1] = new Vector2(r.Z, r.Y);
        a[2] = new Vector2(r.Z, r.W);
        a[3] = new Vector2(r.X, r.W);
        int n = 4;

        // Each cut of a convex polygon by a half-plane adds at most one corner: 4 cuts of a rectangle leave at most 8.
        // Rounding near a corner can leave a sliver corner more; the rectangle itself is then used, which covers it.
        Vector4 d = Diagonals;
        n = Cut(a[..n], b, new Vector2(1f, 1f), d.X);
        n = Cut(b[..n], a, new Vector2(-1f, -1f), -d.Z);
        n = Cut(a[..n], b, new Vector2(1f, -1f), d.Y);
        n = Cut(b[..n], a, new Vector2(-1f, 1f), -d.W);
        if (n > MaxCorners)
        {
            corners[0] = new Vector2(r.X, r.Y);
            corners[1] = new Vector2(r.Z, r.Y);
            corners[2] = new Vector2(r.Z, r.W);
            corners[3] = new Vector2(r.X, r.W);
            return 4;
        }

        if (n < 3)
        {
            return 0;
        }

        a[..n].CopyTo(corners);
        return n;
    }

    // Keeps the part of the convex polygon `from` where dot(normal, p) >= limit (Sutherland–Hodgman), into `into`.
    private static int Cut(ReadOnlySpan<Vector2> from, Span<Vector2> into, Vector2 normal, float limit)
    {
        int n = 0;
        for (int i = 0; i < from.Length; i++)
        {
            Vector2 p = from[i];
            Vector2 q = from[(i + 1) % from.Length];
            float dp = Vector2.Dot(normal, p) - limit;
            float dq = Vector2.Dot(normal, q) - limit;
            if (dp >= 0f && n < Room)
            {
                into[n++] = p;
            }

            if ((dp >= 0f) != (dq >= 0f) && n < Room)
            {
                into[n++] = p + ((q - p) * (dp / (dp - dq)));
            }
        }

        return n;
    }
}
