using Kegfire.Backend.Platform;
using Kegfire.Engine.Settings;

namespace Kegfire.Backend.Windowing;

/// <summary>
/// Whether the window asks for 4× multisampling (smooth edges). Measured with the renderer benchmark at 540 × 960 on
/// Mesa's llvmpipe (<c>--bench-render --msaa</c>), the multisampled frame took 2.3 to 2.7 times as long (20–23 ms
/// against 8–10 ms on a busy machine), a dropped frame at 60 Hz; a hardware GL multisamples for next to nothing.
/// </summary>
internal static class Antialiasing
{
    /// <summary>
    /// As the settings' <see cref="DesktopHost.AntialiasingKey"/> says (1 on, 0 off), or, without a value there, on
    /// unless the display's OpenGL draws in software. Asked before the window is created.
    /// </summary>
    public static bool Wanted(ISettingsStore settings) => settings.GetInt(DesktopHost.AntialiasingKey, -1) switch
    {
        0 => false,
        1 => true,
        _ => !DisplayProbe.IsSoftwareRenderer(DisplayProbe.OpenGlRenderer()),
    };
}
