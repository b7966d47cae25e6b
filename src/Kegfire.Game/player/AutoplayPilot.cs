using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Input;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Flow;

namespace Kegfire.Game.Player;

/// <summary>
/// Plays the level by itself: walks the player along the level's <see cref="PlayerRoute"/> by steering the joystick
/// with a virtual finger, exactly as a person's finger would. It runs when the game was started with autoplay (the
/// headless runs and end-to-end tests) or when <c>alwaysOn</c> is authored (an attract mode); otherwise it does
/// nothing. Given a steering time (<c>--autoplay-for</c>), it lets go for good that many seconds after the game
/// started, and the player stands where it is until the fire catches it.
/// </summary>
public sealed class AutoplayPilot : Component
{
    private InputSystem? _input;
    private SteeringFingerSource? _finger;
    private RouteFollower? _route;
    private PlayerController? _player;
    private bool _flying;
    private double? _steerSeconds;
    private double _gameStartedAt = -1;

    /// <summary>Steer even without the autoplay launch option (attract mode).</summary>
    [Authored]
    internal bool alwaysOn;

    /// <summary>How far the stick is pushed, 0 to 1.</summary>
    [Authored]
    internal float deflection = 1f;

    /// <summary>Distance (m, ground plane) at which a waypoint counts as reached.</summary>
    [Authored]
    internal float waypointReach = 1f;

    /// <summary>True when the pilot steers in this run.</summary>
    public bool IsFlying => _flying;

    /// <summary>True once a steering time ran out and the pilot let go for good.</summary>
    public bool HasLetGo { get; private set; }

    /// <summary>Index of the waypoint being walked to (the count once the route is done).</summary>
    public int WaypointIndex => _route?.Index ?? 0;

    /// <inheritdoc />
    protected override void OnStart()
    {
        LaunchOptions? launch = Scene.GetSystem<LaunchOptions>();
        _flying = alwaysOn || (launch?.Autoplay ?? false);
        _steerSeconds = launch?.AutoplaySeconds;
        _input = Scene.GetSystem<InputSystem>();
        _player = GameManager.Instance?.Player;
        foreach (PlayerRoute route in Scene.FindAll<PlayerRoute>())
        {
            _route = new RouteFollower(route.Points, waypointReach);
            break;
        }
    }

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (!_flying || _input is null || _route is null || _player is null)
        {
            return;
        }

        // Installed here rather than once, so a host that sets its input source after loading is wrapped too.
        _finger = SteeringFingerSource.Install(_input, Scene);
        if (HasLetGo || SteeringTimeIsUp())
        {
            HasLetGo = true;
            _finger.Pilot = null;
            return;
        }

        Vector2 stick = _route.Steer(_player.Transform.Position, _player.CameraRotationFix, deflection);
        _finger.Pilot = stick == Vector2.Zero ? null : stick;
    }

    private bool SteeringTimeIsUp()
    {
        if (_steerSeconds is not double seconds)
        {
            return false;
        }

        if (_gameStartedAt < 0 && GameManager.Instance is { IsGame: true })
        {
            _gameStartedAt = Scene.Time.TimeAsDouble;
        }

        return _gameStartedAt >= 0 && Scene.Time.TimeAsDouble - _gameStartedAt >= seconds - 1e-9;
    }

    /// <inheritdoc />
    protected override void OnTeardown()
    {
        if (_finger is not null)
        {
            _finger.Pilot = null;
        }
    }
}
