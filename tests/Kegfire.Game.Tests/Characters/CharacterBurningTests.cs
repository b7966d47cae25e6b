/*
 * Checks a character's life from catching fire through collapse to removal and reuse. Setup builds
 * a world with one TestCharacter; tests light it with Burning or throw it with AddExplosionForce,
 * then run frames and compare the elapsed world time. Two states are told apart: animated, with
 * the animator on and kinematic bones, and ragdoll, with the animator off and bones that physics
 * moves. Death deactivates the object and restores the animated state, so setting it active again
 * begins another life.
 */
using System.Numerics;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Characters;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Characters;

public class CharacterBurningTests
{
    /// <summary>
    /// The character is created by the Extra callback during Build, so it is set before the return.
    /// Passing run: false hands it over before its first frame.
    /// </summary>
    private static (GameWorld World, TestCharacter Character) Setup(float destroyTime, bool ground = false, bool run = true)
    {
        TestCharacter? character = null;
        GameWorld world = new GameSceneBuilder
        {
            Extra = s =>
            {
                character = TestCharacter.Build(s, new Vector3(3f, 0f, 0f), destroyTime);
                if (ground)
                {
                    // Top face 0.6 below the character's feet, clear of its root collider.
                    GameObject floor = s.CreateObject("Ground");
                    floor.Transform.Position = new Vector3(0f, -1.1f, 0f);
                    floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
                }
            },
        }.Build();
        if (run)
        {
            world.RunFrames(1);
        }

        return (world, character!);
    }

    private static void AssertAnimated(TestCharacter c)
    {
        // Inactive children are included because a removed character is checked while its object
        // is switched off.
        RagdollController ragdoll = c.GetComponentInChildren<RagdollController>(includeInactive: true)!;
        Assert.False(c.Dead);
        Assert.True(ragdoll.anim!.Enabled);
        // Assert.All passes on an empty list, so without this check a ragdoll with no bones would
        // count as animated.
        Assert.NotEmpty(ragdoll.Bodies);
        Assert.All(ragdoll.Bodies, b => Assert.True(b.IsKinematic));
    }

    private static void AssertRagdoll(TestCharacter c)
    {
        RagdollController ragdoll = c.GetComponentInChildren<RagdollController>(includeInactive: true)!;
        Assert.True(c.Dead);
        Assert.False(ragdoll.anim!.Enabled);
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
        // Even with a delay of zero the call only marks the character as burning; the effect
        // appears in a later frame.
        Assert.False(c.FireParticle!.ActiveSelf);

        // A second fire changes nothing about the timing of the first.
        world.RunSeconds(0.25);
        Assert.True(c.FireParticle.ActiveSelf);
        c.Burning(0f);

        Assert.True(world.RunUntil(() => c.Dead));
        // The fire takes one frame to appear and the 0.5 s counts from there. Had the second call
        // at 0.25 s restarted the clock, the collapse would come near 0.75 s.
        Assert.InRange(world.Now - start, 0.5 + GameWorld.Frame - 1e-6, 0.5 + (2 * GameWorld.Frame) + 1e-6);
        AssertRagdoll(c);

        Assert.True(world.RunUntil(() => !c.GameObject.ActiveSelf));
        // Removal follows 3 s after the collapse: 0.5 + 3 = 3.5 s from the lighting.
        Assert.InRange(world.Now - start, 3.5, 3.5 + (3 * GameWorld.Frame));
        Assert.False(c.IsBurning);
        Assert.False(c.IsExplosed);
        Assert.False(c.FireParticle.ActiveSelf);
        AssertAnimated(c);
        Assert.DoesNotContain(c, world.Registry.PlacedFlammable);
    }

