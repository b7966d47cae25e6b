using System.Numerics;
using System.Runtime.CompilerServices;
using Kegfire.Engine.Input;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Game.Player;

/// <summary>
/// Turns a steering direction into a finger on the screen, so that keys, a gamepad stick and the autoplay pilot
/// steer the joystick through the same touch path as a real finger. It wraps the scene's input source: whatever that
/// source reports is passed on untouched, and when something steers while no real finger is down it adds one virtual
/// finger. The finger comes down at <see cref="Anchor"/> and stays there until the joystick has taken it as its touch
/// point; from then on it sits at the anchor plus the drag that gives the wanted deflection. It lifts once nothing
/// steers and no real finger is down; a real finger that came down in the meantime steers from its next press.
/// </summary>
public sealed class SteeringFingerSource : IInputSource
{
    /// <summary>Finger id of the virtual finger, far from the ids real touch screens hand out.</summary>
    public const int FingerId = 9000;

    private static readonly ConditionalWeakTable<InputSystem, SteeringFingerSource> _installed = [];

    private readonly Func<bool> _stickHeld;
    private bool _down;

    /// <summary>
    /// Wraps <paramref name="inner"/> (may be null: no real input). <paramref name="stickHeld"/> tells whether the
    /// joystick tracks a finger after the last frame.
    /// </summary>
    public SteeringFingerSource(IInputSource? inner, Func<bool> stickHeld)
    {
        Inner = inner;
        _stickHeld = stickHeld;
    }

    /// <summary>The wrapped source.</summary>
    public IInputSource? Inner { get; private set; }

    /// <summary>Where the virtual finger comes down, as a fraction of the screen (0..1, bottom-left origin).</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.2f);

    /// <summary>
    /// Deflection wanted by a pilot (joystick units, x right, y up, length at most 1), or null to steer with the keys
    /// and stick of the wrapped source.
    /// </summary>
    public Vector2? Pilot { get; set; }

    /// <summary>True while the virtual finger is down.</summary>
    public bool IsDown => _down;

    /// <summary>
    /// The steering finger of <paramref name="input"/>, wrapped around its current source. There is one finger per
    /// input system; it outlives scene reloads, and a source the host sets later is wrapped in its turn.
    /// </summary>
    public static SteeringFingerSource Install(InputSystem input, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(scene);
        // Looked up before anything is built: called every frame, the lookup must not allocate.
        if (!_installed.TryGetValue(input, out SteeringFingerSource? finger))
        {
            finger = ForScene(scene);
            _installed.Add(input, finger);
        }

        if (!ReferenceEquals(input.Source, finger))
        {
            // A host that sets a new source is wrapped again; the finger keeps its state.
            finger.Inner = input.Source;
            input.Source = finger;
        }

        return finger;
    }

    /// <summary>A finger that counts as taken while the joystick of <paramref name="scene"/> tracks a touch.</summary>
    private static SteeringFingerSource ForScene(Scene scene) =>
        new(null, () => CustomJoystick.Instance is { } j && j.Scene == scene && j.IsTouched);

    /// <inheritdoc />
    public void Sample(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        Inner?.Sample(frame);
        Vector2 steer = Pilot ?? frame.Steer;
        bool steering = steer != Vector2.Zero;
        bool realFinger = frame.ContactCount > 0;

        // The virtual finger comes down only while no real finger is down. Once down it stays until the steering
        // has stopped and every real finger has lifted: handed over mid-touch, the joystick would read a real
        // finger's distance from the virtual touch point as a deflection, so it is held centred instead and the real
        // finger steers from its next press.
        bool fingerDown = _down ? steering || realFinger : steering && !realFinger;
        if (!fingerDown)
        {
            _down = false;
            return;
        }

        Vector2 anchor = new(frame.ScreenWidth * Anchor.X, frame.ScreenHeight * Anchor.Y);
        if (_down && _stickHeld())
        {
            float length = steer.Length();
            Vector2 deflection = length > 1f ? steer / length : steer;
            frame.AddContact(FingerId, anchor + JoystickMetrics.DragPixels(deflection, frame.ScreenWidth));
        }
        else
        {
            frame.AddContact(FingerId, anchor);
        }

        _down = true;
    }
}
