using System.Numerics;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using PhysicsApi = Kegfire.Engine.Physics.Physics;

namespace Kegfire.Engine.Tests.Physics;

/// <summary>
/// Objects put away and handed out again, as pools do: a body, shape or joint that leaves the simulation is kept
/// for the next stay instead of being made anew, which must neither show while it is away nor change how the object
/// moves once it is back.
/// </summary>
public partial class PooledBodyTests
{
    /// <summary>
    /// A ragdoll put away after a throw and handed out again moves bit for bit as a new one: standing animated (its
    /// bones kinematic) and then thrown, or limp from the first step (its bones dynamic all along, so they come back
    /// awake by themselves).
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void RagdollHandedOutAgainFallsExactlyAsANewOne(bool keepsInactiveBodies, bool limp)
    {
        ulong fresh = ThrowRagdoll(keepsInactiveBodies, limp, Past.None);
        ulong again = ThrowRagdoll(keepsInactiveBodies, limp, Past.HandedOut);
        Assert.Equal(fresh, again);
    }

    /// <summary>
    /// A ragdoll prepared as a pool prepares its new clones (shapes and joint constraints made at once, then put away
    /// before any step) falls bit for bit as a new one at its first hand-out.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void PreparedRagdollFallsAtItsFirstHandOutExactlyAsANewOne(bool keepsInactiveBodies, bool limp)
    {
        ulong fresh = ThrowRagdoll(keepsInactiveBodies, limp, Past.None);
        ulong prepared = ThrowRagdoll(keepsInactiveBodies, limp, Past.Prepared);
        Assert.Equal(fresh, prepared);
    }

    /// <summary>
    /// A swept arrow meets a thin wall between two steps; handed out again (after flying once, and after being stuck
    /// into a crate that moved it about) it meets the wall in the same step as a new arrow.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ArrowHandedOutAgainMeetsTheWallInTheSameStepAsANewOne(bool stuckBefore)
    {
        using var w = new PhysicsWorld();
        GameObject wall = w.Scene.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0.3f, 0f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.06f, 2f, 2f);
        Rigidbody crate = w.Box(new Vector3(0f, 0f, 6f), gravity: false, kinematic: true, name: "Crate");
        GameObject arrow = w.Scene.CreateObject("Arrow");
        BoxCollider trigger = arrow.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(0.06f, 0.06f, 0.3f);
        trigger.IsTrigger = true;
        trigger.SweepMotion = true;
        ContactLog log = arrow.AddComponent<ContactLog>();
        List<int> first = Shoot(w, arrow, log);
        Assert.Equal([3], first);

        if (stuckBefore)
        {
            arrow.Transform.SetParent(crate.Transform);
            arrow.Transform.LocalPosition = new Vector3(0.9f, 0f, 0f);
            w.Steps(1);
            crate.Transform.Position = new Vector3(4f, 0f, 6f);
            w.Steps(2);
            Assert.True(PhysicsApi.Raycast(w.Scene, new Vector3(4.9f, 3f, 6f), -Vector3.UnitY, 5f, out RaycastHit hit, includeTriggers: true));
            Assert.Same(trigger, hit.Collider);
            arrow.Transform.SetParent(null);
        }

