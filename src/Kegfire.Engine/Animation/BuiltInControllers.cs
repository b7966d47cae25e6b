using System.Numerics;
using Kegfire.Engine.Mathematics;

namespace Kegfire.Engine.Animation;

/// <summary>
/// The controllers shipped with the engine for the game's figures, built from procedural and keyframed clips.
/// Content picks them by name. All clips move bones relative to their rest pose, so the figures may have any
/// proportions as long as each bone's pivot sits at its joint.
/// </summary>
/// <remarks>
/// <para>Put the animator on the figure's model root: the object that game code turns to face the way the character
/// goes (a character's <c>body</c>). The animator never writes its own object's transform, only the bones below it,
/// which are found by name anywhere under it. Each limb's pivot is at its joint and the limb hangs from it along −Y at
/// rest (its mesh is a child offset downwards); the figure faces +Z.</para>
/// <para><b>"Barrel"</b> (the walking barrel): bones "Body" (the barrel, pivot at its centre), "LegL", "LegR" (pivot
/// at the hip; siblings of "Body" so the body can sway alone), "ArmL", "ArmR" (pivot at the shoulder). Parameter: bool
/// "IsMove". Layer 0: "Idle" (breathing), "Run" (stride of 0.5 s with waddle and bob). Layer 1 "Burning" (additive,
/// weight 0): arms flailing.</para>
/// <para><b>"Swordsman"</b>: bones "Body" (torso, pivot at the hips), "Head" (pivot at the neck), "ArmL", "ArmR"
/// (pivot at the shoulder; the sword is a child of "ArmR"), "LegL", "LegR" (pivot at the hip; siblings of "Body").
/// Parameters: int "Idle" (0 or 1: which idle variant), bools "Patrol" and "IsMove", trigger "Attack". Layer 0:
/// "Idle", "Idle 2" (looking around), "Patrol" (walk), "Run", "Attack" (an overhead strike of 0.7 s, then back).
/// Layer 1 "Burning" (additive, weight 0; the game raises it to 0.5 while the figure burns). The strike reads best
/// with the blade held roughly along the arm, leaning forward: the arm has no wrist to turn it.</para>
/// <para><b>"Archer"</b>: the swordsman's bones, with the bow a child of "ArmL". Parameters: bool "Patrol", trigger
/// "Attack". Layer 0: "Idle", "Patrol", "Attack" (1 s: bow raised, string drawn, released at 0.5 s). Layer 1
/// "Burning" as above.</para>
/// <para>The humanoids' legs are straight, so a stride lowers the hips (torso and legs together) as the legs spread,
/// by what keeps the feet of a figure with its hips about 0.9 m up on the ground through a walk; a run leaves the
/// ground at full stride.</para>
/// </remarks>
public static class BuiltInControllers
{
    /// <summary>Name of the walking barrel's controller.</summary>
    public const string BarrelName = "Barrel";

    /// <summary>Name of the swordsman's controller.</summary>
    public const string SwordsmanName = "Swordsman";

    /// <summary>Name of the archer's controller.</summary>
    public const string ArcherName = "Archer";

    private static readonly Lazy<AnimatorController> _barrel = new(BuildBarrel);
    private static readonly Lazy<AnimatorController> _swordsman = new(BuildSwordsman);
    private static readonly Lazy<AnimatorController> _archer = new(BuildArcher);

    /// <summary>The walking barrel: "Idle" and "Run" on bool "IsMove".</summary>
    public static AnimatorController Barrel => _barrel.Value;

    /// <summary>The swordsman: two idles, patrol walk, run and strike.</summary>
    public static AnimatorController Swordsman => _swordsman.Value;

    /// <summary>The archer: idle, patrol walk and bow draw.</summary>
    public static AnimatorController Archer => _archer.Value;

    /// <summary>Every built-in controller.</summary>
    public static IReadOnlyList<AnimatorController> All => [Barrel, Swordsman, Archer];

    /// <summary>The built-in controller named <paramref name="name"/>, or null.</summary>
    public static AnimatorController? Find(string name) => name switch
    {
        BarrelName => Barrel,
        SwordsmanName => Swordsman,
        ArcherName => Archer,
        _ => null,
    };

    private static readonly string[] _humanBones = ["Body", "Head", "ArmL", "ArmR", "LegL", "LegR"];

