namespace Kegfire.Engine.Timing;

/// <summary>
/// The scene's clock as game code sees it. Written only by the frame loop; read by every component.
/// All durations are in seconds of game time.
/// </summary>
public sealed class GameTime
{
    private double _time;
    private float _frameDelta;
    private bool _inFixedStep;
    private float _fixedDelta = DefaultFixedDelta;

    /// <summary>Default fixed physics step in seconds.</summary>
    public const float DefaultFixedDelta = 0.02f;

    /// <summary>
    /// Seconds since the previous frame. Inside physics-step hooks this is the fixed step, as the hooks expect.
    /// </summary>
    public float DeltaTime => _inFixedStep ? FixedDeltaTime : _frameDelta;

    /// <summary>
    /// Seconds of one fixed physics step (default 0.02 s). Set by the host before running frames. A step of zero, a
    /// negative one or NaN is refused: the frame loop could never work off its backlog with it.
    /// </summary>
    public float FixedDeltaTime
    {
        get => _fixedDelta;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be a positive number of seconds.");
            }

            _fixedDelta = value;
        }
    }

    /// <summary>Game time in seconds at the start of the current frame, counted from the host's start.</summary>
    public float Time => (float)_time;

    /// <summary>Game time in seconds with double precision, for waits and long runs.</summary>
    public double TimeAsDouble => _time;

    /// <summary>Number of the current frame; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>True while physics-step hooks and the physics step run (frame phase 2).</summary>
    public bool InFixedStep => _inFixedStep;

    /// <summary>
    /// How far game time has run past the last fixed step, as a fraction of the fixed step in [0, 1).
    /// Used by rendering to interpolate physics poses between steps.
    /// </summary>
    public float FixedStepAlpha { get; internal set; }

    internal void BeginFrame(float delta)
    {
        _frameDelta = delta;
        _time += delta;
        FrameCount++;
    }

    internal void SetInFixedStep(bool value) => _inFixedStep = value;
}
