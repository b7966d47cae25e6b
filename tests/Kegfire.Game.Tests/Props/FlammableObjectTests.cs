/*
 * Checks the life of a flammable prop: lighting, visible fire, spreading to neighbours, sinking
 * and removal. Tests light a prop with Burning and use PropFactory.TimeWhen to step the world to
 * each stage, so the stages must be awaited in the order they happen. Expected times count from
 * the frame in which the fire shows, not from the call that lights it. The static events
 * BaseObject.onDestroy and ObjectsController.OnObjectDestroy outlive a test, so their handlers are
 * detached in a finally block.
 */
using System.Numerics;
using Kegfire.Engine.Hosting;
using Kegfire.Game.Fire;
using Kegfire.Game.Props;
using Kegfire.Game.Tests.Player;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Props;

public class FlammableObjectTests
{
    private const double Tolerance = 0.5 * GameWorld.Frame;

    /// <summary>
    /// Returns a world that has already run a frame, so props are added to a running scene and need
    /// one more frame of their own.
    /// </summary>
    private static GameWorld Started()
    {
        GameWorld world = new GameSceneBuilder().Build();
        world.RunFrames(1);
        return world;
    }

    /// <summary>
    /// The cases put the destroy time above, equal to and below the spreading time. Sinking waits
    /// for the later of the destroy time and one frame after spreading: 0.1 and 0.5 give 0.5 s,
    /// while 0.2 with 0.2 or 0.1 gives 0.2 s plus a frame.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.5f)]
    [InlineData(0.2f, 0.2f)]
    [InlineData(0.2f, 0.1f)]
    public void A_lit_prop_shows_fire_spreads_sinks_and_is_removed_on_its_timing(float spread, float destroy)
    {
        GameWorld world = Started();
        FlammableObject prop = PropFactory.Add<FlammableObject>(world, new Vector3(0f, 2f, 0f), spread, destroy, reach: 1f);
        // Within reach, as 0.8 squared is 0.64 and the limit is 1. Its long timings keep it from
        // being removed during the test, which expects a single removal.
        FlammableObject neighbour = PropFactory.Add<FlammableObject>(world, new Vector3(0.8f, 2f, 0f), 5f, 10f, reach: 1f);
        world.RunFrames(1);
        var raised = new List<(BaseObject Prop, double At, bool Registered)>();
        var removed = new List<BaseObject?>();
        // Looks up the registry inside the handler, because membership matters at the moment of
        // the event and the prop is gone from it later.
        void OnDestroy(BaseObject o) => raised.Add((o, world.Now, world.Registry.PlacedFlammable.Contains((IFlammable)o)));
        void OnRemoved(BaseObject? o) => removed.Add(o);
        BaseObject.onDestroy += OnDestroy;
        ObjectsController.OnObjectDestroy += OnRemoved;
        try
        {
            double lit = world.Now;
            prop.Burning(0f);
            Assert.True(prop.IsBurning);
            double fire = PropFactory.TimeWhen(world, () => prop.FireParticle!.ActiveSelf);
            Assert.Equal(lit + GameWorld.Frame, fire, Tolerance);

            // A second lighting while it burns changes nothing.
            prop.Burning(0f);
            double spreadAt = PropFactory.TimeWhen(world, () => neighbour.IsBurning);
            Assert.Equal(fire + spread, spreadAt, Tolerance);
            // Despite its name, onDestroy is raised when the fire spreads, once per burning, and
            // the prop is still registered then.
            Assert.Equal((prop, spreadAt, true), Assert.Single(raised, r => r.Prop == prop));

            double sinking = PropFactory.TimeWhen(world, () => prop.Transform.Position.Y < 2f);
            double sinkStart = fire + Math.Max(destroy, spread + GameWorld.Frame);
            Assert.Equal(sinkStart, sinking, Tolerance);

            double gone = PropFactory.TimeWhen(world, () => !prop.GameObject.ActiveSelf);
            Assert.Equal(sinkStart + FlammableObject.SinkTime, gone, 1.5 * GameWorld.Frame);
            Assert.Equal(FlammableObject.SinkHeight, prop.Transform.Position.Y, 3);
            Assert.False(prop.IsBurning);
            Assert.False(prop.FireParticle!.ActiveSelf);
            Assert.DoesNotContain(prop, world.Registry.PlacedFlammable);
            Assert.Equal(prop, Assert.Single(removed));
            // Counts lighting, not burning out: the neighbour is included although it still
            // stands.
            Assert.Equal(2, world.Scene.GetSystem<GameCounters>()!.Get(FlammableObject.PropsBurntCounter));
        }
        finally
        {
            BaseObject.onDestroy -= OnDestroy;
            ObjectsController.OnObjectDestroy -= OnRemoved;
        }
    }

