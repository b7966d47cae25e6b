using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Rendering;

/// <summary>
/// Lets the meshes of an object (a tree with its trunk and crown, a hay stack) turn see-through while they stand
/// between the camera and what a <see cref="ClearSight"/> camera keeps in view, and turn opaque again once the sight
/// line is clear. The opacity moves at a steady rate, from 1 to <see cref="FadedOpacity"/> in <see cref="FadeDuration"/>
/// and back in the same time. While it is below 1 every lit material under the object is drawn by the transparent
/// shader with its alpha scaled by the opacity; a faded mesh keeps casting its shadow (when it casts one), so the
/// ground under a faded tree does not flash into sunlight. Unlit and dissolving materials are left as they are.
/// Advanced by <see cref="SightFading"/> in frame phase 8, after the camera rig.
/// </summary>
public sealed class SightFader : Component, ISlotted
{
    [Authored]
    internal float fadeAlpha = 0.3f;

    [Authored]
    internal float fadeSeconds = 0.25f;

    private MeshRenderer[] _renderers = [];
    private SightGeometry.Part[] _parts = [];
    private ShaderKind[] _shaders = [];
    private float[] _alphas = [];
    private bool _collected;
    private long _boundsVersion = long.MinValue;
    private Vector3 _min;
    private Vector3 _max;

    /// <summary>Opacity when fully faded, 0 (invisible) to 1 (never fades). Authored as <c>fadeAlpha</c>.</summary>
    public float FadedOpacity
    {
        get => fadeAlpha;
        set => fadeAlpha = value;
    }

    /// <summary>Seconds of game time from opaque to <see cref="FadedOpacity"/> (and back); 0 or less cuts at once. Authored as <c>fadeSeconds</c>.</summary>
    public float FadeDuration
    {
        get => fadeSeconds;
        set => fadeSeconds = value;
    }

    /// <summary>The current opacity, from <see cref="FadedOpacity"/> to 1 (1: drawn as authored). Read after frame phase 8.</summary>
    public float Opacity { get; private set; } = 1f;

    /// <summary>True when the last phase 8 found the object on a camera's sight line.</summary>
    public bool IsBlocking { get; private set; }

    /// <summary>The meshes this object fades: every mesh renderer on it and under it, found by its start hook.</summary>
    public IReadOnlyList<MeshRenderer> FadedRenderers => _renderers;

    internal int Slot { get; set; } = -1;

    /// <summary>The low corner of the bounds as last computed (world metres).</summary>
    internal Vector3 BoundsMin => _min;

    /// <summary>The high corner of the bounds as last computed (world metres).</summary>
    internal Vector3 BoundsMax => _max;

    /// <summary>The watch handle of this object's transform in <see cref="SightFading"/>, or -1.</summary>
    internal int Watch { get; set; } = -1;

    int ISlotted.Slot
    {
        get => Slot;
        set => Slot = value;
    }

