using System.Diagnostics;
using HdrHistogram;

namespace Kegfire.App.Running;

/// <summary>
/// Measures the game's frame work (the engine frame, not the drawing or the wait for the next frame) and the managed
/// bytes allocated while it runs, for the run report. Costs go into a fixed-size histogram (HdrHistogram, three
/// significant digits, from 1 ns to an hour), so a run of any length takes the same memory and measuring never
/// allocates; its quantiles are within 0.1 % of the exact ones.
/// </summary>
internal sealed class RunRecorder
{
    private const long LongestFrameNs = 3_600_000_000_000;
    private readonly LongHistogram _frameNs = new(LongestFrameNs, 3);
    private long _count;
    private long _frameStart;
    private long _allocatedStart;
    private long _allocatedTotal;
    private readonly int[] _collectionsAtStart = new int[3];
    private bool _started;

    /// <summary>Frames measured so far.</summary>
    public long Frames => _count;

    /// <summary>Starts measuring a frame.</summary>
    public void Mark()
    {
        if (!_started)
        {
            _started = true;
            for (int gen = 0; gen < _collectionsAtStart.Length; gen++)
            {
                _collectionsAtStart[gen] = GC.CollectionCount(gen);
            }
        }

        _allocatedStart = GC.GetAllocatedBytesForCurrentThread();
        _frameStart = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Records the frame that began at the last <see cref="Mark"/> and starts the next one at once, so that a host
    /// which only reports the end of each frame still measures every frame.
    /// </summary>
    public void Lap()
    {
        long end = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        _allocatedTotal += allocated - _allocatedStart;
        Record(Stopwatch.GetElapsedTime(_frameStart, end).TotalMilliseconds);
        _allocatedStart = GC.GetAllocatedBytesForCurrentThread();
        _frameStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Records one frame that cost <paramref name="milliseconds"/>; costs past an hour count as an hour.</summary>
    public void Record(double milliseconds)
    {
        long ns = (long)Math.Clamp(milliseconds * 1e6, 1, LongestFrameNs);
        _frameNs.RecordValue(ns);
        _count++;
    }

    /// <summary>Managed bytes allocated on the game's thread inside the measured frames, in all.</summary>
    public long AllocatedBytesTotal => _allocatedTotal;

    /// <summary>
    /// Garbage collections of generation <paramref name="generation"/> (0, 1 or 2) since the first <see cref="Mark"/>;
    /// a collection of a higher generation counts in the lower ones too, as the runtime counts them.
    /// </summary>
    public int Collections(int generation) => _started ? GC.CollectionCount(generation) - _collectionsAtStart[generation] : 0;

    /// <summary>Mean managed bytes allocated per measured frame.</summary>
    public double AllocatedBytesPerFrame => _count == 0 ? 0 : (double)_allocatedTotal / _count;

    /// <summary>The frame cost at quantile <paramref name="q"/> in [0, 1], in milliseconds; 0 without frames.</summary>
    public double FrameMsQuantile(double q) =>
        _count == 0 ? 0 : _frameNs.GetValueAtPercentile(Math.Clamp(q, 0, 1) * 100) / 1e6;
}
