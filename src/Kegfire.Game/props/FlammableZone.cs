using Kegfire.Engine.Authoring;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Fire;
using Kegfire.Game.Flow;

namespace Kegfire.Game.Props;

/// <summary>
/// A marker on the ground around one object of the level: its material's opacity is 1 − d² / 60, d² being the squared
/// distance from the marked object to the player, so it shows as the barrel comes near and fades as it leaves; once
/// the marked object is gone the marker is fully transparent. It has no effect on the fire or on any object.
/// </summary>
public sealed class FlammableZone : Component
{
    /// <summary>Squared distance (m²) from the target at which the marker's opacity reaches 0.</summary>
    public const float FadeSqrDistance = 60f;

    private Transform? _player;
    private Material? _material;

    /// <summary>The marked object (authored).</summary>
    [Authored]
    internal Transform? target;

    /// <summary>The marker's renderer, with a transparent material whose alpha is driven (authored).</summary>
    [Authored]
    internal MeshRenderer? mesh;

    /// <summary>
    /// The opacity for this frame: 1 − d² / 60 while the player exists and the target is active in the hierarchy, not
    /// clamped (negative beyond a squared distance of 60); 0 otherwise.
    /// </summary>
    public float Opacity()
    {
        if (!EngineObject.IsAlive(_player) || !EngineObject.IsAlive(target) || !target.GameObject.ActiveInHierarchy)
        {
            return 0f;
        }

        return 1f - (target.GetSqrDistance(_player) / FadeSqrDistance);
    }

    /// <summary>Sets the authored links in code, for scenes built without content.</summary>
    internal void Configure(Transform? marked, MeshRenderer? renderer)
    {
        target = marked;
        mesh = renderer;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        _player = GameManager.Instance?.Player?.Transform;

        // A renderer owns its material, so this marker's fading never shows on another one.
        _material = mesh?.Material;
    }

    /// <summary>Writes only the alpha of the material; its colour channels stay as authored.</summary>
    protected override void OnFrame()
    {
        if (_material is null)
        {
            return;
        }

        ColorF c = _material.Color;
        _material.Color = c with { A = Opacity() };
    }
}
