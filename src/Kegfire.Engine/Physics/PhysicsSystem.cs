using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Physics;

/// <summary>
/// The scene's rigid-body simulation. Steps once per fixed step in frame phase 2, after the physics-step hooks:
/// kinematic bodies take their transforms' poses, moved dynamic bodies are teleported, queued forces act, the world
/// advances (single-threaded, in a mode that gives bit-identical results across runs), dynamic bodies write their
/// poses to their transforms, and trigger entries found in that step call the trigger-contact hooks of both objects.
/// A scene reload starts a fresh, empty world.
/// </summary>
public sealed class PhysicsSystem : ISceneSystem, IDisposable
{
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Rigidbody> _writeOrder = [];
    private readonly List<Rigidbody> _massDirty = [];
    private readonly List<Collider> _dirty = [];
    private readonly List<Collider> _staticColliders = [];
    private readonly List<Collider> _triggers = [];
    private readonly List<Joint> _joints = [];
    private readonly List<Collider> _scratchColliders = [];
    private readonly List<IDynamicTreeProxy> _hits = [];
    private readonly List<(Collider Trigger, Collider Other)> _entered = [];
    private readonly HashSet<long> _ignoredColliderPairs = [];
    private readonly HashSet<long> _jointedBodyPairs = [];
    private readonly ContactFilter _filter;
    private readonly Predicate<long> _purgeMatch;
    private HashSet<long> _overlaps = [];
    private HashSet<long> _previousOverlaps = [];
    private World _world;
    private int _purgeId;
    private int _substepCount = 2;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private float _dampingStep = -1f;

    /// <summary>Creates the system with an empty world.</summary>
    public PhysicsSystem()
    {
        _filter = new ContactFilter(this);
        _purgeMatch = key => (int)(key >> 32) == _purgeId || (int)key == _purgeId;
        _world = CreateWorld();
    }

    /// <summary>Sub-steps per fixed step (default 2: stacks and ragdolls stay stable at a 0.02 s step).</summary>
    public int SubstepCount
    {
        get => _substepCount;
        set
        {
            _substepCount = Math.Max(1, value);
            _world.SubstepCount = _substepCount;
        }
    }

