using System.Numerics;
using Kegfire.Backend.Rendering;
using Kegfire.Engine.Cameras;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Physics;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Timing;

namespace Kegfire.App.Tests.Rendering;

public sealed class SceneCollectorTests
{
    private const float Speed = 3f;
    private static readonly Vector3 _meshOffset = new(0f, 0.5f, 0f);

    private readonly Scene _scene = EngineSystems.Install(new Scene());
    private readonly HeadlessHost _host;
    private readonly DrawList _list = new();

    public SceneCollectorTests() => _host = new HeadlessHost(new FrameLoop(_scene), new FixedFrameClock(1f / 60f));

    // At 60 frames per second against 50 physics steps, a mesh drawn at its stepped transform stands still in one frame
    // of six and jumps double in the next, against a camera that follows the body's interpolated pose. Drawn at the
    // body's interpolated pose, a body at constant speed advances the same distance every frame, and the mesh under
    // it is drawn exactly where the camera's follow target is.
    [Fact]
    public void A_body_at_constant_speed_is_drawn_advancing_evenly_where_the_camera_follows_it()
    {
        (Rigidbody body, MeshRenderer mesh) = MovingBarrel();
        CameraBrain brain = _scene.CreateObject("Main Camera").AddComponent<CameraBrain>();
        VirtualCamera cam = _scene.CreateObject("Follow").AddComponent<VirtualCamera>();
        cam.Priority = 10;
        cam.Follow = body.Transform;
        cam.FollowOffset = new Vector3(0f, 4f, -6f);

        var drawn = new List<float>();
        for (int frame = 0; frame < 60; frame++)
        {
            _host.RunFrames(1);
            SceneCollector.Collect(_scene, _list);
            Vector3 at = Assert.Single(_list.Meshes.ToArray()).World.Translation;
            drawn.Add(at.X);
            Vector3 followed = brain.View.Position - cam.FollowOffset;
            Assert.True(Vector3.Distance(at - _meshOffset, followed) < 1e-4f, $"frame {frame}: drawn at {at}, the camera follows {followed}");
        }

        // The first step starts the motion; from then on every frame moves the same distance.
        float[] advances = [.. drawn.Skip(5).Zip(drawn.Skip(6), (a, b) => b - a)];
        Assert.All(advances, d => Assert.Equal(Speed / 60f, d, 1e-4f));
        Assert.Same(mesh, _scene.GetSystem<Renderers>()!.Meshes[0]);
    }

    // The body a mesh is drawn with is kept between frames; moving the mesh out from under the body, or giving a
    // plain parent a body, is seen at once.
    [Fact]
    public void A_mesh_moved_out_from_under_a_body_or_given_one_is_drawn_by_its_new_place()
    {
        (_, MeshRenderer mesh) = MovingBarrel();
        _host.RunFrames(7);
        Assert.Equal(PhysicsSystem.GetRenderMatrix(mesh.Transform), mesh.RenderMatrix);
        Assert.NotEqual(mesh.Transform.LocalToWorldMatrix, mesh.RenderMatrix);

        mesh.Transform.SetParent(null);
        _host.RunFrames(1);
        Assert.Equal(mesh.Transform.LocalToWorldMatrix, mesh.RenderMatrix);

        GameObject cart = _scene.CreateObject("Cart");
        cart.AddComponent<SphereCollider>();
        mesh.Transform.SetParent(cart.Transform);
        Rigidbody carried = cart.AddComponent<Rigidbody>();
        carried.UseGravity = false;
        carried.Velocity = new Vector3(0f, 0f, Speed);
        _host.RunFrames(7);
        Assert.Equal(PhysicsSystem.GetRenderMatrix(mesh.Transform), mesh.RenderMatrix);
        Assert.NotEqual(mesh.Transform.LocalToWorldMatrix, mesh.RenderMatrix);

        // A body made kinematic is drawn where it stands.
        carried.IsKinematic = true;
        _host.RunFrames(1);
        Assert.Equal(mesh.Transform.LocalToWorldMatrix, mesh.RenderMatrix);

        // A plain holder of the mesh moved under a moving body: the mesh's own parent is unchanged, but it now rides
        // on that body.
        GameObject holder = _scene.CreateObject("Holder");
        mesh.Transform.SetParent(holder.Transform);
        _host.RunFrames(1);
        Assert.Equal(mesh.Transform.LocalToWorldMatrix, mesh.RenderMatrix);
        (Rigidbody wagon, _) = MovingBarrel();
        _host.RunFrames(1);
        holder.Transform.SetParent(wagon.Transform);
        _host.RunFrames(7);
        Assert.Equal(PhysicsSystem.GetRenderMatrix(mesh.Transform), mesh.RenderMatrix);
        Assert.NotEqual(mesh.Transform.LocalToWorldMatrix, mesh.RenderMatrix);
    }

    private (Rigidbody Body, MeshRenderer Mesh) MovingBarrel()
    {
        GameObject barrel = _scene.CreateObject("Barrel");
        barrel.AddComponent<SphereCollider>();
        Rigidbody body = barrel.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(Speed, 0f, 0f);
        GameObject model = _scene.CreateObject("Model", barrel.Transform);
        model.Transform.LocalPosition = _meshOffset;
        MeshRenderer mesh = model.AddComponent<MeshRenderer>();
        mesh.Shape = PrimitiveShape.Cylinder;
        return (body, mesh);
    }
}
