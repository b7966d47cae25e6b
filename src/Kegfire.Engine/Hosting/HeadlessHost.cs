using Kegfire.Engine.Timing;

namespace Kegfire.Engine.Hosting;

/// <summary>
/// Runs a scene without a window, as fast as the machine allows, on a deterministic clock.
/// Used by tests and by the app's headless mode.
/// </summary>
public sealed class HeadlessHost
{
    private readonly IFrameClock _clock;

    /// <summary>Creates a host for <paramref name="loop"/>; the clock defaults to 60 fixed frames per second.</summary>
    public HeadlessHost(FrameLoop loop, IFrameClock? clock = null)
    {
        Loop = loop;
        _clock = clock ?? new FixedFrameClock();
    }

    /// <summary>The loop being run.</summary>
    public FrameLoop Loop { get; }

    /// <summary>Called after every frame (the place for a report sampler or a test probe).</summary>
    public event Action? FrameFinished;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void RunFrames(long frames)
    {
        for (long i = 0; i < frames; i++)
        {
            Loop.RunFrame(_clock.NextDelta());
            FrameFinished?.Invoke();
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed from now.</summary>
    public void RunSeconds(double seconds)
    {
        double end = Loop.Scene.Time.TimeAsDouble + seconds - 1e-9;
        while (Loop.Scene.Time.TimeAsDouble < end)
        {
            Loop.RunFrame(_clock.NextDelta());
            FrameFinished?.Invoke();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> have run; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, long maxFrames)
    {
        for (long i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Loop.RunFrame(_clock.NextDelta());
            FrameFinished?.Invoke();
        }

        return condition();
    }
}
