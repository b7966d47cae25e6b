using System.Numerics;
using Jitter2.Collision.Shapes;
using Kegfire.Engine.Authoring;

namespace Kegfire.Engine.Physics;

/// <summary>A box collider: full edge lengths <see cref="Size"/> around <see cref="Collider.Center"/>, in the local frame.</summary>
public sealed class BoxCollider : Collider, IColliderGeometry
{
    private Vector3 _size = Vector3.One;

    /// <summary>Authored: full edge lengths in the object's local frame (metres before scaling; default 1, 1, 1).</summary>
    [Authored]
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    Quaternion IColliderGeometry.ShapeRotation => Quaternion.Identity;

    RigidBodyShape IColliderGeometry.CreateBaseShape(Vector3 scale, out Quaternion shapeRotation)
    {
        shapeRotation = Quaternion.Identity;
        Vector3 size = Vector3.Abs(_size) * scale;
        return new BoxShape(
            PhysicsConversions.ClampExtent(size.X),
            PhysicsConversions.ClampExtent(size.Y),
            PhysicsConversions.ClampExtent(size.Z));
    }
}
