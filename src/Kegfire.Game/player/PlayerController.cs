using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Cameras;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Particles;
using Kegfire.Engine.Physics;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Characters;
using Kegfire.Game.Fire;
using Kegfire.Game.Flow;
using Kegfire.Game.Props;

namespace Kegfire.Game.Player;

/// <summary>
/// The walking gunpowder barrel. The joystick pushes its rigid body every physics step and turns its visible body
/// towards the push (turned by the camera's angle, so screen up runs along the camera's view); letting go stops it
/// dead. Every <see cref="GameManager.PowderSpawnDist"/> it walks it lays a powder segment where its body stands,
/// and its first movement starts the game. What it does on contact with pickups and the finish, how it burns and
/// how it explodes lives in the other part of this class.
/// </summary>
public sealed partial class PlayerController : BaseCharacterController, IMovable
{
    /// <summary>Zoom camera priority while the player runs: above the default camera priority of 10.</summary>
    public const int RunningCameraPriority = 11;

    /// <summary>Zoom camera priority while the player stands: below the default camera priority of 10.</summary>
    public const int StandingCameraPriority = 9;

    private static Action? _onExplosion;
    private readonly Quaternion _cameraRotationFix;
    private GameManager? _gameManager;
    private Collider? _collider;
    private FinishManager? _fManager;
    private Material? _material;
    private ColorF _baseColor;
    private Vector3 _lastSpawnPos;

    /// <summary>Creates the controller; the camera fix turns joystick input −30° about the vertical axis.</summary>
    public PlayerController()
    {
        _cameraRotationFix = VectorMath.Euler(0f, -30f, 0f);
        _lastSpawnPos = Vector3.Zero;
    }

    /// <summary>Raised when the player explodes.</summary>
    public static event Action? OnExplosion
    {
        add => _onExplosion += value;
        remove => _onExplosion -= value;
    }

    /// <summary>Impulse per second of full deflection (N·s per s).</summary>
    [Authored]
    public float Speed { get; private set; }

    /// <summary>Turning rate: the fraction of the remaining turn made per second.</summary>
    [Authored]
    public float RotationSpeed { get; private set; }

    /// <summary>The input stick.</summary>
    [Authored]
    internal CustomJoystick? joystick;

    /// <summary>Hit points and the health bar.</summary>
    [Authored]
    internal PlayerHealth? healthController;

    /// <summary>The explosion effect, a child of the player until it explodes.</summary>
    [Authored]
    internal GameObject? explosionFX;

    /// <summary>The intact model, hidden when the player explodes.</summary>
    [Authored]
    internal GameObject? baseMesh;

    /// <summary>The model's renderer; its material blinks on a coin pickup.</summary>
    [Authored]
    internal MeshRenderer? meshRenderer;

    /// <summary>Colour of the coin blink.</summary>
    [Authored]
    internal ColorF blinkColor = ColorF.White;

    /// <summary>Played on a coin pickup.</summary>
    [Authored]
    internal ParticleEffect? starsFX;

    /// <summary>Whether the end of the burning makes the player explode.</summary>
    [Authored]
    internal bool explodable;

    /// <summary>The camera shown while the player runs.</summary>
    [Authored]
    internal VirtualCamera? zoomCamera;

    /// <summary>Parent of the coin visuals used at the finish.</summary>
    [Authored]
    internal Transform? coinsContainer;

    /// <summary>Coin visuals for the finish burst, used from the front.</summary>
    [Authored]
    internal List<Transform> coins = [];

    /// <summary>The broken model shown when the player explodes.</summary>
    [Authored]
    internal FragmentsContainer? fragmentedMesh;

    /// <summary>One bomb per finish-board tile, carried inactive until its tile is bought (tile i sells bombs[i]).</summary>
    [Authored]
    internal Bomb[] bombs = [];

    /// <summary>The root's collider.</summary>
    public Collider? Collider => _collider;

    /// <summary>
    /// True while the joystick is held off centre and the player is alive and not yet taken over by the finish.
    /// </summary>
    public bool IsMove =>
        joystick is not null
        && joystick.IsTouched
        && !VectorMath.ApproximatelyEqual(joystick.DirectionXZ, Vector3.Zero)
        && !_isDead
        && !(_fManager?.IsFinishBoardReached ?? false);

    /// <summary>Where the last powder segment was laid (world).</summary>
    internal Vector3 LastSpawnPosition => _lastSpawnPos;

    /// <summary>The rotation applied to joystick input.</summary>
    internal Quaternion CameraRotationFix => _cameraRotationFix;

    /// <summary>
    /// One physics step of movement: pushes the body along the turned joystick deflection and turns the visible body
    /// towards it, or stops dead when the stick is released. The first push starts the game.
    /// </summary>
    public void UpdateMovement()
    {
        if (IsMove)
        {
            if (_gameManager is not null && !_gameManager.IsGame)
            {
                _gameManager.StartGame();
            }

            Vector3 d = joystick!.DirectionXZ;
            Vector3 flat = VectorMath.Normalized(new Vector3(d.X, 0f, d.Z));
            Quaternion target = VectorMath.LookRotation(Vector3.Transform(flat, _cameraRotationFix), VectorMath.Up);
            if (body is not null)
            {
                body.Rotation = VectorMath.Slerp(body.Rotation, target, Time.FixedDeltaTime * RotationSpeed);
            }

            _rigidbody?.AddForce(Vector3.Transform(d * (Speed * Time.FixedDeltaTime), _cameraRotationFix), ForceMode.Impulse);
            if (zoomCamera is not null)
            {
                zoomCamera.Priority = RunningCameraPriority;
            }
        }
        else
        {
            if (_rigidbody is not null)
            {
                _rigidbody.Velocity = Vector3.Zero;
            }

            if (zoomCamera is not null)
            {
                zoomCamera.Priority = StandingCameraPriority;
            }
        }
    }

    /// <inheritdoc />
    protected override void UpdateAnimations() =>
        animator?.SetBool("IsMove", IsMove || (_fManager?.IsFinishBoardReached ?? false));

    /// <inheritdoc />
    protected override void OnStart()
    {
        _gameManager = GameManager.Instance;
        _collider = GetComponent<Collider>();
        if (healthController is not null)
        {
            healthController.OnDeath += ToggleRagdoll;
        }

        Init();
        _controller = _gameManager?.ObjectsController;
        _fManager = _gameManager?.FinishManager;
        _material = meshRenderer?.Material;
        _baseColor = _material?.Color ?? ColorF.White;
        AddToPool();
        _counters = Scene.GetSystem<GameCounters>();
        PrepareCoinReturns();
        PrepareBombs();
        _noBurning = NoBurning();
        _explodeAtGate = Explosion;
    }

    /// <inheritdoc />
    protected override void OnPhysicsStep() => UpdateMovement();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        UpdateAnimations();
        TryToSpawnPowder();
        if ((_fManager?.IsFinishBoardPassed ?? false) && !IsBurning)
        {
            Burning(1f);
        }
    }

    /// <inheritdoc />
    protected override void OnTeardown()
    {
        if (healthController is not null)
        {
            healthController.OnDeath -= ToggleRagdoll;
        }
    }

    private void TryToSpawnPowder()
    {
        if (_isDead || body is null || _gameManager is null)
        {
            return;
        }

        Vector3 p = body.Position;
        float spawn = _gameManager.PowderSpawnDist;
        if (Vector3.DistanceSquared(p, _lastSpawnPos) < spawn * spawn)
        {
            return;
        }

        _controller?.GetPowderFromPool(body);
        _lastSpawnPos = body.Position;
    }
}