    // The torso and the legs hang from the hips, so whatever raises or lowers the hips moves all three alike.
    private static readonly string[] _hipBones = ["Body", "LegL", "LegR"];

    // Height of a humanoid's hips above its feet that the strides' hip drop is worked out for, metres.
    private const float NominalHipHeight = 0.9f;

    private static AnimatorController BuildBarrel()
    {
        var c = new AnimatorController(BarrelName);
        c.Bones.AddRange(["Body", "LegL", "LegR", "ArmL", "ArmR"]);
        c.WithParameter("IsMove", AnimatorParameterType.Bool);

        AnimationClip idle = new AnimationClip("Barrel Idle", 2f)
            .With(Wave("Body", BoneProperty.Scale, new(0.015f, 0.03f, 0.015f), 1, 0f))
            .With(Wave("Body", BoneProperty.Position, new(0f, 0.01f, 0f), 1, 0.25f))
            .With(Wave("ArmL", BoneProperty.Rotation, new(0f, 0f, 5f), 1, 0f, offset: new(0f, 0f, -8f)))
            .With(Wave("ArmR", BoneProperty.Rotation, new(0f, 0f, 5f), 1, 0.5f, offset: new(0f, 0f, 8f)));

        AnimationClip run = new AnimationClip("Barrel Run", 0.5f)
            .With(Wave("LegL", BoneProperty.Rotation, new(40f, 0f, 0f), 1, 0f))
            .With(Wave("LegR", BoneProperty.Rotation, new(40f, 0f, 0f), 1, 0.5f))
            .With(Wave("ArmL", BoneProperty.Rotation, new(35f, 0f, 0f), 1, 0.5f, offset: new(0f, 0f, -12f)))
            .With(Wave("ArmR", BoneProperty.Rotation, new(35f, 0f, 0f), 1, 0f, offset: new(0f, 0f, 12f)))
            .With(Wave("Body", BoneProperty.Position, new(0f, 0.07f, 0f), 1, 0f, rectified: true))
            .With(Wave("Body", BoneProperty.Rotation, new(0f, 4f, 7f), 1, 0f, offset: new(8f, 0f, 0f)));

        AnimatorLayer baseLayer = c.AddLayer("Base");
        baseLayer.AddState("Idle", idle).To("Run", 0.12f).When("IsMove", AnimatorConditionMode.If);
        baseLayer.AddState("Run", run).To("Idle", 0.2f).When("IsMove", AnimatorConditionMode.IfNot);
        AddBurningLayer(c, "Barrel Burning");
        return c;
    }

