/*
 * Pins down how the animator plays a controller on a small figure: transitions, triggers, layer
 * blending, seeking, disabling, and validation. The constructor builds the bones and gives the
 * animator the controller from TestController, whose clips hold simple poses so that the expected
 * angles can be worked out by hand. Tests set parameters or call Play, let the rig run some time,
 * and then read the bones, since a change shows up in the pose when a frame runs.
 */
using System.Numerics;
using Kegfire.Engine.Animation;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tests.Tweening;

namespace Kegfire.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    private readonly SceneRig _rig = new();
    private readonly Animator _animator;
    private readonly Transform _body;
    private readonly Transform _legL;
    private readonly Transform _legR;
    private readonly Transform _armR;

    /// <summary>
    /// xUnit makes a new instance for each test case, so no parameter, pose or layer weight carries
    /// over between cases.
    /// </summary>
    public AnimatorTests()
    {
        GameObject figure = _rig.Create("Figure");
        _body = _rig.Create("Body", figure.Transform).Transform;
        // This is the rest height that the position keys are added to: half way through the lift
        // the body stands at 1 + 0.5 = 1.5 m.
        _body.LocalPosition = new Vector3(0f, 1f, 0f);
        _armR = _rig.Create("ArmR", _body).Transform;
        _legL = _rig.Create("LegL", figure.Transform).Transform;
        _legR = _rig.Create("LegR", figure.Transform).Transform;
        _animator = figure.AddComponent<Animator>();
        _animator.Definition = TestController();
    }

    /// <summary>
    /// Idle lifts the body from 0 to 1 m over 2 s; Run bends both legs 30°; Attack (0.5 s, once) raises the arm.
    /// Layer 1 overrides the left leg to 90°; layer 2 adds 20° to the right leg.
    /// </summary>
    private static AnimatorController TestController()
    {
        var c = new AnimatorController("Test");
        c.WithParameter("IsMove", AnimatorParameterType.Bool)
            .WithParameter("Attack", AnimatorParameterType.Trigger);
        AnimationClip lift = new AnimationClip("Lift", 2f, loop: false)
            .With(new KeyframeChannel("Body", BoneProperty.Position, [new(0f, Vector3.Zero), new(2f, Vector3.UnitY)]) { Smooth = false });
        AnimationClip run = new AnimationClip("Run", 1f)
            .With(Constant("LegL", new Vector3(30f, 0f, 0f)))
            .With(Constant("LegR", new Vector3(30f, 0f, 0f)));
        AnimationClip strike = new AnimationClip("Strike", 0.5f, loop: false)
            .With(Constant("ArmR", new Vector3(-90f, 0f, 0f)));

        AnimatorLayer b = c.AddLayer("Base");
        b.AddState("Idle", lift).To("Run", 0.25f).When("IsMove", AnimatorConditionMode.If);
        b.AddState("Run", run).To("Idle", 0f).When("IsMove", AnimatorConditionMode.IfNot);
        // No condition is set here: the strike leaves by itself once its normalized time reaches
        // 1, the end of the clip.
        b.AddState("Attack", strike).To("Idle", 0f).ExitTime = 1f;
        // Starting from any state, this would fire again after the return to Idle if the trigger
        // were not used up.
        b.FromAnyState("Attack", 0f).When("Attack", AnimatorConditionMode.If);

        // Both upper layers start at weight 0, so the base pose shows unaltered until a test
        // raises them.
        c.AddLayer("Over", 0f).AddState("Raise", new AnimationClip("Raise", 1f).With(Constant("LegL", new Vector3(90f, 0f, 0f))));
        c.AddLayer("Add", 0f, LayerBlending.Additive)
            .AddState("Sway", new AnimationClip("Sway", 1f).With(Constant("LegR", new Vector3(20f, 0f, 0f))));
        return c;
    }

    /// <summary>
    /// A single key at time 0 holds its value for the whole clip, so the pose does not depend on
    /// when it is sampled.
    /// </summary>
    private static KeyframeChannel Constant(string bone, Vector3 euler) =>
        new(bone, BoneProperty.Rotation, [new(0f, euler)]);

    /// <summary>
    /// The full angle away from no rotation, whatever the axis, and without a sign: a pitch of −90°
    /// reads as 90, and a roll of 70° as 70.
    /// </summary>
    private static float PitchOf(Transform bone) => VectorMath.Angle(bone.LocalRotation, Quaternion.Identity);

    [Fact]
    public void A_bool_parameter_moves_between_states_with_a_cross_fade_and_unknown_names_are_ignored()
    {
        _rig.Run(SceneRig.Frame);
        Assert.Equal("Idle", _animator.GetCurrentStateName());

        _animator.SetBool("IsMove", true);
        _animator.SetBool("NoSuchParameter", true);
        // Half of the 0.25 s cross-fade has passed. Idle does not move the leg, so it stands half
        // way from 0° to 30°, at 15°. The state being entered already counts as the current one
        // during the fade.
        _rig.Run(0.125f);
        Assert.Equal("Run", _animator.GetCurrentStateName());
        Assert.True(_animator.IsInTransition());
        Assert.Equal(15f, PitchOf(_legL), 1);

        _rig.Run(0.25f);
        Assert.False(_animator.IsInTransition());
        Assert.Equal(30f, PitchOf(_legL), 2);
        Assert.True(_animator.GetBool("IsMove"));
        Assert.False(_animator.HasParameter("NoSuchParameter"));

        _animator.SetBool("IsMove", false);
        _rig.Run(SceneRig.Frame);
        Assert.Equal("Idle", _animator.GetCurrentStateName());
        Assert.Equal(0f, PitchOf(_legL), 2);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_one_transition_it_fires()
    {
        _rig.Run(SceneRig.Frame);
        _animator.SetTrigger("Attack");
        _rig.Run(SceneRig.Frame);
        Assert.Equal("Attack", _animator.GetCurrentStateName());
        Assert.Equal(90f, PitchOf(_armR), 2);

        // The strike lasts 0.5 s and had already begun in the frame before, so this run carries it
        // past its end and back to Idle.
        _rig.Run(0.5f);
        Assert.Equal("Idle", _animator.GetCurrentStateName());
        // A trigger that was still set would start the attack again in this second.
        _rig.Run(1f);
        Assert.Equal("Idle", _animator.GetCurrentStateName());
        Assert.Equal(0f, PitchOf(_armR), 2);

        // A trigger withdrawn before any frame has run must leave no trace.
        _animator.SetTrigger("Attack");
        _animator.ResetTrigger("Attack");
        _rig.Run(SceneRig.Frame);
        Assert.Equal("Idle", _animator.GetCurrentStateName());
    }

    /// <summary>
    /// Override moves the left leg from 30° towards 90°: at weight 0.5, 30 + 60 × 0.5 = 60°.
    /// Additive adds its share of 20° to the right leg: 30 + 20 × 0.5 = 40°. The turns share the X
    /// axis, so the angles simply add up.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 30f, 30f)]
    [InlineData(0.5f, 0f, 60f, 30f)]
    [InlineData(1f, 0f, 90f, 30f)]
    [InlineData(0f, 0.5f, 30f, 40f)]
    [InlineData(0f, 1f, 30f, 50f)]
    [InlineData(1f, 1f, 90f, 50f)]
    public void Layers_blend_over_the_base_by_their_weight(float overrideWeight, float additiveWeight, float legL, float legR)
    {
        // IsMove has to be true before Play, or the transition from Run to Idle, which fires when
        // it is false, would take the figure out of Run.
        _animator.SetBool("IsMove", true);
        _animator.Play("Run");
        _animator.SetLayerWeight(1, overrideWeight);
        _animator.SetLayerWeight(2, additiveWeight);
        _rig.Run(SceneRig.Frame);

        Assert.Equal(overrideWeight, _animator.GetLayerWeight(1));
        Assert.Equal(legL, PitchOf(_legL), 1);
        Assert.Equal(legR, PitchOf(_legR), 1);
    }

    [Fact]
    public void Play_starts_a_state_at_the_given_normalized_time()
    {
        _rig.Run(SceneRig.Frame);
        _animator.Play("Idle", 0, 0.25f);
        _rig.Run(SceneRig.Frame);

        // Half a second into the 2 s lift, plus the frame that just ran: the body stands at its rest height plus that.
        float expected = (0.5f + SceneRig.Frame) / 2f;
        Assert.Equal(1f + expected, _body.LocalPosition.Y, 4);
        Assert.Equal(expected, _animator.GetNormalizedTime(), 4);

        // An unknown state and a layer index past the last of the three are both ignored; neither
        // throws nor disturbs the state that is playing.
        _animator.Play("No such state", 0, 0.9f);
        _animator.Play("Raise", 7, 0.9f);
        _rig.Run(SceneRig.Frame);
        Assert.Equal("Idle", _animator.GetCurrentStateName());
    }

    [Fact]
    public void A_disabled_animator_leaves_the_bones_alone_until_it_is_enabled_again()
    {
        _animator.SetBool("IsMove", true);
        _animator.Play("Run");
        _rig.Run(SceneRig.Frame);

        _animator.Enabled = false;
        // These values differ from anything the clip gives, so a write by the disabled animator
        // would show.
        _legL.LocalRotation = VectorMath.Euler(0f, 0f, 70f);
        _legL.LocalPosition = new Vector3(0.3f, -0.2f, 0f);
        _rig.Run(0.5f);
        Assert.Equal(new Vector3(0.3f, -0.2f, 0f), _legL.LocalPosition);
        Assert.Equal(70f, PitchOf(_legL), 2);

        _animator.Enabled = true;
        _rig.Run(SceneRig.Frame);
        // Run has no position channel for the leg, yet the position returns to its rest value: the
        // animator restores that too, not just what the clip turns.
        Assert.Equal(Vector3.Zero, _legL.LocalPosition);
        Assert.Equal(30f, PitchOf(_legL), 2);
    }

    /// <summary>
    /// The single-axis rows would expose a wrong sign or axis, and the mixed rows a wrong order of
    /// the three turns, which cannot show when two of them are zero.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, -45f, 0f)]
    [InlineData(0f, 0f, 60f)]
    [InlineData(-110f, 25f, 20f)]
    [InlineData(170f, -80f, 35f)]
    public void Rotation_channels_turn_bones_by_the_engines_euler_convention(float x, float y, float z)
    {
        var c = new AnimatorController("Turn");
        c.AddLayer("Base").AddState("Pose", new AnimationClip("Pose", 1f).With(Constant("ArmR", new Vector3(x, y, z))));
        _animator.Definition = c;
        _rig.Run(SceneRig.Frame);
        Assert.True(VectorMath.Angle(_armR.LocalRotation, VectorMath.Euler(x, y, z)) < 0.01f);
    }

    [Fact]
    public void Validation_names_unknown_states_and_parameters()
    {
        var c = new AnimatorController("Broken");
        c.WithParameter("Known", AnimatorParameterType.Bool);
        AnimatorLayer layer = c.AddLayer("Base");
        layer.AddState("A", null).To("Missing").When("Known", AnimatorConditionMode.If);
        layer.AddState("B", null).To("A").When("Unknown", AnimatorConditionMode.If);
        c.AddLayer("Empty");

        List<string> problems = c.Validate();
        // The exact count also shows that states without a clip are not reported, as both A and B
        // have none.
        Assert.Equal(3, problems.Count);
        Assert.Contains(problems, p => p.Contains("'Missing'", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("'Unknown'", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("'Empty'", StringComparison.Ordinal));
        Assert.Empty(TestController().Validate());
    }
}
