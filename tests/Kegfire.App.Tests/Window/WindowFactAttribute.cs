namespace Kegfire.App.Tests.Window;

/// <summary>A test that needs an X display; skipped, with the reason, where none can be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.Unavailable is string reason)
        {
            Skip = reason;
        }
        else if (VirtualDisplay.FindOnPath("xdotool") is null)
        {
            Skip = "xdotool is not installed (apt-get install xdotool); window tests drive the app with it";
        }
    }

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