    [Fact]
    public void A_character_lit_again_after_it_came_back_burns_on_the_new_lighting_s_delay()
    {
        // A pooled character burns once per life and runs its burning again each time: every life starts from the
        // first step, on the delay given by that lighting.
        (GameWorld world, TestCharacter c) = Setup(destroyTime: 0.5f);
        // The delays fall and then rise, so a value kept from an earlier life shows up: after a
        // life with 1 s, the zero delay must bring fire within two frames.
        foreach (float delay in (float[])[1f, 0f, 0.5f])
        {
            double start = world.Now;
            c.Burning(delay);
            Assert.True(world.RunUntil(() => c.FireParticle!.ActiveSelf));
            Assert.InRange(world.Now - start, delay, delay + (2 * GameWorld.Frame) + 1e-6);
            Assert.False(c.Dead);

            Assert.True(world.RunUntil(() => c.Dead));
            // The destroy time counts from the fire and not from the call, so a delay of 1 s gives
            // a collapse at about 1.5 s.
            Assert.InRange(world.Now - start, delay + 0.5, delay + 0.5 + (3 * GameWorld.Frame) + 1e-6);
            Assert.True(world.RunUntil(() => !c.GameObject.ActiveSelf));
            Assert.False(c.IsBurning);
            Assert.False(c.FireParticle!.ActiveSelf);

            // Setting the same object active again begins the next life, as reuse from a pool
            // would, with no new character built.
            c.GameObject.SetActive(true);
            world.RunFrames(1);
            AssertAnimated(c);
        }
    }

