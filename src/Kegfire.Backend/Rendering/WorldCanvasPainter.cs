using System.Numerics;
using Kegfire.Backend.Windowing;
using Kegfire.Engine.UI;
using Raylib_cs;

namespace Kegfire.Backend.Rendering;

/// <summary>
/// Draws the world-space canvases of the UI model: each active one is painted every frame into a texture of its
/// surface's size in pixels (at most <see cref="MaxSurfacePixels"/> a side) with the same painter as the HUD, and the
/// texture is added to the frame's draw list as a quad at the canvas's four world corners, so the 3D pass lays it on
/// the surface with depth like any mesh. A surface whose graphics read the same as when it was last painted keeps its
/// texture: the software driver waits for the whole frame drawn so far whenever a texture painted in the same frame
/// is first drawn with, which would cost every frame with a price board in view a stall. Textures are kept per canvas and freed when their canvas is gone. Needs an
/// open window; call <see cref="Paint"/> before the 3D pass, outside any other render target.
/// </summary>
public sealed class WorldCanvasPainter : IDisposable
{
    /// <summary>Largest side of a canvas surface's texture, in pixels; a larger reference size is drawn scaled down.</summary>
    public const int MaxSurfacePixels = 1024;

    // Straight alpha in the texture: colour blends as usual, but coverage adds up instead of being multiplied by
    // itself, so anti-aliased glyph edges keep their strength when the quad is blended into the view.
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private readonly UiPainter _painter;
    private readonly Dictionary<Canvas, Surface> _surfaces = [];
    private readonly List<Canvas> _gone = [];
    private readonly List<DrawnGraphic> _drawn = [];
    private int _frame;

    /// <summary>Paints with <paramref name="painter"/>, the HUD's painter, so fonts and images are shared.</summary>
    public WorldCanvasPainter(UiPainter painter) => _painter = painter;

    /// <summary>Canvases painted by the last <see cref="Paint"/>.</summary>
    public int Painted { get; private set; }

    /// <summary>Paints every active world-space canvas of <paramref name="ui"/> and adds its quad to <paramref name="list"/>.</summary>
    public void Paint(UISystem ui, DrawList list)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(list);
        _frame++;
        Painted = 0;
        IReadOnlyList<Canvas> canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas canvas = canvases[i];
            if (!canvas.IsWorldSpace || !canvas.IsActiveAndEnabled)
            {
                continue;
            }

            Surface surface = SurfaceOf(canvas);
            surface.LastFrame = _frame;
            IReadOnlyList<Graphic> graphics = ui.CollectDrawList(canvas);
            UiPainter.Snapshot(graphics, _drawn);
            if (!surface.Painted || !surface.Drawn.SequenceEqual(_drawn))
            {
                Draw(canvas, surface, graphics);
                surface.Painted = true;
                surface.Drawn.Clear();
                surface.Drawn.AddRange(_drawn);
            }

            Vector2 size = canvas.ScreenSize;
            list.AddQuad(
                surface.Texture.Texture.Id,
                canvas.SurfaceToWorldPoint(new Vector2(0f, size.Y)),
                canvas.SurfaceToWorldPoint(size),
                canvas.SurfaceToWorldPoint(new Vector2(size.X, 0f)),
                canvas.SurfaceToWorldPoint(Vector2.Zero),
                flipped: true);
            Painted++;
        }

        ForgetGone();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (Surface surface in _surfaces.Values)
        {
            Raylib.UnloadRenderTexture(surface.Texture);
        }

        _surfaces.Clear();
    }

    private void Draw(Canvas canvas, Surface surface, IReadOnlyList<Graphic> graphics)
    {
        Vector2 size = canvas.ScreenSize;
        Raylib.BeginTextureMode(surface.Texture);
        Raylib.ClearBackground(new Color(255, 255, 255, 0));

        // The surface is laid out in its reference pixels; a texture capped below that is drawn into scaled down.
        float shrink = MathF.Min(1f, MaxSurfacePixels / MathF.Max(size.X, size.Y));
        Rlgl.PushMatrix();
        Rlgl.Scalef(shrink, shrink, 1f);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _painter.DrawGraphics(graphics, new PortraitViewport(0, 0, (int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y)));
        Raylib.EndBlendMode();
        Rlgl.PopMatrix();
        Raylib.EndTextureMode();
    }

    private Surface SurfaceOf(Canvas canvas)
    {
        Vector2 size = canvas.ScreenSize;
        float shrink = MathF.Min(1f, MaxSurfacePixels / MathF.Max(size.X, size.Y));
        int width = Math.Clamp((int)MathF.Ceiling(size.X * shrink), 1, MaxSurfacePixels);
        int height = Math.Clamp((int)MathF.Ceiling(size.Y * shrink), 1, MaxSurfacePixels);
        if (_surfaces.TryGetValue(canvas, out Surface? surface))
        {
            if (surface.Texture.Texture.Width == width && surface.Texture.Texture.Height == height)
            {
                return surface;
            }

            Raylib.UnloadRenderTexture(surface.Texture);
        }

        RenderTexture2D texture = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(texture.Texture, TextureFilter.Bilinear);
        surface = new Surface(texture);
        _surfaces[canvas] = surface;
        return surface;
    }

    // A canvas not painted this frame (inactive, destroyed, or its scene reloaded) gives its texture back.
    private void ForgetGone()
    {
        if (_surfaces.Count == Painted)
        {
            return;
        }

        foreach (KeyValuePair<Canvas, Surface> pair in _surfaces)
        {
            if (pair.Value.LastFrame != _frame)
            {
                _gone.Add(pair.Key);
            }
        }

        foreach (Canvas canvas in _gone)
        {
            Raylib.UnloadRenderTexture(_surfaces[canvas].Texture);
            _surfaces.Remove(canvas);
        }

        _gone.Clear();
    }

    private sealed class Surface(RenderTexture2D texture)
    {
        public RenderTexture2D Texture { get; } = texture;

        public int LastFrame { get; set; }

        /// <summary>Whether the texture has been painted since it was made.</summary>
        public bool Painted { get; set; }

        /// <summary>What the texture was last painted from.</summary>
        public List<DrawnGraphic> Drawn { get; } = [];
    }
}
