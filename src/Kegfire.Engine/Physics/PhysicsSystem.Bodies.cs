using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Physics;

// Bodies and shapes: bodies join and leave the world, and colliders are attached to the body that carries them
// (or to a static body of their own) when they are next flushed.
public sealed partial class PhysicsSystem
{
    internal void AddBody(Rigidbody rb)
    {
        if (rb.Body is not null)
        {
            return;
        }

        RigidBody body = _world.CreateRigidBody();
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

        foreach (Collider c in rb.Colliders)
        {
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
                TearJoint(j);
            }
        }

        if (!_world.IsDisposed && body.World == _world && body.IsValid)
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
            Collider c = _dirty[i];
            c.Dirty = false;
            DetachShape(c);
            if (c.Registered && c.IsActiveAndEnabled)
            {
                AttachShape(c);
            }
        }

        _dirty.Clear();
        for (int i = 0; i < _massDirty.Count; i++)
        {
            Rigidbody rb = _massDirty[i];
            rb.Body?.SetMassInertia(rb.EffectiveMass);
        }

        _massDirty.Clear();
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
        RigidBodyShape baseShape = ((IColliderGeometry)c).CreateBaseShape(scale, out Quaternion shapeRotation);
        ColliderShape shape;
        if (owner is not null)
        {
            Transform bodyTransform = owner.Transform;
            Quaternion inverseBody = Quaternion.Inverse(bodyTransform.Rotation);
            Vector3 offset = PhysicsConversions.ClampOffset(Vector3.Transform(t.TransformPoint(c.Center) - bodyTransform.Position, inverseBody));
            Quaternion relative = inverseBody * t.Rotation * shapeRotation;
            shape = new ColliderShape(c, baseShape, offset.ToJ(), relative.ToMatrix());
            owner.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Add(c);
            c.Owner = owner;
            RefreshMass(owner);
        }
        else
        {
            RigidBody body = _world.CreateRigidBody();
            body.Tag = c;
            body.MotionType = MotionType.Static;
            body.Position = t.Position.ToJ();
            body.Orientation = t.Rotation.ToJ();
            shape = new ColliderShape(c, baseShape, PhysicsConversions.ClampOffset(c.Center * t.LossyScale).ToJ(), shapeRotation.ToMatrix());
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
            if (!_world.IsDisposed && staticBody.World == _world && staticBody.IsValid)
            {
                _world.Remove(staticBody);
            }

            _staticWatch.Remove(c.StaticWatchHandle);
            c.StaticWatchHandle = -1;
        }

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
