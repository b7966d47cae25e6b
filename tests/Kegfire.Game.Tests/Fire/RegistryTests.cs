/*
 * Checks what fire, fire arrows and explosions reach through the registry, an ObjectsController,
 * and how objects enter and leave its lists. Tests place test objects in a running GameWorld, call
 * the registry with the Transform of a fire, and read the flags and call counters that the objects
 * keep. Two tests compare GetNearestFlammableByIndex with GetNearestFlammableByWalk, using the
 * plain walk as the reference while objects move. Handlers on the static events are removed in
 * finally blocks, because those events outlive a single world.
 */
using System.Numerics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Fire;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Fire;

public class RegistryTests
{
    private static GameWorld Started()
    {
        GameWorld world = new GameSceneBuilder().Build();
        world.RunFrames(1);
        return world;
    }

    /// <summary>
    /// Reach is compared with the squared distance and the limit is included: a reach of 4 covers 2
    /// units, while 2.01 squared is 4.04 and falls outside. A reach of 0 still catches fire at the
    /// very same point, and a negative reach never does, not even at distance 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 1.01f, false)]
    [InlineData(4f, 2f, true)]
    [InlineData(4f, 2.01f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(-1f, 0f, false)]
    public void Fire_reaches_a_flammable_within_its_own_squared_reach(float reach, float distance, bool lit)
    {
        GameWorld world = Started();
        // Fire and crate stand away from the world origin, so measuring from the origin instead of
        // from the fire would fail.
        TestFlammable crate = world.AddFlammable(new Vector3(3f + distance, 0.5f, -7f), reach);
        Transform fire = world.Point(new Vector3(3f, 0.5f, -7f));

        world.Registry.BurnNearestFlammable(fire, isPowder: false, isArrow: false);

        Assert.Equal(lit, crate.IsBurning);
    }

    [Fact]
    public void Burning_and_self_are_no_candidates_and_a_double_registration_is_lit_once()
    {
        GameWorld world = Started();
        // The origin lies within its own reach at distance 0, so it must be left out by identity
        // and not by distance.
        TestFlammable origin = world.AddFlammable(Vector3.Zero, 4f);
        TestFlammable burning = world.AddFlammable(new Vector3(0.5f, 0f, 0f), 4f);
        burning.IsBurning = true;
        TestFlammable twice = world.AddFlammable(new Vector3(0f, 0f, 1f), 4f);
        // AddFlammable has already registered this object, so the list now holds it twice.
        world.Registry.AddObject(twice);

        world.Registry.BurnNearestFlammable(origin.Transform, isPowder: false, isArrow: false);

        Assert.False(origin.IsBurning);
        Assert.Equal(0, burning.BurningCalls);
        // Both entries are called, and it is the object itself that ignores the second call: two
        // calls, one burn.
        Assert.Equal(2, twice.BurningCalls);
        Assert.Equal(1, twice.BurnCount);
    }

    [Fact]
    public void Candidates_are_complete_before_the_first_one_is_lit()
    {
        GameWorld world = Started();
        TestFlammable first = world.AddFlammable(new Vector3(0.1f, 0f, 0f));
        TestFlammable second = world.AddFlammable(new Vector3(0.2f, 0f, 0f));
        TestFlammable late = world.AddFlammable(new Vector3(0.3f, 0f, 0f), register: false);
        // Lighting the first object changes the registry in the middle of the call, as a real
        // reaction to fire may. The call must work from candidates gathered beforehand.
        first.OnBurning = () =>
        {
            world.Registry.RemoveObject(second);
            world.Registry.AddObject(late);
        };

        world.Registry.BurnNearestFlammable(world.Point(Vector3.Zero), isPowder: true, isArrow: false);

        // The second object is lit although it was removed and switched off before its turn, and
        // the late one is spared although it stands within the same short distance.
        Assert.True(second.IsBurning);
        Assert.False(second.GameObject.ActiveSelf);
        Assert.False(late.IsBurning);
        Assert.Equal(0, late.BurningCalls);
    }

    [Fact]
    public void Lit_order_is_registration_order_wherever_objects_stand()
    {
        GameWorld world = Started();
        var order = new List<TestFlammable>();
        var all = new List<TestFlammable>();
        // The squared distances are 1.62, 0.5, 0.02 and 0.72, all within the reach of 4. Sorting
        // by distance would light the third object first, so the expected order can only come from
        // registration.
        foreach (float x in new[] { 0.9f, -0.5f, 0.1f, 0.6f })
        {
            TestFlammable f = world.AddFlammable(new Vector3(x, 0f, x), 4f);
            f.OnBurning = () => order.Add(f);
            all.Add(f);
        }

        world.Registry.BurnNearestFlammable(world.Point(Vector3.Zero), isPowder: false, isArrow: false);

        Assert.Equal(all, order);
    }

    [Fact]
    public void Index_answers_like_a_walk_over_the_whole_list_while_objects_move_and_leave()
    {
        GameWorld world = Started();
        // The fixed seed makes a failing run repeatable.
        var random = new Random(7);
        var items = new List<TestFlammable>();
        for (int i = 0; i < 300; i++)
        {
            var at = new Vector3(Next(random, 30f), Next(random, 2f), Next(random, 30f));
            // One in six objects has no reach, one in six reaches 10 units and one in six 50
            // units, which is most of the field. The rest reach less than 3 units, so the index
            // meets both very local and very wide objects.
            float reach = random.Next(6) switch { 0 => 0f, 1 => 100f, 2 => 2500f, _ => (float)(random.NextDouble() * 9.0) };
            items.Add(world.AddFlammable(at, reach));
        }

        // One object is registered twice, so the index must repeat it just as the list does.
        world.Registry.AddObject(items[5]);
        for (int round = 0; round < 40; round++)
        {
            // Objects at rest for a while, then moved between frames; then the same ones moved again within the
            // frame, as a character walking under a routine would be.
            world.RunFrames(3);
            TestFlammable[] moved = [.. Enumerable.Range(0, 10).Select(_ => items[random.Next(items.Count)])];
            // No frame runs between the two passes, so an index refreshed only once per frame
            // would answer the second pass from old positions.
            for (int pass = 0; pass < 2; pass++)
            {
                foreach (TestFlammable m in moved)
                {
                    m.Transform.Position = new Vector3(Next(random, 30f), 0f, Next(random, 30f));
                    m.IsBurning = random.Next(4) == 0;
                }

                // Removal happens in both passes of every fifth round, and may pick an object that
                // is already gone.
                if (round % 5 == 0)
                {
                    world.Registry.RemoveObject(items[random.Next(items.Count)]);
                }

                for (int q = 0; q < 10; q++)
                {
                    // The first query starts from a flammable that has just moved, so leaving out
                    // the origin itself is compared as well. The others use free points up to 32
                    // units out, slightly past the field's edge at 30.
                    Transform origin = q == 0 ? moved[0].Transform
                        : world.Point(new Vector3(Next(random, 32f), Next(random, 1f), Next(random, 32f)));
                    // The comparison covers order as well as content, because objects are lit in
                    // the order of this result.
                    Assert.Equal(world.Registry.GetNearestFlammableByWalk(origin), world.Registry.GetNearestFlammableByIndex(origin));
                }
            }
        }
    }

    [Fact]
    public void Index_sees_a_body_the_simulation_moves_between_the_fixed_steps_of_one_frame()
    {
        GameWorld world = Started();
        // Four fixed steps fit in one frame. At 60 fps a speed of 60 units per second moves the
        // runner 0.25 units per step, from 1.95 to 2.2 after the first one.
        world.Scene.Time.FixedDeltaTime = GameWorld.Frame / 4f;

        // A body asleep at rest, filed in one ground cell only, close to the edge of the next one.
        TestFlammable runner = world.AddFlammable(new Vector3(1.95f, 0f, 0f), 0.0001f);
        runner.GameObject.AddComponent<Kegfire.Engine.Physics.SphereCollider>();
        // Without gravity the body stays where it was placed and can fall asleep.
        runner.GameObject.AddComponent<Kegfire.Engine.Physics.Rigidbody>().UseGravity = false;
        StepProbe probe = world.Scene.CreateObject("Probe").AddComponent<StepProbe>();
        probe.Registry = world.Registry;
        probe.Runner = runner;
        probe.Origin = world.Point(Vector3.Zero);
        world.RunSeconds(4);
        // The test depends on the body being asleep before the launch, so that is checked rather
        // than assumed.
        Assert.True(runner.GetComponent<Kegfire.Engine.Physics.Rigidbody>()!.IsSleeping);

        // Launched in the first step of a frame, it is in the next cell by the second step.
        probe.Launch = true;
        world.RunFrames(1);

        Assert.True(runner.Transform.Position.X > 2.1f);
        Assert.True(probe.Queries >= 4);
        Assert.Equal(0, probe.Mismatches);
    }

    [Fact]
    public void Explosion_hits_explodable_flammables_then_barriers_and_never_burns_a_barrier()
    {
        GameWorld world = Started();
        TestBarrier barrier = world.Scene.CreateObject("Barrier").AddComponent<TestBarrier>();
        world.Registry.AddObject(barrier);
        TestFlammable bomb = world.AddFlammable(new Vector3(1f, 0f, 0f));
        bomb.ExplosionRadius = 4f;
        TestFlammable far = world.AddFlammable(new Vector3(5f, 0f, 0f));
        far.ExplosionRadius = 4f;
        TestFlammable shaken = world.AddFlammable(new Vector3(0.5f, 0f, 0f));
        shaken.ExplosionRadius = 4f;
        // This object is in range but already marked as exploded, so it must get no hit.
        shaken.IsExplosed = true;

        Assert.Equal([barrier], world.Registry.PlacedExplodable);
        Assert.DoesNotContain(barrier, world.Registry.PlacedFlammable.Cast<object>());
        world.Registry.ExplodeNearestExplodable(world.Point(Vector3.Zero));
        // The second explosion at the same place must add nothing: the bomb and the barrier stay
        // at one hit each.
        world.Registry.ExplodeNearestExplodable(world.Point(Vector3.Zero));

        Assert.Equal(1, bomb.Hits);
        Assert.Equal(1, barrier.Hits);
        Assert.Equal(0, far.Hits);
        Assert.Equal(0, shaken.Hits);
    }

    [Fact]
    public void Fire_arrow_also_lights_the_nearest_segment_at_any_distance()
    {
        GameWorld world = Started();
        world.Lay(new Vector3(0f, 0f, 0f));
        Powder near = world.Lay(new Vector3(0.3f, 0f, 0f));
        world.RunFrames(1);

        // The fire is 39.7 units from the second segment and 40 from the first, far apart from
        // both, so the segment is chosen by being nearest and not by a reach. No frame runs
        // afterwards, so the first segment cannot have caught fire from its neighbour.
        world.Registry.BurnNearestFlammable(world.Point(new Vector3(40f, 0f, 2f)), isPowder: false, isArrow: true);

        Assert.True(near.IsBurning);
        Assert.False(world.Registry.PlacedPowder[0].IsBurning);
    }

    [Fact]
    public void Only_a_segment_fire_reaches_the_player_and_explosions_never_throw_it()
    {
        Kegfire.Game.Player.PlayerController? player = null;
        GameWorld world = new GameSceneBuilder
        {
            Extra = s => player = s.CreateObject("Player").AddComponent<Kegfire.Game.Player.PlayerController>(),
        }.Build();
        Kegfire.Engine.Authoring.AuthoredType authored = Kegfire.Engine.Authoring.AuthoredType.Of(typeof(Kegfire.Game.Player.PlayerController));
        authored.Find("FlammableDistance")!.SetValue(player!, 4f);
        authored.Find("ExplosionRadius")!.SetValue(player!, 4f);
        world.RunFrames(1);
        // The player may have registered itself during the first frame, and a second entry would
        // survive the single removal below.
        if (!world.Registry.PlacedFlammable.Contains(player!))
        {
            world.Registry.AddObject(player!);
        }

        var raised = new List<BaseObject?>();
        void Listen(BaseObject? o) => raised.Add(o);
        Transform fire = world.Point(new Vector3(1f, 0f, 0f));

        world.Registry.BurnNearestFlammable(fire, isPowder: false, isArrow: false);
        world.Registry.ExplodeNearestExplodable(fire);
        // Distance is not what spares the player here, since the powder fire below lights it from
        // the same place.
        Assert.False(player!.IsBurning);
        Assert.False(player.IsExplosed);

        world.Registry.BurnNearestFlammable(fire, isPowder: true, isArrow: false);
        Assert.True(player.IsBurning);

        ObjectsController.OnObjectDestroy += Listen;
        try
        {
            world.Registry.RemoveObject(player);
        }
        finally
        {
            ObjectsController.OnObjectDestroy -= Listen;
        }

        // Removing the player only takes it off the list: it stays active and no destroy event is
        // raised.
        Assert.DoesNotContain(player, world.Registry.PlacedFlammable);
        Assert.True(player.GameObject.ActiveSelf);
        Assert.Empty(raised);
    }

    /// <summary>
    /// Names the cases of the theory below, since attribute arguments must be constants and the
    /// objects can only be made inside a running world.
    /// </summary>
    public enum Kind
    {
        Segment,
        Prop,
        Character,
        Barrier,
        Other,
    }

    [Theory]
    [InlineData(Kind.Segment)]
    [InlineData(Kind.Prop)]
    [InlineData(Kind.Character)]
    [InlineData(Kind.Barrier)]
    [InlineData(Kind.Other)]
    public void RemoveObject_takes_each_kind_away_its_own_way(Kind kind)
    {
        GameWorld world = Started();
        var raised = new List<BaseObject?>();
        void Listen(BaseObject? o) => raised.Add(o);
        ObjectsController.OnObjectDestroy += Listen;
        try
        {
            (object obj, GameObject go) = kind switch
            {
                Kind.Segment => Of(world.Lay(Vector3.Zero)),
                Kind.Prop => Of(Registered<TestProp>(world)),
                Kind.Character => Of(world.AddFlammable(Vector3.Zero)),
                Kind.Barrier => Of(Registered<TestBarrier>(world)),
                _ => ((object)"neither", world.Scene.CreateObject("Nothing")),
            };
            // Counted after the object is made, because laying a segment already takes one out of
            // the pool.
            int idle = world.Pools.PowderPool.Count;

            world.Registry.RemoveObject(obj);

            // The three lists are searched together, so the check holds whichever list a kind was
            // filed in.
            Assert.DoesNotContain(obj, world.Registry.PlacedPowder.Cast<object>()
                .Concat(world.Registry.PlacedFlammable).Concat(world.Registry.PlacedExplodable));
            Assert.Equal(kind == Kind.Other, go.ActiveSelf);
            // Only a segment goes back to the powder pool, raising the count by one; the other
            // kinds leave it alone.
            Assert.Equal(kind == Kind.Segment ? idle + 1 : idle, world.Pools.PowderPool.Count);
            // A prop or a barrier is announced as itself, a character raises the event with null,
            // and a segment or an unknown object raises nothing.
            object?[] expected = kind switch
            {
                Kind.Prop or Kind.Barrier => [obj],
                Kind.Character => [null],
                _ => [],
            };
            Assert.Equal(expected, raised.ToArray());
        }
        finally
        {
            ObjectsController.OnObjectDestroy -= Listen;
        }
    }

    [Fact]
    public void Base_object_destroy_raises_its_event_each_time_and_keeps_the_object()
    {
        GameWorld world = Started();
        TestProp prop = Registered<TestProp>(world);
        var raised = new List<BaseObject>();
        void Listen(BaseObject o) => raised.Add(o);
        BaseObject.onDestroy += Listen;
        try
        {
            // Raising the event is only an announcement: two calls give two events, and the prop
            // stays active and registered.
            prop.RaiseDestroy();
            prop.RaiseDestroy();
        }
        finally
        {
            BaseObject.onDestroy -= Listen;
        }

        Assert.Equal([prop, prop], raised);
        Assert.True(prop.GameObject.ActiveSelf);
        Assert.Contains(prop, world.Registry.PlacedFlammable);
    }

    /// <summary>Asks the registry, in every fixed step, what a fire at the runner's place would reach.</summary>
    private sealed class StepProbe : Component
    {
        public ObjectsController? Registry { get; set; }

        public TestFlammable? Runner { get; set; }

        public Transform? Origin { get; set; }

        public bool Launch { get; set; }

        public int Queries { get; private set; }

        public int Mismatches { get; private set; }

        protected override void OnPhysicsStep()
        {
            if (Launch)
            {
                // Cleared at once, so the velocity is set in a single step and the body then moves
                // on its own.
                Launch = false;
                Runner!.GetComponent<Kegfire.Engine.Physics.Rigidbody>()!.Velocity = new Vector3(60f, 0f, 0f);
            }

            // The query uses a separate Transform at the runner's position. With the runner's own
            // Transform the runner would be left out as the origin, and its place in the index
            // would go untested.
            Origin!.Position = Runner!.Transform.Position;
            Queries++;
            // Runs inside the step, where a position that changed since the previous step of the
            // same frame must already be seen.
            if (!Registry!.GetNearestFlammableByWalk(Origin).SequenceEqual(Registry.GetNearestFlammableByIndex(Origin)))
            {
                Mismatches++;
            }
        }
    }

    /// <summary>
    /// Makes an object of the given kind, initialises it and only then registers it. The registry
    /// files it by kind: a TestProp ends up in PlacedFlammable and a TestBarrier in
    /// PlacedExplodable.
    /// </summary>
    private static T Registered<T>(GameWorld world)
        where T : BaseObject, new()
    {
        T obj = world.Scene.CreateObject(typeof(T).Name).AddComponent<T>();
        obj.Init();
        world.Registry.AddObject(obj);
        return obj;
    }

    /// <summary>
    /// Gives components of different types one common shape, so that they can share a switch
    /// expression with the plain string case.
    /// </summary>
    private static (object, GameObject) Of(Component c) => (c, c.GameObject);

    /// <summary>
    /// Maps a draw from 0 up to 1 onto the range from -half up to half: with a half of 30, a draw
    /// of 0.75 gives 15.
    /// </summary>
    private static float Next(Random random, float half) => (float)((random.NextDouble() * 2.0 - 1.0) * half);
}
