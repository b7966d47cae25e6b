using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Physics;

/// <summary>
/// Base of the joints that tie the <see cref="Rigidbody"/> on the joint's own object to <see cref="ConnectedBody"/>
/// (or to a fixed point in the world when that is null). A joint acts while it is enabled, its object is active and
/// both bodies are in the simulation; it is built from the bodies' poses at that moment, at the start of the next
/// fixed step. While neither body is dynamic (an animated ragdoll with kinematic limbs) it holds nothing.
/// </summary>
public abstract class Joint : Component
{
    /// <summary>Authored: the other body, or null to tie the body to the world.</summary>
    [Authored]
    public Rigidbody? ConnectedBody { get; set; }

    /// <summary>Authored: the pivot point in the joint object's local frame (metres before scaling; default the origin).</summary>
    [Authored]
    public Vector3 Anchor { get; set; }

    /// <summary>Authored: whether the two jointed bodies still collide with each other (default false).</summary>
    [Authored]
    public bool EnableCollision { get; set; }

    /// <summary>True while the joint acts in the simulation.</summary>
    public bool IsActive => Built;

    /// <summary>The body on the joint's own object, found when the joint is built.</summary>
    internal Rigidbody? OwnBody { get; set; }

    /// <summary>The connected body the joint was built with (null for the world).</summary>
    internal Rigidbody? BuiltConnected { get; set; }

    internal bool Built { get; set; }

    internal bool Registered { get; set; }

    /// <summary>
    /// Sets up the constraints between <paramref name="body1"/> and <paramref name="body2"/> from their current poses,
    /// reusing the ones a <see cref="Suspend"/> kept when they still join the same two bodies in the same world.
    /// </summary>
    internal abstract void Build(World world, RigidBody body1, RigidBody body2);

    /// <summary>Removes the constraints that are still valid from <paramref name="world"/>.</summary>
    internal abstract void Tear(World world);

    /// <summary>Switches the constraints off and keeps them for the next <see cref="Build"/> (a pooled object put away).</summary>
    internal abstract void Suspend();

    /// <summary>True when a constraint was dropped by the simulation (one of the bodies left it).</summary>
    internal abstract bool IsBroken();

    /// <inheritdoc />
    protected internal override void OnEnable() => Scene.GetSystem<PhysicsSystem>()?.AddJoint(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => Scene.GetSystem<PhysicsSystem>()?.RemoveJoint(this);

    /// <inheritdoc />
    protected internal override void OnTeardown() => Scene.GetSystem<PhysicsSystem>()?.DiscardJoint(this);

    /// <summary>
    /// The constraint to use between the two bodies: <paramref name="kept"/> switched on again when it is valid and
    /// joins exactly these bodies in <paramref name="world"/>, otherwise a new one (the kept one removed).
    /// </summary>
    private protected static T Reuse<T>(World world, T? kept, RigidBody body1, RigidBody body2)
        where T : Constraint, new()
    {
        if (kept is not null)
        {
            if (kept.Body1 == body1 && kept.Body2 == body2 && body1.World == world && kept.IsValid)
            {
                // A new constraint starts without impulses from an earlier solve; the kept one forgets its own.
                kept.ResetWarmStart();
                kept.IsEnabled = true;
                return kept;
            }

            Remove(world, kept);
        }

        return world.CreateConstraint<T>(body1, body2);
    }

    /// <summary>Removes a constraint that still belongs to <paramref name="world"/>.</summary>
    private protected static void Remove(World world, Constraint? constraint)
    {
        if (constraint is not null && !world.IsDisposed && constraint.Body1.World == world && constraint.IsValid)
        {
            world.Remove(constraint);
        }
    }

    /// <summary>Switches a valid constraint off without removing it.</summary>
    private protected static void Disable(Constraint? constraint)
    {
        if (constraint is not null && constraint.IsValid)
        {
            constraint.IsEnabled = false;
        }
    }
}
