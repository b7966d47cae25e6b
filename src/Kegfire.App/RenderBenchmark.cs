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
/// both, their ratio and the draw calls per frame. <c>--screenshot</c> saves the last frame of the full renderer;
/// <c>--msaa</c> asks for a 4× multisampled window, to measure what smooth edges cost.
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

        if (!DisplayProbe.CanStartOpenGl(out string graphics))
        {
            errors.WriteLine($"kegfire: {graphics}");
            return ExitCodes.GraphicsFailed;
        }

        int frames = (int)(options.Frames ?? 300);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(options.Msaa ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        WindowStart.Open(540, 960, "Kegfire renderer benchmark");

        try
        {
            Raylib.SetTargetFPS(0);
            Scene scene = RenderTestScene.Create();
            scene.GetSystem<InputSystem>()!.Source = new SyntheticInputSource(540, 960);
            var loop = new FrameLoop(scene);
            using UiFont font = UiFont.Load(options.ContentDir ?? GameContent.DefaultDirectory(), GameContent.HudFontPath, errors.WriteLine);
            using var renderer = new SceneRenderer(font, null, errors.WriteLine);
            var melt = new RenderTestMelt(scene);
            float fullTime = 0f;
            int drawCalls = 0;
            void Full()
            {
                melt.Apply(fullTime);
                loop.RunFrame(1f / 60f);
                renderer.Draw(scene, PortraitViewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                fullTime += 1f / 60f;
                if (renderer.ShadowsEnabled)
                {
                    drawCalls = renderer.DrawCalls;
                }
            }

            void Unshadowed()
            {
                renderer.ShadowsEnabled = false;
                Full();
                renderer.ShadowsEnabled = true;
            }

            var fullTimes = new List<double>(frames);
            var unshadowedTimes = new List<double>(frames);
            var bareTimes = new List<double>(frames);
            var cpu = new CpuTally();
            RunFrames(10, Full, null, null);
            var list = new DrawList();
            SceneCollector.Collect(scene, list);
            using var meshes = new MeshLibrary();
            using var floor = new BareRaylibLoop(meshes, list);
            RunFrames(10, floor.Draw, null, null);

            // The two loops take turns in short blocks, so a change in the machine's load hits both alike.
            for (int done = 0; done < frames; done += Block)
            {
                int count = Math.Min(Block, frames - done);
                cpu.Start();
                RunFrames(count, Full, fullTimes, null);
                cpu.Stop(ref cpu.Full);
                RunFrames(count, Unshadowed, unshadowedTimes, null);
                cpu.Start();
                RunFrames(count, floor.Draw, bareTimes, null);
                cpu.Stop(ref cpu.Bare);
            }

            if (options.ScreenshotFile is not null)
            {
                RunFrames(1, Full, null, options.ScreenshotFile);
            }

            double full = 1000.0 / Median(fullTimes);
            double bare = 1000.0 / Median(bareTimes);
            double unshadowed = 1000.0 / Median(unshadowedTimes);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"render benchmark: {RenderTestScene.PropCount} props + {RenderTestScene.SegmentCount} instanced segments + particles, {frames} frames each in alternating blocks of {Block}, 540x960{(options.Msaa ? ", 4x multisampled" : "")}"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"full renderer:   {full:F1} fps ({1000 / full:F2} ms/frame), {drawCalls} draw calls per frame"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"no shadows:      {unshadowed:F1} fps ({1000 / unshadowed:F2} ms/frame)"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare raylib:     {bare:F1} fps ({1000 / bare:F2} ms/frame), {floor.DrawCalls} draw calls per frame"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio full/bare: {full / bare:F2} (without shadows {unshadowed / bare:F2})"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"cpu per frame:   full {cpu.Full / frames:F2} ms, bare {cpu.Bare / frames:F2} ms, ratio {cpu.Full / cpu.Bare:F2} (every thread of the process)"));
            return ExitCodes.Ok;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private const int Block = 25;

    /// <summary>Draws <paramref name="count"/> frames, adding each frame's milliseconds to <paramref name="times"/>.</summary>
    private static void RunFrames(int count, Action draw, List<double>? times, string? screenshot)
    {
        for (int i = 0; i < count; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 22, 20, 255));
            draw();
            if (screenshot is not null && i == count - 1)
            {
                Screenshot.Save(screenshot);
            }

            Raylib.EndDrawing();
            times?.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    // The process's processor time (all its threads, the software driver's rasterisers included) spent in each loop's
    // blocks: on a machine with more runnable work than cores the frame rate follows this rather than the wall clock.
    private sealed class CpuTally
    {
        private readonly Process _self = Process.GetCurrentProcess();
        private TimeSpan _start;

        public double Full;
        public double Bare;

        public void Start()
        {
            _self.Refresh();
            _start = _self.TotalProcessorTime;
        }

        public void Stop(ref double total)
        {
            _self.Refresh();
            total += (_self.TotalProcessorTime - _start).TotalMilliseconds;
        }
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
