using System.Diagnostics.Tracing;
using System.Globalization;

namespace Kegfire.Benchmarks.Diagnostics;

/// <summary>
/// Samples the runtime's allocation ticks (one event per ~100 kB allocated, naming the type of the object that
/// crossed the mark) and sums them by type, so that a harness can say which types a run's allocations are made of.
/// The figures are samples: a type's share is only as exact as the number of ticks it got. Iterator and closure
/// types name the method that made them (<c>Owner+&lt;Method&gt;d__N</c>, <c>&lt;&gt;c__DisplayClass</c>).
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Lock _gate = new();
    private readonly List<(DateTime At, string Type, long Bytes)> _ticks = [];
    private volatile bool _recording;

    /// <summary>Starts counting ticks; those before are dropped.</summary>
    public void Begin()
    {
        lock (_gate)
        {
            _ticks.Clear();
        }

        _recording = true;
    }

    /// <summary>Stops counting; events still in flight may arrive for a moment after.</summary>
    public void End() => _recording = false;

    /// <summary>
    /// Writes the <paramref name="top"/> types by sampled bytes, with their ticks and share; with
    /// <paramref name="when"/>, only the ticks whose time stamp (UTC) it accepts, so that a harness can tell its
    /// phases apart by the times it noted.
    /// </summary>
    public void Print(TextWriter writer, int top, Func<DateTime, bool>? when = null)
    {
        var byType = new Dictionary<string, (long Bytes, int Ticks)>(StringComparer.Ordinal);
        lock (_gate)
        {
            foreach ((DateTime at, string type, long bytes) in _ticks)
            {
                if (when is null || when(at))
                {
                    byType[type] = byType.TryGetValue(type, out (long Bytes, int Ticks) seen) ? (seen.Bytes + bytes, seen.Ticks + 1) : (bytes, 1);
                }
            }
        }

        List<KeyValuePair<string, (long Bytes, int Ticks)>> rows = [.. byType];

        long total = rows.Sum(r => r.Value.Bytes);
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"allocation ticks: {rows.Sum(r => r.Value.Ticks)}, {total / 1024.0:0} kB sampled"));
        foreach (KeyValuePair<string, (long Bytes, int Ticks)> row in rows.OrderByDescending(r => r.Value.Bytes).Take(top))
        {
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {row.Value.Bytes / (double)Math.Max(1, total),6:P1} {row.Value.Ticks,6} ticks  {row.Key}"));
        }
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == RuntimeSource)
        {
            EnableEvents(eventSource, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (!_recording || eventData.EventName is null || !eventData.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || eventData.PayloadNames is null)
        {
            return;
        }

        string type = "?";
        long bytes = 0;
        for (int i = 0; i < eventData.PayloadNames.Count; i++)
        {
            switch (eventData.PayloadNames[i])
            {
                case "TypeName":
                    type = eventData.Payload![i] as string ?? "?";
                    break;
                case "AllocationAmount64":
                    bytes = Convert.ToInt64(eventData.Payload![i], CultureInfo.InvariantCulture);
                    break;
                case "AllocationAmount" when bytes == 0:
                    bytes = Convert.ToInt64(eventData.Payload![i], CultureInfo.InvariantCulture);
                    break;
            }
        }

        lock (_gate)
        {
            _ticks.Add((eventData.TimeStamp.ToUniversalTime(), type, bytes));
        }
    }
}
