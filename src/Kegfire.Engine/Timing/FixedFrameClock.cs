namespace Kegfire.Engine.Timing;

/// <summary>A deterministic clock: every frame lasts the same number of seconds (default 1/60 s).</summary>
public sealed class FixedFrameClock : IFrameClock
{
    /// <summary>Creates a clock whose frames last <paramref name="frameSeconds"/> seconds (must be positive).</summary>
    public FixedFrameClock(float frameSeconds = 1f / 60f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameSeconds);
        FrameSeconds = frameSeconds;
    }

    /// <summary>Seconds per frame.</summary>
    public float FrameSeconds { get; }

    /// <inheritdoc />
    public float NextDelta() => FrameSeconds;
}
