using Kegfire.Backend.Windowing;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.UI;
using Raylib_cs;

namespace Kegfire.Backend.Rendering;

/// <summary>
/// Draws a whole scene into the portrait viewport of the window: the background, the 3D world through the camera
/// rig's live view (<see cref="WorldRenderer"/>) with the world-space canvases on their surfaces
/// (<see cref="WorldCanvasPainter"/>), then the screen-space UI (<see cref="UiPainter"/>). Needs an open window.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly MeshLibrary _meshes = new();
    private readonly DrawList _list = new();
    private readonly WorldRenderer _world;
    private readonly UiPainter _ui;
    private readonly WorldCanvasPainter _surfaces;

    /// <summary>Creates the renderer; throws <see cref="GraphicsStartupException"/> when a shader does not compile.</summary>
    public SceneRenderer(UiFont font, string? contentDirectory, Action<string> notice)
    {
        _world = new WorldRenderer(_meshes);
        _ui = new UiPainter(font, contentDirectory, notice);
        _surfaces = new WorldCanvasPainter(_ui);
    }

    /// <summary>Whether the sun casts shadows.</summary>
    public bool ShadowsEnabled
    {
        get => _world.ShadowsEnabled;
        set => _world.ShadowsEnabled = value;
    }

    /// <summary>The framebuffer drawn into: 0 for the window's, or a render texture's.</summary>
    public uint TargetFramebuffer
    {
        get => _world.TargetFramebuffer;
        set => _world.TargetFramebuffer = value;
    }

    /// <summary>Draw calls of the last frame's 3D world, shadow pass included.</summary>
    public int DrawCalls => _world.DrawCalls;

    /// <summary>The part of <see cref="DrawCalls"/> spent on the last frame's shadow pass.</summary>
    public int ShadowDrawCalls => _world.ShadowDrawCalls;

    /// <summary>Draws <paramref name="scene"/> into <paramref name="view"/> (window pixels).</summary>
    public void Draw(Scene scene, PortraitViewport view)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ColorF background = SceneCollector.ApplyLighting(scene, _world);
        FillBackground(view, RaylibMath.ToColor(background with { A = 1f }));
        SceneCollector.Collect(scene, _list);
        UISystem? ui = scene.GetSystem<UISystem>();
        if (ui is not null)
        {
            // World-space canvases are painted into their textures first, outside the view's render target.
            _surfaces.Paint(ui, _list);
        }

        _world.Draw(_list, SceneCollector.View(scene), view, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (ui is not null)
        {
            _ui.Draw(ui, view);
        }
    }

    // The viewport is filled by a clear limited to it rather than by a rectangle: the software driver clears whole
    // tiles in one go but would shade and blend every pixel of a drawn one, and the result is the same colour.
    private static void FillBackground(PortraitViewport view, Color colour)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(view.X, Raylib.GetScreenHeight() - view.Y - view.Height, view.Width, view.Height);
        Raylib.ClearBackground(colour);
        Rlgl.DisableScissorTest();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _surfaces.Dispose();
        _ui.Dispose();
        _world.Dispose();
        _meshes.Dispose();
    }
}
