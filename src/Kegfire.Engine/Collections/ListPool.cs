namespace Kegfire.Engine.Collections;

/// <summary>
/// A supply of empty lists that a pass borrows for as long as it needs one and gives back, so that work repeated every
/// frame (scene walks, proximity queries, the cells of a spatial grid) reuses its lists instead of allocating new ones.
/// Each owner keeps its own pool; like the rest of the scene it is used on the main thread only. A list comes out
/// empty and goes back cleared, keeping the capacity it grew to.
/// </summary>
/// <typeparam name="T">The element type of the lists.</typeparam>
public sealed class ListPool<T>
{
    private readonly Stack<List<T>> _spare;
    private readonly int _capacity;

    /// <summary>
    /// Creates a pool whose new lists start with room for <paramref name="capacity"/> elements; <paramref name="warm"/>
    /// lists are made at once, so that the first borrows of a scene do not allocate while it plays.
    /// </summary>
    public ListPool(int warm = 0, int capacity = 0)
    {
        _capacity = Math.Max(0, capacity);
        _spare = new Stack<List<T>>(Math.Max(0, warm));
        Warm(warm);
    }

    /// <summary>Lists ready to be borrowed without allocating.</summary>
    public int SpareCount => _spare.Count;

    /// <summary>Makes lists now until at least <paramref name="count"/> are spare (a count of 0 or less does nothing).</summary>
    public void Warm(int count)
    {
        while (_spare.Count < count)
        {
            _spare.Push(new List<T>(_capacity));
        }
    }

    /// <summary>An empty list: a spare one when there is one, else a new one.</summary>
    public List<T> Rent() => _spare.Count > 0 ? _spare.Pop() : new List<T>(_capacity);

    /// <summary>
    /// Clears <paramref name="list"/> and keeps it for the next <see cref="Rent"/>. The caller no longer uses it; giving
    /// back the same list twice before renting it again is a fault of the caller.
    /// </summary>
    public void Return(List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        _spare.Push(list);
    }
}
