using System.Collections;

namespace Kegfire.Engine.SceneGraph;

// A transform's children: a plain array from the scene's supply (see ChildArrays) and a count. Most objects of a
// level are leaves and carry no array; a parent that fills its array takes a larger one from the supply and gives the
// old one back, and a reload gives every array back, so neither play nor a rebuild makes new ones once the supply
// holds the sizes a level uses.
public sealed partial class Transform
{
    private Transform[]? _children;
    private int _childCount;

    /// <summary>Number of direct children.</summary>
    public int ChildCount => _childCount;

    /// <summary>
    /// The direct children in sibling order: a live read-only view, made at each call (walks that run every frame
    /// read <see cref="ChildCount"/> and <see cref="GetChild"/> instead).
    /// </summary>
    public IReadOnlyList<Transform> Children => new ChildView(this);

    /// <summary>The child at <paramref name="index"/> in sibling order.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is negative or not below <see cref="ChildCount"/>.</exception>
    public Transform GetChild(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _childCount);
        return _children![index];
    }

    /// <summary>
    /// The children in order, for the engine's walks over the hierarchy; valid until the children change (a walk
    /// that re-parents must not read it).
    /// </summary>
    internal ReadOnlySpan<Transform> ChildList => new(_children, 0, _childCount);

    /// <summary>Makes room for <paramref name="count"/> children, for a builder that knows how many will follow.</summary>
    internal void ReserveChildren(int count)
    {
        if (count > (_children?.Length ?? 0))
        {
            MoveChildrenTo(GameObject.Scene.ChildArrays.Take(count));
        }
    }

    /// <summary>Gives the arrays of this transform and all below it back to the scene's supply (a reload's teardown).</summary>
    internal void ReleaseChildArrays(ChildArrays supply)
    {
        if (_children is not { } children)
        {
            return;
        }

        for (int i = 0; i < _childCount; i++)
        {
            children[i].ReleaseChildArrays(supply);
        }

        supply.Give(children, _childCount);
        _children = null;
        _childCount = 0;
    }

    private int IndexOfChild(Transform child) => _children is null ? -1 : Array.IndexOf(_children, child, 0, _childCount);

    private void AddChild(Transform child)
    {
        int length = _children?.Length ?? 0;
        if (_childCount == length)
        {
            MoveChildrenTo(GameObject.Scene.ChildArrays.Take(length == 0 ? ChildArrays.FirstLength : length * 2));
        }

        _children![_childCount++] = child;
    }

    private void RemoveChild(Transform child)
    {
        int index = IndexOfChild(child);
        if (index < 0)
        {
            return;
        }

        _childCount--;
        Array.Copy(_children!, index + 1, _children!, index, _childCount - index);
        _children![_childCount] = null!;
    }

    private void MoveChildrenTo(Transform[] larger)
    {
        if (_children is { } old)
        {
            Array.Copy(old, larger, _childCount);
            GameObject.Scene.ChildArrays.Give(old, _childCount);
        }

        _children = larger;
    }

    /// <summary>The list <see cref="Children"/> hands out: it reads the transform's array at every access.</summary>
    private sealed class ChildView(Transform owner) : IReadOnlyList<Transform>
    {
        public int Count => owner._childCount;

        public Transform this[int index] => owner.GetChild(index);

        public IEnumerator<Transform> GetEnumerator()
        {
            for (int i = 0; i < owner._childCount; i++)
            {
                yield return owner._children![i];
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
