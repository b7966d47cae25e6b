using System.Numerics;
using Kegfire.Engine.Animation;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Game.Characters;

/// <summary>
/// Switches a character's skeleton between animation and physics. While animated, every bone body is kinematic and
/// follows the pose the animation controller writes; as a ragdoll the controller is off and the bodies fall and
/// tumble under their joints. Sits below the character's root, so the root body that movement pushes is not a bone.
/// </summary>
public sealed class RagdollController : Component
{
    private Animator? _anim;
    private Rigidbody[]? _rbArray;

    /// <summary>The animation controller that drives the skeleton (found on first use).</summary>
    internal Animator? Anim => _anim;

    /// <summary>The bone bodies (found on first use, then kept).</summary>
    internal IReadOnlyList<Rigidbody> Bodies => _rbArray ?? [];

    /// <summary>
    /// True hands the skeleton to the animation (controller on, bones kinematic); false makes it a ragdoll
    /// (controller off, bones simulated). Bodies destroyed since they were gathered are skipped.
    /// </summary>
    public void ToggleRagdoll(bool isActivated)
    {
        CheckComponents();
        if (_anim is not null)
        {
            _anim.Enabled = isActivated;
        }

        foreach (Rigidbody rb in _rbArray!)
        {
            if (IsAlive(rb))
            {
                rb.IsKinematic = isActivated;
            }
        }
    }

    /// <summary>
    /// Pushes every bone body away from <paramref name="position"/> (world) with an explosion force of
    /// <paramref name="force"/> falling off to nothing at <paramref name="radius"/> metres, for one physics step.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius)
    {
        CheckComponents();
        foreach (Rigidbody rb in _rbArray!)
        {
            if (IsAlive(rb))
            {
                rb.AddExplosionForce(force, position, radius, 0f, ForceMode.Force);
            }
        }
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        CheckComponents();
        ToggleRagdoll(true);
    }

    private void CheckComponents()
    {
        if (_rbArray is null)
        {
            _rbArray = [.. GetComponentsInChildren<Rigidbody>()];
            IgnoreOwnerBody();
        }

        _anim ??= GetComponentInChildren<Animator>();
    }

    /// <summary>
    /// The bones overlap the character's root body (the one movement pushes). Kinematic bones would shove it about,
    /// and a collapsing ragdoll would be caught inside it, so the two never collide.
    /// </summary>
    private void IgnoreOwnerBody()
    {
        Rigidbody? owner = Transform.Parent?.GameObject.GetComponentInParent<Rigidbody>();
        if (owner is null)
        {
            return;
        }

        var ownerColliders = new List<Collider>();
        owner.GameObject.GetComponents(ownerColliders);
        var boneColliders = new List<Collider>();
        foreach (Rigidbody bone in _rbArray!)
        {
            bone.GameObject.GetComponents(boneColliders);
        }

        foreach (Collider a in ownerColliders)
        {
            foreach (Collider b in boneColliders)
            {
                Physics.IgnoreCollision(a, b);
            }
        }
    }
}
