using System.Numerics;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using PhysicsApi = Kegfire.Engine.Physics.Physics;

namespace Kegfire.Engine.Tests.Physics;

// Objects prepared before their first activation (a pool's new clones, objects hidden from the start): their first
// activation takes up parts made ahead instead of making them.
public partial class PooledBodyTests
{
    /// <summary>
    /// The first hand-out of a prepared pair of pooled objects (activated, the arrow told to pass through the lamp as
    /// a shot arrow passes its archer, the lamp's hidden bulb taken out and shown, a few steps) makes no shapes, bodies
    /// or joint constraints: once another pair has been handed out before it, it allocates nothing, and the lamp is
    /// found where it was handed out.
    /// </summary>
    [Fact]
    public void PreparedObjectsFirstHandOutAllocatesNothing()
    {
        using var w = new PhysicsWorld();
        Transform spot = w.Scene.CreateObject("Spot").Transform;
        var first = new PreparedPair(w, 0f);
        var second = new PreparedPair(w, 5f);
        w.Steps(2);
        first.HandOut(w, spot);
        first.PutAway(w);
        long before = GC.GetAllocatedBytesForCurrentThread();
        second.HandOut(w, spot);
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
        private readonly GameObject _bulb;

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
            _bulb = w.Scene.CreateObject("Bulb", _lamp.Transform);
            _bulb.SetActive(false);
            _bulb.AddComponent<SphereCollider>().IsTrigger = true;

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

        /// <summary>
        /// Both handed out, the lamp lowered onto the ground's height, the arrow passing through the post; the lamp's
        /// hidden bulb is taken out of it onto <paramref name="spot"/> and shown, as a dying swordsman throws its coins.
        /// </summary>
        public void HandOut(PhysicsWorld w, Transform spot)
        {
            _lamp.Transform.Position -= new Vector3(0f, 3f, 0f);
            _lamp.SetActive(true);
            _arrow.SetActive(true);
            PhysicsApi.IgnoreCollision(Shaft, Post);
            _bulb.Transform.SetParent(spot);
            _bulb.SetActive(true);
            w.Steps(3);
        }

        public void PutAway(PhysicsWorld w)
        {
            _lamp.SetActive(false);
            _arrow.SetActive(false);
            _bulb.SetActive(false);
            w.Steps(1);
        }
    }
}
