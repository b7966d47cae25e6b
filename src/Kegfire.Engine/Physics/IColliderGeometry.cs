using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kegfire.Engine.Physics;

/// <summary>
/// The simulation geometry of a collider kind. Kept apart from <see cref="Collider"/> so that the scene graph names no
/// simulation type: every engine collider implements it, and the physics system asks it for the shape.
/// </summary>
internal interface IColliderGeometry
{
    /// <summary>
    /// The shape centred on <see cref="Collider.Center"/>, sized by the authored values times the absolute world
    /// scale <paramref name="scale"/>. <paramref name="shapeRotation"/> is an extra turn of the shape inside the
    /// collider's frame (a capsule along X or Z).
    /// </summary>
    RigidBodyShape CreateBaseShape(Vector3 scale, out Quaternion shapeRotation);

    /// <summary>The extra turn <see cref="CreateBaseShape"/> gives, for a kept shape placed again.</summary>
    Quaternion ShapeRotation { get; }
}
