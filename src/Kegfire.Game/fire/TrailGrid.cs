using System.Numerics;
using Kegfire.Engine.Collections;

namespace Kegfire.Game.Fire;

/// <summary>
/// The placed segments of the trail filed by ground cell, so that linking a new segment to an old one nearby reads
/// the few cells around it instead of the whole trail. Cells are as wide as the linking reach, so every segment
/// within reach lies in the 3 × 3 cells around the new one. Segments stay where they were laid while they are in the
/// trail, so each is filed once, when it joins, and taken out when it leaves.
/// </summary>
internal sealed class TrailGrid
{
    private readonly Dictionary<long, List<Entry>> _cells = new(CellKeyComparer.Instance);
    private readonly Dictionary<Powder, long> _keys = new(ReferenceEqualityComparer.Instance);
    private readonly ListPool<Entry> _spare = new(capacity: CellCapacity);
    // Cells are narrower than the laying distance, so a cell rarely holds more than a couple of segments.
    private const int CellCapacity = 4;
    private float _cellSize = 1f;
    private long _nextSequence;

    /// <summary>False once a segment was filed twice; the trail then links by walking its whole list.</summary>
    public bool Reliable { get; private set; } = true;

    /// <summary>Sets the width of the cells; only while the grid is empty.</summary>
    public void SetReach(float reach)
    {
        if (_keys.Count == 0 && reach > 0f && float.IsFinite(reach))
        {
            _cellSize = (reach * 1.001f) + 1e-4f;
        }
    }

    /// <summary>
    /// Makes room for <paramref name="segments"/> filed segments up front, one cell each at most, so that laying the
    /// trail during play does not allocate: cell lists are taken from a warm supply and the maps do not grow.
    /// </summary>
    public void Warm(int segments)
    {
        if (segments <= 0)
        {
            return;
        }

        _spare.Warm(segments - _cells.Count);
        _cells.EnsureCapacity(segments);
        _keys.EnsureCapacity(segments);
    }

    /// <summary>Files <paramref name="powder"/> as the newest segment.</summary>
    public void Add(Powder powder)
    {
        if (_keys.ContainsKey(powder))
        {
            Reliable = false;
            return;
        }

        Vector3 p = powder.Transform.Position;
        long key = Key(Cell(p.X), Cell(p.Z));
        if (!_cells.TryGetValue(key, out List<Entry>? list))
        {
            list = _spare.Rent();
            _cells[key] = list;
        }

        list.Add(new Entry(powder, _nextSequence++));
        _keys[powder] = key;
    }

    /// <summary>Takes <paramref name="powder"/> out, if it is filed.</summary>
    public void Remove(Powder powder)
    {
        if (!_keys.Remove(powder, out long key) || !_cells.TryGetValue(key, out List<Entry>? list))
        {
            return;
        }

        // A plain search rather than a predicate: a lambda capturing the segment would allocate on every removal.
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i].Powder, powder))
            {
                list.RemoveAt(i);
                break;
            }
        }

        if (list.Count == 0)
        {
            _cells.Remove(key);
            _spare.Return(list);
        }
    }

    /// <summary>
    /// The filed segment nearest to <paramref name="origin"/> whose squared distance is at most
    /// <paramref name="maxSqrDistance"/>, the earliest filed among equally near ones; null when none is that near.
    /// </summary>
    public Powder? NearestWithin(Kegfire.Engine.SceneGraph.Transform origin, float maxSqrDistance)
    {
        Vector3 at = origin.Position;
        int cx = Cell(at.X);
        int cz = Cell(at.Z);
        Powder? best = null;
        float bestDistance = float.PositiveInfinity;
        long bestSequence = long.MaxValue;
        for (int x = cx - 1; x <= cx + 1; x++)
        {
            for (int z = cz - 1; z <= cz + 1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out List<Entry>? list))
                {
                    continue;
                }

                for (int i = 0; i < list.Count; i++)
                {
                    Entry e = list[i];
                    float d = origin.GetSqrDistance(e.Powder.Transform);
                    if (d <= maxSqrDistance && (d < bestDistance || (d == bestDistance && e.Sequence < bestSequence)))
                    {
                        best = e.Powder;
                        bestDistance = d;
                        bestSequence = e.Sequence;
                    }
                }
            }
        }

        return best;
    }

    private int Cell(float coordinate) =>
        float.IsFinite(coordinate) ? (int)Math.Clamp(MathF.Floor(coordinate / _cellSize), -1e9f, 1e9f) : 0;

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private readonly record struct Entry(Powder Powder, long Sequence);
}
