namespace Kegfire.Engine.SceneGraph;

/// <summary>
/// A node of the scene graph: a name, a tag, an own active flag, a <see cref="Transform"/> and components.
/// Created only through its <see cref="Scene"/> (<see cref="Scene.CreateObject"/>, cloning or content loading).
/// </summary>
public sealed class GameObject : EngineObject
{
    // The components in a plain array sized by the builders (most objects hold one or two), not a list object per
    // object: a level has thousands of objects and a restart makes them all again.
    private Component[] _components = [];
    private int _componentCount;
    private ComponentView? _view;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private bool _destroyed;

    internal GameObject(Scene scene, string name, bool pending)
    {
        Scene = scene;
        Name = name;
        IsPending = pending;
        Transform = new Transform(this);
        _activeInHierarchy = true;
    }

    /// <summary>The scene that owns the object.</summary>
    public Scene Scene { get; }

    /// <summary>The object's name (not unique).</summary>
    public string Name { get; set; }

    /// <summary>The object's tag ("Untagged" by default); compared with <see cref="CompareTag"/>.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The object's transform.</summary>
    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its ancestors are active, and the object is not destroyed.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !_destroyed;

    /// <inheritdoc />
    public override bool IsDestroyed => _destroyed;

    /// <summary>The components in the order they were added (a live view: it shows components added later).</summary>
    public IReadOnlyList<Component> Components => _view ??= new ComponentView(this);

    /// <summary>
    /// True while the object is being built (by the loader or a cloning call) and its hooks have not run yet.
    /// </summary>
    internal bool IsPending { get; set; }

    /// <summary>True when <see cref="Tag"/> equals <paramref name="tag"/> (ordinal).</summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Sets the own active flag. Turning the object on runs, for every object of its subtree that becomes active in the
    /// hierarchy, the creation hooks (first time only) and enable hooks; turning it off runs the disable hooks and ends
    /// every timed routine of the subtree's components. Runs immediately, in the calling phase.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_destroyed || _activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        Scene.RefreshActivation(this);
    }

    /// <summary>Adds a new component of type <typeparamref name="T"/>; on an active object its creation and enable hooks run at once.</summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    /// <summary>Attaches a freshly constructed component; on an active object its creation and enable hooks run at once.</summary>
    public void AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.IsAttached || component.Created)
        {
            throw new InvalidOperationException("A component can be attached to one object only.");
        }

        component.Attach(this);
        if (_componentCount == _components.Length)
        {
            Array.Resize(ref _components, Math.Max(1, _componentCount * 2));
        }

        _components[_componentCount++] = component;
        Scene.NoteComponentAdded();
        if (!IsPending && ActiveInHierarchy)
        {
            Scene.Activate(component);
        }
    }

    /// <summary>The first component assignable to <typeparamref name="T"/> (destroyed ones skipped), or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        for (int i = 0; i < _componentCount; i++)
        {
            if (_components[i] is T match && !_components[i].DestroyedSelf)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Finds a component assignable to <typeparamref name="T"/>.</summary>
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>Appends every component assignable to <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        for (int i = 0; i < _componentCount; i++)
        {
            if (_components[i] is T match && !_components[i].DestroyedSelf)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>
    /// The first component assignable to <typeparamref name="T"/> on this object or its descendants, depth first.
    /// Objects that are not active in the hierarchy are skipped unless <paramref name="includeInactive"/> is set.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (Transform child in Transform.ChildList)
        {
            T? found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Every component assignable to <typeparamref name="T"/> on this object and its descendants, depth first.
    /// Objects that are not active in the hierarchy are skipped unless <paramref name="includeInactive"/> is set.
    /// </summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(includeInactive, results);
        return results;
    }

    /// <summary>Appends the components of <see cref="GetComponentsInChildren{T}(bool)"/> to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        foreach (Transform child in Transform.ChildList)
        {
            child.GameObject.GetComponentsInChildren(includeInactive, results);
        }
    }

    /// <summary>The first component assignable to <typeparamref name="T"/> on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <inheritdoc />
    public override string ToString() => Name;

    internal bool ParentActiveInHierarchy => Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy;

    internal void SetActiveInHierarchy(bool value) => _activeInHierarchy = value;

    internal bool RawActiveInHierarchy => _activeInHierarchy;

    internal void MarkDestroyed() => _destroyed = true;

    /// <summary>Number of components, destroyed ones not yet removed included; read it again after a hook may add one.</summary>
    internal int ComponentCount => _componentCount;

    /// <summary>The component at <paramref name="index"/> (below <see cref="ComponentCount"/>).</summary>
    internal Component ComponentAt(int index) => _components[index];

    /// <summary>The components as they are now; a component added meanwhile is not in a span taken before.</summary>
    internal ReadOnlySpan<Component> ComponentSpan => _components.AsSpan(0, _componentCount);

    /// <summary>Removes <paramref name="component"/> (its first place), keeping the others in order.</summary>
    internal void RemoveComponent(Component component)
    {
        int index = Array.IndexOf(_components, component, 0, _componentCount);
        if (index < 0)
        {
            return;
        }

        _componentCount--;
        Array.Copy(_components, index + 1, _components, index, _componentCount - index);
        _components[_componentCount] = null!;
    }

    /// <summary>Makes room for <paramref name="count"/> components, for a builder that knows how many will follow.</summary>
    internal void ReserveComponents(int count)
    {
        if (count > _components.Length)
        {
            Array.Resize(ref _components, count);
        }
    }

    internal void OnParentChanged()
    {
        // An object moved under a destroyed parent shares the fate of that parent's other children; otherwise the
        // parent's teardown would run its hooks while it stayed in the scene as a live object.
        if (!_destroyed && Transform.Parent is { } parent && parent.GameObject.IsDestroyed)
        {
            Scene.Destroy(this);
            return;
        }

        Scene.RefreshActivation(this);
    }

    /// <summary>The read-only list <see cref="Components"/> hands out: it reads the object's array at every access.</summary>
    private sealed class ComponentView(GameObject owner) : IReadOnlyList<Component>
    {
        public int Count => owner._componentCount;

        public Component this[int index] =>
            (uint)index < (uint)owner._componentCount ? owner._components[index] : throw new ArgumentOutOfRangeException(nameof(index));

        public IEnumerator<Component> GetEnumerator()
        {
            for (int i = 0; i < owner._componentCount; i++)
            {
                yield return owner._components[i];
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
