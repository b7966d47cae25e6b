namespace Kegfire.App.Tests.Window;

/// <summary>A test that needs an X display; skipped, with the reason, where none can be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        Skip = Unmet();
    }

    /// <summary>Why window tests cannot run here (no display to be had, no xdotool), or null when they can.</summary>
    internal static string? Unmet() =>
        VirtualDisplay.Unavailable
        ?? (VirtualDisplay.FindOnPath("xdotool") is null
            ? "xdotool is not installed (apt-get install xdotool); window tests drive the app with it"
            : null);

    /// <summary>Another program the test reads the window with (such as xprop); the test is skipped, saying so, without it.</summary>
    public string? Needs
    {
        get;
        init
        {
            field = value;
            if (Skip is null && value is not null && VirtualDisplay.FindOnPath(value) is null)
            {
                Skip = $"{value} is not installed (apt-get install x11-utils); this window test reads the window with it";
            }
        }
    }
}
