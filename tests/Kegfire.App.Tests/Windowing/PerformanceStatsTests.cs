using Kegfire.Backend.Windowing;

namespace Kegfire.App.Tests.Windowing;

public class PerformanceStatsTests
{
    // Half a second of frames is gathered before anything is published; the figures are then the means over those
    // frames and the highest draw counts of any one of them, and the next half second starts from nothing, so a
    // spike does not stay on the panel after it has passed.
    [Fact]
    public void Figures_are_published_per_half_second_as_means_and_peaks_and_then_start_afresh()
    {
        var stats = new PerformanceStats();
        for (int i = 0; i < 24; i++)
        {
            Assert.False(stats.AddFrame(0.02, 0.005, i == 7 ? 61 : 30, i == 7 ? 12 : 4));
        }

        Assert.Equal(["-- fps, -- ms", "cpu -- ms", "draw calls --", "shadow pass --"], stats.Lines);
        Assert.True(stats.AddFrame(0.02, 0.005, 30, 4));
        Assert.Equal(["50 fps, 20.0 ms", "cpu 5.0 ms", "draw calls 61", "shadow pass 12"], stats.Lines);

        for (int i = 0; i < 4; i++)
        {
            Assert.False(stats.AddFrame(0.1, 0.08, 20, 3));
        }

        Assert.True(stats.AddFrame(0.1, 0.08, 20, 3));
        Assert.Equal(["10 fps, 100.0 ms", "cpu 80.0 ms", "draw calls 20", "shadow pass 3"], stats.Lines);
    }

    // The first frame after a pause or a clock glitch can bring a zero, negative or non-finite interval; it is not a
    // frame to average. Busy time longer than the interval it sits in (timer jitter) counts as the whole interval.
    [Fact]
    public void Intervals_that_are_not_positive_are_skipped_and_busy_time_never_exceeds_the_frame()
    {
        var stats = new PerformanceStats();
        foreach (double bad in new[] { 0, -0.01, double.NaN, double.PositiveInfinity })
        {
            Assert.False(stats.AddFrame(bad, 0.001, 500, 500));
        }

        Assert.True(stats.AddFrame(0.5, 0.9, 8, 2));
        Assert.Equal(2, stats.FramesPerSecond, 6);
        Assert.Equal(500, stats.WorkMilliseconds, 6);
        Assert.Equal((8, 2), (stats.DrawCalls, stats.ShadowDrawCalls));
    }
}
