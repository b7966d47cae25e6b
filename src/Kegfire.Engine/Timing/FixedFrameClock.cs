namespace Kegfire.Engine.Timing;

/// <summary>A deterministic clock: every frame lasts the same number of seconds (default 1/60 s).</summary>
public sealed class FixedFrameClock : IFrameClock
{
    /// <summary>Creates a clock whose frames last <paramref name="frameSeconds"/> seconds (must be positive and finite).</summary>
    public FixedFrameClock(float frameSeconds = 1f / 60f)
    {
        // NaN passes a plain sign check, and a run of seconds on such a clock would never reach its end.
        if (!(frameSeconds > 0f) || !float.IsFinite(frameSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "A frame must last a positive, finite number of seconds.");
        }

        FrameSeconds = frameSeconds;
    }

    /// <summary>Seconds per frame.</summary>
    public float FrameSeconds { get; }

    /// <inheritdoc />
    public float NextDelta() => FrameSeconds;
}
