using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Game.Fire;

/// <summary>
/// A spatial hash over the registered flammables that answers "whose own reach covers this point" without looking
/// at objects far away. Each object is filed in every ground cell (x, z) that its reach disc touches, so a query
/// reads one cell. Objects whose reach spans too many cells, or whose position is not finite, sit in a short list
/// that every query reads. Results keep registration order, which a sequence number per entry records.
/// </summary>
/// <remarks>
/// Positions follow the transforms' versions. The first query of each frame phase (the frame's hooks and routines,
/// or one fixed step) looks at every entry once and files again those that moved; entries added or moved in the last
/// two such passes stay on a short "moving" list that every later query of the phase checks too. Objects at rest thus
/// cost nothing per query, and whatever physics, frame hooks, tweens or a newly placed enemy moved is seen where it
/// stands. Reaches are authored values that stay as they are: an entry's cells are worked out from its reach when it
/// is filed and whenever it moves, and never looked at otherwise, which keeps the per-frame pass to one version read
/// per entry.
/// </remarks>
internal sealed class ReachGrid
{
    internal const float CellSize = 2f;
    private const int MaxCellsPerEntry = 36;

    private readonly Dictionary<long, List<int>> _cells = [];
    private readonly List<int> _wide = [];
    private readonly Stack<int> _freeSlots = new();
    private readonly Stack<List<int>> _spareCellLists = new();
    private IFlammable?[] _items = new IFlammable?[64];
    private Transform?[] _transforms = new Transform?[64];
    private long[] _versions = new long[64];
    private long[] _sequence = new long[64];
    private CellRange[] _ranges = new CellRange[64];
    private int[] _live = new int[64];
    private readonly List<int> _moving = [];
    private int[] _movingPasses = new int[64];
    private int _liveCount;
    private long _syncFrame = -1;
    private bool _syncFixedStep;
    private long _syncPhysicsStep = -1;
    private Scene? _scene;
    private PhysicsSystem? _physics;
    private int _slotCount;
    private long _nextSequence;

    /// <summary>Number of entries (an object registered twice counts twice).</summary>
    public int Count => _liveCount;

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
        MarkMoving(slot);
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
        if (_movingPasses[best] > 0)
        {
            _movingPasses[best] = 0;
            _moving.Remove(best);
        }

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
            _physics = scene.GetSystem<PhysicsSystem>();
        }

        // Each fixed step is a phase of its own: the simulation moves bodies between the steps of one frame.
        Kegfire.Engine.Timing.GameTime time = scene.Time;
        long physicsStep = _physics?.StepCount ?? 0;
        if (time.FrameCount != _syncFrame || time.InFixedStep != _syncFixedStep || physicsStep != _syncPhysicsStep)
        {
            _syncFrame = time.FrameCount;
            _syncFixedStep = time.InFixedStep;
            _syncPhysicsStep = physicsStep;
            RefreshAll();
        }
        else
        {
            RefreshMoving();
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

    private void RefreshAll()
    {
        // Entries that did not move in this pass count one pass down towards leaving the moving list.
        for (int i = _moving.Count - 1; i >= 0; i--)
        {
            int slot = _moving[i];
            if (--_movingPasses[slot] <= 0)
            {
                _movingPasses[slot] = 0;
                _moving.RemoveAt(i);
            }
        }

        for (int i = 0; i < _liveCount; i++)
        {
            int slot = _live[i];
            if (Update(slot))
            {
                MarkMoving(slot);
            }
        }
    }

    private void RefreshMoving()
    {
        for (int i = 0; i < _moving.Count; i++)
        {
            Update(_moving[i]);
        }
    }

    /// <summary>Files the entry again if its transform changed; true when it did.</summary>
    private bool Update(int slot)
    {
        long version = _transforms[slot]!.Version;
        if (version == _versions[slot])
        {
            return false;
        }

        _versions[slot] = version;
        CellRange range = RangeOf(_items[slot]!, _transforms[slot]!);
        if (!range.Equals(_ranges[slot]))
        {
            Unfile(slot);
            _ranges[slot] = range;
            File(slot);
        }

        return true;
    }

    private void MarkMoving(int slot)
    {
        if (_movingPasses[slot] == 0)
        {
            _moving.Add(slot);
        }

        _movingPasses[slot] = 2;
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
                    list = _spareCellLists.Count > 0 ? _spareCellLists.Pop() : [];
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
                        _spareCellLists.Push(list);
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
            Array.Resize(ref _movingPasses, size);
        }

        return _slotCount++;
    }

    private static int Cell(float coordinate) => (int)Math.Clamp(MathF.Floor(coordinate / CellSize), int.MinValue / 2, int.MaxValue / 2);

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private readonly record struct CellRange(int MinX, int MinZ, int MaxX, int MaxZ, bool Wide);
}
