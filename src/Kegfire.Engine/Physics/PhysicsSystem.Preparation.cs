using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Physics;

// Preparation: an object's simulation parts made at once instead of at the next fixed step, for an object that is put
// away right after (a pool's new clone). Put away, it parks them as any object leaving the simulation does, and its
// first activation in play takes them up again instead of making them.
public sealed partial class PhysicsSystem
{
    /// <summary>See <see cref="Physics.Prepare"/>.</summary>
    public void Prepare(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        // Only this hierarchy's waiting colliders are attached: others join at the next step as they would have.
        _scratchColliders.Clear();
        obj.GetComponentsInChildren(false, _scratchColliders);
        foreach (Collider c in _scratchColliders)
        {
            AttachNow(c);
        }

        _scratchColliders.Clear();
        foreach (Joint j in _joints)
        {
            if (IsWithin(j.Transform, obj.Transform))
            {
                BuildJoint(j);
            }
        }
    }

    private static bool IsWithin(Transform t, Transform root)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }
}
