using Kegfire.Backend.Platform;

namespace Kegfire.App.Tests.Platform;

public class DisplayProbeTests
{
    // A busy X server that refuses a connection once or twice still gets the window; one that never answers is given
    // up after a few short, growing pauses.
    [Theory]
    [InlineData(0, new int[0], true)]
    [InlineData(2, new[] { 25, 50 }, true)]
    [InlineData(3, new[] { 25, 50, 100 }, true)]
    [InlineData(99, new[] { 25, 50, 100 }, false)]
    public void Opening_the_display_tries_again_a_few_times(int refusals, int[] pauses, bool opened)
    {
        int calls = 0;
        var waited = new List<int>();
        IntPtr handle = DisplayProbe.OpenWithRetries(() => ++calls > refusals ? new IntPtr(42) : IntPtr.Zero, waited.Add);
        Assert.Equal(opened, handle != IntPtr.Zero);
        Assert.Equal(pauses, waited);
        Assert.Equal(Math.Min(refusals + 1, DisplayProbe.OpenAttempts), calls);
    }
}