    /// <summary>Gravity in metres per second squared, world frame (default 9.81 downwards).</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            _world.Gravity = value.ToJ();
        }
    }

    /// <summary>
    /// Largest change of speed in metres per second that one explosion may give one body (default 25), so that light
    /// ragdoll limbs are thrown rather than torn from their joints.
    /// </summary>
    public float MaxExplosionVelocityChange { get; set; } = 25f;

    /// <summary>Fixed steps simulated since the system was made.</summary>
    public long StepCount { get; private set; }

    /// <summary>Rigid bodies now in the simulation.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Rigid bodies in the simulation that are awake.</summary>
    public int AwakeBodyCount
    {
        get
        {
            int n = 0;
            foreach (Rigidbody rb in _bodies)
            {
                if (!rb.IsSleeping)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal World World => _world;

    internal int IgnoredPairCount => _ignoredColliderPairs.Count + _jointedBodyPairs.Count;

    /// <summary>Phase 2: one fixed step of <paramref name="fixedDelta"/> seconds. See the type's summary for the order.</summary>
    public void StepPhysics(float fixedDelta)
    {
        if (!(fixedDelta > 0f))
        {
            return;
        }

        Flush();
        if (fixedDelta != _dampingStep)
        {
            _dampingStep = fixedDelta;
            foreach (Rigidbody rb in _bodies)
            {
                rb.ApplyDamping();
            }
        }

        PrepareBodies(fixedDelta);
        MoveStaticColliders();
        BuildJoints();

        _world.Step(fixedDelta, multiThread: false);
        StepCount++;

        WriteBack();
        FindTriggerEntries();
        RaiseTriggerEntries();
    }

    /// <summary>Scene reload: every body has left with its object; a fresh world replaces the old one.</summary>
    public void OnSceneUnloaded()
    {
        foreach (Rigidbody rb in _bodies)
        {
            rb.Body = null;
            rb.Colliders.Clear();
        }

        _bodies.Clear();
        _writeOrder.Clear();
        _massDirty.Clear();
        _dirty.Clear();
        _staticColliders.Clear();
        _triggers.Clear();
        _joints.Clear();
        _entered.Clear();
        _ignoredColliderPairs.Clear();
        _jointedBodyPairs.Clear();
        _overlaps.Clear();
        _previousOverlaps.Clear();
        _world.Dispose();
        _world = CreateWorld();
    }

    /// <summary>Releases the simulation's unmanaged memory; the system cannot step afterwards.</summary>
    public void Dispose() => _world.Dispose();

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
            Flush();
            if (a.Shape is not null && b.Shape is not null)
            {
                DropContact(a.Shape, b.Shape);
            }
        }
    }

    /// <summary>See <see cref="Physics.GetIgnoreCollision"/>.</summary>
    public bool GetIgnoreCollision(Collider a, Collider b) =>
        _ignoredColliderPairs.Contains(PairKey(a.PhysicsId, b.PhysicsId));

    /// <summary>See <see cref="Physics.Raycast"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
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

        hit = new RaycastHit(shape.Collider, origin + (dir * lambda), normal.ToV(), lambda);
        return true;
    }

    /// <summary>See <see cref="Physics.OverlapSphere"/>.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        Flush();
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
            if (NarrowPhase.Overlap(sphere, shape, identity, orientation, position, bodyPosition) && !results.Contains(shape.Collider))
            {
                results.Add(shape.Collider);
            }
        }

        _hits.Clear();
        results.Sort(start, results.Count - start, ColliderOrder.Instance);
        return results.Count - start;
    }

    /// <summary>
    /// World matrix of <paramref name="transform"/> for drawing: when it moves with a dynamic body (its own or the
    /// nearest above), the body's pose interpolated between the last two fixed steps by
    /// <see cref="Timing.GameTime.FixedStepAlpha"/>; otherwise its current world matrix. For frame phase 8 and later.
    /// </summary>
    public static Matrix4x4 GetRenderMatrix(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        for (Transform? t = transform; t is not null; t = t.Parent)
        {
            Rigidbody? rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb?.Body is null || rb.IsKinematic)
            {
                continue;
            }

            Matrix4x4 interpolated = Matrix4x4.CreateScale(rb.Transform.LossyScale)
                * Matrix4x4.CreateFromQuaternion(rb.InterpolatedRotation)
                * Matrix4x4.CreateTranslation(rb.InterpolatedPosition);
            if (t == transform)
            {
                return interpolated;
            }

            return Matrix4x4.Invert(rb.Transform.LocalToWorldMatrix, out Matrix4x4 inverse)
                ? transform.LocalToWorldMatrix * inverse * interpolated
                : transform.LocalToWorldMatrix;
        }

        return transform.LocalToWorldMatrix;
    }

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
            rb.PendingForce = Vector3.Zero;
        }
        else
        {
            // The body was placed by its transform until now; it starts from there, awake.
            rb.PreviousPosition = rb.CurrentPosition = body.Position.ToV();
            rb.PreviousRotation = rb.CurrentRotation = body.Orientation.ToQ();
            rb.PendingActivation = ActivationRequest.Wake;
        }
    }

    internal void AddJoint(Joint j)
    {
        if (!j.Registered)
        {
            j.Registered = true;
            _joints.Add(j);
        }
    }

    internal void RemoveJoint(Joint j)
    {
        if (!j.Registered)
        {
            return;
        }

        TearJoint(j);
        j.Registered = false;
        _joints.Remove(j);
    }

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

    private static long PairKey(int a, int b) =>
        a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static int DepthOf(Transform t)
    {
        int depth = 0;
        for (Transform? p = t.Parent; p is not null; p = p.Parent)
        {
            depth++;
        }

        return depth;
    }

    private static bool SolidCollider(IDynamicTreeProxy proxy) => proxy is ColliderShape s && !s.Collider.IsTrigger;

    private static bool AnyCollider(IDynamicTreeProxy proxy) => proxy is ColliderShape;

    private World CreateWorld() => new()
    {
        SolveMode = SolveMode.Deterministic,
        SubstepCount = _substepCount,
        Gravity = _gravity.ToJ(),
        BroadPhaseFilter = _filter,
    };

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
            Vector3 offset = Vector3.Transform(t.TransformPoint(c.Center) - bodyTransform.Position, inverseBody);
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
            shape = new ColliderShape(c, baseShape, (c.Center * t.LossyScale).ToJ(), shapeRotation.ToMatrix());
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shape.StaticBody = body;
            c.PlacedVersion = t.Version;
            _staticColliders.Add(c);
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

            _staticColliders.Remove(c);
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

    private void PrepareBodies(float dt)
    {
        foreach (Rigidbody rb in _bodies)
        {
            RigidBody body = rb.Body!;
            Transform t = rb.Transform;
            if (rb.IsKinematic)
            {
                FollowTransform(rb, body, t, dt);
                continue;
            }

            if (t.Version != rb.SyncedVersion)
            {
                // Game code moved the object: the body jumps there and keeps its velocity.
                body.Position = t.Position.ToJ();
                body.Orientation = t.Rotation.ToJ();
                rb.PreviousPosition = rb.CurrentPosition = t.Position;
                rb.PreviousRotation = rb.CurrentRotation = t.Rotation;
                rb.SyncedVersion = t.Version;
            }

            switch (rb.PendingActivation)
            {
                case ActivationRequest.Sleep:
                    if (body.IsActive && body.Island is not null)
                    {
                        _world.ForceSleepIsland(body.Island);
                    }

                    break;
                case ActivationRequest.Wake:
                    body.SetActivationState(true);
                    break;
                default:
                    break;
            }

            rb.PendingActivation = ActivationRequest.None;
            if (rb.PendingForce != Vector3.Zero)
            {
                JVector impulse = (rb.PendingForce * dt).ToJ();
                body.ApplyImpulse(impulse, wakeup: true);
                rb.PendingForce = Vector3.Zero;
            }
        }
    }

    /// <summary>Gives a kinematic body the velocities that carry it onto its transform's pose during this step.</summary>
    private static void FollowTransform(Rigidbody rb, RigidBody body, Transform t, float dt)
    {
        rb.PendingActivation = ActivationRequest.None;
        rb.PendingForce = Vector3.Zero;
        Vector3 target = t.Position;
        Quaternion targetRotation = t.Rotation;
        Vector3 current = body.Position.ToV();
        Quaternion currentRotation = body.Orientation.ToQ();
        Vector3 velocity = (target - current) / dt;

        Quaternion delta = targetRotation * Quaternion.Conjugate(currentRotation);
        if (delta.W < 0f)
        {
            delta = -delta;
        }

        Vector3 axis = new(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        Vector3 angular = Vector3.Zero;
        if (sinHalf > 1e-6f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, delta.W);
            angular = axis / sinHalf * (angle / dt);
        }

        body.Velocity = velocity.ToJ();
        body.AngularVelocity = angular.ToJ();
        rb.KinematicTarget = target;
        rb.KinematicTargetRotation = targetRotation;
    }

    private void MoveStaticColliders()
    {
        foreach (Collider c in _staticColliders)
        {
            Transform t = c.Transform;
            if (t.Version != c.PlacedVersion && c.Shape?.StaticBody is { } body)
            {
                body.Position = t.Position.ToJ();
                body.Orientation = t.Rotation.ToJ();
                c.PlacedVersion = t.Version;
            }
        }
    }

    private void BuildJoints()
    {
        foreach (Joint j in _joints)
        {
            if (j.Built && j.IsBroken())
            {
                TearJoint(j);
            }

            if (j.Built || !j.IsActiveAndEnabled)
            {
                continue;
            }

            Rigidbody? own = j.GetComponent<Rigidbody>();
            Rigidbody? connected = j.ConnectedBody;
            if (own?.Body is null || (connected is not null && (connected.Body is null || connected == own)))
            {
                continue;
            }

            j.Build(_world, own.Body, connected?.Body ?? _world.NullBody);
            j.OwnBody = own;
            j.BuiltConnected = connected;
            j.Built = true;
            if (connected is not null && !j.EnableCollision)
            {
                _jointedBodyPairs.Add(PairKey(own.PhysicsId, connected.PhysicsId));
                foreach (Collider a in own.Colliders)
                {
                    foreach (Collider b in connected.Colliders)
                    {
                        DropContact(a.Shape!, b.Shape!);
                    }
                }
            }
        }
    }

    private void TearJoint(Joint j)
    {
        if (!j.Built)
        {
            return;
        }

        j.Tear(_world);
        if (j.OwnBody is not null && j.BuiltConnected is not null && !j.EnableCollision)
        {
            _jointedBodyPairs.Remove(PairKey(j.OwnBody.PhysicsId, j.BuiltConnected.PhysicsId));
        }

        j.Built = false;
        j.OwnBody = null;
        j.BuiltConnected = null;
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

    private void WriteBack()
    {
        foreach (Rigidbody rb in _writeOrder)
        {
            RigidBody body = rb.Body!;
            if (rb.IsKinematic)
            {
                // Land exactly on the target rather than where the integrated velocity ended.
                body.Position = rb.KinematicTarget.ToJ();
                body.Orientation = rb.KinematicTargetRotation.ToJ();
                rb.PreviousPosition = rb.CurrentPosition = rb.KinematicTarget;
                rb.PreviousRotation = rb.CurrentRotation = rb.KinematicTargetRotation;
                continue;
            }

            rb.PreviousPosition = rb.CurrentPosition;
            rb.PreviousRotation = rb.CurrentRotation;
            if (!body.IsActive)
            {
                continue;
            }

            Vector3 position = body.Position.ToV();
            Quaternion rotation = body.Orientation.ToQ();
            rb.CurrentPosition = position;
            rb.CurrentRotation = rotation;
            rb.Transform.SetPositionAndRotation(position, rotation);
        }

        // Versions are taken after every write, so that a parent's write does not count as a move of its children.
        foreach (Rigidbody rb in _bodies)
        {
            rb.SyncedVersion = rb.Transform.Version;
        }
    }

    private void FindTriggerEntries()
    {
        (_previousOverlaps, _overlaps) = (_overlaps, _previousOverlaps);
        _overlaps.Clear();
        if (_triggers.Count == 0)
        {
            return;
        }

        foreach (Collider trigger in _triggers)
        {
            ColliderShape? shape = trigger.Shape;
            if (shape?.RigidBody is null)
            {
                continue;
            }

            JBoundingBox box = shape.WorldBoundingBox;
            _hits.Clear();
            _world.DynamicTree.Query(_hits, box);
            SortHits();
            foreach (IDynamicTreeProxy proxy in _hits)
            {
                if (proxy is not ColliderShape other || other.RigidBody is null)
                {
                    continue;
                }

                Collider o = other.Collider;
                if (o == trigger || !Reports(trigger, o))
                {
                    continue;
                }

                long key = PairKey(trigger.PhysicsId, o.PhysicsId);
                if (_overlaps.Contains(key) || !Overlaps(shape, other))
                {
                    continue;
                }

                bool isNew = !_previousOverlaps.Contains(key);
                if (isNew && (!HooksReady(trigger) || !HooksReady(o)))
                {
                    // The contact hooks of an object that has not started yet would be skipped; the entry waits.
                    continue;
                }

                _overlaps.Add(key);
                if (isNew)
                {
                    _entered.Add((trigger, o));
                }
            }
        }

        _hits.Clear();
    }

    /// <summary>False while a contact hook on the collider's object (or its body's) has not had its start hook yet.</summary>
    private static bool HooksReady(Collider c) =>
        HooksReady(c.GameObject) && (c.Owner is null || c.Owner.GameObject == c.GameObject || HooksReady(c.Owner.GameObject));

    private static bool HooksReady(GameObject obj)
    {
        List<Component> components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if ((c.Hooks & HookMask.TriggerContact) != 0 && c.EnabledState && !c.Started)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether a trigger and another collider report contacts to each other.</summary>
    private bool Reports(Collider trigger, Collider other)
    {
        Rigidbody? a = trigger.Owner;
        Rigidbody? b = other.Owner;
        if (a is not null && a == b)
        {
            return false;
        }

        if (other.IsTrigger && a is null && b is null)
        {
            // Two static triggers never meet by themselves.
            return false;
        }

        return _ignoredColliderPairs.Count == 0 || !_ignoredColliderPairs.Contains(PairKey(trigger.PhysicsId, other.PhysicsId));
    }

    private static bool Overlaps(ColliderShape a, ColliderShape b)
    {
        RigidBody ba = a.RigidBody!;
        RigidBody bb = b.RigidBody!;
        JQuaternion oa = ba.Orientation;
        JQuaternion ob = bb.Orientation;
        JVector pa = ba.Position;
        JVector pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>Orders the query hits by collider identity so that reports never depend on the tree's layout.</summary>
    private void SortHits()
    {
        for (int i = 1; i < _hits.Count; i++)
        {
            IDynamicTreeProxy item = _hits[i];
            int key = item is ColliderShape s ? s.Collider.PhysicsId : int.MaxValue;
            int j = i - 1;
            while (j >= 0 && (_hits[j] is ColliderShape sj ? sj.Collider.PhysicsId : int.MaxValue) > key)
            {
                _hits[j + 1] = _hits[j];
                j--;
            }

            _hits[j + 1] = item;
        }
    }

    private void RaiseTriggerEntries()
    {
        if (_entered.Count == 0)
        {
            return;
        }

        for (int i = 0; i < _entered.Count; i++)
        {
            (Collider trigger, Collider other) = _entered[i];
            Raise(trigger, other);
            Raise(other, trigger);
        }

        _entered.Clear();
    }

    /// <summary>Calls the trigger-contact hooks on the collider's object and, for a compound part, on its body's object.</summary>
    private static void Raise(Collider self, Collider other)
    {
        if (!EngineObject.IsAlive(self) || !EngineObject.IsAlive(other))
        {
            return;
        }

        GameObject target = self.GameObject;
        Scene.RaiseTriggerContact(target, other);
        Rigidbody? owner = self.Owner;
        if (owner is not null && owner.GameObject != target && EngineObject.IsAlive(owner))
        {
            Scene.RaiseTriggerContact(owner.GameObject, other);
        }
    }

    /// <summary>The broad-phase hook of the world; runs on the main thread because stepping is single-threaded.</summary>
    private sealed class ContactFilter(PhysicsSystem system) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not ColliderShape a || proxyB is not ColliderShape b || system.Collides(a, b);
    }

    private sealed class ColliderOrder : IComparer<Collider>
    {
        public static readonly ColliderOrder Instance = new();

        public int Compare(Collider? x, Collider? y) => (x?.PhysicsId ?? 0).CompareTo(y?.PhysicsId ?? 0);
    }
}
