using System.Numerics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Physics;

/// <summary>The nearest hit of a ray query: what was hit, where (world frame) and how far along the ray (metres).</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The rigid body the hit collider moves with, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The transform of the hit collider's object.</summary>
    public Transform Transform => Collider.Transform;
}