    private static AnimatorController BuildSwordsman()
    {
        var c = new AnimatorController(SwordsmanName);
        c.Bones.AddRange(_humanBones);
        c.WithParameter("Idle", AnimatorParameterType.WholeNumber)
            .WithParameter("Patrol", AnimatorParameterType.Bool)
            .WithParameter("IsMove", AnimatorParameterType.Bool)
            .WithParameter("Attack", AnimatorParameterType.Trigger);

        // The sword arm is held a little forward in every pose but the strike.
        var swordArm = new Vector3(-25f, 0f, 6f);
        AnimationClip idle = HumanIdle("Swordsman Idle", swordArm);
        // Looking around: the head turns to one side and rests there, then to the other, the torso turning a little
        // after it; a steady sweep would read as a slow scan rather than as looking.
        AnimationClip lookAround = new AnimationClip("Swordsman Idle 2", 3.2f)
            .With(Keys("Head", BoneProperty.Rotation, (0f, Vector3.Zero), (0.45f, new(-4f, 40f, 0f)), (1.25f, new(-4f, 38f, 0f)), (1.9f, new(2f, -40f, 0f)), (2.7f, new(2f, -38f, 0f)), (3.2f, Vector3.Zero)))
            .With(Keys("Body", BoneProperty.Rotation, (0f, Vector3.Zero), (0.6f, new(0f, 10f, 0f)), (1.25f, new(0f, 9f, 0f)), (2.05f, new(0f, -10f, 0f)), (2.7f, new(0f, -9f, 0f)), (3.2f, Vector3.Zero)))
            .With(Wave("Body", BoneProperty.Position, new(0f, 0.015f, 0f), 2, 0f))
            .With(Wave("ArmL", BoneProperty.Rotation, new(4f, 0f, 3f), 1, 0.3f, offset: new(0f, 0f, -8f)))
            .With(Wave("ArmR", BoneProperty.Rotation, new(4f, 0f, 0f), 1, 0.8f, offset: swordArm));
        // The sword arm swings less than the free one, so the blade never swings down into the legs or the ground.
        AnimationClip walk = HumanStride("Swordsman Patrol", 1f, 24f, 18f, 1f, 3f, (swordArm, 12f));
        AnimationClip run = HumanStride("Swordsman Run", 0.6f, 40f, 38f, 0.5f, 12f, (swordArm + new Vector3(-10f, 0f, 0f), 20f));

        AnimationClip strike = new AnimationClip("Swordsman Attack", 0.7f, loop: false)
            .With(Keys("ArmR", BoneProperty.Rotation, (0f, swordArm), (0.22f, new(-165f, 0f, 10f)), (0.36f, new(-45f, 0f, 0f)), (0.7f, swordArm)))
            .With(Keys("Body", BoneProperty.Rotation, (0f, Vector3.Zero), (0.22f, new(-6f, -22f, 0f)), (0.36f, new(14f, 16f, 0f)), (0.7f, Vector3.Zero)))
            .With(Keys("ArmL", BoneProperty.Rotation, (0f, new(0f, 0f, -8f)), (0.22f, new(-30f, 0f, -30f)), (0.36f, new(10f, 0f, -15f)), (0.7f, new(0f, 0f, -8f))))
            .With(Keys("LegL", BoneProperty.Rotation, (0f, Vector3.Zero), (0.3f, new(-25f, 0f, 0f)), (0.7f, Vector3.Zero)))
            .With(Keys("LegR", BoneProperty.Rotation, (0f, Vector3.Zero), (0.3f, new(15f, 0f, 0f)), (0.7f, Vector3.Zero)));
        // The lunge spreads the straight legs, so the hips sink with it to keep both feet on the ground.
        foreach (string bone in _hipBones)
        {
            strike.With(Keys(bone, BoneProperty.Position, (0f, Vector3.Zero), (0.3f, new(0f, -0.035f, 0f)), (0.7f, Vector3.Zero)));
        }

        AnimatorLayer l = c.AddLayer("Base");
        AnimatorState idleState = l.AddState("Idle", idle);
        AnimatorState idle2State = l.AddState("Idle 2", lookAround);
        AnimatorState patrolState = l.AddState("Patrol", walk);
        AnimatorState runState = l.AddState("Run", run);
        AnimatorState attackState = l.AddState("Attack", strike);

        // A tenth of a second lets a running stride close before the wind-up instead of snapping shut.
        l.FromAnyState("Attack", 0.1f).When("Attack", AnimatorConditionMode.If);
        foreach (AnimatorState rest in new[] { idleState, idle2State })
        {
            rest.To("Run", 0.15f).When("IsMove", AnimatorConditionMode.If);
            rest.To("Patrol", 0.25f).When("Patrol", AnimatorConditionMode.If);
        }

        idleState.To("Idle 2", 0.4f).When("Idle", AnimatorConditionMode.Equals, 1f);
        idle2State.To("Idle", 0.4f).When("Idle", AnimatorConditionMode.Equals, 0f);
        patrolState.To("Run", 0.15f).When("IsMove", AnimatorConditionMode.If);
        runState.To("Patrol", 0.25f).When("IsMove", AnimatorConditionMode.IfNot).When("Patrol", AnimatorConditionMode.If);
        foreach (AnimatorState moving in new[] { patrolState, runState })
        {
            moving.To("Idle", 0.25f).When("IsMove", AnimatorConditionMode.IfNot).When("Patrol", AnimatorConditionMode.IfNot)
                .When("Idle", AnimatorConditionMode.NotEquals, 1f);
            moving.To("Idle 2", 0.25f).When("IsMove", AnimatorConditionMode.IfNot).When("Patrol", AnimatorConditionMode.IfNot)
                .When("Idle", AnimatorConditionMode.Equals, 1f);
        }

        AddReturn(attackState, 0.9f, swordsman: true);
        AddBurningLayer(c, "Swordsman Burning");
        return c;
    }