        arrow.SetActive(false);
        w.Steps(1);
        arrow.SetActive(true);
        Assert.Equal(first, Shoot(w, arrow, log));
    }

    /// <summary>
    /// A collider whose body is switched on and off goes from being carried by the body to standing on its own and
    /// back, each time where its object is then: found by a ray there, and nowhere else.
    /// </summary>
    [Fact]
    public void ColliderHandedBetweenItsBodyAndNoneIsAlwaysWhereItsObjectIs()
    {
        using var w = new PhysicsWorld();
        GameObject pillar = w.Scene.CreateObject("Pillar");
        BoxCollider box = pillar.AddComponent<BoxCollider>();
        Rigidbody rb = pillar.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        w.Steps(1);
        for (int i = 1; i <= 3; i++)
        {
            rb.Enabled = true;
            rb.Velocity = new Vector3(0f, 0f, 3f);
            w.Steps(30);
            Assert.Same(rb, box.AttachedRigidbody);
            rb.Enabled = false;
            w.Steps(1);
            Assert.Null(box.AttachedRigidbody);
            float z = pillar.Transform.Position.Z;
            Assert.Equal(3f * 30 * w.Step * i, z, 2);
            Assert.True(PhysicsApi.Raycast(w.Scene, new Vector3(0f, 5f, z), -Vector3.UnitY, 10f, out RaycastHit hit));
            Assert.Same(box, hit.Collider);
            Assert.False(PhysicsApi.Raycast(w.Scene, new Vector3(0f, 5f, z - 1f), -Vector3.UnitY, 10f, out _));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ObjectPutAwayIsNeitherHitNorTouchedNorFound(bool staticTrigger)
    {
        using var w = new PhysicsWorld();
        w.Ground();
        Vector3 spot = new(0f, 1f, 0f);
        GameObject away = w.Scene.CreateObject("Pooled");
        away.Transform.Position = spot;
        BoxCollider shape = away.AddComponent<BoxCollider>();
        shape.Size = new Vector3(2f, 2f, 2f);
        shape.IsTrigger = staticTrigger;
        if (!staticTrigger)
        {
            Rigidbody rb = away.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.IsKinematic = true;
        }

        ContactLog awayLog = away.AddComponent<ContactLog>();
        w.Steps(2);
        Assert.True(PhysicsApi.Raycast(w.Scene, spot + new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out RaycastHit before, includeTriggers: true));
        Assert.Same(shape, before.Collider);
        awayLog.Contacts.Clear();

        away.SetActive(false);
        w.Steps(2);
        Rigidbody falling = w.Box(spot + new Vector3(0f, 3f, 0f), size: new Vector3(0.5f));
        ContactLog fallingLog = falling.GameObject.AddComponent<ContactLog>();
        GameObject zone = w.Scene.CreateObject("Zone");
        zone.Transform.Position = spot;
        zone.AddComponent<SphereCollider>().IsTrigger = true;
        ContactLog zoneLog = zone.AddComponent<ContactLog>();
        w.Seconds(2f);

        // The falling box went through the spot and rests on the ground; only the zone met it on the way.
        Assert.InRange(falling.Transform.Position.Y, 0.22f, 0.26f);
        Assert.Equal([falling.GetComponent<BoxCollider>()!], zoneLog.Contacts);
        Assert.All(fallingLog.Contacts, c => Assert.Same(zone, c.GameObject));
        Assert.Empty(awayLog.Contacts);
        Assert.True(PhysicsApi.Raycast(w.Scene, spot + new Vector3(0.9f, 5f, 0.9f), -Vector3.UnitY, 10f, out RaycastHit after, includeTriggers: true));
        Assert.NotSame(shape, after.Collider);
        var found = new List<Collider>();
        PhysicsApi.OverlapSphere(w.Scene, spot + new Vector3(0.9f, 0f, 0.9f), 0.3f, found, includeTriggers: true);
        Assert.DoesNotContain(shape, found);

        // Handed out again, it is found where it is.
        away.Transform.Position = new Vector3(6f, 1f, 0f);
        away.SetActive(true);
        w.Steps(1);
        Assert.True(PhysicsApi.Raycast(w.Scene, new Vector3(6.9f, 5f, 0.9f), -Vector3.UnitY, 10f, out RaycastHit back, includeTriggers: true));
        Assert.Same(shape, back.Collider);
        Assert.Equal(2f, back.Point.Y, 3);
    }

    /// <summary>
    /// A shape kept for the collider's next stay fits the geometry the collider has then: changed while its object was
    /// away, or while it was in the world (the shape is rebuilt at once and the kept one must not come back).
    /// </summary>
    [Theory]
    [InlineData("size", true, true, 3f)]
    [InlineData("centre", true, true, 2.5f)]
    [InlineData("scale", true, true, 4f)]
    [InlineData("none", true, true, 2f)]
    [InlineData("size", false, true, 3f)]
    [InlineData("centre", false, true, 2.5f)]
    [InlineData("scale", false, true, 4f)]
    [InlineData("none", false, true, 2f)]
    [InlineData("size", true, false, 3f)]
    [InlineData("centre", true, false, 2.5f)]
    [InlineData("size", false, false, 3f)]
    [InlineData("centre", false, false, 2.5f)]
    public void ShapeChangedComesBackWithTheNewGeometry(string change, bool withBody, bool whileAway, float expectedTop)
    {
        using var w = new PhysicsWorld();
        GameObject pillar = w.Scene.CreateObject("Pillar");
        BoxCollider box = pillar.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 4f, 1f);
        if (withBody)
        {
            pillar.AddComponent<Rigidbody>().IsKinematic = true;
        }

        w.Steps(2);
        if (!whileAway)
        {
            pillar.SetActive(false);
            w.Steps(1);
            pillar.SetActive(true);
            w.Steps(1);
        }

        pillar.SetActive(!whileAway);
        w.Steps(1);
        switch (change)
        {
            case "size":
                box.Size = new Vector3(1f, 6f, 1f);
                break;
            case "centre":
                box.Center = new Vector3(0f, 0.5f, 0f);
                break;
            case "scale":
                pillar.Transform.LocalScale = new Vector3(1f, 2f, 1f);
                break;
            default:
                break;
        }

        w.Steps(1);
        pillar.SetActive(false);
        w.Steps(1);
        pillar.SetActive(true);
        w.Steps(1);
        Assert.True(PhysicsApi.Raycast(w.Scene, new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out RaycastHit hit));
        Assert.Same(box, hit.Collider);
        Assert.Equal(expectedTop, hit.Point.Y, 3);
    }

    [Fact]
    public void DestroyingAnObjectThatIsAwayLeavesNothingInTheWorld()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        w.Steps(1);
        int empty = w.System.World.RigidBodies.Count;
        var man = new Ragdoll(w.Scene, Vector3.Zero);
        GameObject arrow = w.Scene.CreateObject("Arrow");
        arrow.AddComponent<BoxCollider>().IsTrigger = true;
        w.Steps(2);
        man.SetKinematic(false);
        w.Steps(10);
        Assert.True(w.System.World.RigidBodies.Count > empty);

        GameObject root = man.Torso.Transform.Parent!.GameObject;
        root.SetActive(false);
        arrow.SetActive(false);
        w.Steps(1);
        w.Scene.Destroy(root);
        w.Scene.Destroy(arrow);
        w.Steps(1);
        Assert.Equal(empty, w.System.World.RigidBodies.Count);
    }

    /// <summary>Flies the arrow across the wall, 0.6 m a step; returns the steps (from 1) in which it reported the wall.</summary>
    private static List<int> Shoot(PhysicsWorld w, GameObject arrow, ContactLog log)
    {
        log.Contacts.Clear();
        arrow.Transform.Position = new Vector3(-1.2f, 0f, 0f);
        arrow.Transform.Rotation = Quaternion.Identity;
        w.Steps(1);
        var steps = new List<int>();
        for (int i = 1; i <= 5; i++)
        {
            arrow.Transform.Position = new Vector3(-1.2f + (0.6f * i), 0f, 0f);
            int before = log.Contacts.Count;
            w.Steps(1);
            if (log.Contacts.Count > before)
            {
                steps.Add(i);
            }
        }

        return steps;
    }

    /// <summary>
    /// A ragdoll on the ground thrown by an explosion; returns a hash of every pose bit after three seconds. Handed out
    /// before, it first stands, is thrown, tumbles, is put away and set back on its authored pose, all before the
    /// measured throw; prepared, it is put away right after it was made, as a pool's new clone is.
    /// </summary>
    private static ulong ThrowRagdoll(bool keepsInactiveBodies, bool limp, Past past)
    {
        using var w = new PhysicsWorld();
        w.System.KeepsInactiveBodies = keepsInactiveBodies;
        w.Ground();

        // The ground joins first, as a level's colliders join before its pools are filled: the simulation solves
        // contacts in the order the shapes were made, and a prepared ragdoll makes its shapes before the next step.
        w.Steps(1);
        var man = new Ragdoll(w.Scene, Vector3.Zero);
        GameObject root = man.Torso.Transform.Parent!.GameObject;
        var pose = new List<(Vector3 Position, Quaternion Rotation)>();
        foreach (Rigidbody rb in man.Bodies)
        {
            pose.Add((rb.Transform.LocalPosition, rb.Transform.LocalRotation));
        }

        man.SetKinematic(!limp);
        if (past == Past.Prepared)
        {
            PhysicsApi.Prepare(root);
            root.SetActive(false);
            w.Steps(3);
            root.SetActive(true);
        }

        if (past == Past.HandedOut)
        {
            w.Seconds(0.5f);
            man.SetKinematic(false);
            man.Explode(900f, new Vector3(1f, 0.3f, 0.5f), 8f);
            w.Seconds(1f);
            root.SetActive(false);
            w.Steps(3);
            man.SetKinematic(!limp);
            for (int i = 0; i < man.Bodies.Count; i++)
            {
                man.Bodies[i].Transform.LocalPosition = pose[i].Position;
                man.Bodies[i].Transform.LocalRotation = pose[i].Rotation;
            }

            root.SetActive(true);
        }

        w.Seconds(0.5f);
        man.SetKinematic(false);
        man.Explode(600f, new Vector3(-1f, 0.5f, 0f), 8f);
        w.Seconds(3f);
        ulong hash = 14695981039346656037UL;
        foreach (Rigidbody rb in man.Bodies)
        {
            Vector3 p = rb.Transform.Position;
            Quaternion q = rb.Transform.Rotation;
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL;
            }
        }

        return hash;
    }

    private enum Past
    {
        None,
        HandedOut,
        Prepared,
    }

    /// <summary>Records every collider reported to this object's trigger-contact hook.</summary>
    private sealed class ContactLog : Component, ITriggerContactHandler
    {
        public List<Collider> Contacts { get; } = [];

        public void OnTriggerContact(Collider other) => Contacts.Add(other);
    }
}
