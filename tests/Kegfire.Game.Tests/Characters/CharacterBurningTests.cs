using System.Numerics;
using Kegfire.Engine.Physics;
using Kegfire.Game.Characters;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Characters;

public class CharacterBurningTests
{
    private static (GameWorld World, TestCharacter Character) Setup(float destroyTime)
    {
        TestCharacter? character = null;
        GameWorld world = new GameSceneBuilder { Extra = s => character = TestCharacter.Build(s, new Vector3(3f, 0f, 0f), destroyTime) }.Build();
        world.RunFrames(1);
        return (world, character!);
    }

    private static void AssertAnimated(TestCharacter c)
    {
        RagdollController ragdoll = c.GetComponentInChildren<RagdollController>(includeInactive: true)!;
        Assert.False(c.Dead);
        Assert.True(ragdoll.Anim!.Enabled);
        Assert.NotEmpty(ragdoll.Bodies);
        Assert.All(ragdoll.Bodies, b => Assert.True(b.IsKinematic));
    }

    private static void AssertRagdoll(TestCharacter c)
    {
        RagdollController ragdoll = c.GetComponentInChildren<RagdollController>(includeInactive: true)!;
        Assert.True(c.Dead);
        Assert.False(ragdoll.Anim!.Enabled);
        Assert.All(ragdoll.Bodies, b => Assert.False(b.IsKinematic));
    }

    [Fact]
    public void Burning_shows_fire_collapses_after_the_destroy_time_and_death_restores_the_start_state()
    {
        (GameWorld world, TestCharacter c) = Setup(destroyTime: 0.5f);
        AssertAnimated(c);
        Assert.Contains(c, world.Registry.PlacedFlammable);
        double start = world.Now;

        c.Burning(0f);
        Assert.True(c.IsBurning);
        Assert.False(c.FireParticle!.ActiveSelf);

        // A second fire changes nothing about the timing of the first.
        world.RunSeconds(0.25);
        Assert.True(c.FireParticle.ActiveSelf);
        c.Burning(0f);

        Assert.True(world.RunUntil(() => c.Dead));
        Assert.InRange(world.Now - start, 0.5 + GameWorld.Frame - 1e-6, 0.5 + (2 * GameWorld.Frame) + 1e-6);
        AssertRagdoll(c);

        Assert.True(world.RunUntil(() => !c.GameObject.ActiveSelf));
        Assert.InRange(world.Now - start, 3.5, 3.5 + (3 * GameWorld.Frame));
        Assert.False(c.IsBurning);
        Assert.False(c.IsExplosed);
        Assert.False(c.FireParticle.ActiveSelf);
        AssertAnimated(c);
        Assert.DoesNotContain(c, world.Registry.PlacedFlammable);
    }

    [Fact]
    public void With_no_destroy_time_the_collapse_follows_the_fire_by_one_frame()
    {
        (GameWorld world, TestCharacter c) = Setup(destroyTime: 0f);

        c.Burning(0f);
        world.RunFrames(1);
        Assert.True(c.FireParticle!.ActiveSelf);
        Assert.False(c.Dead);
        world.RunFrames(1);
        Assert.True(c.Dead);
    }

    [Fact]
    public void An_explosion_throws_the_ragdoll_at_once_lights_it_a_frame_later_and_death_restores_it()
    {
        (GameWorld world, TestCharacter c) = Setup(destroyTime: 0.5f);

        c.AddExplosionForce(new Vector3(2f, 0.5f, 0f));

        Assert.True(c.IsExplosed);
        Assert.True(c.IsBurning);
        AssertRagdoll(c);
        Assert.False(c.FireParticle!.ActiveSelf);
        world.RunFrames(1);
        Assert.True(c.FireParticle.ActiveSelf);

        // Thrown away from the centre, which lies on the character's −X side.
        world.RunFrames(2);
        Rigidbody bone = c.GetComponentInChildren<RagdollController>()!.Bodies[0];
        Assert.True(bone.Velocity.X > 0.5f, $"bone velocity {bone.Velocity}");

        Assert.True(world.RunUntil(() => !c.GameObject.ActiveSelf));
        Assert.False(c.IsExplosed);
        Assert.False(c.IsBurning);
        AssertAnimated(c);
    }

    [Fact]
    public void The_fire_effect_follows_the_character_upright_at_its_own_height()
    {
        (GameWorld world, TestCharacter c) = Setup(destroyTime: 5f);
        c.Transform.Position = new Vector3(-4f, 1f, 7f);
        c.Transform.Rotation = Engine.Mathematics.VectorMath.Euler(80f, 30f, 45f);
        Vector3 height = c.FireParticle!.Transform.Position;
        c.KeepFireUpright();

        Assert.True(Vector3.Distance(new Vector3(-4f, height.Y, 7f), c.FireParticle.Transform.Position) < 1e-4f);
        Assert.True(Engine.Mathematics.VectorMath.Angle(System.Numerics.Quaternion.Identity, c.FireParticle.Transform.Rotation) < 0.01f);
        _ = world;
    }
}
