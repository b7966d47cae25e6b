using Kegfire.Engine.Authoring;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Rendering;

/// <summary>
/// A directional light (the sun): it shines along its object's world forward (+Z of the transform). Listed in
/// <see cref="Renderers.Lights"/> while active and enabled; the backend lights the scene with
/// <see cref="Renderers.Sun"/>, the most recently enabled one.
/// </summary>
public sealed class Light : Component
{
    private ColorF _color = new(1f, 0.96f, 0.88f);
    private float _intensity = 1f;
    private float _shadowStrength = 0.4f;

    /// <summary>Light colour (sRGB).</summary>
    [Authored]
    public ColorF Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Brightness multiplier of the colour.</summary>
    [Authored]
    public float Intensity
    {
        get => _intensity;
        set => _intensity = Math.Max(0f, value);
    }

    /// <summary>How dark shadows are, 0 (none) to 1 (black).</summary>
    [Authored]
    public float ShadowStrength
    {
        get => _shadowStrength;
        set => _shadowStrength = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The direction the light travels, world frame, unit length.</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    /// <inheritdoc />
    protected internal override void OnEnable() => GameObject.Scene.GetSystem<Renderers>()?.AddLight(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => GameObject.Scene.GetSystem<Renderers>()?.RemoveLight(this);
}
