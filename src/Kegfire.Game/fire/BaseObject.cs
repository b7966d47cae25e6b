using System.Diagnostics.CodeAnalysis;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Flow;

namespace Kegfire.Game.Fire;

/// <summary>
/// Common base of the world objects that link to the object registry: powder segments, flammable props and
/// barriers. Caches the object's transform and the registry in <see cref="Init"/>, which subclasses call from their
/// start hooks.
/// </summary>
public abstract class BaseObject : Component
{
    /// <summary>The object's own transform, cached by <see cref="Init"/>.</summary>
    private protected Transform? _transform;

    /// <summary>The object registry, taken by <see cref="Init"/> from the game manager.</summary>
    private protected ObjectsController? _controller;

    /// <summary>The rigid body on the object's own scene object, cached by <see cref="Init"/>; null when it has none.</summary>
    private protected Rigidbody? _rigidbody;

    /// <summary>The rigid body on the object's own scene object, or null.</summary>
    public Rigidbody? Rigidbody => _rigidbody;

    /// <summary>
    /// Raised by <see cref="Destroy"/> with the object that calls it: a burning object that has passed its fire on.
    /// Buildings listen to it to notice that one of their parts is done.
    /// </summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The event's lower-case name is part of the game's published contract.")]
    public static event Action<BaseObject>? onDestroy;

    /// <summary>Caches the transform and the registry; subclasses call it from their start hooks.</summary>
    public virtual void Init()
    {
        _transform = Transform;
        _rigidbody = GetComponent<Rigidbody>();
        _controller = GameManager.Instance?.ObjectsController;
    }

    /// <summary>
    /// Keeps the body as it is: a sleeping body is told to sleep, an awake one to stay awake. Called every frame, it
    /// keeps a resting prop awake so a fire or a blast nearby moves it at once, and leaves a body put to sleep asleep.
    /// </summary>
    private protected void UpdateRigidbodyFreeze() => RigidbodyFreeze.Keep(_rigidbody);

    /// <summary>
    /// Tells the <see cref="onDestroy"/> listeners that this object is done burning. Nothing else happens: the object
    /// stays active and registered.
    /// </summary>
    protected void Destroy() => onDestroy?.Invoke(this);
}
