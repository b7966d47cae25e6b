using System.Numerics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Physics;

// The pose for drawing: bodies' poses interpolated between the last two fixed steps.
public sealed partial class PhysicsSystem
{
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

            return Interpolated(transform, rb);
        }

        return transform.LocalToWorldMatrix;
    }

    /// <summary>
    /// The same matrix as <see cref="GetRenderMatrix(Transform)"/>, for a caller that keeps
    /// <paramref name="nearestBody"/>, the first <see cref="Rigidbody"/> on <paramref name="transform"/> or above it
    /// (null when there is none): while that body is simulated and dynamic no walk up the parents is needed. For frame
    /// phase 8 and later.
    /// </summary>
    public static Matrix4x4 GetRenderMatrix(Transform transform, Rigidbody? nearestBody)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (nearestBody is null)
        {
            return transform.LocalToWorldMatrix;
        }

        // A kinematic or unsimulated body is drawn where it stands, and a dynamic one further up may carry it.
        return nearestBody.Body is null || nearestBody.IsKinematic ? GetRenderMatrix(transform) : Interpolated(transform, nearestBody);
    }

    // The body's interpolated pose, carried over to a transform at or below it.
    private static Matrix4x4 Interpolated(Transform transform, Rigidbody rb)
    {
        Matrix4x4 interpolated = Matrix4x4.CreateScale(rb.Transform.LossyScale)
            * Matrix4x4.CreateFromQuaternion(rb.InterpolatedRotation)
            * Matrix4x4.CreateTranslation(rb.InterpolatedPosition);
        if (rb.Transform == transform)
        {
            return interpolated;
        }

        return Matrix4x4.Invert(rb.Transform.LocalToWorldMatrix, out Matrix4x4 inverse)
            ? transform.LocalToWorldMatrix * inverse * interpolated
            : transform.LocalToWorldMatrix;
    }
}
