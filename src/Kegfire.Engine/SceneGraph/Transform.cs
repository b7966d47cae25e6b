using System.Numerics;
using Kegfire.Engine.Mathematics;

namespace Kegfire.Engine.SceneGraph;

/// <summary>
/// Position, rotation and scale of a <see cref="GameObject"/> and its place in the hierarchy.
/// Local values are relative to the parent; world values are in the scene's world frame (left-handed,
/// +Y up, +Z forward, units in metres, angles in degrees). World values are derived on demand and cached
/// until the transform or one of its ancestors changes.
/// </summary>
public sealed partial class Transform : EngineObject
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private long _version;
    private Listener[]? _listeners;
    private int _listenerCount;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    /// <summary>The scene object this transform belongs to.</summary>
    public GameObject GameObject { get; }

    /// <inheritdoc />
    public override bool IsDestroyed => GameObject.IsDestroyed;

    /// <summary>The parent transform, or null at the root of the scene.</summary>
    public Transform? Parent => _parent;

    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    /// <summary>
    /// Grows by one whenever this transform's world pose may have changed (its own values or an ancestor's).
    /// Lets physics and rendering notice moves without comparing poses.
    /// </summary>
    public long Version => _version;

    /// <summary>Position relative to the parent, in the parent's frame (metres).</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    /// <summary>Scale relative to the parent (1 = unscaled).</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => VectorMath.ToEuler(_localRotation);
        set => LocalRotation = VectorMath.Euler(value);
    }

    /// <summary>Position in the world frame (metres).</summary>
    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            return _localToWorld.Translation;
        }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>Rotation in the world frame.</summary>
    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return _worldRotation;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => VectorMath.ToEuler(Rotation);
        set => Rotation = VectorMath.Euler(value);
    }

    /// <summary>Approximate world scale: the product of local scales up the hierarchy.</summary>
    public Vector3 LossyScale
    {
        get
        {
            Vector3 scale = _localScale;
            for (Transform? p = _parent; p is not null; p = p._parent)
            {
                scale *= p._localScale;
            }

            return scale;
        }
    }

    /// <summary>The object's +Z axis in world space (unit length).</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(VectorMath.Forward, Rotation);
        set => Rotation = VectorMath.LookRotation(value);
    }

    /// <summary>The object's +X axis in world space (unit length).</summary>
    public Vector3 Right => Vector3.Transform(VectorMath.Right, Rotation);

    /// <summary>The object's +Y axis in world space (unit length).</summary>
    public Vector3 Up => Vector3.Transform(VectorMath.Up, Rotation);

    /// <summary>Local-to-world matrix (System.Numerics row-vector convention: scale, then rotation, then translation).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return _localToWorld;
        }
    }

    /// <summary>World-to-local matrix, the inverse of <see cref="LocalToWorldMatrix"/>.</summary>
    public Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>
    /// Sets world position and rotation together, with one change of <see cref="Version"/> and one pass over the
    /// children (the physics write-back calls this for every awake body in every step).
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = _parent is null ? position : _parent.InverseTransformPoint(position);
        _localRotation = Quaternion.Normalize(_parent is null ? rotation : Quaternion.Inverse(_parent.Rotation) * rotation);
        MarkDirty();
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null for the scene root).
    /// With <paramref name="keepWorldPose"/> the world position, rotation and (approximately) scale stay as they were;
    /// without it the local values stay and the world pose follows the new parent. Activation hooks run at once, in the
    /// calling phase; an object moved under a destroyed parent is destroyed with it.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent)
        {
            return;
        }

        for (Transform? p = parent; p is not null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");
            }
        }

        Vector3 position = Position;
        Quaternion rotation = Rotation;
        Vector3 scale = LossyScale;

        GameObject.Scene.Reparent(GameObject, _parent?.GameObject, parent?.GameObject);
        _parent?.RemoveChild(this);
        _parent = parent;
        parent?.AddChild(this);
        MarkDirty();

        if (keepWorldPose)
        {
            Position = position;
            Rotation = rotation;
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                SafeDivide(scale.X, parentScale.X),
                SafeDivide(scale.Y, parentScale.Y),
                SafeDivide(scale.Z, parentScale.Z));
        }

        GameObject.OnParentChanged();
    }

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex => _parent is null ? GameObject.Scene.RootIndexOf(GameObject) : _parent.IndexOfChild(this);

    /// <summary>Turns the forward axis towards a world point, with <paramref name="up"/> as the up hint.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        Vector3 direction = worldPoint - Position;
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = VectorMath.LookRotation(direction, up);
        }
    }

    /// <summary>Turns the forward axis towards a world point, with world up as the up hint.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, VectorMath.Up);

    /// <summary>Turns the forward axis towards another transform's world position.</summary>
    public void LookAt(Transform target) => LookAt(target.Position, VectorMath.Up);

    /// <summary>Moves by <paramref name="offset"/> metres in the world frame.</summary>
    public void Translate(Vector3 offset) => Position += offset;

    /// <summary>Rotates by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * VectorMath.Euler(eulerDegrees);

    /// <summary>A point in this transform's local frame, expressed in the world frame.</summary>
    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    /// <summary>A world point, expressed in this transform's local frame.</summary>
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    /// <summary>A local direction rotated into the world frame (scale ignored, length kept).</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    /// <summary>A world direction rotated into the local frame (scale ignored, length kept).</summary>
    public Vector3 InverseTransformDirection(Vector3 worldDirection) =>
        Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>A local vector into the world frame, scale included.</summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorldMatrix);

    /// <summary>
    /// The descendant found by a slash-separated path of child names ("Body/Head"), or null.
    /// </summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (Transform child in current.ChildList)
            {
                if (child.GameObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>True when this transform is <paramref name="other"/> or lies below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    internal void CopyLocalFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkDirty();
    }

    internal void AttachChildUnchecked(Transform child)
    {
        GameObject.Scene.NoteParentChange();
        child._parent = this;
        AddChild(child);
        child.MarkDirty();
    }

    internal void DetachFromParent()
    {
        GameObject.Scene.NoteParentChange();
        _parent?.RemoveChild(this);
        _parent = null;
        MarkDirty();
    }

    /// <summary>
    /// Makes room for <paramref name="count"/> watches of this transform (entries of a <see cref="TransformWatch{T}"/>)
    /// at once, so that an object made in advance and watched only later (a pooled character that a registry files
    /// when it is handed out) allocates nothing then. Any phase; a count at or below the room it has does nothing.
    /// </summary>
    public void ReserveWatches(int count)
    {
        if (count > (_listeners?.Length ?? 0))
        {
            Array.Resize(ref _listeners, count);
        }
    }

    internal void AddListener(ITransformListener listener, int handle)
    {
        _listeners ??= new Listener[1];
        if (_listenerCount == _listeners.Length)
        {
            Array.Resize(ref _listeners, _listenerCount * 2);
        }

        _listeners[_listenerCount++] = new Listener(listener, handle);
    }

    internal void RemoveListener(ITransformListener listener, int handle)
    {
        for (int i = 0; i < _listenerCount; i++)
        {
            if (ReferenceEquals(_listeners![i].Target, listener) && _listeners[i].Handle == handle)
            {
                _listeners[i] = _listeners[--_listenerCount];
                _listeners[_listenerCount] = default;
                return;
            }
        }
    }

    private void Notify()
    {
        for (int i = 0; i < _listenerCount; i++)
        {
            _listeners![i].Target.Moved(_listeners[i].Handle);
        }
    }

    private void MarkDirty()
    {
        _version++;
        if (_listenerCount > 0)
        {
            Notify();
        }

        if (_worldDirty)
        {
            // Invariant: below a dirty transform everything is dirty, but versions still must grow.
            foreach (Transform child in ChildList)
            {
                child.MarkDirtyDeep();
            }

            return;
        }

        _worldDirty = true;
        foreach (Transform child in ChildList)
        {
            child.MarkDirtyDeep();
        }
    }

    private void MarkDirtyDeep()
    {
        _version++;
        if (_listenerCount > 0)
        {
            Notify();
        }

        _worldDirty = true;
        foreach (Transform child in ChildList)
        {
            child.MarkDirtyDeep();
        }
    }

    private void UpdateWorld()
    {
        if (!_worldDirty)
        {
            return;
        }

        Matrix4x4 local = Matrix4x4.CreateScale(_localScale)
            * Matrix4x4.CreateFromQuaternion(_localRotation)
            * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }

        _worldDirty = false;
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    private readonly record struct Listener(ITransformListener Target, int Handle);
}
