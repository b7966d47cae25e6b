/*
 * Checks when a trigger reports a contact and to whom. Each test places a trigger and a body or
 * static collider, attaches a ContactLog to the objects of interest, moves something and steps the
 * world, then reads the logs. A contact is reported on entry and not repeated while the overlap
 * lasts, so the length of a log is the number of entries. Moves made through Transform are only
 * noticed by the next step, which is why each one is followed by Steps.
 */
using System.Numerics;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using PhysicsApi = Kegfire.Engine.Physics.Physics;

namespace Kegfire.Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void EntryIsReportedOnceToBothObjectsAndReEntryCountsAgain()
    {
        using var w = new PhysicsWorld();
        GameObject coin = w.Scene.CreateObject("Coin");
        coin.Tag = "Coin";
        SphereCollider coinTrigger = coin.AddComponent<SphereCollider>();
        coinTrigger.IsTrigger = true;
        ContactLog coinLog = coin.AddComponent<ContactLog>();

        Rigidbody player = w.Box(new Vector3(-3f, 0f, 0f), gravity: false, kinematic: true, name: "Player");
        ContactLog playerLog = player.GameObject.AddComponent<ContactLog>();
        w.Steps(2);

        // The player comes into reach at -0.8, stays inside up to 0.4, is away for two steps at 3
        // and returns at 0.2. The count is therefore 1 for the first six positions and 2 for the
        // last two.
        float[] path = [-0.8f, -0.4f, 0f, 0.4f, 3f, 3f, 0.2f, 0f];
        int[] coinEntries = new int[path.Length];
        for (int i = 0; i < path.Length; i++)
        {
            player.Transform.Position = new Vector3(path[i], 0f, 0f);
            w.Steps(1);
            coinEntries[i] = coinLog.Contacts.Count;
        }

        Assert.Equal([1, 1, 1, 1, 1, 1, 2, 2], coinEntries);
        // Each side is handed the other's collider: the coin sees the player's box, and the player
        // sees the coin.
        Assert.All(coinLog.Contacts, c => Assert.Same(player.GetComponent<BoxCollider>(), c));
        Assert.Equal(2, playerLog.Contacts.Count);
        Assert.All(playerLog.Contacts, c => Assert.True(c.CompareTag("Coin")));
    }

    [Fact]
    public void DeactivatingInsideAndReactivatingCountsAsANewEntry()
    {
        using var w = new PhysicsWorld();
        GameObject zone = w.Scene.CreateObject("Zone");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        ContactLog log = zone.AddComponent<ContactLog>();
        // Without gravity the body stays inside the zone, so a second entry can only come from
        // switching it off and on.
        Rigidbody body = w.Box(Vector3.Zero, gravity: false, size: new Vector3(0.2f));
        w.Steps(3);
        Assert.Single(log.Contacts);

        body.GameObject.SetActive(false);
        // These steps run while the body is inactive, so the world sees the overlap end before it
        // begins again.
        w.Steps(2);
        body.GameObject.SetActive(true);
        w.Steps(2);
        Assert.Equal(2, log.Contacts.Count);
    }

    [Fact]
    public void DynamicBodyFallsThroughATriggerUnhinderedAndIsReported()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        GameObject zone = w.Scene.CreateObject("Zone");
        zone.Transform.Position = new Vector3(0f, 3f, 0f);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        ContactLog log = zone.AddComponent<ContactLog>();

        Rigidbody ball = w.Box(new Vector3(0f, 6f, 0f), size: new Vector3(0.5f));
        w.Seconds(3f);
        // One entry covers the whole fall through the zone, however many steps that takes.
        Assert.Single(log.Contacts);
        // The 0.5 m box rests with its centre at 0.25 m on the ground, not on the zone 3 m up.
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void MovingTriggerTouchingStaticGroundIsReportedAsArrowsNeed()
    {
        using var w = new PhysicsWorld();
        GameObject ground = w.Ground();
        ContactLog groundLog = ground.AddComponent<ContactLog>();

        // An arrow: a trigger without a body of its own, moved by game code.
        GameObject arrow = w.Scene.CreateObject("Arrow");
        arrow.Transform.Position = new Vector3(0f, 2f, 0f);
        arrow.AddComponent<CapsuleCollider>().IsTrigger = true;
        arrow.GetComponent<CapsuleCollider>()!.Radius = 0.05f;
        arrow.GetComponent<CapsuleCollider>()!.Height = 0.6f;
        ContactLog arrowLog = arrow.AddComponent<ContactLog>();
        w.Steps(2);
        // The arrow still hangs clear of the ground, so the contact counted later must come from
        // the movement.
        Assert.Empty(arrowLog.Contacts);

        // Thirty steps of 0.1 m take the arrow from 2 m down to -1 m, through the surface of the
        // ground. It must be reported once, not again at each step below the surface.
        for (int i = 0; i < 30; i++)
        {
            arrow.Transform.Position -= new Vector3(0f, 0.1f, 0f);
            w.Steps(1);
        }

        Assert.Single(arrowLog.Contacts);
        Assert.Same(ground.GetComponent<BoxCollider>(), arrowLog.Contacts[0]);
        Assert.Single(groundLog.Contacts);
    }

    [Fact]
    public void IgnoredPairReportsNoContact()
    {
        using var w = new PhysicsWorld();
        GameObject zone = w.Scene.CreateObject("Zone");
        BoxCollider trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        ContactLog log = zone.AddComponent<ContactLog>();
        Rigidbody body = w.Box(new Vector3(5f, 0f, 0f), gravity: false, kinematic: true);
        w.Steps(1);
        // The pair is ignored while the two are still 5 m apart, so no entry can have been logged
        // before the rule applies.
        PhysicsApi.IgnoreCollision(trigger, body.GetComponent<BoxCollider>()!);

        body.Transform.Position = Vector3.Zero;
        w.Steps(3);
        Assert.Empty(log.Contacts);
    }

    /// <summary>Records every collider reported to this object's trigger-contact hook.</summary>
    private sealed class ContactLog : Component, ITriggerContactHandler
    {
        /// <summary>
        /// Repeated entries of the same collider are kept, which lets the tests count re-entries.
        /// </summary>
        public List<Collider> Contacts { get; } = [];

        public void OnTriggerContact(Collider other) => Contacts.Add(other);
    }
}
