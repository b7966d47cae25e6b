using System.Numerics;

namespace Kegfire.Backend.Rendering;

/// <summary>
/// Where in the sun's shadow map this frame's casters can leave depth, on a coarse grid over the map, so that a
/// receiver whose footprint in the map touches none of it is known to be sunlit everywhere without looking.
/// </summary>
/// <remarks>
/// The sun's projection is orthographic, so a caster's bounding sphere covers a disc of its own radius in the map,
/// and a receiver's likewise; every texel a caster writes lies inside its disc. The lit shader's filter reads texels up
/// to 1.6 texels from a fragment's own point, which the margin covers with room to spare. A receiver that touches no
/// marked cell therefore finds only the cleared far depth under every tap and is drawn fully sunlit.
/// </remarks>
internal sealed class ShadowReach
{
    /// <summary>Cells along each side of the grid (0.5 m each for the 32 m shadow box).</summary>
    public const int Cells = 64;

    // Metres added to every disc: the filter's reach (about 0.05 m at 1024 texels over 32 m) and some rounding.
    private const float Margin = 0.15f;

    // How many casters' discs cover each cell.
    private readonly ushort[] _marked = new ushort[Cells * Cells];
    private readonly List<Vector3> _casters = [];
    private readonly float _halfExtent;
    private Matrix4x4 _lightViewProjection;
    private bool _any;

    /// <summary>A grid for a shadow box of ±<paramref name="halfExtent"/> metres across the sun's view.</summary>
    public ShadowReach(float halfExtent) => _halfExtent = halfExtent;

    /// <summary>Casters added since <see cref="Begin"/>: light-space centre (x, y in [−1, 1]) and disc radius, both in map units.</summary>
    public IReadOnlyList<Vector3> Casters => _casters;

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
    public void AddCaster(Vector3 centre, float radius)
    {
        Vector3 p = Vector3.Transform(centre, _lightViewProjection);
        float r = (radius + Margin) / _halfExtent;
        _casters.Add(new Vector3(p.X, p.Y, r));
        if (!Range(p.X, p.Y, r, out int x0, out int x1, out int y0, out int y1))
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

    /// <summary>
    /// True when a shadow may fall somewhere on a receiver with this bounding sphere (world centre, metres).
    /// <paramref name="casts"/> says the receiver is itself one of the casters: a convex surface never shades its own
    /// sunlit side, so only the other casters count (its own disc covers every cell of its range once).
    /// </summary>
    public bool Reaches(Vector3 centre, float radius, bool casts = false)
    {
        if (!_any)
        {
            return false;
        }

        Vector3 p = Vector3.Transform(centre, _lightViewProjection);
        if (!Range(p.X, p.Y, (radius + Margin) / _halfExtent, out int x0, out int x1, out int y0, out int y1))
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

    // The cells a disc at (x, y) of radius r (light clip units) overlaps; false when it lies wholly outside the map
    // (or is not a number), where the shader finds every point sunlit.
    private static bool Range(float x, float y, float r, out int x0, out int x1, out int y0, out int y1)
    {
        const float scale = Cells / 2f;
        float left = (x - r + 1f) * scale;
        float right = (x + r + 1f) * scale;
        float bottom = (y - r + 1f) * scale;
        float top = (y + r + 1f) * scale;
        x0 = x1 = y0 = y1 = 0;
        if (!(right >= 0f && left < Cells && top >= 0f && bottom < Cells))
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
