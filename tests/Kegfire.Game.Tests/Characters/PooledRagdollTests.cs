using System.Numerics;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Characters;
using Kegfire.Game.Fire;
using Kegfire.Game.Tests.Player;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Characters;

public class PooledRagdollTests
{
    /// <summary>
    /// A pooled swordsman's ragdoll is ready while the clone waits in the pool (its bones gathered, and they already
    /// pass through the root body they overlap), yet its rest pose is still the one its bones have at its first start
    /// in play, as for a swordsman that was never pooled: here the bone stands where it was put between the hand-out
    /// and that start, not where the template had it.
    /// </summary>
    [Fact]
    public void A_pooled_ragdoll_is_ready_while_idle_and_takes_its_rest_pose_at_its_first_start()
    {
        var rig = new PlayerRig(extra: (scene, _) => EnemyFactory.Pools(scene, scene.FindRoot("Managers")!.GetComponent<PoolManager>()!, enemies: 1));
        GameWorld world = rig.World;
        Transform idle = world.Pools.EnemiesPool.Container!.GetChild(0);
        Assert.False(idle.GameObject.ActiveSelf);
        RagdollController ragdoll = idle.GameObject.GetComponentInChildren<RagdollController>(includeInactive: true)!;
        Rigidbody bone = Assert.Single(ragdoll.Bodies);
        Collider root = idle.GameObject.GetComponent<CapsuleCollider>()!;
        Assert.True(Physics.GetIgnoreCollision(root, bone.GetComponent<Collider>()!));

        Enemy enemy = world.Registry.GetEnemyFromPool(world.Point(new Vector3(6f, 0f, 6f)))!;
        Assert.Same(idle, enemy.Transform);
        Vector3 stance = new(0.2f, 1.3f, 0.1f);
        bone.Transform.LocalPosition = stance;
        world.RunFrames(1);

        ragdoll.ToggleRagdoll(false);
        bone.Transform.LocalPosition = new Vector3(0f, -2f, 0f);
        ragdoll.ToggleRagdoll(true);
        Assert.True(Vector3.Distance(stance, bone.Transform.LocalPosition) < 1e-3f, $"rest pose {bone.Transform.LocalPosition}");
    }
}
