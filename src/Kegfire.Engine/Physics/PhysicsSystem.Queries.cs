/*
 * Answers on-demand spatial questions from the world's broad-phase tree. Both queries call Flush
 * before reading the tree. A ray cast lets the tree find the hit through a filter, while a sphere
 * overlap gathers candidates by bounding box, then tests each one exactly. The overlap borrows the
 * _hits list that trigger detection also uses, so it empties it before and after.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Kegfire.Engine.Physics;

// Queries: ray casts and sphere overlaps against the current shapes, results ordered by collider identity.
public sealed partial class PhysicsSystem
{
    /// <summary>See <see cref="Physics.Raycast"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        // The negated comparison also rejects a NaN distance, which a plain "<= 0" test would let
        // through.
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f))
        {
            return false;
        }

        Flush();
        Vector3 dir = Vector3.Normalize(direction);
        DynamicTree.RayCastFilterPre pre = includeTriggers ? AnyCollider : SolidCollider;
        float limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!_world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), limit, pre, null, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
            || proxy is not ColliderShape shape)
        {
            return false;
        }

        // Because dir has unit length, lambda is a distance in world units and scales dir straight
        // to the hit point.
        hit = new RaycastHit(shape.Collider, origin + (dir * lambda), normal.ToV(), lambda);
        return true;
    }

    /// <summary>See <see cref="Physics.OverlapSphere"/>.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        Flush();
        // A zero or negative radius still tests a sphere of MinExtent.
        float r = MathF.Max(radius, PhysicsConversions.MinExtent);
        var box = new JBoundingBox((center - new Vector3(r)).ToJ(), (center + new Vector3(r)).ToJ());
        _hits.Clear();
        _world.DynamicTree.Query(_hits, box);
        int start = results.Count;
        SupportPrimitives.Sphere sphere = SupportPrimitives.CreateSphere(r);
        JQuaternion identity = JQuaternion.Identity;
        JVector position = center.ToJ();
        foreach (IDynamicTreeProxy proxy in _hits)
        {
            if (proxy is not ColliderShape shape || (shape.Collider.IsTrigger && !includeTriggers) || shape.RigidBody is null)
            {
                continue;
            }

            JQuaternion orientation = shape.RigidBody.Orientation;
            JVector bodyPosition = shape.RigidBody.Position;
            // Contains searches the caller's earlier entries too, so a collider already listed is
            // neither added again nor counted.
            if (NarrowPhase.Overlap(sphere, shape, identity, orientation, position, bodyPosition) && !results.Contains(shape.Collider))
            {
                results.Add(shape.Collider);
            }
        }

        _hits.Clear();
        // Only the appended tail is sorted: with 3 entries on arrival and 2 found, indices 3 and 4
        // are ordered and 2 is returned.
        results.Sort(start, results.Count - start, ColliderOrder.Instance);
        return results.Count - start;
    }

    /// <summary>
    /// Filtering during the cast, not afterwards, keeps a trigger from hiding the solid collider
    /// behind it.
    /// </summary>
    private static bool SolidCollider(IDynamicTreeProxy proxy) => proxy is ColliderShape s && !s.Collider.IsTrigger;

    private static bool AnyCollider(IDynamicTreeProxy proxy) => proxy is ColliderShape;

    private sealed class ColliderOrder : IComparer<Collider>
    {
        public static readonly ColliderOrder Instance = new();

        public int Compare(Collider? x, Collider? y) => (x?.PhysicsId ?? 0).CompareTo(y?.PhysicsId ?? 0);
    }
}