    private static AnimatorController BuildArcher()
    {
        var c = new AnimatorController(ArcherName);
        c.Bones.AddRange(_humanBones);
        c.WithParameter("Patrol", AnimatorParameterType.Bool)
            .WithParameter("Attack", AnimatorParameterType.Trigger);

        var bowArm = new Vector3(-15f, 0f, -6f);
        AnimationClip idle = HumanIdle("Archer Idle", new Vector3(0f, 0f, 8f), bowArm);
        AnimationClip walk = HumanStride("Archer Patrol", 1f, 24f, 16f, 1f, 3f, (new Vector3(0f, 0f, 6f), 16f), bowArm);

        // The torso turns side-on to the target while the bow arm and the head turn back to keep pointing at it.
        // The straight string arm reaches across to the bow, swings back round beside the shoulder (the draw), holds,
        // and at 0.5 s flicks further back as the string is let go; then everything comes back to rest.
        var drawnBow = new Vector3(-90f, -28f, 0f);
        var drawnHead = new Vector3(4f, -28f, 0f);
        AnimationClip draw = new AnimationClip("Archer Attack", 1f, loop: false)
            .With(Keys("Body", BoneProperty.Rotation, (0f, Vector3.Zero), (0.25f, new(-3f, 22f, 0f)), (0.48f, new(-5f, 28f, 0f)), (0.6f, new(0f, 24f, 0f)), (0.75f, new(0f, 22f, 0f)), (1f, Vector3.Zero)))
            .With(Keys("ArmL", BoneProperty.Rotation, (0f, bowArm), (0.25f, new(-90f, -22f, 0f)), (0.48f, drawnBow), (0.75f, new(-90f, -22f, 0f)), (1f, bowArm)))
            .With(Keys("Head", BoneProperty.Rotation, (0f, Vector3.Zero), (0.25f, new(4f, -22f, 0f)), (0.48f, drawnHead), (0.75f, new(4f, -22f, 0f)), (1f, Vector3.Zero)))
            .With(Keys("ArmR", BoneProperty.Rotation, (0f, new(0f, 0f, 8f)), (0.25f, new(-88f, -50f, 0f)), (0.48f, new(-92f, 55f, 0f)), (0.5f, new(-92f, 55f, 0f)), (0.56f, new(-82f, 85f, 0f)), (0.75f, new(-50f, 50f, 6f)), (1f, new(0f, 0f, 8f))));

        AnimatorLayer l = c.AddLayer("Base");
        AnimatorState idleState = l.AddState("Idle", idle);
        AnimatorState patrolState = l.AddState("Patrol", walk);
        AnimatorState attackState = l.AddState("Attack", draw);
        l.FromAnyState("Attack", 0.1f).When("Attack", AnimatorConditionMode.If);
        idleState.To("Patrol", 0.25f).When("Patrol", AnimatorConditionMode.If);
        patrolState.To("Idle", 0.25f).When("Patrol", AnimatorConditionMode.IfNot);
        AddReturn(attackState, 0.95f, swordsman: false);
        AddBurningLayer(c, "Archer Burning");
        return c;
    }

    private static void AddReturn(AnimatorState attack, float exitTime, bool swordsman)
    {
        if (swordsman)
        {
            Exit(attack.To("Run", 0.12f).When("IsMove", AnimatorConditionMode.If), exitTime);
        }

        Exit(attack.To("Patrol", 0.2f).When("Patrol", AnimatorConditionMode.If), exitTime);
        if (swordsman)
        {
            Exit(attack.To("Idle 2", 0.2f).When("Idle", AnimatorConditionMode.Equals, 1f), exitTime);
        }

        Exit(attack.To("Idle", 0.2f), exitTime);
    }

    private static void Exit(AnimatorTransition t, float exitTime) => t.ExitTime = exitTime;

