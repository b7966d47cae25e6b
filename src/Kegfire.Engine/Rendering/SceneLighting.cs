using Kegfire.Engine.Authoring;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Rendering;

/// <summary>
/// The scene's ambient light and background: a sky colour from above, a ground colour from below (lit surfaces blend
/// the two by their normal's height) and the colour behind everything. The backend uses the most recently enabled
/// one, <see cref="Renderers.Lighting"/>.
/// </summary>
public sealed class SceneLighting : Component
{
    private ColorF _ambientSky = new(0.62f, 0.56f, 0.48f);
    private ColorF _ambientGround = new(0.35f, 0.32f, 0.26f);
    private ColorF _background = new(0.55f, 0.75f, 0.9f);

    /// <summary>Ambient light from above (sRGB).</summary>
    [Authored]
    public ColorF AmbientSky
    {
        get => _ambientSky;
        set => _ambientSky = value;
    }

    /// <summary>Ambient light from below (sRGB).</summary>
    [Authored]
    public ColorF AmbientGround
    {
        get => _ambientGround;
        set => _ambientGround = value;
    }

    /// <summary>The colour behind the scene (sRGB).</summary>
    [Authored]
    public ColorF Background
    {
        get => _background;
        set => _background = value;
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => GameObject.Scene.GetSystem<Renderers>()?.SetLighting(this, true);

    /// <inheritdoc />
    protected internal override void OnDisable() => GameObject.Scene.GetSystem<Renderers>()?.SetLighting(this, false);
}
