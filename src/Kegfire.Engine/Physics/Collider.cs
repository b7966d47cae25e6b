using System.Numerics;
using Jitter2.Dynamics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Physics;

/// <summary>
/// Base of every collision shape (<see cref="BoxCollider"/>, <see cref="SphereCollider"/>,
/// <see cref="CapsuleCollider"/>). A collider takes part in the simulation exactly while it is enabled and its object
/// is active in the hierarchy. It belongs to the nearest <see cref="Rigidbody"/> on its own object or above it
/// (a compound body); without one it is a static collider that never moves by itself but follows its transform
/// when game code moves it. Shapes are given in the object's local frame and scaled by its transform.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;
    private bool _isTrigger;
    private Vector3 _center;
    private int[] _ignoreLayers = [];
    private uint _ignoreMask;

    /// <summary>Creates a collider with a process-wide, increasing identity (keeps pair order stable).</summary>
    private protected Collider() => PhysicsId = Interlocked.Increment(ref _nextId);

    /// <summary>
    /// Authored: whether this collider is a trigger volume. A trigger never pushes; when another collider enters it,
    /// the <see cref="ITriggerContactHandler"/> components of both objects are called once, after the fixed step in
    /// which the overlap began.
    /// </summary>
    [Authored]
    public virtual bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Authored: centre of the shape in the object's local frame (metres before scaling).</summary>
    [Authored]
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Authored: the collision layer, 0 to 31 (0 when not authored). Two colliders neither touch nor report trigger
    /// contacts when either of them lists the other's layer in <see cref="IgnoreLayers"/>. A value outside 0 to 31
    /// belongs to no layer and is never filtered (content checking refuses it). Read at every candidate pair of a
    /// fixed step, so a change applies to contacts that begin after it.
    /// </summary>
    [Authored]
    public int Layer { get; set; }

    /// <summary>
    /// Authored: the layers (0 to 31) this collider neither touches nor reports trigger contacts with, whatever those
    /// colliders list themselves. Empty when not authored; numbers outside 0 to 31 are ignored.
    /// </summary>
    [Authored]
    public int[] IgnoreLayers
    {
        get => _ignoreLayers;
        set
        {
            _ignoreLayers = value ?? [];
            _ignoreMask = 0;
            foreach (int layer in _ignoreLayers)
            {
                if ((uint)layer < 32u)
                {
                    _ignoreMask |= 1u << layer;
                }
            }
        }
    }

    /// <summary>
    /// Authored, for triggers: the trigger's movement in each fixed step is swept, so a thin or fast trigger (an
    /// arrow) still meets a collider it passed through between two steps. A ray from the centre of the trigger's
    /// bounds at the previous step to its centre now reports the first solid collider it crosses as an entry, in
    /// the same step as the overlaps found at the end position. The first step after the trigger joins the
    /// simulation sweeps nothing, so placing it (a pooled object handed out somewhere else) is never a movement.
    /// </summary>
    [Authored]
    public bool SweepMotion { get; set; }

    /// <summary>
    /// The rigid body this collider moves with (on its object or the nearest one above), or null for a static
    /// collider or one that is not in the simulation. Valid from the first fixed step after activation.
    /// </summary>
    public Rigidbody? AttachedRigidbody => Owner;

    /// <summary>Process-wide identity, used to order and key collider pairs.</summary>
    internal int PhysicsId { get; }

    /// <summary>The rigid body the shape is attached to, or null (static or not in the simulation).</summary>
    internal Rigidbody? Owner { get; set; }

    /// <summary>The simulation shape while the collider is in the world.</summary>
    internal ColliderShape? Shape { get; set; }

    /// <summary>
    /// The shape kept while the collider is out of the world (its object or the collider inactive), outside the
    /// broad phase; the next stay reuses it when its geometry still fits. Dropped when the collider is destroyed.
    /// </summary>
    internal ColliderShape? ParkedShape { get; set; }

    /// <summary>
    /// The static body a static collider's shape was carried by, kept while a rigid body carries the shape or the
    /// collider is out of the world (an arrow stuck into a target, a pooled object put away), without shapes; the next
    /// static placement reuses it. Removed from the world when the collider is destroyed.
    /// </summary>
    internal RigidBody? SpareStaticBody { get; set; }

    /// <summary>True from a change of the authored geometry (size, centre, trigger flag) until a new shape is made for it.</summary>
    internal bool GeometryChanged { get; set; }

    /// <summary>The collider's entry among the watched static colliders while it has a static body, else -1.</summary>
    internal int StaticWatchHandle { get; set; } = -1;

    /// <summary>Transform version the static body was placed at; a newer version moves it.</summary>
    internal long PlacedVersion { get; set; }

    /// <summary>The bit of <see cref="Layer"/>, or 0 for a layer outside 0 to 31.</summary>
    internal uint LayerBit => (uint)Layer < 32u ? 1u << Layer : 0u;

    /// <summary>Centre of the trigger's world bounds at the last fixed step, for <see cref="SweepMotion"/>.</summary>
    internal Vector3 SweepOrigin { get; set; }

    /// <summary>True once <see cref="SweepOrigin"/> holds a position of the current stay in the simulation.</summary>
    internal bool HasSweepOrigin { get; set; }

    /// <summary>True when either collider ignores the other's layer.</summary>
    internal static bool LayersIgnored(Collider a, Collider b) =>
        (a._ignoreMask & b.LayerBit) != 0 || (b._ignoreMask & a.LayerBit) != 0;

    /// <summary>True while registered with the physics system.</summary>
    internal bool Registered { get; set; }

    /// <summary>True while waiting in the physics system's list of colliders to (re)build.</summary>
    internal bool Dirty { get; set; }

    /// <inheritdoc />
    protected internal override void OnEnable() => Scene.GetSystem<PhysicsSystem>()?.AddCollider(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => Scene.GetSystem<PhysicsSystem>()?.RemoveCollider(this);

    /// <inheritdoc />
    protected internal override void OnTeardown() => Scene.GetSystem<PhysicsSystem>()?.DiscardParked(this);

    /// <summary>Asks the physics system to rebuild the shape after an authored size changed at run time.</summary>
    private protected void ShapeChanged()
    {
        GeometryChanged = true;
        ParkedShape = null;
        if (Registered)
        {
            Scene.GetSystem<PhysicsSystem>()?.MarkDirty(this);
        }
    }
}