    private static AnimationClip HumanIdle(string name, Vector3 armR, Vector3? armL = null)
    {
        Vector3 left = armL ?? new Vector3(0f, 0f, -8f);
        return new AnimationClip(name, 2.4f)
            .With(Wave("Body", BoneProperty.Position, new(0f, 0.015f, 0f), 1, 0f))
            .With(Wave("Body", BoneProperty.Rotation, new(1.5f, 0f, 0f), 1, 0.1f))
            .With(Wave("Head", BoneProperty.Rotation, new(3f, 4f, 0f), 1, 0.3f))
            .With(Wave("ArmL", BoneProperty.Rotation, new(3f, 0f, 2f), 1, 0.2f, offset: left))
            .With(Wave("ArmR", BoneProperty.Rotation, new(3f, 0f, 2f), 1, 0.7f, offset: armR));
    }

    /// <summary>
    /// A stride of straight legs swinging <paramref name="legSwing"/> degrees either way, the left arm swinging
    /// <paramref name="armSwing"/> degrees against them and the right arm its own swing about its own pose. Spread straight
    /// legs lift their feet by <c>hips × (1 − cos swing)</c>; the hips sink by <paramref name="liftTaken"/> of that (for a
    /// figure with its hips about 0.9 m up), following <c>sin²</c> of the swing: 1 keeps the feet on the ground (a walk),
    /// less leaves both feet off it at full stride (a run's moment in the air). The legs sink with the body, so the torso
    /// never comes apart from them at the hips.
    /// </summary>
    private static AnimationClip HumanStride(string name, float length, float legSwing, float armSwing, float liftTaken, float lean, (Vector3 Pose, float Swing) armR, Vector3? armL = null)
    {
        Vector3 left = armL ?? new Vector3(0f, 0f, -6f);
        float drop = liftTaken * NominalHipHeight * (1f - MathF.Cos(legSwing * VectorMath.Deg2Rad));
        var clip = new AnimationClip(name, length)
            .With(Wave("LegL", BoneProperty.Rotation, new(legSwing, 0f, 0f), 1, 0f))
            .With(Wave("LegR", BoneProperty.Rotation, new(legSwing, 0f, 0f), 1, 0.5f))
            .With(Wave("ArmL", BoneProperty.Rotation, new(armSwing, 0f, 0f), 1, 0.5f, offset: left))
            .With(Wave("ArmR", BoneProperty.Rotation, new(armR.Swing, 0f, 0f), 1, 0f, offset: armR.Pose))
            .With(Wave("Body", BoneProperty.Rotation, new(0f, 5f, 0f), 1, 0f, offset: new(lean, 0f, 0f)))
            .With(Wave("Head", BoneProperty.Rotation, new(0f, -4f, 0f), 1, 0f));
        foreach (string bone in _hipBones)
        {
            // −drop × sin²(swing phase), written as a wave at twice the stride's rate: −drop/2 + drop/2 × cos.
            clip.With(Wave(bone, BoneProperty.Position, new(0f, drop / 2f, 0f), 2, 0.25f, offset: new(0f, -drop / 2f, 0f)));
        }

        return clip;
    }

    private static void AddBurningLayer(AnimatorController c, string clipName)
    {
        // Arms thrown up and flailing, head and torso shaking: added on top of whatever the base layer plays.
        AnimationClip burning = new AnimationClip(clipName, 0.5f)
            .With(Wave("ArmL", BoneProperty.Rotation, new(45f, 0f, 25f), 1, 0f, offset: new(-110f, 0f, -20f)))
            .With(Wave("ArmR", BoneProperty.Rotation, new(45f, 0f, 25f), 1, 0.5f, offset: new(-110f, 0f, 20f)))
            .With(Wave("Head", BoneProperty.Rotation, new(8f, 0f, 18f), 2, 0f))
            .With(Wave("Body", BoneProperty.Rotation, new(0f, 6f, 7f), 2, 0.25f));
        AnimatorLayer layer = c.AddLayer("Burning", 0f, LayerBlending.Additive);
        layer.AddState("Burning", burning);
    }

    private static WaveChannel Wave(string bone, BoneProperty property, Vector3 amplitude, float cycles, float phase, Vector3? offset = null, bool rectified = false) =>
        new(bone, property, amplitude, cycles, phase)
        {
            Offset = offset ?? (property == BoneProperty.Scale ? Vector3.One : Vector3.Zero),
            Rectified = rectified,
        };

    private static KeyframeChannel Keys(string bone, BoneProperty property, params (float Time, Vector3 Value)[] keys) =>
        new(bone, property, keys.Select(k => new Keyframe(k.Time, k.Value)));
}
