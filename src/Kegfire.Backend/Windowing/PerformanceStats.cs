using System.Globalization;

namespace Kegfire.Backend.Windowing;

/// <summary>
/// The figures of the window's performance panel, gathered frame by frame and published once per
/// <see cref="Window"/> of frame time, so the numbers stay still long enough to read: frames per second and the
/// mean frame interval over the window, the mean time the process spent on a frame before handing it to the driver
/// (game update and issuing the drawing; neither the driver's own rasterising at the buffer swap nor the wait for the
/// frame cap), and the highest draw-call counts of any frame in it.
/// </summary>
public sealed class PerformanceStats
{
    /// <summary>Frame time (seconds) gathered before the figures are published.</summary>
    public const double Window = 0.5;

    private double _interval;
    private double _work;
    private int _frames;
    private int _drawCalls;
    private int _shadowDrawCalls;
    private string[] _lines = ["-- fps, -- ms", "cpu -- ms", "draw calls --", "shadow pass --"];

    /// <summary>Frames per second over the last published window (0 before the first).</summary>
    public double FramesPerSecond { get; private set; }

    /// <summary>Mean interval between frames over the last published window, in milliseconds.</summary>
    public double FrameMilliseconds { get; private set; }

    /// <summary>Mean time spent on a frame before the buffer swap over the last published window, in milliseconds.</summary>
    public double WorkMilliseconds { get; private set; }

    /// <summary>Most draw calls of one frame in the last published window, shadow pass included.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Most shadow-pass draw calls of one frame in the last published window.</summary>
    public int ShadowDrawCalls { get; private set; }

    /// <summary>The panel's text, one figure a line; it changes only when a window is published.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>
    /// Adds one frame: <paramref name="intervalSeconds"/> since the previous frame began, <paramref name="workSeconds"/>
    /// of it spent updating and issuing the drawing, and the renderer's draw calls (all, and those of the shadow pass).
    /// Returns true when the figures were published by this frame.
    /// </summary>
    public bool AddFrame(double intervalSeconds, double workSeconds, int drawCalls, int shadowDrawCalls)
    {
        if (!(intervalSeconds > 0) || !double.IsFinite(intervalSeconds))
        {
            return false;
        }

        _interval += intervalSeconds;
        _work += Math.Clamp(workSeconds, 0, intervalSeconds);
        _frames++;
        _drawCalls = Math.Max(_drawCalls, drawCalls);
        _shadowDrawCalls = Math.Max(_shadowDrawCalls, shadowDrawCalls);
        if (_interval < Window)
        {
            return false;
        }

        FramesPerSecond = _frames / _interval;
        FrameMilliseconds = _interval * 1000 / _frames;
        WorkMilliseconds = _work * 1000 / _frames;
        DrawCalls = _drawCalls;
        ShadowDrawCalls = _shadowDrawCalls;
        _lines =
        [
            string.Create(CultureInfo.InvariantCulture, $"{FramesPerSecond:F0} fps, {FrameMilliseconds:F1} ms"),
            string.Create(CultureInfo.InvariantCulture, $"cpu {WorkMilliseconds:F1} ms"),
            string.Create(CultureInfo.InvariantCulture, $"draw calls {DrawCalls}"),
            string.Create(CultureInfo.InvariantCulture, $"shadow pass {ShadowDrawCalls}"),
        ];
        _interval = 0;
        _work = 0;
        _frames = 0;
        _drawCalls = 0;
        _shadowDrawCalls = 0;
        return true;
    }
}
