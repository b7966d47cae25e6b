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
public class PooledBodyTests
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
    /// The first hand-out of a prepared pair of pooled objects (activated, the arrow told to pass through the lamp as
    /// a shot arrow passes its archer, a few steps) makes no shapes, bodies or joint constraints: once another pair
    /// has been handed out before it, it allocates nothing, and the lamp is found where it was handed out.
    /// </summary>
    [Fact]
    public void PreparedObjectsFirstHandOutAllocatesNothing()
    {
        using var w = new PhysicsWorld();
        var first = new PreparedPair(w, 0f);
        var second = new PreparedPair(w, 5f);
        w.Steps(2);
        first.HandOut(w);
        first.PutAway(w);
        long before = GC.GetAllocatedBytesForCurrentThread();
        second.HandOut(w);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(PhysicsApi.GetIgnoreCollision(second.Shaft, second.Post));
        Assert.True(PhysicsApi.Raycast(w.Scene, new Vector3(5f, 1f, -3f), Vector3.UnitZ, 6f, out RaycastHit hit));
        Assert.Same(second.Post, hit.Collider);
    }

    /// <summary>
    /// Objects kept hidden from the start and prepared while hidden (a coin, a static trigger waiting in a bag that is
    /// a body in the world; a crate, a kinematic body of two boxes, one on a child) make no shape or body when they show
    /// for the first time, the coin taken out of its bag: once a first pair has shown and gone, the second one's showing
    /// and first steps allocate nothing, and each part stands where its object is then.
    /// </summary>
    [Fact]
    public void ObjectsPreparedWhileHiddenShowWithoutMakingTheirParts()
    {
        using var w = new PhysicsWorld();
        GameObject bag = w.Scene.CreateObject("Bag");
        bag.Transform.Position = new Vector3(0f, 8f, 0f);
        bag.AddComponent<BoxCollider>();
        bag.AddComponent<Rigidbody>().IsKinematic = true;
        Transform spot = w.Scene.CreateObject("Spot").Transform;
        w.Steps(1);
        (GameObject Coin, GameObject Crate) first = Hidden(w, bag.Transform);
        (GameObject Coin, GameObject Crate) second = Hidden(w, bag.Transform);
        w.Steps(2);
        Show(w, first, 0f, spot);
        first.Coin.SetActive(false);
        first.Crate.SetActive(false);
        w.Steps(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Show(w, second, 5f, spot);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var found = new List<Collider>();
        PhysicsApi.OverlapSphere(w.Scene, new Vector3(5f, 1f, 2f), 0.1f, found, includeTriggers: true);
        Assert.Equal([second.Coin.GetComponent<Collider>()!], found);
        Assert.True(PhysicsApi.Raycast(w.Scene, new Vector3(5f, 6f, 2f), -Vector3.UnitY, 6f, out RaycastHit top));
        Assert.Same(second.Crate.Transform.GetChild(0).GameObject, top.Collider.GameObject);
        Assert.Equal(3.7f, top.Point.Y, 3);
        Assert.True(PhysicsApi.Raycast(w.Scene, new Vector3(5f, 3f, -3f), Vector3.UnitZ, 6f, out RaycastHit side));
        Assert.Same(second.Crate, side.Collider.GameObject);
        Assert.Equal(1.5f, side.Point.Z, 3);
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

    /// <summary>
    /// A coin waiting inactive in a bag (a kinematic body in the world, as a player carries its coins) and a crate (a box
    /// with a lid on a child) inactive from the start, both prepared so.
    /// </summary>
    private static (GameObject Coin, GameObject Crate) Hidden(PhysicsWorld w, Transform bag)
    {
        GameObject coin = w.Scene.CreateObject("Coin", bag);
        coin.SetActive(false);
        SphereCollider sphere = coin.AddComponent<SphereCollider>();
        sphere.Radius = 0.3f;
        sphere.IsTrigger = true;
        GameObject crate = w.Scene.CreateObject("Crate");
        crate.SetActive(false);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>().IsKinematic = true;
        GameObject lid = w.Scene.CreateObject("Lid", crate.Transform);
        lid.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        lid.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.2f, 1f);
        PhysicsApi.Prepare(coin);
        PhysicsApi.Prepare(crate);
        return (coin, crate);
    }

    /// <summary>
    /// Shows the crate at <paramref name="x"/> and the coin beside it, taken out of its bag onto <paramref name="spot"/>
    /// (a plain object, so that the coin stands on a static body of its own), and runs three steps.
    /// </summary>
    private static void Show(PhysicsWorld w, (GameObject Coin, GameObject Crate) pair, float x, Transform spot)
    {
        pair.Coin.SetActive(true);
        pair.Coin.Transform.SetParent(spot);
        pair.Coin.Transform.Position = new Vector3(x, 1f, 2f);
        pair.Crate.Transform.Position = new Vector3(x, 3f, 2f);
        pair.Crate.SetActive(true);
        w.Steps(3);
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

    /// <summary>
    /// A lamp and an arrow, prepared and put away as a pool's new clones are: the lamp's post is a kinematic body of
    /// two colliders (one on a child object), its shade a second body tied to the post by a joint, both in the air;
    /// the arrow is a sweeping trigger. Two bodies keep the simulation's own island bookkeeping at its first size, so
    /// that what a hand-out allocates is only what it makes.
    /// </summary>
    private sealed class PreparedPair
    {
        private readonly GameObject _lamp;
        private readonly GameObject _arrow;

        public PreparedPair(PhysicsWorld w, float x)
        {
            _lamp = w.Scene.CreateObject("Lamp");
            _lamp.Transform.Position = new Vector3(x, 4f, 0f);
            BoxCollider post = _lamp.AddComponent<BoxCollider>();
            post.Size = new Vector3(0.2f, 2f, 0.2f);
            Post = post;
            _lamp.AddComponent<Rigidbody>().IsKinematic = true;
            GameObject foot = w.Scene.CreateObject("Foot", _lamp.Transform);
            foot.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
            foot.AddComponent<SphereCollider>().Radius = 0.3f;
            GameObject shade = w.Scene.CreateObject("Shade", _lamp.Transform);
            shade.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
            shade.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.3f, 0.6f);
            Rigidbody shadeBody = shade.AddComponent<Rigidbody>();
            shadeBody.IsKinematic = true;
            shade.AddComponent<CharacterJoint>().ConnectedBody = _lamp.GetComponent<Rigidbody>();

            _arrow = w.Scene.CreateObject("Arrow");
            _arrow.Transform.Position = new Vector3(x, 1f, 2f);
            BoxCollider shaft = _arrow.AddComponent<BoxCollider>();
            shaft.IsTrigger = true;
            shaft.SweepMotion = true;
            shaft.Size = new Vector3(0.06f, 0.06f, 0.8f);
            Shaft = shaft;
            foreach (GameObject obj in new[] { _lamp, _arrow })
            {
                PhysicsApi.Prepare(obj);
                obj.SetActive(false);
            }
        }

        public Collider Post { get; }

        public Collider Shaft { get; }

        /// <summary>Both handed out, the lamp lowered onto the ground's height, the arrow passing through the post.</summary>
        public void HandOut(PhysicsWorld w)
        {
            _lamp.Transform.Position -= new Vector3(0f, 3f, 0f);
            _lamp.SetActive(true);
            _arrow.SetActive(true);
            PhysicsApi.IgnoreCollision(Shaft, Post);
            w.Steps(3);
        }

        public void PutAway(PhysicsWorld w)
        {
            _lamp.SetActive(false);
            _arrow.SetActive(false);
            w.Steps(1);
        }
    }

    /// <summary>Records every collider reported to this object's trigger-contact hook.</summary>
    private sealed class ContactLog : Component, ITriggerContactHandler
    {
        public List<Collider> Contacts { get; } = [];

        public void OnTriggerContact(Collider other) => Contacts.Add(other);
    }
}
