using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.App;

/// <summary>
/// Melts the trail's oldest segments and the melting props of <see cref="RenderTestScene"/> as time goes on. The
/// dissolving renderers are found once, and a material is written only when its value changes, so driving the scene
/// costs little next to drawing it, which is what the renderer benchmark measures.
/// </summary>
internal sealed class RenderTestMelt
{
    private static readonly ColorF _powder = ColorF.TryParseHex("#2A2622", out ColorF c) ? c : ColorF.Black;

    private readonly (MeshRenderer Renderer, int Segment, float Phase)[] _targets;
    private readonly float[] _clips;

    /// <summary>Finds the dissolving renderers of <paramref name="scene"/>: trail segments ("S" and their index) and props.</summary>
    public RenderTestMelt(Scene scene)
    {
        var targets = new List<(MeshRenderer, int, float)>();
        if (scene.GetSystem<Renderers>() is Renderers renderers)
        {
            foreach (MeshRenderer r in renderers.Meshes)
            {
                if (r.Material.Shader != ShaderKind.Dissolve)
                {
                    continue;
                }

                int index = -1;
                if (r.GameObject.Name.StartsWith('S') && int.TryParse(r.GameObject.Name.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture, out int n))
                {
                    index = n;
                }

                targets.Add((r, index, r.Transform.Position.X));
            }
        }

        _targets = [.. targets];
        _clips = new float[_targets.Length];
        Array.Fill(_clips, float.NaN);
    }

    /// <summary>Sets every dissolving material for scene time <paramref name="time"/> (seconds).</summary>
    public void Apply(float time)
    {
        int burnt = (int)(time * 20f) % 200;
        for (int i = 0; i < _targets.Length; i++)
        {
            (MeshRenderer r, int segment, float phase) = _targets[i];
            float clip;
            if (segment >= 0)
            {
                bool melting = segment < burnt;
                clip = melting ? Math.Clamp((burnt - segment) / 60f, 0f, 1f) : 0f;
                ColorF colour = melting ? ColorF.Black : _powder;
                if (r.Material.Color != colour)
                {
                    r.Material.Color = colour;
                }
            }
            else
            {
                clip = 0.5f + (0.5f * MathF.Sin((time * 0.8f) + phase));
            }

            if (clip != _clips[i])
            {
                r.Material.SetFloat("_Clip", clip);
                _clips[i] = clip;
            }
        }
    }
}
