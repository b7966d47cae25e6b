using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Physics;

// The fixed step: bodies take their transforms' moves and queued forces before the world advances, and write
// their poses back after it.
//
// Kinematic bodies (a character's animated bones, a prop sinking through the ground) are driven by velocity: before
// the step each one whose transform moved is given the linear and angular velocity that carry it onto its new pose
// during the step, and the world's own integration and broad-phase update move it there. That is one broad-phase
// update per step for a moving body, inside the world's step, where setting the pose would cost two (position, then
// orientation) and would throw away the body's contacts each time; and a dynamic body that a moving bone touches
// meets a body with the velocity it really has, so the contact pushes it as the bone's motion would. A kinematic body
// whose pose did not change since the last step is stopped once, exactly on its pose, and then costs nothing.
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
                if (t.Version != rb.KinematicVersion)
                {
                    rb.KinematicVersion = t.Version;
                    rb.KinematicMoving = true;
                    FollowTransform(rb, body, t, dt);
                }
                else if (rb.KinematicMoving)
                {
                    rb.KinematicMoving = false;
                    Settle(body, rb.KinematicTarget, rb.KinematicTargetRotation);
                }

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

    /// <summary>
    /// Stops a kinematic body that reached the pose its transform holds: the integration ends within rounding of the
    /// pose, and only a body that ended further off (a body the solver could not carry all the way) is set onto it.
    /// </summary>
    private static void Settle(RigidBody body, Vector3 target, Quaternion targetRotation)
    {
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        Vector3 position = body.Position.ToV();
        Quaternion rotation = body.Orientation.ToQ();
        if (Vector3.DistanceSquared(position, target) > SettleDistance * SettleDistance)
        {
            body.Position = target.ToJ();
        }

        if (1f - MathF.Abs(Quaternion.Dot(rotation, targetRotation)) > SettleRotation)
        {
            body.Orientation = targetRotation.ToJ();
        }
    }

    /// <summary>Moves the static bodies of the colliders whose transforms moved since the last step, and no others.</summary>
    private void MoveStaticColliders()
    {
        while (_staticWatch.TakeMoved(out Collider c))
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
                // The body stands where its velocity carried it, on its target within rounding; the transform holds
                // the pose itself, so nothing is written to the simulation or to the transform here.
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