    /// <summary>
    /// The second delay is shorter than the first in one case and longer in the other, so a delay
    /// left over from the first lighting would show. A zero delay still takes one frame.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.5f)]
    [InlineData(1f, 0f)]
    public void A_prop_shows_its_fire_after_the_delay_of_each_lighting_also_when_lit_again_after_its_first_fire(float first, float second)
    {
        GameWorld world = Started();
        FlammableObject prop = PropFactory.Add<FlammableObject>(world, new Vector3(0f, 2f, 0f), 0.1f, 0.2f, reach: 1f);
        world.RunFrames(1);
        foreach (float delay in (float[])[first, second])
        {
            // Brings the prop back after its first fire removed it; in the first pass it is
            // already active.
            prop.GameObject.SetActive(true);
            double lit = world.Now;
            prop.Burning(delay);
            double fire = PropFactory.TimeWhen(world, () => prop.FireParticle!.ActiveSelf);
            Assert.Equal(lit + Math.Max(delay, GameWorld.Frame), fire, 1.5 * GameWorld.Frame);
            // Waits for the burning to end, because a prop ignores a second lighting while it
            // burns.
            Assert.True(world.RunUntil(() => !prop.IsBurning, 1000));
        }
    }

    [Fact]
    public void A_prop_below_the_sink_height_rises_to_it()
    {
        GameWorld world = Started();
        // Starts below the sink height, which shows that sinking moves a prop to a fixed height
        // and not down by a fixed amount.
        FlammableObject prop = PropFactory.Add<FlammableObject>(world, new Vector3(0f, -5f, 0f), 0.05f, 0.05f);
        world.RunFrames(1);
        prop.Burning(0f);
        world.RunUntil(() => !prop.GameObject.ActiveSelf);
        Assert.Equal(FlammableObject.SinkHeight, prop.Transform.Position.Y, 3);
    }

    [Fact]
    public void Fire_passes_from_prop_to_prop_along_a_row_but_never_to_the_player()
    {
        var rig = new PlayerRig();
        GameWorld world = rig.World;
        // Half a unit from the first prop and so well inside its reach.
        rig.Player.Transform.Position = new Vector3(0f, 0f, 0.5f);
        var row = new List<FlammableObject>();
        for (int i = 0; i < 4; i++)
        {
            // Squared, 0.9 is 0.81 and within the reach of 1, while two steps give 3.24, so fire
            // passes only between direct neighbours.
            row.Add(PropFactory.Add<FlammableObject>(world, new Vector3(0.9f * i, 0f, 0f), 0.1f, 0.6f, reach: 1f));
        }

        world.RunFrames(1);
        Assert.Contains(rig.Player, world.Registry.PlacedFlammable);
        // Reflection raises the player's own distance to 100, so that distance cannot be the
        // reason he stays unlit.
        typeof(Kegfire.Game.Characters.BaseCharacterController)
            .GetProperty(nameof(Kegfire.Game.Characters.BaseCharacterController.FlammableDistance))!
            .SetValue(rig.Player, 100f);
        row[0].Burning(0f);
        var litAt = new double[row.Count];
        for (int i = 0; i < row.Count; i++)
        {
            FlammableObject prop = row[i];
            litAt[i] = PropFactory.TimeWhen(world, () => prop.FireParticle!.ActiveSelf);
        }

        for (int i = 1; i < row.Count; i++)
        {
            // Each step is the spreading time plus the frame before the next fire shows: 0.1 s and
            // one frame, seven frames in all.
            Assert.Equal(0.1 + GameWorld.Frame, litAt[i] - litAt[i - 1], Tolerance);
        }

        world.RunSeconds(5);
        Assert.False(rig.Player.IsBurning);
        Assert.All(row, p => Assert.False(p.GameObject.ActiveSelf));
    }
}
