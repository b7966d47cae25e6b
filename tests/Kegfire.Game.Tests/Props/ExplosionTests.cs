/*
 * Checks what a blast does to explodable props and to the loose pieces of breakable ones. Blasts
 * are delivered either directly with AddExplosionForce or through the registry's
 * ExplodeNearestExplodable, and the tests then step the world and read bodies, flags and active
 * states. A prop's burning and sinking run on their own schedule, which a blast must leave alone,
 * while a FragmentsContainer has a separate timer that hides its pieces. Props and containers get
 * one frame to start before they are used, because the container gathers and hides its pieces in
 * its start hook.
 */
using System.Numerics;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Props;
using Kegfire.Game.Tests.Player;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Props;

public class ExplosionTests
{
    /// <summary>
    /// World time moves in whole frames, so half a frame accepts only events of the same frame.
    /// </summary>
    private const double Tolerance = 0.5 * GameWorld.Frame;

    [Fact]
    public void An_explosion_throws_a_burning_prop_without_changing_its_timing_and_lets_it_pass_through_the_player()
    {
        var rig = new PlayerRig();
        GameWorld world = rig.World;
        ExplodableObject thrown = PropFactory.AddExplodable<ExplodableObject>(world, new Vector3(3f, 1f, 0f), spread: 0.1f, destroy: 0.5f);
        // A control with the same timings, lit in the same frame and never hit, against which the
        // thrown prop is compared.
        ExplodableObject still = PropFactory.AddExplodable<ExplodableObject>(world, new Vector3(-30f, 1f, 0f), spread: 0.1f, destroy: 0.5f);
        world.RunFrames(1);
        thrown.Burning(0f);
        still.Burning(0f);
        // The fire shows after one frame and spreads 0.1 s later, at about frame 7, so the blast
        // at frame 4 arrives in the middle of the burning.
        world.RunFrames(4);

        // The blast lies one unit to the left of the prop, so the push goes towards positive X.
        thrown.AddExplosionForce(new Vector3(2f, 1f, 0f));
        Assert.True(thrown.IsExplosed);
        Assert.False(thrown.Rigidbody!.IsKinematic);
        Assert.True(Physics.GetIgnoreCollision(thrown.GetComponent<Collider>()!, rig.Player.Collider!));
        world.RunFrames(2);
        Assert.True(thrown.Rigidbody.Velocity.X > 5f, $"thrown away from the blast, got {thrown.Rigidbody.Velocity}");

        // Both sink at the same moment and are gone at the same moment: the blast changed nothing of the timing.
        double thrownSinks = -1, stillSinks = -1;
        // The condition runs once per frame and doubles as a recorder. The thrown prop has left
        // its height in flight, so its sinking is read from the body turning kinematic again; the
        // control is kinematic throughout, so its sinking is read from its height.
        world.RunUntil(() =>
        {
            if (thrownSinks < 0 && thrown.Rigidbody.IsKinematic)
            {
                thrownSinks = world.Now;
            }

            if (stillSinks < 0 && still.Transform.Position.Y < 1f)
            {
                stillSinks = world.Now;
            }

            return !still.GameObject.ActiveSelf;
        });
        Assert.Equal(stillSinks, thrownSinks, Tolerance);
        Assert.False(thrown.GameObject.ActiveSelf);
        Assert.True(thrown.IsExplosed);
    }

    [Fact]
    public void A_prop_already_sinking_stays_on_its_way_down_when_an_explosion_reaches_it()
    {
        GameWorld world = new GameSceneBuilder().Build();
        // Short timings bring the prop to its sinking phase within a few frames.
        ExplodableObject prop = PropFactory.AddExplodable<ExplodableObject>(world, new Vector3(0f, 1f, 0f), spread: 0.05f, destroy: 0.1f);
        world.RunFrames(1);
        prop.Burning(0f);
        Assert.True(world.RunUntil(() => prop.Transform.Position.Y < 0.9f, 100));

        prop.AddExplosionForce(new Vector3(-1f, 1f, 0f));
        Assert.True(prop.IsExplosed);
        // The hit is recorded, but the body stays kinematic, so physics cannot pull the prop off
        // its path. The unchanged X at the end confirms that the push from the left had no effect.
        Assert.True(prop.Rigidbody!.IsKinematic);

        world.RunUntil(() => !prop.GameObject.ActiveSelf);
        Assert.Equal(FlammableObject.SinkHeight, prop.Transform.Position.Y, 3);
        Assert.Equal(0f, prop.Transform.Position.X, 3);
    }

