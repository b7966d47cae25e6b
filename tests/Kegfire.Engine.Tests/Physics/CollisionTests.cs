/*
 * Runs colliders and bodies through contacts, body composition and scene queries. Each test builds
 * its own PhysicsWorld, sets up its objects, runs fixed steps and then reads transforms or query
 * results, so no state passes from one test to the next. Resting heights are the main evidence: a
 * body's final Y shows which surface held it up and how large its collider was in the world.
 */
using System.Numerics;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tests.Core;
using PhysicsApi = Kegfire.Engine.Physics.Physics;

namespace Kegfire.Engine.Tests.Physics;

public class CollisionTests
{
    /// <summary>
    /// The shelf's top lies at 0.5 + 0.5 = 1, so a unit box resting on it has its centre at 1.5. On
    /// the ground, whose top is at 0, the centre is at 0.5. Either way of ignoring the shelf must
    /// end at the lower height.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1.5f)]
    [InlineData(true, false, 0.5f)]
    [InlineData(false, true, 0.5f)]
    public void IgnoredPairsPassThrough(bool ignoreBeforeContact, bool ignoreWhileResting, float finalHeight)
    {
        using var w = new PhysicsWorld();
        w.Ground();
        GameObject shelf = w.Scene.CreateObject("Shelf");
        shelf.Transform.Position = new Vector3(0f, 0.5f, 0f);
        BoxCollider shelfCollider = shelf.AddComponent<BoxCollider>();
        shelfCollider.Size = new Vector3(4f, 1f, 4f);

        // The box is narrower than the shelf, so once it passes the shelf it lands on the ground inside it.
        Rigidbody box = w.Box(new Vector3(0f, 3f, 0f));
        BoxCollider boxCollider = box.GetComponent<BoxCollider>()!;
        if (ignoreBeforeContact)
        {
            PhysicsApi.IgnoreCollision(boxCollider, shelfCollider);
        }

        w.Seconds(3f);
        if (ignoreWhileResting)
        {
            Assert.InRange(box.Transform.Position.Y, 1.45f, 1.55f);
            // The box already rests on the shelf here, so the call has to end a contact that
            // exists. The arguments are swapped between this call and the query below, which holds
            // the ignored pair to be the same in either order.
            PhysicsApi.IgnoreCollision(shelfCollider, boxCollider);
            Assert.True(PhysicsApi.GetIgnoreCollision(boxCollider, shelfCollider));
            w.Seconds(3f);
        }

        Assert.InRange(box.Transform.Position.Y, finalHeight - 0.05f, finalHeight + 0.05f);
    }

    [Fact]
    public void ChildCollidersWithoutABodyJoinTheBodyAboveAndCarryIt()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        GameObject root = w.Scene.CreateObject("Cart");
        root.Transform.Position = new Vector3(0f, 3f, 0f);
        Rigidbody rb = root.AddComponent<Rigidbody>();
        GameObject wheel = w.Scene.CreateObject("Wheel", root.Transform);
        wheel.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        SphereCollider wheelCollider = wheel.AddComponent<SphereCollider>();
        wheelCollider.Radius = 0.25f;
        // The cart stands on a single sphere and would tip over if it could turn, which would
        // spoil the heights checked below.
        rb.FreezeRotation = true;
        w.Seconds(3f);

        Assert.Same(rb, wheelCollider.AttachedRigidbody);
        // RootObjects[0] is the ground, the first object created; it has no body on itself or
        // above it, so its collider is attached to none.
        Assert.Null(w.Scene.RootObjects[0].GetComponent<BoxCollider>()!.AttachedRigidbody);
        // The wheel's sphere rests with its centre at its radius, 0.25, and the root is 1 above
        // it, at 1.25.
        Assert.InRange(root.Transform.Position.Y, 1.2f, 1.3f);
        Assert.InRange(wheel.Transform.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void ScaledCollidersGrowWithTheirTransform()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        Rigidbody box = w.Box(new Vector3(0f, 3f, 0f));
        // The unit box becomes 3 tall, so it rests at 1.5 instead of 0.5. Rotation is frozen so
        // that the tall box can't topple.
        box.Transform.LocalScale = new Vector3(1f, 3f, 1f);
        box.FreezeRotation = true;
        w.Seconds(3f);
        Assert.InRange(box.Transform.Position.Y, 1.45f, 1.55f);
    }

    [Fact]
    public void QueriesFindCollidersAlongARayAndInsideASphere()
    {
        using var w = new PhysicsWorld();
        GameObject ground = w.Ground();
        Rigidbody crate = w.Box(new Vector3(3f, 0.5f, 0f), name: "Crate");
        GameObject zone = w.Scene.CreateObject("Zone");
        zone.Transform.Position = new Vector3(1.5f, 0.5f, 0f);
        zone.AddComponent<SphereCollider>().IsTrigger = true;
        w.Steps(1);

        Assert.True(PhysicsApi.Raycast(w.Scene, new Vector3(0f, 0.5f, 0f), Vector3.UnitX, 10f, out RaycastHit hit));
        Assert.Same(crate.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(crate, hit.Rigidbody);
        // The crate's near face is at 3 - 0.5 = 2.5. The zone's centre is nearer, at 1.5, but a
        // trigger is skipped unless asked for.
        Assert.Equal(2.5f, hit.Distance, 2);
        SceneBuilding.AssertClose(-Vector3.UnitX, hit.Normal, 1e-3f);

        Assert.True(PhysicsApi.Raycast(w.Scene, new Vector3(0f, 0.5f, 0f), Vector3.UnitX, 10f, out hit, includeTriggers: true));
        Assert.Same(zone.GetComponent<SphereCollider>(), hit.Collider);
        // The ray ends at 2, short of the crate's face at 2.5, and the trigger on its way doesn't
        // count.
        Assert.False(PhysicsApi.Raycast(w.Scene, new Vector3(0f, 0.5f, 0f), Vector3.UnitX, 2f, out _));
        Assert.True(PhysicsApi.Raycast(w.Scene, new Vector3(10f, 5f, 0f), -Vector3.UnitY, 10f, out hit));
        Assert.Same(ground.GetComponent<BoxCollider>(), hit.Collider);

        var found = new List<Collider>();
        // The sphere reaches down to 2 - 2.1 = -0.1, just below the ground's top at 0. The list is
        // compared in order, ground before crate.
        Assert.Equal(2, PhysicsApi.OverlapSphere(w.Scene, new Vector3(3f, 2f, 0f), 2.1f, found));
        Assert.Equal([ground.GetComponent<BoxCollider>()!, crate.GetComponent<BoxCollider>()!], found);
    }
}
