namespace Kegfire.Engine.SceneGraph;

/// <summary>
/// A node of the scene graph: a name, a tag, an own active flag, a <see cref="Transform"/> and components.
/// Created only through its <see cref="Scene"/> (<see cref="Scene.CreateObject"/>, cloning or content loading).
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = [];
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

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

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
        _components.Add(component);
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
        foreach (Component c in _components)
        {
            if (c is T match && !c.DestroyedSelf)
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
        foreach (Component c in _components)
        {
            if (c is T match && !c.DestroyedSelf)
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

    internal List<Component> ComponentList => _components;

    /// <summary>Makes room for <paramref name="count"/> components, for a builder that knows how many will follow.</summary>
    internal void ReserveComponents(int count)
    {
        if (count > _components.Capacity)
        {
            _components.Capacity = count;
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
}