    [Fact]
    public void With_no_destroy_time_the_collapse_follows_the_fire_by_one_frame()
    {
        (GameWorld world, TestCharacter c) = Setup(destroyTime: 0f);

        c.Burning(0f);
        // A zero destroy time does not merge the steps: the first frame shows the fire, the second
        // brings the collapse.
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
        // No frame has run since the blast, so the switch to ragdoll happens inside the call and
        // only the fire effect waits.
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
    public void An_explosion_throws_a_burning_character_at_once_but_leaves_its_burning_timing_alone()
    {
        (GameWorld world, TestCharacter c) = Setup(destroyTime: 1f);
        double start = world.Now;
        c.Burning(0f);
        // At 0.4 s the 1 s destroy time has not run out, so the blast meets a character that burns
        // but still stands.
        world.RunSeconds(0.4);
        Assert.False(c.Dead);

        c.AddExplosionForce(new Vector3(2f, 0.5f, 0f));
        AssertRagdoll(c);
        Assert.True(c.IsExplosed);

        // Removed on the first call's clock: fire at one frame, collapse at 1 s, removal 3 s after that.
        Assert.True(world.RunUntil(() => !c.GameObject.ActiveSelf));
        // A clock restarted by the blast would remove the character at about 4.4 s, outside this
        // window.
        Assert.InRange(world.Now - start, 4.0, 4.0 + (3 * GameWorld.Frame));
        Assert.False(c.IsExplosed);
        AssertAnimated(c);
    }

    [Fact]
    public void The_fire_effect_follows_the_character_upright_at_its_own_height()
    {
        (GameWorld world, TestCharacter c) = Setup(destroyTime: 5f);
        c.Transform.Position = new Vector3(-4f, 1f, 7f);
        c.Transform.Rotation = Engine.Mathematics.VectorMath.Euler(80f, 30f, 45f);
        // Read after the move and before the call: the effect has to keep this Y, take x = -4 and
        // z = 7 from the character, and drop its rotation.
        Vector3 height = c.FireParticle!.Transform.Position;
        c.KeepFireUpright();

        Assert.True(Vector3.Distance(new Vector3(-4f, height.Y, 7f), c.FireParticle.Transform.Position) < 1e-4f);
        Assert.True(Engine.Mathematics.VectorMath.Angle(System.Numerics.Quaternion.Identity, c.FireParticle.Transform.Rotation) < 0.01f);
        _ = world;
    }

    [Fact]
    public void A_character_that_died_comes_back_in_its_rest_pose_and_its_joints_keep_their_limits()
    {
        // A pooled enemy dies and is handed out again, time after time. Each life the leg is swung hard against its
        // joint, alternately forwards and backwards: the joint has to stop it at the same angle every time.
        (GameWorld world, TestCharacter c) = Setup(destroyTime: 0.5f, ground: true);
        Transform body = c.Transform.Find("Model/Body")!;
        Transform leg = c.Transform.Find("Model/Body/LegL")!;
        Rigidbody legBody = leg.GameObject.GetComponent<Rigidbody>()!;
        Rigidbody bodyBody = body.GameObject.GetComponent<Rigidbody>()!;
        // The pose the bones were built in (TestCharacter.Build); the idle animation has moved them since.
        (Transform Bone, Vector3 Position)[] rest = [(body, new Vector3(0f, 0.6f, 0f)), (leg, new Vector3(-0.15f, -0.4f, 0f))];
        // Taking the leg's rotation relative to the body cancels any turn of the whole character,
        // so Bend measures only the angle at the joint, starting from zero here.
        Quaternion restBend = Quaternion.Inverse(body.Rotation) * leg.Rotation;
        float Bend() => VectorMath.Angle(restBend, Quaternion.Inverse(body.Rotation) * leg.Rotation);

        for (int life = 0; life < 3; life++)
        {
            c.AddExplosionForce(c.Transform.Position + new Vector3(-1f, 0.3f, 0.4f));
            float worst = 0f;
            for (int i = 0; i < 20; i++)
            {
                world.RunFrames(1);
                // The speed is set anew each frame while the body is held still, so the joint
                // alone has to stop the leg. Even lives swing it one way, odd lives the other.
                legBody.Velocity = new Vector3(0f, 0f, life % 2 == 0 ? 6f : -6f);
                bodyBody.Velocity = Vector3.Zero;
                worst = MathF.Max(worst, Bend());
            }

            Assert.True(world.RunUntil(() => !c.GameObject.ActiveSelf));
            // Under 30 degrees the leg was hardly swung; over 70 the joint let it past its limit.
            // A joint that took a bent pose as its new rest would drift out of this range from
            // life to life.
            Assert.InRange(worst, 30f, 70f);
            // The pose is checked while the character is still inactive, so it must be restored at
            // death and not when the next life begins.
            foreach ((Transform bone, Vector3 position) in rest)
            {
                Assert.True(Vector3.Distance(position, bone.LocalPosition) < 1e-5f, $"life {life}: {bone.GameObject.Name} at {bone.LocalPosition}");
                Assert.True(VectorMath.Angle(Quaternion.Identity, bone.LocalRotation) < 0.01f, $"life {life}: {bone.GameObject.Name} turned");
            }

            c.GameObject.SetActive(true);
            world.RunFrames(1);
            AssertAnimated(c);
        }
    }

    [Fact]
    public void A_character_thrown_before_its_first_frame_stays_a_ragdoll()
    {
        // Handed out and caught by an explosion in the same frame: its ragdoll's start hook has not run yet.
        (GameWorld world, TestCharacter c) = Setup(destroyTime: 0.5f, run: false);

        c.AddExplosionForce(new Vector3(2f, 0.5f, 0f));
        // The start hook runs within these frames. If it put the animated state in place
        // regardless, it would undo the ragdoll made by the blast.
        world.RunFrames(2);

        AssertRagdoll(c);
        Assert.True(c.FireParticle!.ActiveSelf);
    }

    [Fact]
    public void Keeping_the_sleep_state_never_lets_an_awake_body_fall_asleep_and_leaves_a_sleeping_one_asleep()
    {
        (GameWorld world, TestCharacter c) = Setup(destroyTime: 0.5f);
        Rigidbody root = c.GetComponent<Rigidbody>()!;

        // Left alone, the still root body falls asleep; the step exists to prevent exactly that.
        Assert.True(world.RunUntil(() => root.IsSleeping, 600));
        // The body has to be awake before the flag is set, because the flag holds whichever state
        // it finds.
        root.WakeUp();
        c.KeepsSleepState = true;
        world.RunSeconds(10);
        Assert.False(root.IsSleeping);

        root.Sleep();
        // The other half of the rule: the step that keeps a body awake must not wake one that was
        // put to sleep.
        world.RunSeconds(2);
        Assert.True(root.IsSleeping);
    }
}
