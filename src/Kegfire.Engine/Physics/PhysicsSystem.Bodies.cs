using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Physics;

// Bodies and shapes: bodies join and leave the world, and colliders are attached to the body that carries them
// (or to a static body of their own) when they are next flushed.
//
// A body, shape or joint that leaves the simulation is parked rather than removed: the body turns static and loses
// its shapes, the shapes leave the broad phase, the joint's constraints are switched off. Nothing can meet a parked
// body (no shape of it is in the broad phase, which contacts, triggers, ray casts and overlap queries all go
// through), and it costs the step nothing. Its next stay takes it up again, so a pooled object handed out once more
// allocates nothing, where a new body, shape and constraint cost about 0.4 kB, 0.1 kB and 0.4 kB each. A parked
// body comes back exactly as a new one would start (pose, velocity, motion type, mass, awake), so it moves as a new
// one would. Parked parts are removed for good when their component is destroyed.
public sealed partial class PhysicsSystem
{
    /// <summary>
    /// Whether bodies, shapes and joints leaving the simulation are parked for their next stay (default true) or
    /// removed from the world and made anew (the earlier way, kept so that a benchmark can compare the two in one run).
    /// </summary>
    internal bool KeepsInactiveBodies { get; set; } = true;

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Body is not null)
        {
            return;
        }

        RigidBody? parked = TakeParkedBody(rb);
        RigidBody body = parked ?? _world.CreateRigidBody();
        body.Tag = rb;
        Transform t = rb.Transform;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        body.SetMassInertia(rb.EffectiveMass);
        rb.Body = body;
        rb.ApplyDamping();
        rb.PendingForce = Vector3.Zero;
        rb.PendingActivation = ActivationRequest.None;
        if (parked is not null)
        {
            // A new body starts awake; a parked one is woken, from the start of the next step, and reads awake until
            // then as a new one does. A body parked while awake still carries that awake mark through its static stay,
            // and the world would put it to sleep in the first step of the new one (losing a velocity given meanwhile);
            // alone in its island it is put to sleep here so that the wake-up takes. Tied by a kept joint to bodies
            // that came back before it, it shares their island, whose wake-up wakes it too.
            if (body.IsActive && body.Island is { } island && island.Bodies.Count == 1)
            {
                _world.ForceSleepIsland(island);
            }

            body.SetActivationState(true);
            if (!rb.IsKinematic)
            {
                rb.PendingActivation = ActivationRequest.Wake;
            }
        }

        rb.PreviousPosition = rb.CurrentPosition = t.Position;
        rb.PreviousRotation = rb.CurrentRotation = t.Rotation;
        rb.SyncedVersion = t.Version;

        // The body starts on its transform's pose, so a kinematic one needs no drive until the transform moves.
        rb.KinematicVersion = t.Version;
        rb.KinematicMoving = false;
        rb.KinematicTarget = t.Position;
        rb.KinematicTargetRotation = t.Rotation;
        rb.ParentBody = t.Parent?.GameObject.GetComponentInParent<Rigidbody>();
        rb.Depth = DepthOf(t);
        _bodies.Add(rb);
        InsertInWriteOrder(rb);

        // Colliders below may now belong to this body instead of a static body or a body further up.
        _scratchColliders.Clear();
        rb.GameObject.GetComponentsInChildren(false, _scratchColliders);
        foreach (Collider c in _scratchColliders)
        {
            if (c.Registered)
            {
                MarkDirty(c);
            }
        }

        _scratchColliders.Clear();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        RigidBody? body = rb.Body;
        if (body is null)
        {
            return;
        }

        bool park = KeepsInactiveBodies && InWorld(body);
        foreach (Collider c in rb.Colliders)
        {
            if (park && c.Shape is { } shape)
            {
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                Park(c, shape);
            }

            ForgetShape(c);
            if (c.Registered)
            {
                MarkDirty(c);
            }
        }

        rb.Colliders.Clear();
        foreach (Joint j in _joints)
        {
            if (j.Built && (j.OwnBody == rb || j.BuiltConnected == rb))
            {
                TearJoint(j, keep: park);
            }
        }

        if (park)
        {
            // Static clears the velocities and pending forces and lets the body sleep; without shapes it meets nothing.
            body.MotionType = MotionType.Static;
            rb.ParkedBody = body;
        }
        else if (InWorld(body))
        {
            _world.Remove(body);
        }

        rb.Body = null;
        rb.PendingForce = Vector3.Zero;
        rb.PendingActivation = ActivationRequest.None;
        _bodies.Remove(rb);
        _writeOrder.Remove(rb);
        _massDirty.Remove(rb);
    }

    /// <summary>Removes the parked body of a destroyed component from the world.</summary>
    internal void DiscardParked(Rigidbody rb)
    {
        RigidBody? body = rb.ParkedBody;
        rb.ParkedBody = null;
        RemoveIfInWorld(body);
    }

    /// <summary>Drops the parked shape of a destroyed collider and removes its spare static body from the world.</summary>
    internal void DiscardParked(Collider c)
    {
        c.ParkedShape = null;
        RigidBody? spare = c.SpareStaticBody;
        c.SpareStaticBody = null;
        RemoveIfInWorld(spare);
    }

    // A parked body may be out of the world already: a reload clears or replaces the world, before or after teardown.
    private void RemoveIfInWorld(RigidBody? body)
    {
        if (body is not null && InWorld(body))
        {
            _world.Remove(body);
        }
    }

    internal void AddCollider(Collider c)
    {
        c.Registered = true;
        c.HasSweepOrigin = false;
        MarkDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        c.Registered = false;
        DetachShape(c);
        _purgeId = c.PhysicsId;
        _overlaps.RemoveWhere(_purgeMatch);
    }

    internal void MarkDirty(Collider c)
    {
        if (!c.Dirty)
        {
            c.Dirty = true;
            _dirty.Add(c);
        }
    }

    internal void RefreshMass(Rigidbody rb)
    {
        if (rb.Body is not null && !_massDirty.Contains(rb))
        {
            _massDirty.Add(rb);
        }
    }

    internal static void RefreshMotionType(Rigidbody rb)
    {
        RigidBody? body = rb.Body;
        if (body is null)
        {
            return;
        }

        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.IsKinematic)
        {
            // The next step drives the body onto its transform's pose from wherever it is, whatever velocity it had.
            rb.PendingForce = Vector3.Zero;
            rb.KinematicVersion = -1;
        }
        else
        {
            // The body was placed by its transform until now; it starts from there, awake.
            rb.PreviousPosition = rb.CurrentPosition = body.Position.ToV();
            rb.PreviousRotation = rb.CurrentRotation = body.Orientation.ToQ();
            rb.PendingActivation = ActivationRequest.Wake;
        }
    }

    /// <summary>Attaches or re-attaches every collider whose carrier may have changed; applies pending mass changes.</summary>
    internal void Flush()
    {
        for (int i = 0; i < _dirty.Count; i++)
        {
            AttachNow(_dirty[i]);
        }

        _dirty.Clear();
        for (int i = 0; i < _massDirty.Count; i++)
        {
            Rigidbody rb = _massDirty[i];
            rb.Body?.SetMassInertia(rb.EffectiveMass);
        }

        _massDirty.Clear();
    }

    /// <summary>
    /// Attaches or re-attaches one waiting collider. One attached ahead of the others (prepared, or named by an ignored
    /// pair) is no longer waiting, and its entry in the waiting list is passed over.
    /// </summary>
    private void AttachNow(Collider c)
    {
        if (!c.Dirty)
        {
            return;
        }

        c.Dirty = false;
        DetachShape(c);
        if (c.Registered && c.IsActiveAndEnabled)
        {
            AttachShape(c);
        }
    }

    private static int DepthOf(Transform t)
    {
        int depth = 0;
        for (Transform? p = t.Parent; p is not null; p = p.Parent)
        {
            depth++;
        }

        return depth;
    }

    private void InsertInWriteOrder(Rigidbody rb)
    {
        int index = _writeOrder.Count;
        while (index > 0 && _writeOrder[index - 1].Depth > rb.Depth)
        {
            index--;
        }

        _writeOrder.Insert(index, rb);
    }

    private void AttachShape(Collider c)
    {
        Rigidbody? owner = FindOwner(c);
        Transform t = c.Transform;
        Vector3 scale = Vector3.Abs(t.LossyScale);
        ColliderShape? shape = TakeParkedShape(c, scale);
        Quaternion shapeRotation = ((IColliderGeometry)c).ShapeRotation;
        RigidBodyShape? baseShape = shape is null ? ((IColliderGeometry)c).CreateBaseShape(scale, out shapeRotation) : null;
        if (owner is not null)
        {
            Vector3 offset = OffsetIn(c, owner.Transform, shapeRotation, out Quaternion relative);
            shape = Place(shape, c, baseShape, scale, offset, relative);
            owner.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Add(c);
            c.Owner = owner;
            RefreshMass(owner);
        }
        else
        {
            RigidBody? body = c.SpareStaticBody;
            c.SpareStaticBody = null;
            if (body is null || !InWorld(body))
            {
                body = _world.CreateRigidBody();
                body.Tag = c;
                body.MotionType = MotionType.Static;
            }

            body.Position = t.Position.ToJ();
            body.Orientation = t.Rotation.ToJ();
            shape = Place(shape, c, baseShape, scale, PhysicsConversions.ClampOffset(c.Center * t.LossyScale), shapeRotation);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shape.StaticBody = body;
            c.PlacedVersion = t.Version;
            c.StaticWatchHandle = _staticWatch.Add(t, c);
        }

        c.Shape = shape;
        if (c.IsTrigger)
        {
            _triggers.Add(c);
        }
    }

    /// <summary>Where the collider's shape sits in the frame of the body on <paramref name="carrier"/>, and how it is turned there.</summary>
    private static Vector3 OffsetIn(Collider c, Transform carrier, Quaternion shapeRotation, out Quaternion relative)
    {
        Transform t = c.Transform;
        Quaternion inverseBody = Quaternion.Inverse(carrier.Rotation);
        relative = inverseBody * t.Rotation * shapeRotation;
        return PhysicsConversions.ClampOffset(Vector3.Transform(t.TransformPoint(c.Center) - carrier.Position, inverseBody));
    }

    /// <summary>
    /// The shape placed at <paramref name="offset"/> and <paramref name="rotation"/> in its carrier's frame: a new one
    /// around <paramref name="baseShape"/>, or the parked <paramref name="shape"/> moved there.
    /// </summary>
    private static ColliderShape Place(ColliderShape? shape, Collider c, RigidBodyShape? baseShape, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        if (shape is null)
        {
            c.GeometryChanged = false;
            return new ColliderShape(c, baseShape!, offset.ToJ(), rotation.ToMatrix()) { Scale = scale };
        }

        shape.Translation = offset.ToJ();
        shape.Transformation = rotation.ToMatrix();
        return shape;
    }

    /// <summary>
    /// Takes the collider's parked shape when it was made for the same scale (a change of the authored geometry drops
    /// it at once); otherwise drops it.
    /// </summary>
    private static ColliderShape? TakeParkedShape(Collider c, Vector3 scale)
    {
        ColliderShape? shape = c.ParkedShape;
        c.ParkedShape = null;
        return shape is not null && shape.Scale == scale ? shape : null;
    }

    /// <summary>Takes the component's parked body when it is still in the world (at rest: parking made it static).</summary>
    private RigidBody? TakeParkedBody(Rigidbody rb)
    {
        RigidBody? body = rb.ParkedBody;
        rb.ParkedBody = null;
        return body is not null && InWorld(body) ? body : null;
    }

    /// <summary>
    /// Keeps a shape that left the world for the collider's next stay, unless nothing is parked or the collider's
    /// geometry changed since the shape was made.
    /// </summary>
    private void Park(Collider c, ColliderShape shape) => c.ParkedShape = KeepsInactiveBodies && !c.GeometryChanged ? shape : null;

    /// <summary>
    /// Keeps the static body a collider's shape left (the collider went away, or a rigid body carries it now) for its
    /// next static placement, or removes it from the world when nothing is parked.
    /// </summary>
    private void KeepSpare(Collider c, RigidBody staticBody)
    {
        if (!InWorld(staticBody))
        {
            return;
        }

        if (KeepsInactiveBodies && c.SpareStaticBody is null)
        {
            c.SpareStaticBody = staticBody;
        }
        else
        {
            _world.Remove(staticBody);
        }
    }

    /// <summary>True while <paramref name="body"/> belongs to the current, undisposed world.</summary>
    private bool InWorld(RigidBody body) => !_world.IsDisposed && body.World == _world && body.IsValid;

    private static Rigidbody? FindOwner(Collider c)
    {
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
        {
            Rigidbody? rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb?.Body is not null)
            {
                return rb;
            }
        }

        return null;
    }

    private void DetachShape(Collider c)
    {
        ColliderShape? shape = c.Shape;
        if (shape is null)
        {
            return;
        }

        Rigidbody? owner = c.Owner;
        if (owner?.Body is not null)
        {
            owner.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Remove(c);
            RefreshMass(owner);
        }

        if (shape.StaticBody is { } staticBody)
        {
            if (InWorld(staticBody))
            {
                staticBody.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }

            shape.StaticBody = null;
            KeepSpare(c, staticBody);
            _staticWatch.Remove(c.StaticWatchHandle);
            c.StaticWatchHandle = -1;
        }

        Park(c, shape);
        ForgetShape(c);
    }

    /// <summary>Clears the collider's link to its shape (the shape itself went with its body or was removed).</summary>
    private void ForgetShape(Collider c)
    {
        _triggers.Remove(c);
        c.Shape = null;
        c.Owner = null;
    }
}
