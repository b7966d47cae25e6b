namespace Kegfire.Engine.Timing;

/// <summary>
/// Source of frame deltas for a host. Injected so that tests and headless runs use a fixed delta
/// and the desktop app uses the real time between frames.
/// </summary>
public interface IFrameClock
{
    /// <summary>Seconds elapsed since the previous call (the first call gives the time of one frame).</summary>
    float NextDelta();
}
