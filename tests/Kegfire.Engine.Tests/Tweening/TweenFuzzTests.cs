/*
 * Drives the tween system with seeded random starts, kills and completions, both from the frame
 * loop and from inside completion callbacks. Each tween gets a Record that follows what should
 * have happened to it, next to what its setter and callback report. After 300 frames the remaining
 * tweens are completed by force, and each record must then show one ending: killed, endless or
 * completed once.
 */
using Kegfire.Engine.Randomness;
using Kegfire.Engine.Tweening;

namespace Kegfire.Engine.Tests.Tweening;

public sealed class TweenFuzzTests
{
    /// <summary>What the test knows of one tween it made.</summary>
    private sealed class Record
    {
        public required Tween Handle { get; init; }

        public required float End { get; init; }

        public float Value { get; set; }

        public int Completions { get; set; }

        /// <summary>
        /// Set only if the tween was still active when it was killed without completion.
        /// </summary>
        public bool Killed { get; set; }

        public bool Endless { get; init; }

        public required object Target { get; init; }
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    public void Random_starts_kills_and_completions_from_callbacks_keep_each_tween_to_one_ending(ulong seed)
    {
        var rig = new SceneRig();
        TweenSystem tweens = rig.Scene.Tweens();
        tweens.SetCapacity(8, 0);
        // Callbacks draw from this generator too, so adding or moving one draw changes the rest of
        // the run for that seed.
        var dice = new GameRandom(seed);
        var targets = new[] { new object(), new object(), new object() };
        var all = new List<Record>();

        Record Start(object target)
        {
            float end = dice.Range(-5f, 5f);
            bool endless = dice.Range(0, 6) == 0;
            Record? r = null;
            // The record needs the handle, so these lambdas capture r while it is still null. The
            // getter copes with that, but the setter relies on no write happening before the next
            // line.
            Tween handle = tweens.To(() => r?.Value ?? 0f, v => r!.Value = v, end, dice.Range(0, 3) * SceneRig.Frame, target);
            r = new Record { Handle = handle, End = end, Endless = endless, Target = target };
            if (endless)
            {
                handle.SetLoops(-1, LoopType.Yoyo);
            }

            handle.SetDelay(dice.Range(0, 2) * SceneRig.Frame).OnComplete(() =>
            {
                r.Completions++;
                switch (dice.Range(0, 4))
                {
                    case 0:
                        KillTarget(targets[dice.Range(0, targets.Length)], complete: dice.Range(0, 2) == 0);
                        break;
                    case 1:
                        all.Add(Start(targets[dice.Range(0, targets.Length)]));
                        break;
                }
            });
            return r;
        }

        void KillTarget(object target, bool complete)
        {
            if (!complete)
            {
                foreach (Record r in all)
                {
                    // A tween whose own callback is running must already read as inactive, or it
                    // would be marked killed with one completion and fail the final check.
                    r.Killed |= r.Target == target && r.Handle.IsActive;
                }
            }

            // Must follow the loop: completing tweens runs callbacks that may add to the list, and
            // a foreach throws if its list changes.
            tweens.Kill(target, complete);
        }

        for (int frame = 0; frame < 300; frame++)
        {
            for (int op = 0; op < 3; op++)
            {
                switch (dice.Range(0, 5))
                {
                    case 0:
                    case 1:
                        all.Add(Start(targets[dice.Range(0, targets.Length)]));
                        break;
                    case 2:
                        if (all.Count > 0)
                        {
                            Record r = all[dice.Range(0, all.Count)];
                            // Read before the kill, which itself makes the handle inactive.
                            bool live = r.Handle.IsActive;
                            bool complete = dice.Range(0, 2) == 0;
                            r.Handle.Kill(complete);
                            r.Killed |= live && !complete;
                        }

                        break;
                    case 3:
                        KillTarget(targets[dice.Range(0, targets.Length)], complete: dice.Range(0, 2) == 0);
                        break;
                    default:
                        break;
                }
            }

            rig.Run(SceneRig.Frame);
        }

        // Completing a tween may start another from its callback; those are completed in the next round.
        for (int round = 0; round < 50 && tweens.ActiveCount > 0; round++)
        {
            // Also ends the endless tweens, which further frames would not. The round limit turns
            // a chain that keeps restarting into a failed assertion, not a hang.
            tweens.KillAll(complete: true);
        }

        Assert.All(all, r =>
        {
            Assert.False(r.Handle.IsActive);
            Assert.True(r.Completions <= 1, "a callback ran twice");
            if (r.Killed || r.Endless)
            {
                // An endless tween must report no completion even when it was killed with complete
                // set to true.
                Assert.Equal(0, r.Completions);
            }
            else
            {
                Assert.Equal(1, r.Completions);
                Assert.Equal(r.End, r.Value, 1e-4f);
            }
        });
    }
}
