using System.Numerics;
using Jitter2.Collision.Shapes;
using Kegfire.Engine.Authoring;

namespace Kegfire.Engine.Physics;

/// <summary>
/// A sphere collider of <see cref="Radius"/> around <see cref="Collider.Center"/>, in the local frame. A non-uniform
/// scale uses its largest axis, so the sphere always stays round.
/// </summary>
public sealed class SphereCollider : Collider, IColliderGeometry
{
    private float _radius = 0.5f;

    /// <summary>Authored: radius in metres before scaling (default 0.5).</summary>
    [Authored]
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    Quaternion IColliderGeometry.ShapeRotation => Quaternion.Identity;

    RigidBodyShape IColliderGeometry.CreateBaseShape(Vector3 scale, out Quaternion shapeRotation)
    {
        shapeRotation = Quaternion.Identity;
        float s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return new SphereShape(PhysicsConversions.ClampExtent(MathF.Abs(_radius) * s));
    }
}
