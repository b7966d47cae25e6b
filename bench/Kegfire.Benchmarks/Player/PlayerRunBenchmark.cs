using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kegfire.Benchmarks.Fire;
using Kegfire.Engine.Animation;
using Kegfire.Engine.Cameras;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Input;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.UI;
using Kegfire.Game.Characters;
using Kegfire.Game.Fire;
using Kegfire.Game.Flow;
using Kegfire.Game.Player;

namespace Kegfire.Benchmarks.Player;

/// <summary>
/// The player running straight ahead under the joystick, steered by a virtual finger as the autoplay pilot steers it,
/// laying its trail behind it while the fire follows with sparkles on the front. The trail is pre-laid to 2,000
/// segments and the fire's pace is nudged every frame so that it stays that long.
/// <see cref="Frame"/> is one whole frame of that scene: input, the player's physics step and body, trail laying,
/// segments, sparkles.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 9)]
public class PlayerRunBenchmark
{
    private const int TrailLength = 2_000;
    private FrameLoop _loop = null!;
    private SteeringFingerSource _finger = null!;
    private PlayerController _player = null!;
    private GameManager _game = null!;
    private ObjectsController _registry = null!;


    /// <summary>Segments in the trail at the end of the last frame.</summary>
    public int Trail => GameManager.Instance!.ObjectsController!.PlacedPowder.Count;

    [GlobalSetup]
    public void Setup()
    {
        var scene = new Scene();
        EngineSystems.Install(scene);
        var input = new SyntheticInputSource(1080, 1920);
        InputSystem inputSystem = scene.GetSystem<InputSystem>()!;
        inputSystem.Source = input;
        scene.Load(Build);
        _loop = new FrameLoop(scene);
        _loop.RunFrame(1f / 60f);
        _finger = SteeringFingerSource.Install(inputSystem, scene);
        CustomJoystick.Instance!.IsAllow = true;

        // Lay the trail straight behind the player, ending where it stands.
        ObjectsController registry = GameManager.Instance!.ObjectsController!;
        Transform point = scene.CreateObject("Lay Point").Transform;
        for (int i = TrailLength; i > 0; i--)
        {
            point.Position = new Vector3(0f, 0f, -0.3f * i);
            registry.GetPowderFromPool(point);
        }

        Vector3 stick = Vector3.Transform(Vector3.UnitZ, Quaternion.Inverse(_player.CameraRotationFix));
        _finger.Pilot = new Vector2(stick.X, stick.Z);

        _game = GameManager.Instance;
        _registry = registry;
        _game.StartGame();

        for (int i = 0; i < 600; i++)
        {
            Frame();
        }
    }

    /// <summary>Shows that the scene stayed as described: trail length and how far the player ran.</summary>
    [GlobalCleanup]
    public void Cleanup() =>
        Console.WriteLine($"// trail {Trail} segments, player at z = {_player.Transform.Position.Z:0.0}, game running {GameManager.Instance!.IsGame}");

    /// <summary>One frame with the player running.</summary>
    [Benchmark]
    public void Frame()
    {
        _loop.RunFrame(1f / 60f);

        // The fire's pace is nudged so the trail stays 2,000 segments long however long the benchmark runs.
        _game.powderBurnTime = _registry.PlacedPowder.Count > TrailLength ? 0.05f : 0.2f;
    }

    private void Build(Scene scene)
    {
        // Short waits so the fire can keep pace with the barrel; Frame nudges the burn step to hold the length.
        GameManager game = TrailSceneBuilder.Build(scene, spreadingTime: 0.05f, powderPoolSize: TrailLength * 3, sparklePoolSize: 16, new Vector3(0f, 0f, -0.15f));
        game.powderBurnTime = 0.1f;

        GameObject hud = scene.CreateObject("HUD");
        hud.AddComponent<RectTransform>();
        hud.AddComponent<Canvas>();
        GameObject joy = scene.CreateObject("Joystick", hud.Transform);
        joy.AddComponent<RectTransform>();
        CustomJoystick joystick = joy.AddComponent<CustomJoystick>();
        GameObject middle = scene.CreateObject("Middle", joy.Transform);
        joystick.middle = middle.AddComponent<RectTransform>();
        GameObject bar = scene.CreateObject("Health Bar", hud.Transform);
        bar.AddComponent<RectTransform>();
        Slider slider = bar.AddComponent<Slider>();

        scene.CreateObject("Sparkles").AddComponent<SparklesManager>();

        GameObject root2 = scene.CreateObject("Player");
        Rigidbody body = root2.AddComponent<Rigidbody>();
        body.Drag = 8f;
        body.UseGravity = false;
        body.FreezeRotation = true;
        CapsuleCollider capsule = root2.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0f, 0.65f, 0f);
        PlayerHealth health = root2.AddComponent<PlayerHealth>();
        health.healthBar = slider;
        _player = root2.AddComponent<PlayerController>();
        GameObject model = scene.CreateObject("Model", root2.Transform);
        Animator animator = model.AddComponent<Animator>();
        animator.Definition = BuiltInControllers.Barrel;
        model.AddComponent<RagdollController>();
        foreach (string bone in (string[])["Body", "LegL", "LegR", "ArmL", "ArmR"])
        {
            GameObject b = scene.CreateObject(bone, model.Transform);
            b.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
            b.AddComponent<Rigidbody>();
            b.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.4f, 0.2f);
        }

        GameObject fire = scene.CreateObject("Fire", root2.Transform);
        fire.SetActive(false);
        VirtualCamera zoom = scene.CreateObject("Zoom Camera").AddComponent<VirtualCamera>();
        zoom.Follow = root2.Transform;

        _player.body = model.Transform;
        _player.animator = animator;
        _player.joystick = joystick;
        _player.healthController = health;
        _player.zoomCamera = zoom;
        _player.FireParticle = fire;
        typeof(PlayerController).GetProperty(nameof(PlayerController.Speed))!.SetValue(_player, 36f);
        typeof(PlayerController).GetProperty(nameof(PlayerController.RotationSpeed))!.SetValue(_player, 12f);
        game.player = _player;
    }
}
