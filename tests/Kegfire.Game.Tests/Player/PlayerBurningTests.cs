/*
 * Checks that a burning or thrown player ends as a limp ragdoll. The first test uses the small
 * PlayerRig scene and lets a burning powder trail reach the player; the second loads the shipped
 * level and measures where the barrel's body bone comes to rest.
 */
using System.Numerics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Characters;
using Kegfire.Game.Player;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Player;

public class PlayerBurningTests
{
    [Fact]
    public void The_fire_reaching_a_standing_player_sets_it_alight_and_it_collapses_into_a_ragdoll()
    {
        var rig = new PlayerRig();
        // Reflection goes through the property setter, which works even where the setter is not
        // public. The trail ends 0.3 from the player, so a distance of 0.5 lets its fire catch.
        typeof(BaseCharacterController).GetProperty(nameof(BaseCharacterController.FlammableDistance))!.SetValue(rig.Player, 0.5f);
        typeof(BaseCharacterController).GetProperty(nameof(BaseCharacterController.DestroyTime))!.SetValue(rig.Player, 1f);

        // A short trail that ends under the player, lit from its far end.
        for (int i = 8; i >= 1; i--)
        {
            rig.World.Lay(new Vector3(0f, 0f, -0.3f * i));
        }

        rig.World.Game.StartGame();
        Assert.True(rig.World.RunUntil(() => rig.Player.IsBurning, 600));
        // Catching fire does not stop the game; only the collapse, waited for next, does.
        Assert.True(rig.World.Game.IsGame);

        Assert.True(rig.World.RunUntil(() => !rig.World.Game.IsGame, 600));
        RagdollController ragdoll = rig.Player.GetComponentInChildren<RagdollController>()!;
        Assert.False(ragdoll.anim!.Enabled);
        Assert.All(ragdoll.Bodies, b => Assert.False(b.IsKinematic));
        Assert.False(rig.Health.healthBar!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_shipped_barrel_collapses_onto_the_ground_and_lies_there(bool thrown)
    {
        GameWorld world = ShippedContent.Load(storedLevel: 0);
        world.RunFrames(2);
        PlayerController player = world.Game.Player!;
        Transform bodyBone = player.Transform.Find("Model/Body")!;
        // Taken before anything happens, as the height the fallen barrel is compared with.
        float standing = bodyBone.Position.Y;

        // Thrown by an explosion, or burnt where it stands: with nothing pushing it, it has to fall by its own weight.
        if (thrown)
        {
            player.AddExplosionForce(player.Transform.Position + new Vector3(0f, 0.2f, -1f));
        }
        else
        {
            player.Burning(0f);
            // Burning lasts one second plus DestroyTime, so the collapse comes a second into the
            // 2.5 s run below and leaves about 1.5 s for the fall.
            world.RunSeconds(player.DestroyTime);
        }

        world.RunSeconds(2.5f);

        RagdollController ragdoll = player.GetComponentInChildren<RagdollController>()!;
        Assert.Equal(5, ragdoll.Bodies.Count);
        Assert.All(ragdoll.Bodies, b => Assert.False(b.IsKinematic));
        Vector3 lying = bodyBone.Position;
        // The lower bound catches a barrel that sank through the ground, the upper one a barrel
        // that never fell over.
        Assert.True(lying.Y < standing - 0.2f && lying.Y > 0.1f, $"barrel at {lying}, stood at height {standing}");
        Assert.True(Vector3.Distance(lying, player.Transform.Position) < 12f, $"thrown to {lying}");
        Assert.All(ragdoll.Bodies, b => Assert.True(b.Velocity.Length() < 1f, $"{b.Name} still moving at {b.Velocity}"));
    }
}
