using Kegfire.Engine.Authoring;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Rendering;

/// <summary>
/// A directional light (the sun): it shines along its object's world forward (+Z of the transform). Listed in
/// <see cref="Renderers.Lights"/> while active and enabled; the backend uses the first as the sun.
/// </summary>
public sealed class Light : Component
{
    /// <summary>Light colour (sRGB).</summary>
    [Authored] internal ColorF color = new(1f, 0.96f, 0.88f);

    /// <summary>Brightness multiplier of the colour.</summary>
    [Authored] internal float intensity = 1f;

    /// <summary>How dark shadows are, 0 (none) to 1 (black); soft shadows around 0.4.</summary>
    [Authored] internal float shadowStrength = 0.4f;

    /// <summary>Light colour (sRGB).</summary>
    public ColorF Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Brightness multiplier of the colour.</summary>
    public float Intensity
    {
        get => intensity;
        set => intensity = Math.Max(0f, value);
    }

    /// <summary>How dark shadows are, 0 (none) to 1 (black).</summary>
    public float ShadowStrength
    {
        get => shadowStrength;
        set => shadowStrength = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The direction the light travels, world frame, unit length.</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    /// <inheritdoc />
    protected internal override void OnEnable() => GameObject.Scene.GetSystem<Renderers>()?.AddLight(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => GameObject.Scene.GetSystem<Renderers>()?.RemoveLight(this);
}
