/*
 * Checks that randomness is repeatable. Run plays a scene whose components draw random numbers in
 * hooks, routines and delayed calls and returns its log, so two runs can be compared line by line.
 * The draws come in the order the components run, so a change in that order changes the log as
 * well. Further tests cover reloading, which must start the random sources over, and the bounds of
 * GameRandom itself.
 */
using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Randomness;
using Kegfire.Engine.Routines;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Tests.Core;

public class DeterminismTests
{
    /// <summary>Wanders randomly, and every random interval clones its template at a random point.</summary>
    private sealed class Spawner : Component
    {
        [Authored] internal GameObject? template;

        protected internal override void OnStart() => StartRoutine(Spawn());

        /// <summary>
        /// Draws in every frame between the routine's own draws, so the numbers Spawn gets depend
        /// on how hooks and routines interleave.
        /// </summary>
        protected internal override void OnFrame() =>
            Transform.Position += Random.InsideUnitSphere() * Time.DeltaTime;

        private IEnumerator<Wait> Spawn()
        {
            for (int i = 0; i < 6; i++)
            {
                // Six waits of at most 0.3 seconds come to no more than 1.8 seconds, plus the
                // rounding of each wait to a frame.
                yield return Wait.ForSeconds(Random.Range(0f, 0.3f));
                // With int arguments the upper bound is left out, so X moves by -5 to 4; Z uses
                // the float overload.
                Vector3 at = Transform.Position + new Vector3(Random.Range(-5, 5), 0f, Random.Range(0f, 1f));
                GameObject clone = Scene.Clone(template!, at, Quaternion.Identity);
                Scene.GetSystem<HookLog>()!.Add($"{Time.FrameCount} {clone.Name} {at}");
                // Range(0, 3) gives 0, 1 or 2, so about one clone in three is destroyed, which
                // brings removal into the run too.
                if (Random.Range(0, 3) == 0)
                {
                    Scene.Destroy(clone);
                }
            }
        }
    }

    private sealed class Drifter : Component
    {

        /// <summary>
        /// The delay is random, so the frame in the report depends on the seed as much as the angle
        /// does.
        /// </summary>
        protected internal override void OnStart() => Invoke(Report, Random.Range(0.1f, 0.5f));

        protected internal override void OnFrame() => Transform.Rotate(new Vector3(0f, Random.Range(-10f, 10f), 0f));

        private void Report() => Scene.GetSystem<HookLog>()!.Add($"{Time.FrameCount} drift {Transform.EulerAngles.Y:F4}");
    }

    /// <summary>Notes its first draws from both random sources, then keeps drawing from both every frame.</summary>
    private sealed class Dice : Component
    {
        protected internal override void OnStart() =>
            Scene.GetSystem<HookLog>()!.Add($"{Name} {Random.Range(0, 1000)} {Random.Value} {Scene.EffectsRandom.NextUInt()}");

        protected internal override void OnFrame()
        {
            // The result is dropped on purpose: the draw only moves the generator on. A reload
            // that failed to reset either source would then log different first numbers.
            Random.InsideUnitSphere();
            Scene.EffectsRandom.NextUInt();
        }
    }

    private static List<string> Run(ulong seed)
    {
        var world = new TestWorld(
            scene =>
            {
                GameObject template = scene.Make("Drifter", active: false);
                template.Add<Drifter>();
                // The template ends up active itself but under an inactive holder. It therefore
                // does not run, while its clones, which keep the flag and have no such parent, are
                // active straight away.
                template.SetActive(true);
                GameObject holder = scene.Make("Templates", active: false);
                template.Transform.SetParent(holder.Transform);
                for (int i = 0; i < 3; i++)
                {
                    Spawner spawner = scene.Make($"Spawner{i}").Add<Spawner>();
                    spawner.template = template;
                }
            },
            seed);
        world.Frames(120);
        foreach (Spawner s in world.Scene.FindAll<Spawner>())
        {
            // Final positions sum up all the per-frame movement, so a difference between the
            // logged events shows here too.
            world.Log.Add($"end {s.Name} {s.Transform.Position}");
        }

        return [.. world.Log.Entries];
    }

    [Fact]
    public void The_same_seed_reproduces_a_run_and_another_seed_changes_it()
    {
        List<string> first = Run(42);
        List<string> second = Run(42);
        List<string> other = Run(43);

        // Makes sure a clone lived long enough to report; otherwise the comparison would cover the
        // spawners only.
        Assert.Contains(first, line => line.Contains("drift", StringComparison.Ordinal));
        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void A_reload_draws_what_the_first_load_drew()
    {
        var world = new TestWorld(
            scene =>
            {
                scene.Make("First").Add<Dice>();
                scene.Make("Second").Add<Dice>();
            },
            seed: 9);
        world.Frames(30);
        // Take also empties the log, so the later calls return just what one reload added.
        string[] fresh = world.Log.Take();
        for (int reload = 0; reload < 2; reload++)
        {
            world.Scene.RequestReload();
            world.Frames(30);
            // Two rounds show that the second reload starts from the same state as the first.
            Assert.Equal(["unloading", "unloaded", .. fresh], world.Log.Take());
        }

        Assert.Equal(2, fresh.Length);
        // The first word is the object's name, which differs anyway, so it is cut off; the drawn
        // numbers themselves must differ between the two objects.
        Assert.NotEqual(fresh[0].Split(' ')[1..], fresh[1].Split(' ')[1..]);
    }

    [Fact]
    public void Random_ranges_stay_inside_their_bounds()
    {
        var random = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int n = random.Range(-2, 3);
            Assert.InRange(n, -2, 2);
            seen.Add(n);
            Assert.InRange(random.Range(0.25f, 0.5f), 0.25f, 0.5f);
            Assert.True(random.InsideUnitSphere().LengthSquared() <= 1f);
        }

        // -2, -1, 0, 1 and 2 must all turn up. The seed is fixed, so the outcome does not vary
        // from run to run.
        Assert.Equal(5, seen.Count);
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(4, random.Range(4, 4));
        // The width of this range is 4,294,967,295, which does not fit an int, so a width computed
        // in int would overflow.
        Assert.InRange(random.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Theory]
    [InlineData(-56.68012237548828f, -15.576684951782227f)]
    [InlineData(-94.08500671386719f, -2.061295986175537f)]
    [InlineData(-8.173653602600098f, 15.558961868286133f)]
    public void Float_range_never_rounds_past_its_upper_bound(float min, float max)
    {
        // The difference max - min is itself rounded, so adding it back to min can land just
        // beyond max. A factor of 1 must still give max exactly, and 0 must give min.
        Assert.Equal(max, GameRandom.Scale(1f, min, max));
        Assert.Equal(min, GameRandom.Scale(0f, min, max));
    }
}
