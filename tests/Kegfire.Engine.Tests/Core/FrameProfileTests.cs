/*
 * Checks the per-phase frame profiler by running small worlds for a set number of frames and
 * reading its counters back. The profiler is installed on the scene before the frames run, and
 * sections are addressed through an id looked up by name. The first test compares call counts with
 * the number of frames or physics steps; the second checks which phase is charged for allocated
 * memory, and that pausing freezes the figures.
 */
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Tests.Core;

public class FrameProfileTests
{
    [Fact]
    public void Every_phase_is_timed_once_per_frame_and_the_physics_parts_once_per_step()
    {
        // The rigidbody gives the physics phases a body to work on, so that the time asserted for
        // the physics world can be above zero.
        var world = new TestWorld(scene => scene.CreateObject("Crate").AddComponent<Rigidbody>());
        FrameProfile profile = FrameProfile.Install(world.Scene);
        Assert.Same(profile, FrameProfile.Install(world.Scene));
        int mine = profile.Section("mine");
        Assert.Equal(mine, profile.Section("mine"));

        world.Frames(30);
        long steps = world.Scene.GetSystem<PhysicsSystem>()!.StepCount;
        Assert.True(steps > 0);

        Assert.Equal(30, profile.Frames);
        foreach (string section in (string[])[FrameProfile.Input, FrameProfile.Starts, FrameProfile.FrameHooks, FrameProfile.Routines, FrameProfile.Animate, FrameProfile.LateHooks, FrameProfile.View, FrameProfile.Particles, FrameProfile.EndFrame])
        {
            Assert.Equal(30, profile.Calls(profile.Section(section)));
        }

        foreach (string section in (string[])[FrameProfile.PhysicsHooks, FrameProfile.PhysicsStep, FrameProfile.PhysicsPrepare, FrameProfile.PhysicsWorld, FrameProfile.WriteBack, FrameProfile.Triggers])
        {
            Assert.Equal(steps, profile.Calls(profile.Section(section)));
        }

        Assert.True(profile.Milliseconds(profile.Section(FrameProfile.PhysicsWorld)) > 0);
        // Looking a section up registers it but does not count as a call, so a section that was
        // never timed stays at zero.
        Assert.Equal(0, profile.Calls(mine));

        profile.Reset();
        Assert.Equal(0, profile.Frames);
        Assert.Equal(0, profile.Calls(profile.Section(FrameProfile.PhysicsStep)));
        Assert.Equal(0, profile.Milliseconds(profile.Section(FrameProfile.PhysicsWorld)));
    }

    [Fact]
    public void A_phase_owns_the_bytes_allocated_in_it_and_a_paused_profile_counts_nothing()
    {
        var world = new TestWorld(scene => scene.CreateObject("Maker").AddComponent<Allocator>());
        FrameProfile profile = FrameProfile.Install(world.Scene);
        // These two frames run before the reset so that one-time startup allocations stay out of
        // the measured span.
        world.Frames(2);
        profile.Reset();

        world.Frames(3);
        // Three frames allocate 3 * 100,000 = 300,000 bytes in the frame hooks. The upper bound of
        // 312,288 leaves 4,096 bytes per frame for array headers and incidental allocations.
        Assert.InRange(profile.Bytes(profile.Section(FrameProfile.FrameHooks)), 3 * Allocator.Bytes, 3 * (Allocator.Bytes + 4_096));
        Assert.InRange(profile.Bytes(profile.Section(FrameProfile.LateHooks)), 0, 3 * 4_096);

        profile.Paused = true;
        world.Frames(3);
        Assert.Equal(3, profile.Frames);
        // Had the three paused frames been counted, this would be at least 600,000 bytes, far
        // beyond the upper bound.
        Assert.InRange(profile.Bytes(profile.Section(FrameProfile.FrameHooks)), 3 * Allocator.Bytes, 3 * (Allocator.Bytes + 4_096));
        Assert.Equal(3, profile.Calls(profile.Section(FrameProfile.FrameHooks)));
    }

    private sealed class Allocator : Component
    {
        public const int Bytes = 100_000;

        public byte[]? Last { get; private set; }

        protected internal override void OnFrame() => Last = new byte[Bytes];
    }
}