    /// <summary>
    /// World-space box (metres) round every mesh under the object, each mesh's unit box taken through its world matrix.
    /// Recomputed only when one of those meshes' transforms moved. Empty (min above max) when the object has no mesh.
    /// </summary>
    public void GetBounds(out Vector3 min, out Vector3 max)
    {
        RefreshBounds();
        min = _min;
        max = _max;
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => GameObject.Scene.GetSystem<SightFading>()?.Add(this);

    /// <inheritdoc />
    protected internal override void OnStart()
    {
        Collect();
        GameObject.Scene.GetSystem<SightFading>()?.Moved(this);
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        GameObject.Scene.GetSystem<SightFading>()?.Remove(this);

        // An object switched off half faded comes back as authored.
        IsBlocking = false;
        if (Opacity < 1f)
        {
            Opacity = 1f;
            Apply();
        }
    }

    /// <summary>
    /// Frame phase 8: whether the segment from <paramref name="from"/> to <paramref name="to"/> (world metres),
    /// thickened to a capsule of <paramref name="radius"/> metres, passes through one of the object's meshes.
    /// </summary>
    internal bool Blocks(Vector3 from, Vector3 to, float radius)
    {
        // The system has already found the line near this object's box; the meshes' own versions are read only now,
        // so a mesh moved on its own under a still object is caught before its shape is tested.
        RefreshBounds();
        if (!(_min.X <= _max.X) || !SightGeometry.SegmentHitsBox(from, to, _min - new Vector3(radius), _max + new Vector3(radius), out _, out _))
        {
            return false;
        }

        // Then each mesh in its own frame, against its own shape: a fir's cones leave open sky at the corners of
        // its box, and a line through that sky does not fade the tree.
        for (int i = 0; i < _renderers.Length; i++)
        {
            if (_parts[i].Valid && SightGeometry.SegmentHitsPart(_parts[i], from, to, radius))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Frame phase 8: moves the opacity towards its goal for <paramref name="delta"/> seconds and applies it.</summary>
    internal void Advance(bool blocking, float delta)
    {
        IsBlocking = blocking;
        float low = float.IsFinite(fadeAlpha) ? Math.Clamp(fadeAlpha, 0f, 1f) : 1f;
        float goal = blocking ? low : 1f;
        if (Opacity == goal)
        {
            return;
        }

        float next;
        if (!(fadeSeconds > 0f) || low >= 1f)
        {
            next = goal;
        }
        else
        {
            float step = (1f - low) / fadeSeconds * delta;
            next = goal < Opacity ? MathF.Max(goal, Opacity - step) : MathF.Min(goal, Opacity + step);
        }

        if (Opacity >= 1f && next < 1f)
        {
            Remember();
        }

        Opacity = next;
        Apply();
    }

    private void Collect()
    {
        if (_collected)
        {
            return;
        }

        _collected = true;
        _boundsVersion = long.MinValue;
        List<MeshRenderer> found = GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        _renderers = [.. found];
        _shaders = new ShaderKind[_renderers.Length];
        _parts = new SightGeometry.Part[_renderers.Length];
        _alphas = new float[_renderers.Length];
    }

    // True when the bounds had to be recomputed.
    internal bool RefreshBounds()
    {
        // Versions only grow, so their sum changes exactly when one of the meshes may have moved.
        long version = 0;
        for (int i = 0; i < _renderers.Length; i++)
        {
            version += _renderers[i].Transform.Version;
        }

        if (version == _boundsVersion)
        {
            return false;
        }

        _boundsVersion = version;
        Vector3 min = new(float.PositiveInfinity);
        Vector3 max = new(float.NegativeInfinity);
        for (int i = 0; i < _renderers.Length; i++)
        {
            MeshRenderer renderer = _renderers[i];
            _parts[i] = default;
            if (renderer.IsDestroyed)
            {
                continue;
            }

            Matrix4x4 m = renderer.Transform.LocalToWorldMatrix;
            _parts[i] = SightGeometry.Part.Of(renderer.Shape, m);

            // Every primitive fits the unit box round its origin; the half extent of that box along a world axis is
            // half the sum of the absolute matrix entries feeding that axis.
            Vector3 centre = m.Translation;
            Vector3 half = new(
                0.5f * (MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31)),
                0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32)),
                0.5f * (MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33)));
            min = Vector3.Min(min, centre - half);
            max = Vector3.Max(max, centre + half);
        }

        _min = min;
        _max = max;
        return true;
    }

    // The materials as they stand when a fade begins: what the object goes back to once it is clear.
    private void Remember()
    {
        for (int i = 0; i < _renderers.Length; i++)
        {
            Material m = _renderers[i].Material;
            _shaders[i] = m.Shader;
            _alphas[i] = m.Color.A;
        }
    }

    private void Apply()
    {
        bool whole = Opacity >= 1f;
        for (int i = 0; i < _renderers.Length; i++)
        {
            MeshRenderer renderer = _renderers[i];
            if (renderer.IsDestroyed || _shaders[i] is not (ShaderKind.Lit or ShaderKind.Transparent))
            {
                continue;
            }

            Material m = renderer.Material;
            if (m.Shader != ShaderKind.Transparent && m.Shader != _shaders[i])
            {
                // Something else took the material over (a burn that dissolves it): it is left to that from now on.
                _shaders[i] = m.Shader;
                continue;
            }

            m.Shader = whole ? _shaders[i] : ShaderKind.Transparent;
            m.Color = m.Color.WithAlpha(whole ? _alphas[i] : _alphas[i] * Opacity);
        }
    }
}
