namespace Kegfire.App.Tests.Window;

/// <summary>A table of cases that need an X display; skipped, with the reason, where none can be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        Skip = WindowFactAttribute.Unmet();
    }
}
