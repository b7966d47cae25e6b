using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Kegfire.Engine.Physics;

// Which pairs of colliders touch: ignored pairs, jointed bodies and nested bodies are filtered in the broad phase.
public sealed partial class PhysicsSystem
{
    /// <summary>See <see cref="Physics.IgnoreCollision"/>.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        long key = PairKey(a.PhysicsId, b.PhysicsId);
        if (!ignore)
        {
            _ignoredColliderPairs.Remove(key);
            return;
        }

        if (_ignoredColliderPairs.Add(key))
        {
            long overlapKey = key;
            _overlaps.Remove(overlapKey);

            // The two take their current carriers first (a collider waiting to join gets its shape now); the other
            // waiting colliders join at the next step as they would have.
            AttachNow(a);
            AttachNow(b);
            if (a.Shape is not null && b.Shape is not null)
            {
                DropContact(a.Shape, b.Shape);
            }
        }
    }

    /// <summary>See <see cref="Physics.GetIgnoreCollision"/>.</summary>
    public bool GetIgnoreCollision(Collider a, Collider b) =>
        _ignoredColliderPairs.Contains(PairKey(a.PhysicsId, b.PhysicsId));

    /// <summary>Called by the broad phase for every candidate pair: false keeps the pair from touching.</summary>
    internal bool Collides(ColliderShape a, ColliderShape b)
    {
        Collider ca = a.Collider;
        Collider cb = b.Collider;
        if (ca.IsTrigger || cb.IsTrigger)
        {
            // Triggers are found by exact overlap tests after the step; they never push.
            return false;
        }

        if (Collider.LayersIgnored(ca, cb))
        {
            return false;
        }

        Rigidbody? ra = ca.Owner;
        Rigidbody? rb = cb.Owner;
        if (ra is not null && rb is not null)
        {
            if (ra == rb || IsNested(ra, rb) || IsNested(rb, ra))
            {
                return false;
            }

            if (_jointedBodyPairs.Count > 0 && _jointedBodyPairs.Contains(PairKey(ra.PhysicsId, rb.PhysicsId)))
            {
                return false;
            }
        }

        return _ignoredColliderPairs.Count == 0 || !_ignoredColliderPairs.Contains(PairKey(ca.PhysicsId, cb.PhysicsId));
    }

    private static bool IsNested(Rigidbody inner, Rigidbody outer)
    {
        for (Rigidbody? p = inner.ParentBody; p is not null; p = p.ParentBody)
        {
            if (p == outer)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Ends a contact the two shapes already have and wakes both bodies, so they part at once.</summary>
    private void DropContact(ColliderShape a, ColliderShape b)
    {
        if (_world.GetArbiter(a.ShapeId, b.ShapeId, out Arbiter? arbiter) || _world.GetArbiter(b.ShapeId, a.ShapeId, out arbiter))
        {
            _world.Remove(arbiter!);
        }

        WakeCarrier(a);
        WakeCarrier(b);
    }

    private static void WakeCarrier(ColliderShape shape)
    {
        if (shape.Collider.Owner is { Body: not null } owner && !owner.IsKinematic)
        {
            owner.Body.SetActivationState(true);
        }
    }

    /// <summary>The broad-phase hook of the world; runs on the main thread because stepping is single-threaded.</summary>
    private sealed class ContactFilter(PhysicsSystem system) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not ColliderShape a || proxyB is not ColliderShape b || system.Collides(a, b);
    }
}
