using System.Diagnostics;

namespace Kegfire.Engine.Timing;

/// <summary>Real time between frames, measured with a monotonic stopwatch. For interactive play only.</summary>
public sealed class StopwatchFrameClock : IFrameClock
{
    private long _last = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public float NextDelta()
    {
        long now = Stopwatch.GetTimestamp();
        float delta = (float)Stopwatch.GetElapsedTime(_last, now).TotalSeconds;
        _last = now;
        return delta;
    }
}
