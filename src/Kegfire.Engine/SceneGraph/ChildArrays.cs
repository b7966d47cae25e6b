namespace Kegfire.Engine.SceneGraph;

/// <summary>
/// The scene's supply of arrays that transforms keep their children in, kept across reloads. A reload gives every
/// array of the old objects back and the rebuild takes them again (a rebuilt level asks for the same sizes), and a
/// transform that runs out of room in play (something stuck into it) takes the next size from here and gives its
/// old array back. After each build, and again after the start hooks that follow it (pools fill there), the supply
/// holds a few spare arrays of twice every size in use, so that growing in play takes one made between frames instead
/// of one made there. Main thread only, like the rest of the scene.
/// </summary>
internal sealed class ChildArrays
{
    /// <summary>Length of the first array of a transform that had no children.</summary>
    internal const int FirstLength = 4;

    // Spares of twice each length in use, and of the first length, made after a build if missing.
    private const int SparesPerGrowth = 2;
    private const int SparesOfFirstLength = 16;

    // Lengths and given-back arrays that play may add to the supply's collections without growing them.
    private const int RoomForPlay = 16;

    // Bound on the arrays kept of one length, so that a huge level leaves at most this many behind for a small one.
    private const int MostKeptPerLength = 16_384;

    private readonly Dictionary<int, Stack<Transform[]>> _byLength = [];

    // Every length a transform has asked for, the spares' own lengths left out until one is taken.
    private readonly HashSet<int> _asked = [];

    /// <summary>
    /// True (the default) keeps the arrays given back for the next transform that asks; false makes every array anew
    /// and drops the ones given back, the earlier way, so that a benchmark compares both in one run.
    /// </summary>
    internal bool KeepsArrays { get; set; } = true;

    /// <summary>An empty array of exactly <paramref name="length"/> slots: a spare one when there is one, else a new one.</summary>
    internal Transform[] Take(int length)
    {
        _asked.Add(length);
        if (_byLength.TryGetValue(length, out Stack<Transform[]>? stack) && stack.Count > 0)
        {
            return stack.Pop();
        }

        return new Transform[length];
    }

    /// <summary>Takes back an array whose first <paramref name="used"/> slots held children; it is cleared here.</summary>
    internal void Give(Transform[] array, int used)
    {
        Array.Clear(array, 0, used);
        if (!KeepsArrays)
        {
            return;
        }

        if (!_byLength.TryGetValue(array.Length, out Stack<Transform[]>? stack))
        {
            stack = new Stack<Transform[]>();
            _byLength[array.Length] = stack;
        }

        if (stack.Count < MostKeptPerLength)
        {
            stack.Push(array);
        }
    }

    /// <summary>
    /// Makes sure a few arrays are spare of twice every length asked for so far (the size a full transform grows
    /// to) and of <see cref="FirstLength"/> (a transform's first child). Called after a build and after the start
    /// hooks that follow it.
    /// </summary>
    internal void TopUp()
    {
        if (!KeepsArrays)
        {
            return;
        }

        Ensure(FirstLength, SparesOfFirstLength);
        foreach (int length in _asked)
        {
            if (length <= int.MaxValue / 2)
            {
                Ensure(length * 2, SparesPerGrowth);
            }
        }

        // Room in the supply's own collections too: a transform growing in play names a new length and gives its
        // old array back onto a stack.
        _asked.EnsureCapacity(_asked.Count + RoomForPlay);
        _byLength.EnsureCapacity(_byLength.Count + RoomForPlay);
        foreach (Stack<Transform[]> stack in _byLength.Values)
        {
            stack.EnsureCapacity(stack.Count + RoomForPlay);
        }
    }

    private void Ensure(int length, int spares)
    {
        if (!_byLength.TryGetValue(length, out Stack<Transform[]>? stack))
        {
            stack = new Stack<Transform[]>();
            _byLength[length] = stack;
        }

        while (stack.Count < spares)
        {
            stack.Push(new Transform[length]);
        }
    }
}
