using Kegfire.Engine.Collections;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Game.Fire;

/// <summary>
/// A spatial hash over the registered flammables that answers "whose own reach covers this point" without looking
/// at objects far away. Each object is filed in every ground cell (x, z) that its reach disc touches, so a query
/// reads one cell. Objects whose reach spans too many cells, or whose position is not finite, sit in a short list
/// that every query reads. Results keep registration order, which a sequence number per entry records.
/// </summary>
/// <remarks>
/// The entries' transforms are watched: a transform that moves (by physics, a frame hook, a tween, its parent) puts
/// its entry on the watch's list, and each query first files again the entries on that list. Objects at rest thus
/// cost nothing, however many of them lie far away, and whatever moved is seen where it stands by the next query.
/// Reaches are authored values that stay as they are: an entry's cells are worked out from its reach when it is filed
/// and whenever it moves, and never looked at otherwise.
/// </remarks>
internal sealed class ReachGrid
{
    internal const float CellSize = 2f;
    private const int MaxCellsPerEntry = 36;
    private const int WarmCells = 256;

    // Spare cell lists made again once the level's own entries are filed, so that ground covered for the first time in
    // play (a character walking on) still finds lists waiting after a large level took the first supply.
    private const int SpareCellFloor = 64;

    private readonly Dictionary<long, List<int>> _cells = new(WarmCells, CellKeyComparer.Instance);
    private readonly List<int> _wide = [];
    private readonly Stack<int> _freeSlots = new();
    // A warm supply of cell lists from the start: an object moving into ground it has not covered before (the player
    // running on) takes its cells from here instead of allocating them while the game plays. Each has room for a
    // crowded cell's entries, so a character walking into a cluster of props does not grow one either.
    private readonly ListPool<int> _spareCellLists = new(warm: WarmCells, capacity: 8);
    private IFlammable?[] _items = new IFlammable?[64];
    private Transform?[] _transforms = new Transform?[64];
    private long[] _versions = new long[64];
    private long[] _sequence = new long[64];
    private CellRange[] _ranges = new CellRange[64];
    private int[] _live = new int[64];
    private readonly TransformWatch<int> _watch = new();
    private int[] _watchHandles = new int[64];
    private int _liveCount;
    private Scene? _scene;
    private FrameProfile? _profile;
    private int _profileSection;
    private int _slotCount;
    private long _nextSequence;

    /// <summary>The profile section that queries are timed under, when a profiling host installed one.</summary>
    internal const string RegistrySection = "registry";

    /// <summary>Number of entries (an object registered twice counts twice).</summary>
    public int Count => _liveCount;

    /// <summary>
    /// Makes spare cell lists until a few wait again; called once the level's entries are filed (the registry's first
    /// frame hook), so play takes its new cells from them.
    /// </summary>
    public void KeepSpareCells() => _spareCellLists.Warm(SpareCellFloor);

    /// <summary>Files <paramref name="item"/> after every entry filed before it.</summary>
    public void Add(IFlammable item, Transform transform)
    {
        int slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : NewSlot();
        _items[slot] = item;
        _transforms[slot] = transform;
        _sequence[slot] = _nextSequence++;
        _versions[slot] = transform.Version;
        _ranges[slot] = RangeOf(item, transform);
        File(slot);
        _live[_liveCount++] = slot;
        _watchHandles[slot] = _watch.Add(transform, slot);
    }

    /// <summary>Takes out the earliest entry of <paramref name="item"/>, as removing it from a list would.</summary>
    public void Remove(IFlammable item)
    {
        int best = -1;
        int bestLive = -1;
        for (int i = 0; i < _liveCount; i++)
        {
            int slot = _live[i];
            if (ReferenceEquals(_items[slot], item) && (best < 0 || _sequence[slot] < _sequence[best]))
            {
                best = slot;
                bestLive = i;
            }
        }

        if (best < 0)
        {
            return;
        }

        Unfile(best);
        _watch.Remove(_watchHandles[best]);

        _items[best] = null;
        _transforms[best] = null;
        _live[bestLive] = _live[--_liveCount];
        _freeSlots.Push(best);
    }

    /// <summary>
    /// Appends to <paramref name="results"/>, in registration order, every entry that is not <paramref name="origin"/>
    /// itself, does not burn, and whose own squared reach covers the squared distance from <paramref name="origin"/>.
    /// </summary>
    public void Query(Transform origin, List<IFlammable> results, List<int> scratch)
    {
        Scene scene = origin.GameObject.Scene;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _profile = scene.GetSystem<FrameProfile>();
            _profileSection = _profile?.Section(RegistrySection) ?? 0;
        }

        long start = _profile is null ? 0 : FrameProfile.Start();

        // Only what moved since the last query is filed again.
        while (_watch.TakeMoved(out int moved))
        {
            Update(moved);
        }

