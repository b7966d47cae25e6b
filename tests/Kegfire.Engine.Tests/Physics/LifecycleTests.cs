/*
 * Follows bodies through the events that create, remove or replace them, and checks the pose that
 * rendering gets between steps. Most tests use PhysicsWorld, where a frame of one full step runs
 * exactly one fixed step and a shorter one only moves the interpolation on. The reload test builds
 * its scene, systems and loop by hand, because it needs a load callback that creates objects, and
 * so has to dispose the physics system itself.
 */
using System.Numerics;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tests.Core;

namespace Kegfire.Engine.Tests.Physics;

public class PhysicsLifecycleTests
{
    [Fact]
    public void BodyIsSimulatedExactlyWhileItsObjectIsActiveInTheHierarchy()
    {
        using var w = new PhysicsWorld();
        GameObject holder = w.Scene.CreateObject("Holder");
        Rigidbody rb = w.Box(new Vector3(0f, 10f, 0f));
        // The box's own active flag is never touched; it leaves and enters the simulation only
        // through this parent.
        rb.Transform.SetParent(holder.Transform);
        w.Steps(10);
        Assert.True(rb.IsInSimulation);

        holder.SetActive(false);
        // No step runs between the deactivation and these checks, so the body has to leave at once
        // and not at the next step.
        Assert.False(rb.IsInSimulation);
        Assert.Equal(0, w.System.BodyCount);
        float y = rb.Transform.Position.Y;
        w.Steps(10);
        // Compared exactly: out of the simulation, nothing may write to the transform.
        Assert.Equal(y, rb.Transform.Position.Y);

        holder.SetActive(true);
        Assert.True(rb.IsInSimulation);
        w.Steps(10);
        Assert.True(rb.Transform.Position.Y < y - 0.1f);
    }

    [Fact]
    public void ClonesGetTheirOwnBodiesWithTheAuthoredSettings()
    {
        using var w = new PhysicsWorld();
        Rigidbody template = w.Box(new Vector3(0f, 5f, 0f), mass: 4f, gravity: false);
        template.Drag = 2f;
        template.GetComponent<BoxCollider>()!.Size = new Vector3(2f, 1f, 1f);
        // The template is stepped first so that it has a live body when it is cloned; the count of
        // 2 below shows that the clone doesn't share it.
        w.Steps(1);

        Rigidbody clone = w.Scene.Clone(template, new Vector3(5f, 5f, 0f), Quaternion.Identity);
        w.Steps(1);
        Assert.True(clone.IsInSimulation);
        Assert.Equal(2, w.System.BodyCount);
        Assert.Equal(4f, clone.Mass);
        Assert.Equal(2f, clone.Drag);
        Assert.False(clone.UseGravity);
        Assert.Equal(new Vector3(2f, 1f, 1f), clone.GetComponent<BoxCollider>()!.Size);
        Assert.Same(clone, clone.GetComponent<BoxCollider>()!.AttachedRigidbody);

        clone.AddForce(new Vector3(8f, 0f, 0f), ForceMode.Impulse);
        // An impulse of 8 on a mass of 4 gives 8 / 4 = 2 m/s. It is read before another step runs,
        // so the drag of 2 has not slowed it yet.
        Assert.Equal(2f, clone.Velocity.X, 4);
        Assert.Equal(Vector3.Zero, template.Velocity);
    }

    [Fact]
    public void SceneReloadEmptiesTheWorldForTheNewScene()
    {
        var scene = new Scene();
        Hosting.EngineSystems.Install(scene);
        PhysicsSystem system = scene.GetSystem<PhysicsSystem>()!;
        var loop = new Hosting.FrameLoop(scene);
        // The callback runs again on reload, which is how the new scene gets its one box.
        scene.Load(s =>
        {
            GameObject box = s.CreateObject("Box");
            box.Transform.Position = new Vector3(0f, 5f, 0f);
            box.AddComponent<BoxCollider>();
            box.AddComponent<Rigidbody>();
        });
        loop.RunFrame(0.02f);
        Jitter2.World world = system.World;
        // Components are indexed in the order they were added, collider 0 and body 1, so swapping
        // the two AddComponent calls above would break this cast.
        Jitter2.Dynamics.RigidBody old = ((Rigidbody)scene.RootObjects[0].Components[1]).Body!;

        // Kept, not replaced: the old scene's body is gone from it and the new scene's one body is all it holds
        // besides the world's own fixed body.
        scene.RequestReload();
        // The request alone changes nothing that is checked here; the reload is expected to be
        // done by the end of this frame.
        loop.RunFrame(0.02f);
        Assert.Same(world, system.World);
        Assert.False(old.IsValid);
        Assert.Equal(1, system.BodyCount);
        Assert.Equal(2, world.RigidBodies.Count);
        for (int i = 0; i < 5; i++)
        {
            loop.RunFrame(0.02f);
        }

        Assert.True(scene.RootObjects[0].Transform.Position.Y < 5f);
        system.Dispose();
    }

    [Fact]
    public void RenderingSeesThePoseInterpolatedBetweenSteps()
    {
        using var w = new PhysicsWorld();
        Rigidbody rb = w.Box(Vector3.Zero, gravity: false);
        GameObject child = w.Scene.CreateObject("Lamp", rb.Transform);
        child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        w.Steps(1);
        rb.Velocity = new Vector3(1f, 0f, 0f);
        w.Steps(1);
        // The two positions must come from consecutive steps, since those are the poses the
        // renderer blends between.
        Vector3 previous = rb.Transform.Position;
        w.Steps(1);
        Vector3 current = rb.Transform.Position;

        // Half a step later: the render pose lies halfway between the last two steps.
        w.Loop.RunFrame(w.Step * 0.5f);
        // Half a step of time is too short to run another step, so the last two poses stay as they
        // were and the blend factor is 0.5.
        Assert.Equal(0.5f, w.Scene.Time.FixedStepAlpha, 3);
        Vector3 halfway = Vector3.Lerp(previous, current, 0.5f);
        SceneBuilding.AssertClose(halfway, PhysicsSystem.GetRenderMatrix(rb.Transform).Translation);
        // The lamp has no body of its own. It must follow its parent's interpolated pose, not the
        // stepped one, or it would be drawn out of place against the box that carries it.
        SceneBuilding.AssertClose(halfway + Vector3.UnitY, PhysicsSystem.GetRenderMatrix(child.Transform).Translation);
    }
}
