namespace Kegfire.App.CommandLine;

/// <summary>Process exit codes of the <c>kegfire</c> program.</summary>
internal static class ExitCodes
{
    /// <summary>The run ended normally (or the content is clean).</summary>
    public const int Ok = 0;

    /// <summary>An unhandled exception; a crash report was written.</summary>
    public const int Crash = 1;

    /// <summary>A bad option or bad content.</summary>
    public const int BadInput = 2;

    /// <summary>No display to open a window on.</summary>
    public const int NoDisplay = 3;

    /// <summary>The graphics could not start (a shader failed to compile, no OpenGL context).</summary>
    public const int GraphicsFailed = 4;
}
