using System.Diagnostics;

namespace Kegfire.App.Running;

/// <summary>
/// Measures the game's frame work (the engine frame, not the drawing or the wait for the next frame) and the managed
/// bytes allocated while it runs, for the run report. Costs are kept in a pre-sized buffer so that measuring does not
/// allocate in steady play.
/// </summary>
internal sealed class RunRecorder
{
    private float[] _frameMs;
    private long _count;
    private long _frameStart;
    private long _allocatedStart;
    private long _allocatedTotal;
    private readonly int[] _collectionsAtStart = new int[3];
    private bool _started;

    public RunRecorder(int expectedFrames = 4096) => _frameMs = new float[Math.Max(16, expectedFrames)];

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
        if (_count == _frameMs.Length)
        {
            Array.Resize(ref _frameMs, _frameMs.Length * 2);
        }

        _frameMs[_count++] = (float)Stopwatch.GetElapsedTime(_frameStart, end).TotalMilliseconds;
        _allocatedStart = GC.GetAllocatedBytesForCurrentThread();
        _frameStart = Stopwatch.GetTimestamp();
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

    /// <summary>The frame cost at quantile <paramref name="q"/> in [0, 1] (nearest rank), in milliseconds; 0 without frames.</summary>
    public double FrameMsQuantile(double q)
    {
        if (_count == 0)
        {
            return 0;
        }

        float[] sorted = _frameMs[..(int)_count];
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
