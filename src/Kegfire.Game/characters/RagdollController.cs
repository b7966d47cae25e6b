using System.Numerics;
using Kegfire.Engine.Animation;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Fire;

namespace Kegfire.Game.Characters;

/// <summary>
/// Switches a character's skeleton between animation and physics. While animated, every bone body is kinematic and
/// follows the pose the animation controller writes; as a ragdoll the controller is off and the bodies fall and
/// tumble under their joints. Sits below the character's root, so the root body that movement pushes is not a bone.
/// </summary>
/// <remarks>
/// Handing a collapsed skeleton back to the animation puts every bone that physics moved back into the pose it had
/// at the ragdoll's first use (its start, or an earlier switch): the standing rest pose. A character that is deactivated right after (a removed or
/// pooled enemy) therefore comes back standing, and the joints, which are rebuilt from the bones' poses when the
/// character is activated again, keep the limits they were authored with instead of taking the lying pose as their
/// new centre.
/// </remarks>
public sealed class RagdollController : Component, IPoolPrepared
{
    /// <summary>The animation controller that drives the skeleton (found on first use, then kept).</summary>
    internal Animator? anim;

    /// <summary>
    /// The bone bodies: this object's and its active descendants' (found when a pool prepares its clone, or on first
    /// use, then kept).
    /// </summary>
    internal Rigidbody[]? rbArray;

    private Vector3[] _restPosition = [];
    private Quaternion[] _restRotation = [];
    private bool _switched;
    private bool _restTaken;

    /// <summary>The bone bodies, empty before first use.</summary>
    internal IReadOnlyList<Rigidbody> Bodies => rbArray ?? [];

    /// <summary>
    /// True hands the skeleton to the animation (controller on, bones kinematic, bones that physics moved back in
    /// their rest pose); false makes it a ragdoll (controller off, bones simulated from where they stand, keeping the
    /// velocity they had while following the animation). Bodies destroyed since they were gathered are skipped. Acts
    /// at once; the bodies change in the next fixed step.
    /// </summary>
    public void ToggleRagdoll(bool isActivated)
    {
        CheckComponents();
        _switched = true;
        if (anim is not null)
        {
            anim.Enabled = isActivated;
        }

        Rigidbody[] bodies = rbArray!;
        for (int i = 0; i < bodies.Length; i++)
        {
            Rigidbody rb = bodies[i];
            if (!IsAlive(rb))
            {
                continue;
            }

            if (isActivated && !rb.IsKinematic)
            {
                rb.Transform.LocalPosition = _restPosition[i];
                rb.Transform.LocalRotation = _restRotation[i];
            }

            rb.IsKinematic = isActivated;
        }
    }

    /// <summary>
    /// Pushes every bone body, in gathering order, away from <paramref name="position"/> (world) with an explosion
    /// force of <paramref name="force"/> (newtons at the centre) falling off to nothing at <paramref name="radius"/>
    /// metres, acting during the next fixed step. Kinematic bones (an animated skeleton) are not moved.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius)
    {
        CheckComponents();
        foreach (Rigidbody rb in rbArray!)
        {
            if (IsAlive(rb))
            {
                rb.AddExplosionForce(force, position, radius, 0f, ForceMode.Force);
            }
        }
    }

    /// <summary>
    /// Every character starts animated with kinematic limbs. A character thrown before this hook ran (an enemy handed
    /// out and caught by an explosion in the same frame) keeps the state it was switched to.
    /// </summary>
    protected override void OnStart()
    {
        CheckComponents();
        if (!_switched)
        {
            ToggleRagdoll(true);
        }
    }

    /// <summary>
    /// A pool's new clone gathers its bones and makes its lists while it is built, so that its first start in play
    /// allocates nothing. The rest pose is still taken at first use, from the bones as they stand then.
    /// </summary>
    void IPoolPrepared.PrepareForPool() => GatherBones();

    private void CheckComponents()
    {
        GatherBones();
        if (!_restTaken)
        {
            _restTaken = true;
            Rigidbody[] bodies = rbArray!;
            for (int i = 0; i < bodies.Length; i++)
            {
                _restPosition[i] = bodies[i].Transform.LocalPosition;
                _restRotation[i] = bodies[i].Transform.LocalRotation;
            }
        }

        anim ??= GetComponentInChildren<Animator>();
    }

    /// <summary>The bone bodies and the room for their rest pose, found once; the bones never meet the root body.</summary>
    private void GatherBones()
    {
        if (rbArray is not null)
        {
            return;
        }

        rbArray = [.. GetComponentsInChildren<Rigidbody>()];
        _restPosition = new Vector3[rbArray.Length];
        _restRotation = new Quaternion[rbArray.Length];
        IgnoreOwnerBody();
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
        foreach (Rigidbody bone in rbArray!)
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
