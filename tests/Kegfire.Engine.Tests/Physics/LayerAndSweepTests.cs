/*
 * Checks which pairs of colliders meet: layers can rule a pair out, and a sweeping trigger can
 * meet what lies between two of its positions. Solid contacts are judged by whether a box comes to
 * rest, trigger contacts by a ContactLog placed on the trigger's own object, which the simulation
 * calls during steps. Objects are moved by writing their transforms between steps, so the order of
 * moves and steps decides what the trigger can report.
 */
using System.Numerics;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Tests.Physics;

public class LayerAndSweepTests
{
    /// <summary>
    /// The box is on layer 2 and the ground on its default layer, 0. The second row ignores the
    /// ground from the box's side, the third the box from the ground's side; one side is enough.
    /// The last row ignores only layers that neither collider is on, so the box rests.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new int[0], true)]
    [InlineData(new[] { 0 }, new int[0], false)]
    [InlineData(new int[0], new[] { 2 }, false)]
    [InlineData(new[] { 3, 4 }, new[] { 1 }, true)]
    public void A_layer_ignored_on_either_side_lets_a_box_fall_through_the_ground(int[] boxIgnores, int[] groundIgnores, bool rests)
    {
        using var w = new PhysicsWorld();
        GameObject ground = w.Ground();
        BoxCollider groundCollider = ground.GetComponent<BoxCollider>()!;
        groundCollider.IgnoreLayers = groundIgnores;
        Rigidbody box = w.Box(new Vector3(0f, 1f, 0f));
        BoxCollider boxCollider = box.GetComponent<BoxCollider>()!;
        boxCollider.Layer = 2;
        boxCollider.IgnoreLayers = boxIgnores;

        w.Seconds(1.5f);

        if (rests)
        {
            Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
        }
        else
        {
            // A resting box has its centre at 0.5, so a height below -2 can only be reached by
            // passing through the ground.
            Assert.True(box.Transform.Position.Y < -2f, $"the box stands at {box.Transform.Position.Y}");
        }
    }

    [Fact]
    public void A_trigger_reports_no_collider_whose_layer_it_ignores()
    {
        using var w = new PhysicsWorld();
        GameObject zone = w.Scene.CreateObject("Zone");
        BoxCollider trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Layer = 5;
        trigger.IgnoreLayers = [4];
        ContactLog log = zone.AddComponent<ContactLog>();
        Rigidbody pickup = w.Box(new Vector3(-3f, 0f, 0f), gravity: false, kinematic: true, name: "Pickup");
        pickup.GetComponent<BoxCollider>()!.Layer = 4;
        Rigidbody body = w.Box(new Vector3(3f, 0f, 0f), gravity: false, kinematic: true, name: "Body");
        body.GetComponent<BoxCollider>()!.Layer = 1;
        // Both boxes start 3 m to either side, clear of the trigger, so that the contact begins
        // with the move below.
        w.Steps(2);

        pickup.Transform.Position = Vector3.Zero;
        body.Transform.Position = Vector3.Zero;
        w.Steps(2);

        // Single fails on an empty log and also on a second entry, so the body may be reported
        // only once over the two steps it spends inside.
        Collider only = Assert.Single(log.Contacts);
        Assert.Same(body.GetComponent<BoxCollider>(), only);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_swept_trigger_meets_a_thin_wall_it_passed_between_two_steps(bool sweep, int expected)
    {
        using var w = new PhysicsWorld();
        // The thinnest collider the content authors (a fence rail is 0.06 thick) and an arrow's trigger, 0.06 across,
        // moving 0.6 m a step (36 m/s at 60 steps a second, faster than any authored flight).
        GameObject wall = w.Scene.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0.3f, 0f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.06f, 2f, 2f);
        GameObject arrow = w.Scene.CreateObject("Arrow");
        arrow.Transform.Position = new Vector3(-1.2f, 0f, 0f);
        BoxCollider trigger = arrow.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(0.06f, 0.06f, 0.06f);
        trigger.IsTrigger = true;
        trigger.SweepMotion = sweep;
        ContactLog log = arrow.AddComponent<ContactLog>();
        // Gives the arrow a stepped position at -1.2 before its first move.
        w.Steps(1);

        for (int i = 1; i <= 5; i++)
        {
            // The stops are -0.6, 0, 0.6, 1.2 and 1.8. The wall spans 0.27 to 0.33, while the
            // arrow covers -0.03 to 0.03 at one stop and 0.57 to 0.63 at the next, so it overlaps
            // the wall at none of them and only a sweep can find it.
            arrow.Transform.Position = new Vector3(-1.2f + (0.6f * i), 0f, 0f);
            w.Steps(1);
        }

        Assert.Equal(expected, log.Contacts.Count);
        // This passes on an empty list, so the row without a sweep rests on the count above.
        Assert.All(log.Contacts, c => Assert.Same(wall.GetComponent<BoxCollider>(), c));
    }

    [Fact]
    public void A_swept_trigger_placed_somewhere_else_while_out_of_the_simulation_sweeps_nothing_on_its_return()
    {
        using var w = new PhysicsWorld();
        GameObject wall = w.Scene.CreateObject("Wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.06f, 2f, 2f);
        GameObject arrow = w.Scene.CreateObject("Arrow");
        arrow.Transform.Position = new Vector3(-3f, 0f, 0f);
        BoxCollider trigger = arrow.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(0.06f);
        trigger.IsTrigger = true;
        trigger.SweepMotion = true;
        ContactLog log = arrow.AddComponent<ContactLog>();
        w.Steps(2);

        // A pooled arrow: put away, then handed out on the far side of the wall.
        arrow.SetActive(false);
        w.Steps(1);
        // Moved while still inactive. A sweep that started from the place before the deactivation
        // would run from -3 to 3, through the wall at 0, and log it.
        arrow.Transform.Position = new Vector3(3f, 0f, 0f);
        arrow.SetActive(true);
        w.Steps(2);

        Assert.Empty(log.Contacts);
    }

    /// <summary>
    /// Keeps every call in order, repeats included, so that tests can count reports and not just
    /// see who was met.
    /// </summary>
    private sealed class ContactLog : Component, ITriggerContactHandler
    {
        public List<Collider> Contacts { get; } = [];

        public void OnTriggerContact(Collider other) => Contacts.Add(other);
    }
}
