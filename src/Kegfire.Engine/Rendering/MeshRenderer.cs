using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Physics;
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
public sealed class MeshRenderer : Component, ISlotted
{
    private PrimitiveShape _shape = PrimitiveShape.Box;
    private Material? _material;
    private bool _castShadows = true;
    private Rigidbody? _body;
    private long _bodyComponents = -1;
    private long _bodyParents = -1;
    private long _bodyTransform = -1;

    /// <summary>The mesh.</summary>
    [Authored]
    public PrimitiveShape Shape
    {
        get => _shape;
        set => _shape = value;
    }

    /// <summary>This renderer's own material (created white and lit when none was authored).</summary>
    [Authored]
    public Material Material
    {
        get => Own(_material);
        set => _material = Own(value);
    }

    /// <summary>Whether the mesh casts a shadow from the sun.</summary>
    [Authored]
    public bool CastShadows
    {
        get => _castShadows;
        set => _castShadows = value;
    }

    /// <summary>
    /// The world matrix to draw the mesh with: under a simulated dynamic body, that body's pose interpolated between
    /// the last two fixed steps, the pose the cameras follow (<see cref="PhysicsSystem.GetRenderMatrix(SceneGraph.Transform)"/>);
    /// otherwise the object's world matrix. The body is looked up once and kept until an object gains a component,
    /// or this object or one above it changes parent. For frame phase 8 and later.
    /// </summary>
    public Matrix4x4 RenderMatrix
    {
        get
        {
            Scene scene = GameObject.Scene;
            long components = scene.ComponentVersion;
            long parents = scene.ParentVersion;
            if (components != _bodyComponents || parents != _bodyParents)
            {
                // A change of parent anywhere matters here only if it moved this transform, which grows its version.
                long version = Transform.Version;
                if (components != _bodyComponents || version != _bodyTransform)
                {
                    _body = GameObject.GetComponentInParent<Rigidbody>();
                }

                _bodyComponents = components;
                _bodyParents = parents;
                _bodyTransform = version;
            }

            return PhysicsSystem.GetRenderMatrix(Transform, _body);
        }
    }

    internal int Slot { get; set; } = -1;

    int ISlotted.Slot
    {
        get => Slot;
        set => Slot = value;
    }

    /// <inheritdoc />
    protected internal override void OnCreate() => _material = Own(_material);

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
        _material = m;
        return m;
    }
}
