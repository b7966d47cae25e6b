/*
 * Tests the ready-made Barrel, Swordsman and Archer controllers for sound structure and believable
 * movement. Some tests build a skeleton with Figure, drive the animator through its parameters and
 * measure the bones over rig time; others skip the rig and evaluate the clips directly through
 * Clip, Pitch or the channels. Continuous motion is sampled by a local function hooked to the
 * host's FrameFinished event for the length of one run. The limits on reach, lift and swing depend
 * on the bone positions that Figure sets.
 */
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
        // The legs hang from the root, not from the body, so a clip that lowers the body has to
        // lower them as well.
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

    /// <summary>
    /// Returns the peak-to-peak swing in degrees, so a leg going from −35° to 35° gives 70. At
    /// least one frame must finish, since the extremes start at the ends of the float range.
    /// </summary>
    private static float Swing(Animator a, string bone, SceneRig rig, float seconds)
    {
        Transform t = a.GetBone(bone)!;
        float min = float.MaxValue;
        float max = float.MinValue;
        rig.Host.FrameFinished += Sample;
        rig.Run(seconds);
        // Unhooked so that a later run on the same rig does not go on sampling for this call.
        rig.Host.FrameFinished -= Sample;
        return max - min;

        void Sample()
        {
            // Signed pitch of the limb: where its hanging direction (−Y) points along +Z.
            float pitch = MathF.Asin(Math.Clamp(Vector3.Transform(-Vector3.UnitY, t.LocalRotation).Z, -1f, 1f)) * VectorMath.Rad2Deg;
            // The clamp in the line above keeps a component that rounding has pushed just past 1
            // from turning the arcsine into NaN.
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
        // The second layer is the overlay, which must stay silent until the game gives it weight.
        Assert.Equal(0f, a.GetLayerWeight(1));
    }

    [Fact]
    public void The_barrel_strides_when_moving_and_stands_still_legged_when_not()
    {
        Animator a = Figure("Barrel");
        _rig.Run(SceneRig.Frame);
        Assert.True(Swing(a, "LegL", _rig, 1f) < 1f);

        a.SetBool("IsMove", true);
        // Gives the change to Run time to settle before the swing is measured.
        _rig.Run(0.25f);
        Assert.Equal("Run", a.GetCurrentStateName());
        Assert.True(Swing(a, "LegL", _rig, 1f) > 60f);
    }

    [Fact]
    public void The_swordsman_strikes_once_per_trigger_and_returns_to_its_idle_variant()
    {
        Animator a = Figure("Swordsman");
        // The integer stays at 1 throughout, and it is what brings the figure back to Idle 2 after
        // the attack.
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
        // Patrol is still true here, so this also shows that running takes precedence over
        // patrolling.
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

        // Mid-draw the bow arm points forward, near horizontal, in the figure's frame: the torso turns side-on, and
        // the arm turns back against it.
        Vector3 bowArm = Vector3.Transform(-Vector3.UnitY, a.GetBone("ArmL")!.Rotation);
        Assert.True(bowArm.Z > 0.95f, $"bow arm points along {bowArm}");

        _rig.Run(1f);
        Assert.Equal("Patrol", a.GetCurrentStateName());
    }

    [Fact]
    public void The_archers_string_hand_reaches_the_bow_then_pulls_well_back_before_the_release()
    {
        Animator a = Figure("Archer");
        _rig.Run(0.5f);
        a.SetTrigger("Attack");
        Transform stringArm = a.GetBone("ArmR")!;
        _rig.Run(0.25f);
        // The hand is taken as 0.6 m down the arm. The right shoulder rests at X = 0.3, so an X
        // below 0.2 means that the hand has come across towards the bow arm.
        Vector3 reach = stringArm.TransformPoint(new Vector3(0f, -0.6f, 0f));
        _rig.Run(0.25f);
        Vector3 drawn = stringArm.TransformPoint(new Vector3(0f, -0.6f, 0f));

        // Reaching, the hand is out in front towards the bow's side; drawn, it has come back by a good part of an arm.
        Assert.True(reach.Z > 0.35f && reach.X < 0.2f, $"hand at {reach} when reaching");
        Assert.True(reach.Z - drawn.Z > 0.3f, $"hand came back from {reach} to {drawn}");
    }

    public static TheoryData<string, string> Strides => new()
    {
        { "Barrel", "Run" },
        { "Swordsman", "Patrol" },
        { "Swordsman", "Run" },
        { "Archer", "Patrol" },
    };

    [Theory]
    [MemberData(nameof(Strides))]
    public void Strides_swing_the_legs_in_opposite_phase_and_the_free_arm_against_its_leg(string controller, string state)
    {
        AnimationClip clip = Clip(controller, state);
        float l = clip.Length;
        float swing = 0f;
        float armAgainstLeg = 0f;
        // Sixteen even steps over one cycle, stopping short of the end, which would repeat the
        // first pose.
        for (int i = 0; i < 16; i++)
        {
            float t = l * i / 16f;
            // Half a cycle later, wrapped into the clip: for a length of 1 s, 0.75 becomes 0.25.
            float half = (t + (l / 2f)) % l;
            float left = Pitch(clip, "LegL", t);
            Assert.Equal(left, Pitch(clip, "LegR", half), 0.5f);
            swing = MathF.Max(swing, MathF.Abs(left));
            // Subtracting the arm's pitch half a cycle later cancels any constant lean. With the
            // leg at 20° and the arm going from −10° to 10°, the term is 20 × −20 = −400, so a
            // negative sum means that the arm opposes the leg.
            armAgainstLeg += left * (Pitch(clip, "ArmL", t) - Pitch(clip, "ArmL", half));
        }

        Assert.True(swing > 15f, $"legs swing only {swing}°");
        Assert.True(armAgainstLeg < 0f, "the left arm swings with the left leg");
    }

    /// <summary>
    /// The last number is how high, in metres, the lower foot may rise: almost nothing when
    /// patrolling, more for a run, where both feet may leave the ground.
    /// </summary>
    [Theory]
    [InlineData("Swordsman", "Patrol", "Patrol", 0.01f)]
    [InlineData("Archer", "Patrol", "Patrol", 0.01f)]
    [InlineData("Swordsman", "Run", "IsMove", 0.12f)]
    [InlineData("Swordsman", "Attack", "", 0.06f)]
    public void The_hips_stay_joined_and_the_lower_foot_stays_on_the_ground(string controller, string state, string holdingBool, float maxLift)
    {
        // The fixture's legs are 0.9 m from hip to sole, the length the strides' hip drop is worked out for.
        Animator a = Figure(controller);
        _rig.Run(SceneRig.Frame);
        // Held true so that the state's own exit does not end it while the feet are being
        // measured.
        a.SetBool(holdingBool, true);
        a.Play(state);
        Transform body = a.GetBone("Body")!;
        Transform legL = a.GetBone("LegL")!;
        Transform legR = a.GetBone("LegR")!;
        float lowest = float.MaxValue;
        float highest = float.MinValue;
        AnimationClip clip = Clip(controller, state);
        _rig.Host.FrameFinished += Sample;
        // A one-shot is run for the whole frames that fit into it, so a clip of 10.4 frames gets
        // 10 and is not sampled after it has ended.
        _rig.Run(clip.Loop ? 1.25f : MathF.Floor(clip.Length / SceneRig.Frame) * SceneRig.Frame);
        _rig.Host.FrameFinished -= Sample;
        Assert.True(lowest > -0.01f, $"a foot sank {-lowest:0.000} m into the ground");
        Assert.True(highest < maxLift, $"both feet left the ground by {highest:0.000} m");

        void Sample()
        {
            // The legs are siblings of the body, so nothing but the clips keeps the hips together;
            // the tolerance is a tenth of a millimetre.
            Assert.Equal(body.LocalPosition.Y, legL.LocalPosition.Y, 1e-4f);
            Assert.Equal(body.LocalPosition.Y, legR.LocalPosition.Y, 1e-4f);
            // The sole is 0.9 m down each leg, and the lower of the two decides whether the figure
            // touches the ground.
            float foot = MathF.Min(legL.TransformPoint(new Vector3(0f, -0.9f, 0f)).Y, legR.TransformPoint(new Vector3(0f, -0.9f, 0f)).Y);
            lowest = MathF.Min(lowest, foot);
            highest = MathF.Max(highest, foot);
        }
    }

    [Fact]
    public void Every_built_in_clip_ends_in_the_pose_it_starts_in()
    {
        // A looping clip that does not is a jump at its seam; a one-shot (a strike, a draw) that does not leaves the
        // figure off its rest pose for the cross-fade back to snap out of.
        var jumps = new List<string>();
        // Mismatches are gathered rather than asserted one at a time, so a single failure lists
        // them all.
        foreach (AnimatorController c in BuiltInControllers.All)
        {
            foreach (AnimationClip clip in c.Layers.SelectMany(l => l.States).Select(s => s.Clip!))
            {
                foreach (AnimationChannel ch in clip.Channels)
                {
                    Vector3 start = ch.Evaluate(0f, clip.Length);
                    Vector3 end = ch.Evaluate(clip.Length, clip.Length);
                    // Raw channel values are compared, so a turn from 0° to 360° counts as a jump
                    // although both ends look the same.
                    if (Vector3.Distance(start, end) > 1e-3f)
                    {
                        jumps.Add($"{c.Name} / {clip.Name} / {ch.Bone} {ch.Property}: {start} to {end}");
                    }
                }
            }
        }

        Assert.Empty(jumps);
    }

    /// <summary>
    /// Looks at the base layer alone, and Single throws when the name is missing there or appears
    /// twice.
    /// </summary>
    private static AnimationClip Clip(string controller, string state) =>
        BuiltInControllers.Find(controller)!.Layers[0].States.Single(s => s.Name == state).Clip!;

    /// <summary>Signed pitch in degrees of the limb <paramref name="bone"/> (where −Y points along +Z) in <paramref name="clip"/> at <paramref name="time"/>.</summary>
    private static float Pitch(AnimationClip clip, string bone, float time)
    {
        Quaternion q = Quaternion.Identity;
        foreach (AnimationChannel ch in clip.Channels.Where(c => c.Bone == bone && c.Property == BoneProperty.Rotation))
        {
            // Several rotation channels for one bone are combined in clip order, which matters
            // because turns about different axes do not commute. A bone without any stays at 0°.
            q *= VectorMath.Euler(ch.Evaluate(time, clip.Length));
        }

        return MathF.Asin(Math.Clamp(Vector3.Transform(-Vector3.UnitY, q).Z, -1f, 1f)) * VectorMath.Rad2Deg;
    }

    [Fact]
    public void The_burning_overlay_raises_the_arms_only_when_its_layer_has_weight()
    {
        Animator a = Figure("Swordsman");
        _rig.Run(0.5f);
        float calm = VectorMath.Angle(a.GetBone("ArmL")!.LocalRotation, Quaternion.Identity);

        // Half weight must already be enough to lift the arm clearly, from under 15° to over 30°.
        a.SetLayerWeight(1, 0.5f);
        _rig.Run(0.5f);
        float burning = VectorMath.Angle(a.GetBone("ArmL")!.LocalRotation, Quaternion.Identity);
        Assert.True(calm < 15f, $"calm arm at {calm}°");
        Assert.True(burning > 30f, $"burning arm at {burning}°");
    }
}
