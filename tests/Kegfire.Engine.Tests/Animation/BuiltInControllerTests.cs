using System.Numerics;
using Kegfire.Engine.Animation;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tests.Tweening;

namespace Kegfire.Engine.Tests.Animation;

public sealed class BuiltInControllerTests
{
    private readonly SceneRig _rig = new();

    /// <summary>A figure built the way the controllers document it: legs beside the body, head and arms on it.</summary>
    private Animator Figure(string controller)
    {
        GameObject root = _rig.Create(controller);
        Transform body = _rig.Create("Body", root.Transform).Transform;
        body.LocalPosition = new Vector3(0f, 0.9f, 0f);
        _rig.Create("Head", body).Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        _rig.Create("ArmL", body).Transform.LocalPosition = new Vector3(-0.3f, 0.5f, 0f);
        _rig.Create("ArmR", body).Transform.LocalPosition = new Vector3(0.3f, 0.5f, 0f);
        _rig.Create("LegL", root.Transform).Transform.LocalPosition = new Vector3(-0.15f, 0.9f, 0f);
        _rig.Create("LegR", root.Transform).Transform.LocalPosition = new Vector3(0.15f, 0.9f, 0f);
        Animator animator = root.AddComponent<Animator>();
        animator.controller = controller;
        return animator;
    }

    private static float Swing(Animator a, string bone, SceneRig rig, float seconds)
    {
        Transform t = a.GetBone(bone)!;
        float min = float.MaxValue;
        float max = float.MinValue;
        rig.Host.FrameFinished += Sample;
        rig.Run(seconds);
        rig.Host.FrameFinished -= Sample;
        return max - min;

        void Sample()
        {
            // Signed pitch of the limb: where its hanging direction (−Y) points along +Z.
            float pitch = MathF.Asin(Math.Clamp(Vector3.Transform(-Vector3.UnitY, t.LocalRotation).Z, -1f, 1f)) * VectorMath.Rad2Deg;
            min = MathF.Min(min, pitch);
            max = MathF.Max(max, pitch);
        }
    }

    [Theory]
    [InlineData("Barrel")]
    [InlineData("Swordsman")]
    [InlineData("Archer")]
    public void Each_built_in_controller_is_sound_and_binds_every_documented_bone(string name)
    {
        Animator a = Figure(name);
        Assert.Empty(BuiltInControllers.Find(name)!.Validate());
        Assert.Empty(a.MissingBones());
        Assert.Equal(2, a.LayerCount);
        Assert.Equal(0f, a.GetLayerWeight(1));
    }

    [Fact]
    public void The_barrel_strides_when_moving_and_stands_still_legged_when_not()
    {
        Animator a = Figure("Barrel");
        _rig.Run(SceneRig.Frame);
        Assert.True(Swing(a, "LegL", _rig, 1f) < 1f);

        a.SetBool("IsMove", true);
        _rig.Run(0.25f);
        Assert.Equal("Run", a.GetCurrentStateName());
        Assert.True(Swing(a, "LegL", _rig, 1f) > 60f);
    }

    [Fact]
    public void The_swordsman_strikes_once_per_trigger_and_returns_to_its_idle_variant()
    {
        Animator a = Figure("Swordsman");
        a.SetInteger("Idle", 1);
        a.Play("Idle 2", 0, 0.5f);
        _rig.Run(SceneRig.Frame);
        Assert.Equal("Idle 2", a.GetCurrentStateName());

        a.SetTrigger("Attack");
        _rig.Run(SceneRig.Frame);
        Assert.Equal("Attack", a.GetCurrentStateName());
        _rig.Run(1f);
        Assert.Equal("Idle 2", a.GetCurrentStateName());

        a.SetBool("Patrol", true);
        _rig.Run(0.5f);
        Assert.Equal("Patrol", a.GetCurrentStateName());
        a.SetBool("IsMove", true);
        _rig.Run(0.5f);
        Assert.Equal("Run", a.GetCurrentStateName());
    }

    [Fact]
    public void The_archer_draws_on_the_trigger_and_goes_back_to_its_patrol()
    {
        Animator a = Figure("Archer");
        a.SetBool("Patrol", true);
        _rig.Run(0.5f);
        Assert.Equal("Patrol", a.GetCurrentStateName());

        a.SetTrigger("Attack");
        _rig.Run(0.375f);
        Assert.Equal("Attack", a.GetCurrentStateName());

        // Mid-draw the bow arm points forward, near horizontal.
        Vector3 bowArm = Vector3.Transform(-Vector3.UnitY, a.GetBone("ArmL")!.LocalRotation);
        Assert.True(bowArm.Z > 0.9f, $"bow arm points along {bowArm}");

        _rig.Run(1f);
        Assert.Equal("Patrol", a.GetCurrentStateName());
    }

    [Fact]
    public void The_burning_overlay_raises_the_arms_only_when_its_layer_has_weight()
    {
        Animator a = Figure("Swordsman");
        _rig.Run(0.5f);
        float calm = VectorMath.Angle(a.GetBone("ArmL")!.LocalRotation, Quaternion.Identity);

        a.SetLayerWeight(1, 0.5f);
        _rig.Run(0.5f);
        float burning = VectorMath.Angle(a.GetBone("ArmL")!.LocalRotation, Quaternion.Identity);
        Assert.True(calm < 15f, $"calm arm at {calm}°");
        Assert.True(burning > 30f, $"burning arm at {burning}°");
    }
}
