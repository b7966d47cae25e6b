/*
 * Checks how a rigid body answers forces, explosions, kinematic switching, drag, sleep and
 * non-finite values by stepping a real simulation. Each test makes its own PhysicsWorld, places
 * boxes in it, acts on them and compares velocity or position before and after further steps. The
 * expected numbers rest on a fixed step of 0.02 s. Two small components, Pusher and FreezeProbe,
 * act from the engine's step and frame hooks, where game code would.
 */
using System.Numerics;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tests.Core;

namespace Kegfire.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// An impulse changes velocity at once by amount / mass: 4 / 2 = 2. A force shows nothing until
    /// the step, which then adds amount / mass × 0.02: 100 / 2 × 0.02 = 1.
    /// </summary>
    public static TheoryData<ForceMode, Vector3, float, Vector3, Vector3> ForceCases => new()
    {
        // mode, amount, mass, velocity right after the call, velocity after one fixed step (0.02 s)
        { ForceMode.Impulse, new Vector3(4f, 0f, 0f), 2f, new Vector3(2f, 0f, 0f), new Vector3(2f, 0f, 0f) },
        { ForceMode.Impulse, new Vector3(0f, 3f, -6f), 3f, new Vector3(0f, 1f, -2f), new Vector3(0f, 1f, -2f) },
        { ForceMode.Force, new Vector3(100f, 0f, 0f), 2f, Vector3.Zero, new Vector3(1f, 0f, 0f) },
        { ForceMode.Force, new Vector3(0f, 0f, 50f), 0.5f, Vector3.Zero, new Vector3(0f, 0f, 2f) },
    };

    [Theory]
    [MemberData(nameof(ForceCases))]
    public void ForceModesChangeVelocityByTheExpectedAmount(ForceMode mode, Vector3 amount, float mass, Vector3 atOnce, Vector3 afterStep)
    {
        using var w = new PhysicsWorld();
        Rigidbody rb = w.Box(new Vector3(0f, 5f, 0f), mass, gravity: false);
        w.Steps(1);

        rb.AddForce(amount, mode);
        // Read before the next step, since this is where the two modes differ.
        SceneBuilding.AssertClose(atOnce, rb.Velocity);
        w.Steps(1);
        SceneBuilding.AssertClose(afterStep, rb.Velocity);

        // A force acts for one step only; the body then coasts.
        w.Steps(3);
        SceneBuilding.AssertClose(afterStep, rb.Velocity);
    }

    /// <summary>
    /// Full strength gives 100 × 0.02 / 1 = 2 m/s, scaled by 1 - distance / 4: half at 2 m, 0.75 at
    /// 1 m, nothing from 4 m on. At the very centre there is no direction away, and the push goes
    /// up. The upward modifier lowers the centre for the direction only: from (0, -2, 0) to (2, 0,
    /// 0) is a 45° push, still with the 1 m/s that the true distance of 2 m gives.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3> ExplosionCases => new()
    {
        // body position (centre at the origin, radius 4, force 100 for one 0.02 s step on 1 kg), upward modifier, velocity change
        { Vector3.Zero, 0f, new Vector3(0f, 2f, 0f) },
        { new Vector3(2f, 0f, 0f), 0f, new Vector3(1f, 0f, 0f) },
        { new Vector3(0f, 0f, -1f), 0f, new Vector3(0f, 0f, -1.5f) },
        { new Vector3(4f, 0f, 0f), 0f, Vector3.Zero },
        { new Vector3(6f, 0f, 0f), 0f, Vector3.Zero },
        { new Vector3(2f, 0f, 0f), 2f, new Vector3(1f, 1f, 0f) / MathF.Sqrt(2f) },
    };

    [Theory]
    [MemberData(nameof(ExplosionCases))]
    public void ExplosionPushesAwayFromTheCentreWithLinearFalloff(Vector3 position, float upwards, Vector3 expected)
    {
        using var w = new PhysicsWorld();
        // Distance counts to the body's centre, not its nearest face: at 4 m that face is only 3.9
        // m away, which would give 0.05 m/s instead of zero.
        Rigidbody rb = w.Box(position, 1f, gravity: false, size: new Vector3(0.2f));
        w.Steps(1);

        rb.AddExplosionForce(100f, Vector3.Zero, 4f, upwards, ForceMode.Force);
        w.Steps(1);
        SceneBuilding.AssertClose(expected, rb.Velocity, 1e-3f);
    }

    [Fact]
    public void ExplosionVelocityChangeIsCapped()
    {
        using var w = new PhysicsWorld();
        Rigidbody rb = w.Box(new Vector3(1f, 0f, 0f), 0.1f, gravity: false);
        w.Steps(1);

        // Without the cap this would give 1e6 × 0.9 / 0.1 = 9e6 m/s.
        rb.AddExplosionForce(1e6f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        Assert.Equal(w.System.MaxExplosionVelocityChange, rb.Velocity.Length(), 3);
        // The length alone would also pass for a push the wrong way, so the direction is checked
        // too.
        Assert.True(rb.Velocity.X > 0f);
    }

    [Fact]
    public void KinematicBodyFollowsItsTransformAndCanBeReleasedAndPushedInOneGo()
    {
        using var w = new PhysicsWorld();
        Rigidbody rb = w.Box(new Vector3(0f, 5f, 0f), kinematic: true);
        w.Steps(10);
        SceneBuilding.AssertClose(new Vector3(0f, 5f, 0f), rb.Transform.Position);

        // This impulse must leave no trace while the body is kinematic: below, Y is still 5 and
        // the velocity has no Y part.
        rb.AddForce(new Vector3(0f, 100f, 0f), ForceMode.Impulse);
        rb.Transform.Position = new Vector3(1f, 5f, 0f);
        w.Steps(1);
        SceneBuilding.AssertClose(new Vector3(1f, 5f, 0f), rb.Transform.Position);
        // The velocity comes from the move itself: 1 m in one 0.02 s step is 50 m/s.
        SceneBuilding.AssertClose(new Vector3(50f, 0f, 0f), rb.Velocity, 1e-2f);

        // Released and pushed in the same frame: the push is not lost to the switch.
        rb.IsKinematic = false;
        // Clears the 50 m/s left from the move, so that what follows comes from the push and
        // gravity alone.
        rb.Velocity = Vector3.Zero;
        rb.AddForce(new Vector3(0f, 0f, 50f), ForceMode.Force);
        w.Steps(1);
        // 50 × 0.02 = 1 m/s on a mass of 1. Only Z is compared because gravity now acts on Y.
        Assert.Equal(1f, rb.Velocity.Z, 3);
        w.Steps(1);
        Assert.True(rb.Velocity.Y < -0.1f, "a released body falls");

        // Made kinematic again while falling, the body must stop where it is instead of carrying
        // on with its speed.
        rb.IsKinematic = true;
        Vector3 held = rb.Transform.Position;
        w.Steps(10);
        SceneBuilding.AssertClose(held, rb.Transform.Position);
    }

    [Fact]
    public void MovingKinematicBodyPushesDynamicBodies()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        Rigidbody pusher = w.Box(new Vector3(-2f, 0.5f, 0f), kinematic: true, name: "Pusher");
        Rigidbody crate = w.Box(new Vector3(0f, 0.5f, 0f), name: "Crate");
        for (int i = 0; i < 60; i++)
        {
            // Moving a little before each step gives the pusher a speed of 0.05 / 0.02 = 2.5 m/s.
            // After 60 steps it has gone from x = -2 to 1, beyond where the crate stood.
            pusher.Transform.Position += new Vector3(0.05f, 0f, 0f);
            w.Steps(1);
        }

        Assert.True(crate.Transform.Position.X > 1.5f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void ZeroVelocityStopsABodyDead()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        Rigidbody rb = w.Box(new Vector3(0f, 0.5f, 0f));
        rb.Drag = 0f;
        w.Steps(5);
        rb.Velocity = new Vector3(6f, 0f, 0f);
        w.Steps(5);
        Assert.True(rb.Transform.Position.X > 0.1f);

        rb.Velocity = Vector3.Zero;
        // Taken after the velocity is zeroed; if the 6 m/s survived, the next step would move the
        // body by about 0.12 m.
        float x = rb.Transform.Position.X;
        w.Steps(1);
        Assert.Equal(x, rb.Transform.Position.X, 4);
    }

    [Fact]
    public void DragPerSecondSettlesRepeatedPushesAtARunningSpeed()
    {
        using var w = new PhysicsWorld();
        Rigidbody rb = w.Box(new Vector3(0f, 5f, 0f), gravity: false);
        rb.Drag = 5f;
        rb.GameObject.AddComponent<Pusher>().Push = new Vector3(0.5f, 0f, 0f);
        w.Seconds(3f);
        // By 3 s the part of the start-up still missing is e^(-15), far below the three decimals
        // compared, so the speeds at 3 s and 4 s must agree.
        float speed = rb.Velocity.X;
        w.Seconds(1f);

        // Steady state: the per-step impulse equals what damping removes, v = J·e^(−k·dt)/(1 − e^(−k·dt)).
        float keep = MathF.Exp(-5f * w.Step);
        // The push comes before the damping within a step, hence the extra factor on top: keep is
        // e^(-0.1) ≈ 0.905, giving about 4.75 m/s.
        Assert.Equal(0.5f * keep / (1f - keep), rb.Velocity.X, 2);
        Assert.Equal(speed, rb.Velocity.X, 3);
    }

    /// <summary>
    /// Left alone, a resting body falls asleep by itself. The probe's repeated waking prevents
    /// that, yet it must not rouse a body that was put to sleep.
    /// </summary>
    public static TheoryData<bool, bool, bool> SleepCases => new()
    {
        // put to sleep by a call, kept by a freeze probe, asleep 4 s later
        { false, false, true },
        { false, true, false },
        { true, true, true },
        { true, false, true },
    };

    [Theory]
    [MemberData(nameof(SleepCases))]
    public void SleepIsKeptAndWakingIsKept(bool putToSleep, bool freezeProbe, bool asleepLater)
    {
        using var w = new PhysicsWorld();
        w.Ground();
        Rigidbody rb = w.Box(new Vector3(0f, 0.5f, 0f));
        if (freezeProbe)
        {
            rb.GameObject.AddComponent<FreezeProbe>();
        }

        w.Steps(10);
        // Still awake after 0.2 s, so a sleep seen right after the call below is due to that call.
        Assert.False(rb.IsSleeping);
        if (putToSleep)
        {
            rb.Sleep();
            Assert.True(rb.IsSleeping);
        }

        w.Seconds(4f);
        Assert.Equal(asleepLater, rb.IsSleeping);
    }

    [Fact]
    public void WakingASleeperShowsAtOnceAndItMovesAgain()
    {
        using var w = new PhysicsWorld();
        Rigidbody rb = w.Box(new Vector3(0f, 5f, 0f));
        w.Steps(1);
        rb.Sleep();
        w.Steps(20);
        Assert.True(rb.IsSleeping);
        // Asleep in mid-air, the body is not pulled down by gravity.
        Assert.Equal(5f, rb.Transform.Position.Y, 4);

        rb.WakeUp();
        Assert.False(rb.IsSleeping);
        w.Steps(20);
        Assert.True(rb.Transform.Position.Y < 4.9f);
    }

    [Theory]
    [InlineData("velocity")]
    [InlineData("angular velocity")]
    [InlineData("mass")]
    [InlineData("infinite mass")]
    public void A_non_finite_value_from_game_code_leaves_the_simulation_sound(string what)
    {
        using var w = new PhysicsWorld();
        w.Ground();
        Rigidbody bottom = w.Box(new Vector3(0f, 0.5f, 0f));
        // Stacked off-centre just above the other box, so that a bad value in the lower one could
        // spread through their contact. The 0.2 s that follow let it land first.
        Rigidbody top = w.Box(new Vector3(0.2f, 1.55f, 0f));
        w.Seconds(0.2f);

        switch (what)
        {
            case "velocity":
                bottom.Velocity = new Vector3(float.NaN, 0f, 0f);
                break;
            case "angular velocity":
                bottom.AngularVelocity = new Vector3(0f, float.PositiveInfinity, 0f);
                break;
            case "mass":
                bottom.Mass = float.NaN;
                break;
            default:
                bottom.Mass = float.PositiveInfinity;
                break;
        }

        w.Seconds(1f);
        foreach (Rigidbody rb in new[] { bottom, top })
        {
            Vector3 p = rb.Transform.Position;
            // Only finiteness is required; where the boxes end up is left open.
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{rb.Name} at {p}");
        }
    }

    /// <summary>Pushes its body with an impulse every fixed step.</summary>
    private sealed class Pusher : Component
    {
        public Vector3 Push { get; set; }

        /// <summary>
        /// Needs a Rigidbody on the same object. Running per fixed step rather than per frame is
        /// what makes the steady-state formula hold.
        /// </summary>
        protected internal override void OnPhysicsStep() => GetComponent<Rigidbody>()!.AddForce(Push, ForceMode.Impulse);
    }

    /// <summary>Keeps a sleeping body asleep and an awake one awake, every frame.</summary>
    private sealed class FreezeProbe : Component
    {
        protected internal override void OnFrame()
        {
            Rigidbody rb = GetComponent<Rigidbody>()!;
            if (rb.IsSleeping)
            {
                rb.Sleep();
            }
            else
            {
                // Waking an awake body again each frame keeps it from dozing off, which the second
                // row of SleepCases relies on.
                rb.WakeUp();
            }
        }
    }
}
