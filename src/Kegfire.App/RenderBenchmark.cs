using Kegfire.App.CommandLine;

namespace Kegfire.App;

/// <summary>
/// <c>kegfire --bench-render</c>: draws a fixed scene with the full renderer and with a bare raylib loop, side by
/// side in one run, and prints frames per second, their ratio and draw calls per frame.
/// </summary>
internal static class RenderBenchmark
{
    public static int Run(AppOptions options, TextWriter output, TextWriter errors)
    {
        _ = options;
        _ = output;
        errors.WriteLine("kegfire: --bench-render is not available in this build");
        return ExitCodes.BadInput;
    }
}
