using Kegfire.App.CommandLine;
using Kegfire.App.Running;
using Kegfire.Backend.Platform;
using Kegfire.Backend.Rendering;
using Kegfire.Backend.Windowing;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;
using Raylib_cs;

namespace Kegfire.App.Icon;

/// <summary>
/// <c>kegfire --render-icon DIR</c>: draws <see cref="IconScene"/> with the game's renderer in a square window, once
/// over black and once over white, takes the transparent picture from the pair (<see cref="IconMatte"/>) and writes
/// it shrunk to every icon size as <c>kegfire-SIZE.png</c>, plus <c>kegfire.ico</c> for Windows. The shipped icons
/// in <c>content/icons</c> and <c>packaging/windows</c> were made this way; run it again after changing the scene.
/// </summary>
internal static class IconRenderer
{
    /// <summary>The icon sizes written, in pixels a side.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The sizes that go into the Windows icon file (Windows shows nothing larger than 256).</summary>
    public static readonly int[] WindowsSizes = [16, 24, 32, 48, 64, 128, 256];

    private const int RenderSide = 1024;

    public static int Run(AppOptions options, TextWriter output, TextWriter errors)
    {
        string folder = options.IconDir ?? throw new InvalidOperationException("--render-icon needs a folder");
        if (!DisplayProbe.CanOpenWindow(out string reason))
        {
            errors.WriteLine($"kegfire: {reason}");
            return ExitCodes.NoDisplay;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        WindowStart.Open(RenderSide, RenderSide, "Kegfire icon");

        byte[] picture;
        int side;
        try
        {
            Raylib.SetTargetFPS(0);
            Scene scene = IconScene.Create();
            var loop = new FrameLoop(scene);
            for (int i = 0; i < 3; i++)
            {
                loop.RunFrame(1f / 60f);
            }

            using UiFont font = UiFont.Load(options.ContentDir ?? GameContent.DefaultDirectory(), GameContent.HudFontPath, errors.WriteLine);
            using var renderer = new SceneRenderer(font, null, errors.WriteLine) { ShadowsEnabled = false };
            SceneLighting lighting = IconScene.Lighting(scene) ?? throw new InvalidOperationException("the icon scene has no lighting");
            byte[] overBlack = Render(scene, renderer, lighting, ColorF.Black);
            byte[] overWhite = Render(scene, renderer, lighting, ColorF.White);
            // The picture is cropped to a square round the barrel and its spark, so every size is filled alike.
            (picture, side) = IconMatte.FitSquare(IconMatte.Extract(overBlack, overWhite), RenderSide, 0.03f);
        }
        finally
        {
            Raylib.CloseWindow();
        }

        var windows = new List<(int Size, byte[] Png)>();
        foreach (int size in Sizes)
        {
            byte[] png = EncodePng(IconMatte.Shrink(picture, side, size), size);
            string path = Path.Combine(folder, $"kegfire-{size}.png");
            OutputFile.Write("icon", path, stream => stream.Write(png));
            output.WriteLine(path);
            if (WindowsSizes.Contains(size))
            {
                windows.Add((size, png));
            }
        }

        string ico = Path.Combine(folder, "kegfire.ico");
        byte[] icoBytes = IconFile.Build(windows);
        OutputFile.Write("icon", ico, stream => stream.Write(icoBytes));
        output.WriteLine(ico);
        return ExitCodes.Ok;
    }

    /// <summary>One frame of the scene over <paramref name="background"/>, read back as RGBA rows from the top.</summary>
    private static unsafe byte[] Render(Scene scene, SceneRenderer renderer, SceneLighting lighting, ColorF background)
    {
        lighting.Background = background;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RaylibMath.ToColor(background));
        renderer.Draw(scene, new PortraitViewport(0, 0, RenderSide, RenderSide));
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Width != RenderSide || image.Height != RenderSide)
            {
                throw new GraphicsStartupException($"graphics: the icon window is {image.Width}x{image.Height}, not {RenderSide}x{RenderSide}");
            }

            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return new ReadOnlySpan<byte>(image.Data, RenderSide * RenderSide * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
        }
    }

    private static unsafe byte[] EncodePng(byte[] rgba, int size)
    {
        fixed (byte* pixels = rgba)
        {
            var image = new Image { Data = pixels, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int length = 0;
            byte* data;
            fixed (byte* ext = ".png\0"u8)
            {
                data = Raylib.ExportImageToMemory(image, (sbyte*)ext, &length);
            }

            if (data is null || length <= 0)
            {
                throw new OutputFileException($"icon: the {size}-pixel picture could not be encoded as PNG");
            }

            try
            {
                return new ReadOnlySpan<byte>(data, length).ToArray();
            }
            finally
            {
                Raylib.MemFree(data);
            }
        }
    }
}
