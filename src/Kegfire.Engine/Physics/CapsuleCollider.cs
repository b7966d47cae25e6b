using System.Numerics;
using Jitter2.Collision.Shapes;
using Kegfire.Engine.Authoring;

namespace Kegfire.Engine.Physics;

/// <summary>
/// A capsule collider: a cylinder capped by two half-spheres, <see cref="Height"/> long end to end, along the local
/// axis <see cref="Direction"/>, around <see cref="Collider.Center"/>. The radius scales with the larger of the two
/// cross axes, the height with the capsule's own axis.
/// </summary>
public sealed class CapsuleCollider : Collider, IColliderGeometry
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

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

    /// <summary>Authored: full length from cap to cap in metres before scaling (default 2); at least twice the radius.</summary>
    [Authored]
    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>Authored: the local axis the capsule runs along: 0 = X, 1 = Y (default), 2 = Z.</summary>
    [Authored]
    public int Direction
    {
        get => _direction;
        set
        {
            _direction = Math.Clamp(value, 0, 2);
            ShapeChanged();
        }
    }

    /// <summary>The simulation's capsule runs along its own Y axis: turned onto X or Z for those directions.</summary>
    Quaternion IColliderGeometry.ShapeRotation => _direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    RigidBodyShape IColliderGeometry.CreateBaseShape(Vector3 scale, out Quaternion shapeRotation)
    {
        shapeRotation = ((IColliderGeometry)this).ShapeRotation;
        (float along, float across) = _direction switch
        {
            0 => (scale.X, MathF.Max(scale.Y, scale.Z)),
            2 => (scale.Z, MathF.Max(scale.X, scale.Y)),
            _ => (scale.Y, MathF.Max(scale.X, scale.Z)),
        };

        float radius = PhysicsConversions.ClampExtent(MathF.Abs(_radius) * across);
        float straight = (MathF.Abs(_height) * along) - (2f * radius);
        float length = float.IsNaN(straight) ? 0f : Math.Clamp(straight, 0f, PhysicsConversions.MaxExtent);

        // The simulation's capsule runs along its own Y axis and takes the length of the straight part.
        return new CapsuleShape(radius, length);
    }
}
