using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Physics;

// The fixed step: bodies take their transforms' moves and queued forces before the world advances, and write
// their poses back after it.
public sealed partial class PhysicsSystem
{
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
}
