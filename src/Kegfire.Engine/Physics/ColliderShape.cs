using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kegfire.Engine.Physics;

/// <summary>
/// The simulation shape of one <see cref="Collider"/>: the collider's base shape placed in its carrier body's frame.
/// Carries the collider so that filters, triggers and queries find it without a lookup. A collider that leaves the
/// world keeps its shape for its next stay, which reuses it, on whichever body carries it then, while the geometry it
/// was made for has not changed.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix transform)
        : base(shape, translation, transform) => Collider = collider;

    public Collider Collider { get; }

    /// <summary>The static body carrying this shape when its collider has no rigid body; null otherwise.</summary>
    public RigidBody? StaticBody { get; set; }

    /// <summary>The absolute world scale the base shape was sized for.</summary>
    public Vector3 Scale { get; init; }
}
