using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Physics;

// Preparation: an object's simulation parts made at once instead of at the next fixed step, for an object that is put
// away right after (a pool's new clone), or made for an object that has not been in the world yet, as if it had been
// and was put away (a coin kept hidden until it is thrown). Either way the object's first activation in play takes
// them up again instead of making them.
public sealed partial class PhysicsSystem
{
    private readonly List<Rigidbody> _scratchBodies = [];

    /// <summary>See <see cref="Physics.Prepare"/>.</summary>
    public void Prepare(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!KeepsInactiveBodies)
        {
            // Nothing is kept while away, so there is nothing to make ahead.
            return;
        }

        if (obj.ActiveInHierarchy)
        {
            PrepareActive(obj);
        }
        else
        {
            PrepareAway(obj);
        }
    }

    private void PrepareActive(GameObject obj)
    {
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

        // Parts of the hierarchy kept hidden inside it (a swordsman's coins, shown when it dies) are made as for any
        // hidden object.
        PrepareHiddenWithin(obj.Transform);
    }

    private void PrepareHiddenWithin(Transform t)
    {
        foreach (Transform child in t.ChildList)
        {
            if (child.GameObject.ActiveSelf)
            {
                PrepareHiddenWithin(child);
            }
            else
            {
                PrepareAway(child.GameObject);
            }
        }
    }

    /// <summary>
    /// Makes what the first activation of <paramref name="obj"/> would make and parks it: a body for each enabled
    /// rigid body, and a shape for each enabled collider (with a static body for one no rigid body carries), sized and
    /// placed for the poses the objects have now. Only objects that the activation of <paramref name="obj"/> would
    /// activate count. Joints are built at the first activation, from the bodies' poses then.
    /// </summary>
    private void PrepareAway(GameObject obj)
    {
        _scratchColliders.Clear();
        _scratchBodies.Clear();
        CollectAsIfActive(obj, _scratchColliders, _scratchBodies);
        foreach (Rigidbody rb in _scratchBodies)
        {
            if (rb.Body is null && (rb.ParkedBody is null || !InWorld(rb.ParkedBody)))
            {
                // Made in the motion type of its stay, to carry its shapes below for a moment, and parked after.
                RigidBody body = _world.CreateRigidBody();
                body.Tag = rb;
                body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
                rb.ParkedBody = body;
            }
        }

        foreach (Collider c in _scratchColliders)
        {
            if (c.Shape is not null || c.ParkedShape is not null)
            {
                continue;
            }

            // The same steps, in the same order, as attaching the collider at its activation would take; the body that
            // will carry the shape is given room for it as a stay would.
            Transform t = c.Transform;
            Vector3 scale = Vector3.Abs(t.LossyScale);
            RigidBodyShape baseShape = ((IColliderGeometry)c).CreateBaseShape(scale, out Quaternion shapeRotation);
            Transform? carrier = CarrierAsIfActive(c, obj, out bool carrierInside);
            if (carrier is not null)
            {
                Vector3 offset = OffsetIn(c, carrier, shapeRotation, out Quaternion relative);
                ColliderShape carried = Place(null, c, baseShape, scale, offset, relative);
                c.ParkedShape = carried;
                Rigidbody rb = carrier.GameObject.GetComponent<Rigidbody>()!;
                if (rb.Body is null && rb.ParkedBody is { } parked)
                {
                    // Carried until the body is parked below, as during a stay.
                    parked.AddShape(carried, MassInertiaUpdateMode.Preserve);
                    rb.Colliders.Add(c);
                }
            }
            else
            {
                MakeSpareStaticBody(c);
                c.ParkedShape = Place(null, c, baseShape, scale, PhysicsConversions.ClampOffset(c.Center * t.LossyScale), shapeRotation);
            }

            if (!carrierInside)
            {
                // Waiting under a body already in the world (a coin in a bag), the collider is usually taken out of it
                // before it shows, and then stands on a static body of its own: that body, and the room in the
                // transform's watch, are made too.
                MakeSpareStaticBody(c);
                _staticWatch.Remove(_staticWatch.Add(t, c));
            }
        }

        // Parked as a stay ends: the shapes come off, the list of carried colliders is emptied (keeping its room) and
        // the body turns static.
        foreach (Rigidbody rb in _scratchBodies)
        {
            if (rb.Body is null && rb.ParkedBody is { } parked)
            {
                foreach (Collider c in rb.Colliders)
                {
                    parked.RemoveShape(c.ParkedShape!, MassInertiaUpdateMode.Preserve);
                }

                rb.Colliders.Clear();
                parked.MotionType = MotionType.Static;
            }
        }

        _scratchColliders.Clear();
        _scratchBodies.Clear();
    }

    private void MakeSpareStaticBody(Collider c)
    {
        if (c.SpareStaticBody is null || !InWorld(c.SpareStaticBody))
        {
            RigidBody body = _world.CreateRigidBody();
            body.Tag = c;
            body.MotionType = MotionType.Static;
            c.SpareStaticBody = body;
        }
    }

    /// <summary>The enabled colliders and rigid bodies of <paramref name="obj"/> and of its descendants that are active themselves.</summary>
    private static void CollectAsIfActive(GameObject obj, List<Collider> colliders, List<Rigidbody> bodies)
    {
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            Component component = obj.ComponentAt(i);
            if (component.Enabled && !component.IsDestroyed)
            {
                if (component is Collider c)
                {
                    colliders.Add(c);
                }
                else if (component is Rigidbody rb)
                {
                    bodies.Add(rb);
                }
            }
        }

        foreach (Transform child in obj.Transform.ChildList)
        {
            if (child.GameObject.ActiveSelf)
            {
                CollectAsIfActive(child.GameObject, colliders, bodies);
            }
        }
    }

    /// <summary>
    /// The transform of the body that would carry <paramref name="c"/> once <paramref name="root"/> is activated: the
    /// nearest enabled rigid body at or above the collider within <paramref name="root"/> (<paramref name="inside"/>
    /// true), or above it one that is in the simulation; null for a collider that would stand on a static body of its
    /// own.
    /// </summary>
    private static Transform? CarrierAsIfActive(Collider c, GameObject root, out bool inside)
    {
        inside = true;
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
        {
            Rigidbody? rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && (inside ? rb.Enabled : rb.Body is not null))
            {
                return t;
            }

            if (t == root.Transform)
            {
                inside = false;
            }
        }

        inside = false;
        return null;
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