        scratch.Clear();
        System.Numerics.Vector3 at = origin.Position;
        if (float.IsFinite(at.X) && float.IsFinite(at.Z)
            && _cells.TryGetValue(Key(Cell(at.X), Cell(at.Z)), out List<int>? cell))
        {
            Collect(cell, origin, scratch);
        }

        Collect(_wide, origin, scratch);

        // Insertion sort by sequence: the lists are short and mostly in order already.
        for (int i = 1; i < scratch.Count; i++)
        {
            int slot = scratch[i];
            long seq = _sequence[slot];
            int j = i - 1;
            while (j >= 0 && _sequence[scratch[j]] > seq)
            {
                scratch[j + 1] = scratch[j];
                j--;
            }

            scratch[j + 1] = slot;
        }

        for (int i = 0; i < scratch.Count; i++)
        {
            results.Add(_items[scratch[i]]!);
        }

        _profile?.Stop(_profileSection, start);
    }

    private void Collect(List<int> slots, Transform origin, List<int> scratch)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            int slot = slots[i];
            IFlammable item = _items[slot]!;
            Transform target = _transforms[slot]!;
            if (!origin.IsSameTransform(target) && origin.GetSqrDistance(target) <= item.FlammableDistance && !item.IsBurning)
            {
                scratch.Add(slot);
            }
        }
    }

    /// <summary>Files the entry again if its transform changed since it was last filed.</summary>
    private void Update(int slot)
    {
        long version = _transforms[slot]!.Version;
        if (version == _versions[slot])
        {
            return;
        }

        _versions[slot] = version;
        CellRange range = RangeOf(_items[slot]!, _transforms[slot]!);
        if (!range.Equals(_ranges[slot]))
        {
            Unfile(slot);
            _ranges[slot] = range;
            File(slot);
        }
    }

    private static CellRange RangeOf(IFlammable item, Transform transform)
    {
        System.Numerics.Vector3 p = transform.Position;
        float reachSqr = item.FlammableDistance;
        if (!(reachSqr >= 0f))
        {
            // A negative or undefined reach covers nothing; the entry is still filed so that order bookkeeping holds.
            return new CellRange(0, 0, -1, -1, Wide: false);
        }

        // A small margin keeps rounding at the reach's edge on the safe side; the exact test decides.
        float reach = (MathF.Sqrt(reachSqr) * 1.0001f) + 1e-4f;
        float minX = p.X - reach;
        float maxX = p.X + reach;
        float minZ = p.Z - reach;
        float maxZ = p.Z + reach;
        if (!float.IsFinite(minX) || !float.IsFinite(maxX) || !float.IsFinite(minZ) || !float.IsFinite(maxZ))
        {
            return new CellRange(0, 0, 0, 0, Wide: true);
        }

        int x0 = Cell(minX);
        int x1 = Cell(maxX);
        int z0 = Cell(minZ);
        int z1 = Cell(maxZ);
        long cells = ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1);
        return cells > MaxCellsPerEntry ? new CellRange(0, 0, 0, 0, Wide: true) : new CellRange(x0, z0, x1, z1, Wide: false);
    }

    private void File(int slot)
    {
        CellRange r = _ranges[slot];
        if (r.Wide)
        {
            _wide.Add(slot);
            return;
        }

        for (int x = r.MinX; x <= r.MaxX; x++)
        {
            for (int z = r.MinZ; z <= r.MaxZ; z++)
            {
                long key = Key(x, z);
                if (!_cells.TryGetValue(key, out List<int>? list))
                {
                    list = _spareCellLists.Rent();
                    _cells[key] = list;
                }

                list.Add(slot);
            }
        }
    }

    private void Unfile(int slot)
    {
        CellRange r = _ranges[slot];
        if (r.Wide)
        {
            _wide.Remove(slot);
            return;
        }

        for (int x = r.MinX; x <= r.MaxX; x++)
        {
            for (int z = r.MinZ; z <= r.MaxZ; z++)
            {
                long key = Key(x, z);
                if (_cells.TryGetValue(key, out List<int>? list))
                {
                    list.Remove(slot);
                    if (list.Count == 0)
                    {
                        _cells.Remove(key);
                        _spareCellLists.Return(list);
                    }
                }
            }
        }
    }

    private int NewSlot()
    {
        if (_slotCount == _items.Length)
        {
            int size = _items.Length * 2;
            Array.Resize(ref _items, size);
            Array.Resize(ref _transforms, size);
            Array.Resize(ref _versions, size);
            Array.Resize(ref _sequence, size);
            Array.Resize(ref _ranges, size);
            Array.Resize(ref _live, size);
            Array.Resize(ref _watchHandles, size);
        }

        return _slotCount++;
    }

    private static int Cell(float coordinate) => (int)Math.Clamp(MathF.Floor(coordinate / CellSize), int.MinValue / 2, int.MaxValue / 2);

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private readonly record struct CellRange(int MinX, int MinZ, int MaxX, int MaxZ, bool Wide);
}
