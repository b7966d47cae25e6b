using Kegfire.Engine.Authoring;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Rendering;

/// <summary>
/// Draws a <see cref="PrimitiveShape"/> with the object's world transform (position, rotation, lossy scale) and its
/// own <see cref="Rendering.Material"/>. Listed in <see cref="Renderers.Meshes"/> while active and enabled, so the
/// backend walks only visible renderers.
/// </summary>
/// <remarks>
/// A renderer always owns its material: a clone gets a copy, and a material that already belongs to another renderer
/// is copied when assigned, so recolouring (tweens, "_Clip") through <see cref="Material"/> touches this object only.
/// </remarks>
public sealed class MeshRenderer : Component
{
    /// <summary>The mesh.</summary>
    [Authored] internal PrimitiveShape shape = PrimitiveShape.Box;

    /// <summary>The material (copied per renderer).</summary>
    [Authored] internal Material? material;

    /// <summary>Whether the mesh casts a shadow from the sun.</summary>
    [Authored] internal bool castShadows = true;

    /// <summary>The mesh.</summary>
    public PrimitiveShape Shape
    {
        get => shape;
        set => shape = value;
    }

    /// <summary>This renderer's own material (created white and lit when none was authored).</summary>
    public Material Material
    {
        get => Own(material);
        set => material = Own(value);
    }

    /// <summary>Whether the mesh casts a shadow from the sun.</summary>
    public bool CastShadows
    {
        get => castShadows;
        set => castShadows = value;
    }

    internal int Slot { get; set; } = -1;

    /// <inheritdoc />
    protected internal override void OnCreate() => material = Own(material);

    /// <inheritdoc />
    protected internal override void OnEnable() => GameObject.Scene.GetSystem<Renderers>()?.Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => GameObject.Scene.GetSystem<Renderers>()?.Remove(this);

    private Material Own(Material? candidate)
    {
        Material m = candidate ?? new Material();
        if (m.Owner is not null && m.Owner != this && !m.Owner.IsDestroyed)
        {
            m = m.Copy();
        }

        m.Owner = this;
        material = m;
        return m;
    }
}
