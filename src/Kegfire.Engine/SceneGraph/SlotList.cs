namespace Kegfire.Engine.SceneGraph;

/// <summary>
/// A dense list of registered items with constant-time add and remove: every item keeps its index, and a removal
/// moves the last item into the hole. Order is therefore unspecified. Systems keep their enabled components in one,
/// so enabling and disabling costs nothing in proportion to how many are registered.
/// </summary>
internal sealed class SlotList<T>
    where T : class, ISlotted
{
    private readonly List<T> _items = [];

    public IReadOnlyList<T> Items => _items;

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public void Add(T item)
    {
        if (item.Slot >= 0)
        {
            return;
        }

        item.Slot = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        int slot = item.Slot;
        if (slot < 0 || slot >= _items.Count || _items[slot] != item)
        {
            return;
        }

        int last = _items.Count - 1;
        T moved = _items[last];
        _items[slot] = moved;
        moved.Slot = slot;
        _items.RemoveAt(last);
        item.Slot = -1;
    }

    public void Clear()
    {
        foreach (T item in _items)
        {
            item.Slot = -1;
        }

        _items.Clear();
    }
}
