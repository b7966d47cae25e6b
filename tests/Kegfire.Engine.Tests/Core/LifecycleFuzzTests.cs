/*
 * Stresses the component lifecycle with random operations on a small hierarchy, repeatable by
 * seed. Each of 400 frames lists the objects that carry a watcher component, applies up to four
 * random operations to them and then advances the world by one frame. The watchers check their own
 * state in every hook and add violations to a shared static list, which the test clears at the
 * start and expects to be empty at the end. A final walk over the hierarchy compares the objects
 * found with the scene's own count.
 */
using System.Numerics;
using Kegfire.Engine.Randomness;
using Kegfire.Engine.Routines;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tweening;

namespace Kegfire.Engine.Tests.Core;

public class LifecycleFuzzTests
{
    /// <summary>Checks on every hook that the lifecycle is in a state where that hook may run.</summary>
    private sealed class Watched : Component
    {
        /// <summary>
        /// Static, so that clones and objects built by a reload report to the same list; it
        /// therefore has to be cleared before each seed.
        /// </summary>
        public static List<string> Faults { get; } = [];

        private bool _created;
        private bool _enabled;
        private bool _started;

        protected internal override void OnCreate()
        {
            Expect(!_created && GameObject.ActiveInHierarchy, "create twice or while inactive");
            _created = true;
        }

        protected internal override void OnEnable()
        {
            Expect(_created && !_enabled && IsActiveAndEnabled, "enable out of order");
            _enabled = true;
            if (Random.Range(0, 3) == 0)
            {
                StartRoutine(Blink());
            }

            if (Random.Range(0, 3) == 0)
            {
                // The delay reaches 0.1 s, about six frames, so the component is often disabled or
                // destroyed before the call is due. A call that still arrives after teardown finds
                // _created false and is recorded.
                Invoke(() => Expect(!IsDestroyed && _created, "delayed call of a destroyed component"), Random.Range(0f, 0.1f));
            }
        }

        protected internal override void OnStart()
        {
            // _started is not reset by disabling, so a second start after a later enable is
            // recorded as a fault.
            Expect(_enabled && !_started, "start while disabled or twice");
            _started = true;
        }

        protected internal override void OnFrame() => Expect(_started && _enabled && IsActiveAndEnabled, "frame hook outside the enabled span");

        protected internal override void OnDisable()
        {
            Expect(_enabled, "disable without enable");
            _enabled = false;
        }

        protected internal override void OnTeardown()
        {
            Expect(_created && !_enabled, "teardown while enabled or never created");
            // Clearing the flag lets a late delayed call or a second teardown show up as a fault.
            _created = false;
        }

        private IEnumerator<Wait> Blink()
        {
            // The loop has no exit of its own: only the engine can end it. If the engine failed to
            // stop it on deactivation or destruction, the next resume would record a fault.
            while (true)
            {
                Expect(GameObject.ActiveInHierarchy && !IsDestroyed, "routine of an inactive or destroyed object");
                yield return Wait.ForSeconds(Random.Range(0f, 0.05f));
            }
        }

        private void Expect(bool condition, string what)
        {
            if (!condition)
            {
                // Faults are collected instead of thrown, so the run goes on and the final
                // assertion shows them together.
                Faults.Add($"{Name}: {what}");
            }
        }
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    public void Random_activations_clones_reparenting_destroys_and_reloads_keep_every_hook_in_order(ulong seed)
    {
        Watched.Faults.Clear();
        var world = new TestWorld(
            scene =>
            {
                for (int i = 0; i < 6; i++)
                {
                    // R0 and R3 start inactive, so their subtrees have had no creation hook when
                    // the operations begin.
                    GameObject root = scene.Make($"R{i}", active: i % 3 != 0);
                    root.AddComponent<Watched>();
                    scene.Make($"C{i}", root).AddComponent<Watched>();
                }
            },
            seed);
        // A separate generator from the same seed, so draws made inside hooks do not shift the
        // choice of operations.
        var dice = new GameRandom(seed);
        var objects = new List<GameObject>();

        for (int frame = 0; frame < 400; frame++)
        {
            objects.Clear();
            foreach (Watched w in world.Scene.FindAll<Watched>(includeInactive: true))
            {
                objects.Add(w.GameObject);
            }

            for (int op = 0; op < 4 && objects.Count > 0; op++)
            {
                GameObject a = objects[dice.Range(0, objects.Count)];
                GameObject b = objects[dice.Range(0, objects.Count)];
                // The first object is live; the second may have been destroyed this frame, as a parent often is.
                if (a.IsDestroyed)
                {
                    continue;
                }

                switch (dice.Range(0, 9))
                {
                    case 0:
                        a.SetActive(!a.ActiveSelf);
                        break;
                    case 1:
                        if (a.GetComponent<Watched>() is { } toggled)
                        {
                            toggled.Enabled ^= true;
                        }

                        break;
                    case 2:
                        // Moving a under one of its own descendants would make a cycle, so such a
                        // pair is skipped. One move in four goes to the root level instead.
                        if (!b.Transform.IsChildOf(a.Transform))
                        {
                            a.Transform.SetParent(dice.Range(0, 4) == 0 ? null : b.Transform);
                        }

                        break;
                    case 3:
                        // The count was taken at the start of the frame, so the cap is loose: a
                        // frame that starts with 59 can still add several objects, and a clone
                        // brings its children along.
                        if (objects.Count < 60)
                        {
                            world.Scene.Clone(a, Vector3.One, Quaternion.Identity, dice.Range(0, 2) == 0 ? null : b.Transform);
                        }

                        break;
                    case 4:
                        world.Scene.Destroy(a);
                        break;
                    case 5:
                        // The tween ends about six frames later, so the callback may toggle an
                        // object that has been destroyed by then.
                        a.Transform.TweenMove(Vector3.One * dice.Range(0f, 5f), 0.1f).OnComplete(() => b.SetActive(!b.ActiveSelf));
                        break;
                    case 6:
                        // One in nine operations lands here and one in forty of those reloads,
                        // which is roughly four reloads in a run of 1,600 operations.
                        if (dice.Range(0, 40) == 0)
                        {
                            world.Scene.RequestReload();
                        }

                        break;
                    case 7:
                        if (objects.Count < 60)
                        {
                            world.Scene.CreateObject("N", b.Transform).AddComponent<Watched>();
                        }

                        break;
                    default:
                        // Destroys the component but keeps its object, which drops out of later
                        // lists yet still counts in the scene's total.
                        if (a.GetComponent<Watched>() is { } doomed)
                        {
                            world.Scene.Destroy(doomed);
                        }

                        break;
                }
            }

            world.Frames(1);
        }

        Assert.Empty(Watched.Faults);
        int live = 0;
        foreach (GameObject root in world.Scene.RootObjects)
        {
            live += Count(root);
        }

        Assert.Equal(live, world.Scene.ObjectCount);
    }

    private static int Count(GameObject obj)
    {
        // A destroyed object adds nothing itself, but its children are still visited.
        int n = obj.IsDestroyed ? 0 : 1;
        foreach (Transform child in obj.Transform.Children)
        {
            n += Count(child.GameObject);
        }

        return n;
    }
}
