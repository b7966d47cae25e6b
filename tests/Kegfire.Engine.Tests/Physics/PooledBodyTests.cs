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
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RagdollHandedOutAgainFallsExactlyAsANewOne(bool keepsInactiveBodies)
    {
        ulong fresh = ThrowRagdoll(keepsInactiveBodies, handedOutBefore: false);
        ulong again = ThrowRagdoll(keepsInactiveBodies, handedOutBefore: true);
        Assert.Equal(fresh, again);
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

    /// <summary>A shape kept while its object was away fits the geometry the object has when it comes back.</summary>
    [Theory]
    [InlineData("size", true, 3f)]
    [InlineData("centre", true, 2.5f)]
    [InlineData("scale", true, 4f)]
    [InlineData("none", true, 2f)]
    [InlineData("size", false, 3f)]
    [InlineData("centre", false, 2.5f)]
    [InlineData("scale", false, 4f)]
    [InlineData("none", false, 2f)]
    public void ShapeChangedWhileAwayComesBackWithTheNewGeometry(string change, bool withBody, float expectedTop)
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

        pillar.SetActive(false);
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
    /// A ragdoll on the ground thrown by an explosion; returns a hash of every pose bit after three seconds. Handed out
    /// before, it first stands, is thrown, tumbles, is put away and set back on its authored pose, all before the
    /// measured throw.
    /// </summary>
    private static ulong ThrowRagdoll(bool keepsInactiveBodies, bool handedOutBefore)
    {
        using var w = new PhysicsWorld();
        w.System.KeepsInactiveBodies = keepsInactiveBodies;
        w.Ground();
        var man = new Ragdoll(w.Scene, Vector3.Zero);
        GameObject root = man.Torso.Transform.Parent!.GameObject;
        var pose = new List<(Vector3 Position, Quaternion Rotation)>();
        foreach (Rigidbody rb in man.Bodies)
        {
            pose.Add((rb.Transform.LocalPosition, rb.Transform.LocalRotation));
        }

        if (handedOutBefore)
        {
            w.Seconds(0.5f);
            man.SetKinematic(false);
            man.Explode(900f, new Vector3(1f, 0.3f, 0.5f), 8f);
            w.Seconds(1f);
            root.SetActive(false);
            w.Steps(3);
            man.SetKinematic(true);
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

    /// <summary>Records every collider reported to this object's trigger-contact hook.</summary>
    private sealed class ContactLog : Component, ITriggerContactHandler
    {
        public List<Collider> Contacts { get; } = [];

        public void OnTriggerContact(Collider other) => Contacts.Add(other);
    }
}