    [Fact]
    public void An_explosion_lights_a_prop_that_does_not_burn_yet()
    {
        GameWorld world = new GameSceneBuilder().Build();
        ExplodableObject prop = PropFactory.AddExplodable<ExplodableObject>(world, new Vector3(0f, 1f, 0f));
        world.RunFrames(1);

        // Goes through the registry, one unit beside the prop, and not through the prop's own
        // method, so finding the target is covered too.
        world.Registry.ExplodeNearestExplodable(world.Point(new Vector3(1f, 1f, 0f)));

        Assert.True(prop.IsExplosed);
        Assert.True(prop.IsBurning);
        // Burning is set at once, but the fire effect appears only in the next frame.
        world.RunFrames(1);
        Assert.True(prop.FireParticle!.ActiveSelf);
    }

    [Fact]
    public void A_broken_prop_throws_its_pieces_from_its_own_centre_and_hides_them_after_their_time()
    {
        GameWorld world = new GameSceneBuilder().Build();
        // Five seconds before sinking keep the crate in place well past the one second its pieces
        // are shown, as the last check needs.
        FragmentableObject crate = PropFactory.AddExplodable<FragmentableObject>(world, new Vector3(0f, 1f, 0f), force: 500f, radius: 6f, destroy: 5f);
        GameObject mesh = world.Scene.CreateObject("Mesh", crate.Transform);
        // Pieces keep the order of these offsets: index 0 is left, 1 is right and 2 lies towards
        // positive Z.
        FragmentsContainer pieces = PropFactory.AddPieces(
            world, crate.Transform, destroyTime: 1f, force: 100f, radius: 3f, new Vector3(-0.3f, 0f, 0f), new Vector3(0.3f, 0f, 0f), new Vector3(0f, 0f, 0.3f));
        crate.ConfigureFragments(mesh, pieces);
        world.RunFrames(1);
        Assert.False(pieces.GameObject.ActiveSelf);
        Assert.Equal(3, pieces.Pieces.Count);

        // The blast comes from the left; the piece on the left still flies left, towards it.
        double at = world.Now;
        crate.AddExplosionForce(new Vector3(-2f, 1f, 0f));
        Assert.False(mesh.ActiveSelf);
        Assert.True(pieces.GameObject.ActiveSelf);
        world.RunFrames(2);
        Assert.True(crate.Rigidbody!.Velocity.X > 1f);
        // The pieces are pushed from the crate's centre, so the left one flies against the blast
        // while the crate itself moves right.
        Assert.True(pieces.Pieces[0].Velocity.X < -1f);
        Assert.True(pieces.Pieces[1].Velocity.X > 1f);
        Assert.True(pieces.Pieces[2].Velocity.Z > 1f);
        // The counter grows by the number of pieces, not by one per broken crate.
        Assert.Equal(3, world.Scene.GetSystem<GameCounters>()!.Get(FragmentsContainer.FragmentsThrownCounter));

        double hidden = PropFactory.TimeWhen(world, () => !pieces.GameObject.ActiveSelf);
        Assert.Equal(at + 1.0, hidden, GameWorld.Frame);
        Assert.True(crate.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_empty_container_still_shows_and_hides_after_its_time()
    {
        GameWorld world = new GameSceneBuilder().Build();
        GameObject owner = world.Scene.CreateObject("Owner");
        // No offsets are given, so there is nothing to push, and the hiding timer must run all the
        // same.
        FragmentsContainer pieces = PropFactory.AddPieces(world, owner.Transform, destroyTime: 0.5f, force: 100f, radius: 3f);
        world.RunFrames(1);
        Assert.False(pieces.GameObject.ActiveSelf);

        double at = world.Now;
        // The container is shown by hand before the throw, which a breaking crate otherwise does
        // itself.
        pieces.GameObject.SetActive(true);
        pieces.AddExplosionForce(Vector3.Zero);

        double hidden = PropFactory.TimeWhen(world, () => !pieces.GameObject.ActiveSelf);
        Assert.Equal(at + 0.5, hidden, GameWorld.Frame);
    }

    [Fact]
    public void Pieces_vanish_with_their_owner_and_their_hiding_ends_with_it()
    {
        GameWorld world = new GameSceneBuilder().Build();
        GameObject owner = world.Scene.CreateObject("Owner");
        FragmentsContainer pieces = PropFactory.AddPieces(world, owner.Transform, destroyTime: 0.5f, force: 100f, radius: 3f, Vector3.UnitX);
        world.RunFrames(1);
        pieces.GameObject.SetActive(true);
        pieces.AddExplosionForce(Vector3.Zero);
        // Three frames are 0.05 s of the 0.5 s, so the hiding is still pending when the owner
        // goes.
        world.RunFrames(3);

        owner.SetActive(false);
        // Only the state inherited from the owner changes; the container's own flag stays set, as
        // the last check shows.
        Assert.False(pieces.GameObject.ActiveInHierarchy);
        // Twice the hiding time, so a timer that outlived the owner would have hidden the pieces
        // by now.
        world.RunSeconds(1);
        owner.SetActive(true);

        // The hiding routine ended with the owner: the pieces stay as they were left, shown, until thrown again.
        Assert.True(pieces.GameObject.ActiveSelf);
    }
}
