using System.Numerics;
using Kegfire.Engine.Animation;
using Kegfire.Engine.Cameras;
using Kegfire.Engine.Input;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.UI;
using Kegfire.Game.Characters;
using Kegfire.Game.Fire;
using Kegfire.Game.Flow;
using Kegfire.Game.Player;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Player;

/// <summary>
/// A game scene with a player (root body without gravity or drag, a model with the barrel's animator, a one-bone
/// ragdoll, health and its bar, a zoom camera), the HUD joystick on a 1536-pixel-wide synthetic screen and the
/// sparkles. The joystick is allowed at once; fingers go through <see cref="Input"/>.
/// </summary>
internal sealed class PlayerRig
{
    public const int FingerId = 1;

    public PlayerRig(float speed = 60f, float rotationSpeed = 1000f, float mass = 2f, Vector3? start = null, int particlePool = 2, Action<Scene, PlayerRig>? extra = null)
    {
        Input = new SyntheticInputSource(1536, 2731);
        World = new GameSceneBuilder
        {
            ParticlePoolSize = particlePool,
            Extra = s =>
            {
                Build(s, speed, rotationSpeed, mass, start ?? Vector3.Zero);
                extra?.Invoke(s, this);
            },
        }.Build();
        World.Scene.GetSystem<InputSystem>()!.Source = Input;

        // One physics step in every frame, so frames and steps can be counted together.
        World.Scene.Time.FixedDeltaTime = GameWorld.Frame;
        World.RunFrames(1);
        Joystick.IsAllow = true;
    }

    public GameWorld World { get; }

    public SyntheticInputSource Input { get; }

    public PlayerController Player { get; private set; } = null!;

    public Rigidbody Body { get; private set; } = null!;

    public Transform Model { get; private set; } = null!;

    public PlayerHealth Health { get; private set; } = null!;

    public VirtualCamera Zoom { get; private set; } = null!;

    public CustomJoystick Joystick { get; private set; } = null!;

    public SparklesManager Sparkles { get; private set; } = null!;

    public Animator Animator { get; private set; } = null!;

    public float FixedDelta => World.Scene.Time.FixedDeltaTime;

    /// <summary>
    /// Puts a finger down mid-screen and drags it by <paramref name="deflection"/> (joystick units), taking two frames;
    /// the joystick shows the deflection afterwards and the next physics step pushes with it.
    /// </summary>
    public void Steer(Vector2 deflection)
    {
        var at = new Vector2(768f, 1000f);
        Input.Press(FingerId, at);
        World.RunFrames(1);
        Input.Drag(FingerId, at + (deflection * JoystickMetrics.Radius));
        World.RunFrames(1);
    }

    public void Release() => Input.Release(FingerId);

    private void Build(Scene scene, float speed, float rotationSpeed, float mass, Vector3 start)
    {
        GameManager game = scene.FindRoot("Managers")!.GetComponent<GameManager>()!;

        GameObject hud = scene.CreateObject("HUD");
        hud.AddComponent<RectTransform>();
        hud.AddComponent<Canvas>();
        GameObject joy = scene.CreateObject("Joystick", hud.Transform);
        joy.AddComponent<RectTransform>();
        Joystick = joy.AddComponent<CustomJoystick>();
        GameObject middle = scene.CreateObject("Middle", joy.Transform);
        Joystick.middle = middle.AddComponent<RectTransform>();

        GameObject bar = scene.CreateObject("Health Bar", hud.Transform);
        bar.AddComponent<RectTransform>();
        Slider slider = bar.AddComponent<Slider>();
        GameObject fill = scene.CreateObject("Fill", bar.Transform);
        slider.FillRect = fill.AddComponent<RectTransform>();
        fill.AddComponent<Image>();

        Sparkles = scene.CreateObject("Sparkles").AddComponent<SparklesManager>();

        GameObject root = scene.CreateObject("Player");
        root.Transform.Position = start;
        Body = root.AddComponent<Rigidbody>();
        Body.Mass = mass;
        Body.UseGravity = false;
        Body.FreezeRotation = true;
        root.AddComponent<CapsuleCollider>();
        Health = root.AddComponent<PlayerHealth>();
        Health.healthBar = slider;
        Player = root.AddComponent<PlayerController>();

        GameObject model = scene.CreateObject("Model", root.Transform);
        Model = model.Transform;
        Animator = model.AddComponent<Animator>();
        Animator.Definition = BuiltInControllers.Barrel;
        model.AddComponent<RagdollController>();
        GameObject bone = scene.CreateObject("Body", model.Transform);
        bone.AddComponent<Rigidbody>();
        bone.AddComponent<BoxCollider>();

        GameObject fire = scene.CreateObject("Fire", root.Transform);
        fire.SetActive(false);

        Zoom = scene.CreateObject("Zoom Camera").AddComponent<VirtualCamera>();

        Player.body = Model;
        Player.animator = Animator;
        Player.joystick = Joystick;
        Player.healthController = Health;
        Player.zoomCamera = Zoom;
        Player.FireParticle = fire;
        typeof(PlayerController).GetProperty(nameof(PlayerController.Speed))!.SetValue(Player, speed);
        typeof(PlayerController).GetProperty(nameof(PlayerController.RotationSpeed))!.SetValue(Player, rotationSpeed);
        game.player = Player;
    }
}
