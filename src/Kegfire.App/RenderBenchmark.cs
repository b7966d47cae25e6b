using System.Diagnostics;
using System.Globalization;
using Kegfire.App.CommandLine;
using Kegfire.App.Running;
using Kegfire.Backend.Platform;
using Kegfire.Backend.Rendering;
using Kegfire.Backend.Windowing;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Input;
using Kegfire.Engine.SceneGraph;
using Raylib_cs;

namespace Kegfire.App;

/// <summary>
/// <c>kegfire --bench-render</c>: runs <see cref="RenderTestScene"/> through the engine's frame loop and draws it
/// with the full renderer (collection from the scene, shadow pass, sorting, instancing, particles, HUD) and then the same meshes with a bare raylib loop (one DrawMesh per prop, one instanced call
/// for the trail, raylib's own shaders, no shadows), in one window and one run, and prints the frames per second of
/// both, their ratio and the draw calls per frame. <c>--screenshot</c> saves the last frame of the full renderer.
/// </summary>
internal static class RenderBenchmark
{
    public static int Run(AppOptions options, TextWriter output, TextWriter errors)
    {
        if (!DisplayProbe.CanOpenWindow(out string reason))
        {
            errors.WriteLine($"kegfire: {reason}");
            return ExitCodes.NoDisplay;
        }

        int frames = (int)(options.Frames ?? 300);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "Kegfire renderer benchmark");
        if (!Raylib.IsWindowReady())
        {
            throw new GraphicsStartupException("graphics: the window or its OpenGL context could not be created");
        }

        try
        {
            Raylib.SetTargetFPS(0);
            Scene scene = RenderTestScene.Create();
            scene.GetSystem<InputSystem>()!.Source = new SyntheticInputSource(540, 960);
            var loop = new FrameLoop(scene);
            using UiFont font = UiFont.Load(GameContent.FontFile(options.ContentDir ?? GameContent.DefaultDirectory()), errors.WriteLine);
            using var renderer = new SceneRenderer(font, null, errors.WriteLine);
            double full = Measure(frames, t =>
            {
                RenderTestScene.Animate(scene, t);
                loop.RunFrame(1f / 60f);
                renderer.Draw(scene, PortraitViewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            }, options.ScreenshotFile);
            int drawCalls = renderer.DrawCalls;

            var list = new DrawList();
            SceneCollector.Collect(scene, list);
            using var meshes = new MeshLibrary();
            using var floor = new BareRaylibLoop(meshes, list);
            double bare = Measure(frames, floor.Draw, null);

            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"render benchmark: {RenderTestScene.PropCount} props + {RenderTestScene.SegmentCount} instanced segments + particles, {frames} frames each, 540x960"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"full renderer:   {full:F1} fps ({1000 / full:F2} ms/frame), {drawCalls} draw calls per frame"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare raylib:     {bare:F1} fps ({1000 / bare:F2} ms/frame), {floor.DrawCalls} draw calls per frame"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio full/bare: {full / bare:F2}"));
            return ExitCodes.Ok;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Median frames per second over <paramref name="frames"/> frames (after a short warm-up).</summary>
    private static double Measure(int frames, Action<float> draw, string? screenshot)
    {
        var times = new List<double>(frames);
        for (int i = -10; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 22, 20, 255));
            draw(i / 60f);
            if (i == frames - 1 && screenshot is not null)
            {
                Screenshot.Save(screenshot);
            }

            Raylib.EndDrawing();
            if (i >= 0)
            {
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }

        times.Sort();
        return 1000.0 / times[times.Count / 2];
    }
}
