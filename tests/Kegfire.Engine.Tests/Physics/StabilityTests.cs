/*
 * Checks that the solver settles, holds a tall stack and replays exactly. The first two tests step
 * a world and compare heights, drift, joint stretch and speed with fixed limits. The other two
 * share one scenario: BuildScenario sets up the scene, PlayScenario releases and blasts it and
 * then folds the final poses into a hash, and RunScenario does both in a world of its own. Two
 * runs agree only if their hashes are equal, so even a change in the last bit of one float fails
 * the test.
 */
using System.Numerics;
using Kegfire.Engine.Physics;

namespace Kegfire.Engine.Tests.Physics;

public class StabilityTests
{
    /// <summary>
    /// Force 0 leaves the ragdoll to collapse under gravity alone, while 800 also throws it; both
    /// must meet the same limits.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(800f)]
    public void RagdollReleasedFromStandingSettlesWithinFiveSeconds(float explosionForce)
    {
        using var w = new PhysicsWorld();
        w.Ground();
        var man = new Ragdoll(w.Scene, Vector3.Zero);
        w.Seconds(0.5f);
        // Half a second has passed and the torso is still at its starting height, which shows that
        // the ragdoll stands kinematic until it is released below.
        Assert.Equal(1.2f, man.Torso.Transform.Position.Y, 3);

        man.SetKinematic(false);
        man.Explode(explosionForce, new Vector3(0f, 1f, -1f), 5f);
        float worstStretch = 0f;
        float lastSpeed = 0f;
        // 250 steps make up the five seconds, so one step is 0.02 s. Stepping singly lets the
        // joint stretch be sampled after each step, which catches a brief spike that the final
        // pose would hide.
        for (int step = 0; step < 250; step++)
        {
            w.Steps(1);
            worstStretch = MathF.Max(worstStretch, man.WorstJointStretch());
            // Steps 225 to 249 are the last half second. Taking the highest speed over all of them
            // keeps a body that is momentarily still in mid-swing from passing as settled.
            if (step >= 225)
            {
                foreach (Rigidbody rb in man.Bodies)
                {
                    lastSpeed = MathF.Max(lastSpeed, rb.Velocity.Length());
                }
            }
        }

        Assert.True(man.Torso.Transform.Position.Y < 0.6f, $"the ragdoll collapsed: torso at {man.Torso.Transform.Position}");
        foreach (Rigidbody rb in man.Bodies)
        {
            Vector3 p = rb.Transform.Position;
            Assert.True(p.Y > -0.05f && p.Length() < 12f, $"{rb.Name} at {p}");
        }

        Assert.True(worstStretch < 0.08f, $"joints stretched by {worstStretch} m");
        Assert.True(lastSpeed < 0.25f, $"still moving at {lastSpeed} m/s after 5 s");
    }

    [Fact]
    public void StackOfTwentyBoxesStandsForTenSeconds()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < 20; i++)
        {
            // The centres are 1 m apart, so the boxes start out touching and the top one starts at
            // 19.5 m. The limit of 19.3 m below leaves the whole stack 0.2 m to sink.
            boxes.Add(w.Box(new Vector3(0f, 0.5f + i, 0f)));
        }

        w.Seconds(10f);
        Vector3 top = boxes[^1].Transform.Position;
        Assert.True(top.Y > 19.3f, $"top box at {top}");
        Assert.True(new Vector2(top.X, top.Z).Length() < 0.25f, $"top box drifted to {top}");
    }

    [Fact]
    public void SameSceneGivesBitIdenticalPosesInAFreshWorld()
    {
        (ulong first, float travelled) = RunScenario();
        (ulong second, _) = RunScenario();
        // Two scenes in which nothing moved would also hash alike, so the torso must have
        // travelled before the comparison means anything.
        Assert.True(travelled > 1f, "the scenario moves things");
        Assert.Equal(first, second);
    }

    [Fact]
    public void ReloadedSceneGivesTheBitIdenticalPosesOfAFreshWorld()
    {
        // The world is emptied and kept at a reload: nothing of the run before (contacts, islands, the broad phase's
        // grown tree and pair table) may change how the next run plays.
        (ulong fresh, _) = RunScenario();
        using var w = new PhysicsWorld();
        (List<Rigidbody> Bodies, Ragdoll Man)? built = null;
        // The callback runs again at each reload and replaces built, so the loop must read it
        // afresh for each run; references kept from an earlier run would point at bodies of the
        // emptied scene.
        w.Scene.Load(_ => built = BuildScenario(w));
        var runs = new List<ulong>();
        for (int run = 0; run < 3; run++)
        {
            runs.Add(PlayScenario(w, built!.Value.Bodies, built.Value.Man).Hash);
            w.Scene.RequestReload();
            w.Steps(1);
        }

        Assert.All(runs, hash => Assert.Equal(fresh, hash));
    }

    /// <summary>A pile of crates and a ragdoll thrown by an explosion in a new world; see <see cref="PlayScenario"/>.</summary>
    private static (ulong Hash, float Travelled) RunScenario()
    {
        using var w = new PhysicsWorld();
        (List<Rigidbody> bodies, Ragdoll man) = BuildScenario(w);
        return PlayScenario(w, bodies, man);
    }

    /// <summary>The ground, 27 crates and a ragdoll standing beside them; every body, the ragdoll's last.</summary>
    private static (List<Rigidbody> Bodies, Ragdoll Man) BuildScenario(PhysicsWorld w)
    {
        w.Ground();
        var bodies = new List<Rigidbody>();
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                for (int z = 0; z < 3; z++)
                {
                    // Crates of 0.9 m on a 1.01 m grid start with gaps of 0.11 m, and the lowest
                    // row hangs 0.05 m above the ground, so contacts form during the run.
                    bodies.Add(w.Box(new Vector3((x * 1.01f) + 3f, 0.5f + (y * 1.01f), z * 1.01f), size: new Vector3(0.9f)));
                }
            }
        }

        var man = new Ragdoll(w.Scene, new Vector3(-2f, 0f, 0f));
        bodies.AddRange(man.Bodies);
        return (bodies, man);
    }

    /// <summary>
    /// Half a second of standing, then an explosion throws the ragdoll and the crates; returns a hash of every pose
    /// bit after three more seconds and how far the torso went.
    /// </summary>
    private static (ulong Hash, float Travelled) PlayScenario(PhysicsWorld w, List<Rigidbody> bodies, Ragdoll man)
    {
        w.Seconds(0.5f);
        man.SetKinematic(false);
        man.Explode(600f, new Vector3(-3f, 0.5f, 0f), 8f);
        // The list also holds the ragdoll's bodies, so they receive this force on top of the one
        // from Explode.
        foreach (Rigidbody crate in bodies)
        {
            crate.AddExplosionForce(400f, new Vector3(-3f, 0.5f, 0f), 8f, 1f, ForceMode.Force);
        }

        w.Seconds(3f);
        ulong hash = 14695981039346656037UL;
        foreach (Rigidbody rb in bodies)
        {
            Vector3 p = rb.Transform.Position;
            Quaternion q = rb.Transform.Rotation;
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                // Hashing the raw bits rather than the values makes even 0 and -0 differ. The
                // result depends on order, so the bodies must be listed in the same order in each
                // run.
                hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL;
            }
        }

        return (hash, Vector3.Distance(man.Torso.Transform.Position, new Vector3(-2f, 1.2f, 0f)));
    }
}
