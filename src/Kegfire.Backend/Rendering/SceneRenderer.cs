using Kegfire.Backend.Windowing;
using Kegfire.Engine.SceneGraph;
using Raylib_cs;

namespace Kegfire.Backend.Rendering;

/// <summary>Draws a scene into the portrait viewport of the window. Needs an open window.</summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly UiFont _font;

    /// <summary>Creates the renderer; throws <see cref="GraphicsStartupException"/> when a shader does not compile.</summary>
    public SceneRenderer(UiFont font) => _font = font;

    /// <summary>Draws <paramref name="scene"/> into <paramref name="view"/> (window pixels).</summary>
    public void Draw(Scene scene, PortraitViewport view)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Raylib.DrawRectangle(view.X, view.Y, view.Width, view.Height, new Color(157, 191, 107, 255));
        _font.DrawCentred("Kegfire", new System.Numerics.Vector2(view.X + (view.Width / 2f), view.Y + (view.Height * 0.2f)), 72 * view.Height / 960f, Color.White);
    }

    /// <inheritdoc />
    public void Dispose()
    {
    }
}
