/*
 * Keeps components in an array in the order they were added and stores each one's index in a slot
 * field on the component itself, so membership tests and removal need no search. The hook kind
 * given at construction picks both that field and the method Run calls, so two lists of one kind
 * must not share a component. Array position and slot have to change together, in Add, Remove,
 * Clear and Compact alike.
 */
namespace Kegfire.Engine.SceneGraph;

/// <summary>
/// The components that receive one per-frame hook. Removal leaves a hole that is compacted after the pass, so
/// components can be added and removed while the list is being walked, in stable order and without allocation.
/// </summary>
internal sealed class HookList(HookMask kind)
{
    private Component?[] _items = new Component?[64];
    /// <summary>
    /// Used length of the array, holes included: with five entries of which two are holes, Count
    /// gives 3 while the next Add writes index 5.
    /// </summary>
    private int _count;
    private int _holes;
    /// <summary>
    /// Depth of nested Run calls. Compaction waits for zero, since shifting entries would make an
    /// outer walk skip some.
    /// </summary>
    private int _walking;

    public int Count => _count - _holes;

    public void Add(Component component)
    {
        if (Slot(component) >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[_count] = component;
        SetSlot(component, _count);
        _count++;
    }

    public void Remove(Component component)
    {
        int slot = Slot(component);
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        SetSlot(component, -1);
        _holes++;
        if (_walking == 0)
        {
            Compact();
        }
    }

    /// <summary>Calls this list's hook on every component present when the walk begins.</summary>
    public void Run()
    {
        _walking++;
        try
        {
            // Fixed before the loop, so a component that a hook appends waits for the next walk.
            // The array is read through the field on each turn because Add may have replaced it.
            int end = _count;
            for (int i = 0; i < end; i++)
            {
                Component? c = _items[i];
                if (c is null)
                {
                    continue;
                }

                switch (kind)
                {
                    case HookMask.Frame:
                        c.OnFrame();
                        break;
                    case HookMask.PhysicsStep:
                        c.OnPhysicsStep();
                        break;
                    default:
                        c.OnLateFrame();
                        break;
                }
            }
        }
        finally
        {
            _walking--;
            if (_walking == 0 && _holes > 0)
            {
                Compact();
            }
        }
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
        {
            if (_items[i] is { } c)
            {
                SetSlot(c, -1);
            }

            _items[i] = null;
        }

        _count = 0;
        _holes = 0;
    }

    private void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        // Entries slide down in place, which works because write never passes read: [A, null, C]
        // becomes [A, C], C's slot goes from 2 to 1, and the leftover tail entry is cleared.
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            Component? c = _items[read];
            if (c is null)
            {
                continue;
            }

            _items[write] = c;
            SetSlot(c, write);
            write++;
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }

    private int Slot(Component c) => kind switch
    {
        HookMask.Frame => c.FrameSlot,
        HookMask.PhysicsStep => c.PhysicsSlot,
        _ => c.LateSlot,
    };

    private void SetSlot(Component c, int slot)
    {
        switch (kind)
        {
            case HookMask.Frame:
                c.FrameSlot = slot;
                break;
            case HookMask.PhysicsStep:
                c.PhysicsSlot = slot;
                break;
            default:
                c.LateSlot = slot;
                break;
        }
    }
}
