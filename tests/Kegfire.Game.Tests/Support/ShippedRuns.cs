namespace Kegfire.Game.Tests.Support;

/// <summary>
/// The autoplay runs of the shipped levels, each played the first time a test asks for it and kept for the rest of
/// the tests of <see cref="ShippedRunGroup"/>. A level is played to the end before anything else runs, so no other
/// test's scene ever runs while one of these is half played.
/// </summary>
public sealed class ShippedRuns
{
    private readonly Dictionary<int, ShippedRun> _runs = [];

    public ShippedRun Of(int level)
    {
        lock (_runs)
        {
            if (!_runs.TryGetValue(level, out ShippedRun? run))
            {
                run = ShippedRun.Play(level);
                _runs[level] = run;
            }

            return run;
        }
    }
}
