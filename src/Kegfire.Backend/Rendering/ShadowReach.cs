using System.Numerics;

namespace Kegfire.Backend.Rendering;

/// <summary>
/// Where in the sun's shadow map this frame's casters can leave depth, on a coarse grid over the map, so that a
/// receiver whose footprint in the map touches none of it is known to be sunlit everywhere without looking.
/// </summary>
/// <remarks>
/// The sun's projection is orthographic, so a mesh covers, in the map, no more than the disc of its bounding sphere
/// (same radius) and no more than the octagon around its bounding box's eight corners (their extents along x, y and
/// both diagonals); each footprint here is the overlap of the two, which for a long or flat mesh is far smaller than
/// the disc alone, and for a turned one leaves out the corners of the rectangle around it. Every texel a caster writes
/// lies inside its footprint. The grid is marked and looked up by the footprints' rectangles. The lit shader's filter
/// reads texels whose centres lie up to 1.6 texels (0.05 m) from a fragment's own point; the margin covers that with
/// room for a multisampled pixel shaded at its centre just outside a footprint's edge. A receiver that touches no marked cell therefore finds only the cleared far
/// depth under every tap and is drawn fully sunlit.
/// </remarks>
internal sealed class ShadowReach
{
    /// <summary>Cells along each side of the grid (0.5 m each for the 32 m shadow box).</summary>
    public const int Cells = 64;

    // Metres added to every footprint: the filter's reach (0.05 m at 1024 texels over 32 m) and as much again.
    private const float Margin = 0.1f;

    // How many casters' footprints cover each cell.
    private readonly ushort[] _marked = new ushort[Cells * Cells];
    private readonly List<ShadowFootprint> _casters = [];
    private readonly float _halfExtent;
    private Matrix4x4 _lightViewProjection;
    private bool _any;

    /// <summary>A grid for a shadow box of ±<paramref name="halfExtent"/> metres across the sun's view.</summary>
    public ShadowReach(float halfExtent) => _halfExtent = halfExtent;

    /// <summary>Footprints of the casters added since <see cref="Begin"/>, margin included (light clip space).</summary>
    public IReadOnlyList<ShadowFootprint> Casters => _casters;

    /// <summary>The sun's view-projection (row-vector, world → light clip space) given to <see cref="Begin"/>.</summary>
    public Matrix4x4 LightViewProjection => _lightViewProjection;

    /// <summary>Empties the grid for a frame whose sun has <paramref name="lightViewProjection"/>.</summary>
    public void Begin(Matrix4x4 lightViewProjection)
    {
        _lightViewProjection = lightViewProjection;
        if (_any)
        {
            Array.Clear(_marked);
        }

        _casters.Clear();
        _any = false;
    }

    /// <summary>Marks the cells under a caster's bounding sphere (world centre, radius in metres).</summary>
    public void AddCaster(Vector3 centre, float radius) => Add(Disc(centre, radius));

    /// <summary>
    /// Marks the cells under a caster: a mesh whose local bounding box runs from <paramref name="min"/> to
    /// <paramref name="max"/>, placed by <paramref name="world"/> (local → world, row-vector), with a bounding sphere of
    /// <paramref name="radius"/> metres around the world matrix's origin.
    /// </summary>
    public void AddCaster(in Matrix4x4 world, Vector3 min, Vector3 max, float radius) => Add(Footprint(world, min, max, radius));

    /// <summary>
    /// True when a shadow may fall somewhere on a receiver with this bounding sphere (world centre, metres).
    /// <paramref name="casts"/> says the receiver is itself one of the casters: a convex surface never shades its own
    /// sunlit side, so only the other casters count (its own footprint covers every cell of its range once).
    /// </summary>
    public bool Reaches(Vector3 centre, float radius, bool casts = false) => Reaches(Disc(centre, radius), casts);

    /// <summary>
    /// True when a shadow may fall somewhere on a receiver placed as a caster is in
    /// <see cref="AddCaster(in Matrix4x4, Vector3, Vector3, float)"/>. With <paramref name="casts"/> the receiver is
    /// one of the casters, added with the same values, and only the other casters count.
    /// </summary>
    public bool Reaches(in Matrix4x4 world, Vector3 min, Vector3 max, float radius, bool casts = false) =>
        Reaches(Footprint(world, min, max, radius), casts);

    private void Add(ShadowFootprint footprint)
    {
        _casters.Add(footprint);
        if (!Range(footprint.Rectangle, out int x0, out int x1, out int y0, out int y1))
        {
            return;
        }

        for (int y = y0; y <= y1; y++)
        {
            Span<ushort> row = _marked.AsSpan((y * Cells) + x0, x1 - x0 + 1);
            for (int x = 0; x < row.Length; x++)
            {
                row[x] = (ushort)Math.Min(row[x] + 1, ushort.MaxValue);
            }
        }

        _any = true;
    }

