namespace Kegfire.Engine.SceneGraph;

/// <summary>
/// Keeps a set of transforms and reports which of them moved since it was last asked, so that an index over many
/// objects (a spatial grid, the static colliders of the physics world) files again only the few that moved instead of
/// comparing every entry each frame. A transform counts as moved whenever its <see cref="Transform.Version"/> grows:
/// its own pose, its parent's or its hierarchy changed. Each watched transform is reported at most once per
/// <see cref="TakeMoved"/> round, with the item it was added with. Main thread only, like the scene.
/// </summary>
/// <typeparam name="T">What the owner wants back for a moved transform (a slot number, a collider).</typeparam>
public sealed class TransformWatch<T> : ITransformListener
{
    // Room for every slot, so that freeing one never allocates (a collider leaving the world in play).
    private readonly Stack<int> _free = new(16);
    private readonly List<int> _moved = [];
    private T[] _items = new T[16];
    private Transform?[] _transforms = new Transform?[16];
    private bool[] _queued = new bool[16];
    private int _slotCount;

    /// <summary>Transforms watched now.</summary>
    public int Count { get; private set; }

    /// <summary>Watched transforms that moved and were not yet taken.</summary>
    public int MovedCount => _moved.Count;

    /// <summary>
    /// Watches <paramref name="transform"/> and returns the handle that <see cref="Remove"/> takes. The transform is not
    /// reported for moves made before this call. The same transform may be watched more than once, each with its own
    /// handle.
    /// </summary>
    public int Add(Transform transform, T item)
    {
        ArgumentNullException.ThrowIfNull(transform);
        int handle = _free.Count > 0 ? _free.Pop() : NewSlot();
        _items[handle] = item;
        _transforms[handle] = transform;
        _queued[handle] = false;
        transform.AddListener(this, handle);
        Count++;
        return handle;
    }

    /// <summary>Stops watching the entry of <paramref name="handle"/>; an unknown or removed handle is ignored.</summary>
    public void Remove(int handle)
    {
        if ((uint)handle >= (uint)_slotCount || _transforms[handle] is not Transform transform)
        {
            return;
        }

        transform.RemoveListener(this, handle);
        _transforms[handle] = null;
        _items[handle] = default!;
        if (_queued[handle])
        {
            _queued[handle] = false;
            _moved.Remove(handle);
        }

        _free.Push(handle);
        Count--;
    }

    /// <summary>
    /// Takes one moved entry's item; false when none is left. An entry taken here is reported again on its next move.
    /// </summary>
    public bool TakeMoved(out T item)
    {
        int last = _moved.Count - 1;
        if (last < 0)
        {
            item = default!;
            return false;
        }

        int handle = _moved[last];
        _moved.RemoveAt(last);
        _queued[handle] = false;
        item = _items[handle];
        return true;
    }

    /// <summary>Stops watching every transform.</summary>
    public void Clear()
    {
        for (int handle = 0; handle < _slotCount; handle++)
        {
            Remove(handle);
        }

        _moved.Clear();
    }

    /// <inheritdoc />
    void ITransformListener.Moved(int handle)
    {
        if (!_queued[handle])
        {
            _queued[handle] = true;
            _moved.Add(handle);
        }
    }

    private int NewSlot()
    {
        if (_slotCount == _items.Length)
        {
            int size = _items.Length * 2;
            Array.Resize(ref _items, size);
            Array.Resize(ref _transforms, size);
            Array.Resize(ref _queued, size);
            _free.EnsureCapacity(size);
        }

        return _slotCount++;
    }
}