    private bool Reaches(ShadowFootprint footprint, bool casts)
    {
        if (!_any || !Range(footprint.Rectangle, out int x0, out int x1, out int y0, out int y1))
        {
            return false;
        }

        int own = casts ? 1 : 0;
        for (int y = y0; y <= y1; y++)
        {
            foreach (ushort count in _marked.AsSpan((y * Cells) + x0, x1 - x0 + 1))
            {
                if (count > own)
                {
                    return true;
                }
            }
        }

        return false;
    }

    // The octagon around a sphere's disc in the map, margin included (light clip units). The filter's reach is a
    // square of texels, so the margin is a square too: it widens the disc's extent along a diagonal (x + y or x − y)
    // by twice the margin.
    private ShadowFootprint Disc(Vector3 centre, float radius)
    {
        Vector3 p = Vector3.Transform(centre, _lightViewProjection);
        float r = radius / _halfExtent;
        float margin = Margin / _halfExtent;
        float side = r + margin;
        float diagonal = (MathF.Sqrt(2f) * r) + (2f * margin);
        return new ShadowFootprint(
            new Vector4(p.X - side, p.Y - side, p.X + side, p.Y + side),
            new Vector4(p.X + p.Y - diagonal, p.X - p.Y - diagonal, p.X + p.Y + diagonal, p.X - p.Y + diagonal));
    }

    // The disc's octagon cut down to the octagon around the bounding box's corners in the map: the box's centre
    // carried into light space, plus, along x, y and both diagonals, what the farthest corner adds (the absolute
    // matrix applied to the box's half-size).
    private ShadowFootprint Footprint(in Matrix4x4 world, Vector3 min, Vector3 max, float radius)
    {
        ShadowFootprint disc = Disc(world.Translation, radius);
        Matrix4x4 m = world * _lightViewProjection;
        Vector3 c = Vector3.Transform((min + max) * 0.5f, m);
        Vector3 e = (max - min) * 0.5f;
        float margin = Margin / _halfExtent;
        float ex = (MathF.Abs(m.M11) * e.X) + (MathF.Abs(m.M21) * e.Y) + (MathF.Abs(m.M31) * e.Z) + margin;
        float ey = (MathF.Abs(m.M12) * e.X) + (MathF.Abs(m.M22) * e.Y) + (MathF.Abs(m.M32) * e.Z) + margin;
        float eu = (MathF.Abs(m.M11 + m.M12) * e.X) + (MathF.Abs(m.M21 + m.M22) * e.Y) + (MathF.Abs(m.M31 + m.M32) * e.Z) + (2f * margin);
        float ev = (MathF.Abs(m.M11 - m.M12) * e.X) + (MathF.Abs(m.M21 - m.M22) * e.Y) + (MathF.Abs(m.M31 - m.M32) * e.Z) + (2f * margin);
        var box = new ShadowFootprint(
            new Vector4(c.X - ex, c.Y - ey, c.X + ex, c.Y + ey),
            new Vector4(c.X + c.Y - eu, c.X - c.Y - ev, c.X + c.Y + eu, c.X - c.Y + ev));
        return new ShadowFootprint(Overlap(disc.Rectangle, box.Rectangle), Overlap(disc.Diagonals, box.Diagonals));
    }

    // The overlap of two pairs of ranges, each given as (low first, low second, high first, high second).
    private static Vector4 Overlap(Vector4 a, Vector4 b) =>
        new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Min(a.Z, b.Z), MathF.Min(a.W, b.W));

    // The cells a footprint overlaps; false when it lies wholly outside the map (or is empty or not a number), where
    // the shader finds every point sunlit.
    private static bool Range(Vector4 footprint, out int x0, out int x1, out int y0, out int y1)
    {
        const float scale = Cells / 2f;
        float left = (footprint.X + 1f) * scale;
        float right = (footprint.Z + 1f) * scale;
        float bottom = (footprint.Y + 1f) * scale;
        float top = (footprint.W + 1f) * scale;
        x0 = x1 = y0 = y1 = 0;
        if (!(right >= 0f && left < Cells && top >= 0f && bottom < Cells && right >= left && top >= bottom))
        {
            return false;
        }

        x0 = (int)MathF.Max(left, 0f);
        x1 = (int)MathF.Min(right, Cells - 1);
        y0 = (int)MathF.Max(bottom, 0f);
        y1 = (int)MathF.Min(top, Cells - 1);
        return true;
    }
}
