using System.Numerics;
using Kegfire.Engine.Cameras;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Particles;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Backend.Rendering;

/// <summary>
/// Reads what a scene shows after its frame: every registered mesh renderer with its material (at its drawn pose,
/// so a mesh under a simulated body moves smoothly between physics steps, where the camera follows it), every particle of
/// every effect, the live view of the camera rig and the scene's light. Fills a <see cref="DrawList"/>.
/// </summary>
public static class SceneCollector
{
    /// <summary>Material property that dissolves a surface (0 whole, 1 gone).</summary>
    public const string ClipProperty = "_Clip";

    /// <summary>The view drawn when the scene has no camera rig view yet: high behind the origin, looking down.</summary>
    public static CameraView FallbackView { get; } = new(new Vector3(0f, 14f, -12f), VectorMath.Euler(50f, 0f, 0f), 50f);

    /// <summary>Fills <paramref name="list"/> with the meshes and particles of <paramref name="scene"/>.</summary>
    public static void Collect(Scene scene, DrawList list)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        Renderers? renderers = scene.GetSystem<Renderers>();
        if (renderers is not null)
        {
            IReadOnlyList<MeshRenderer> meshes = renderers.Meshes;
            for (int i = 0; i < meshes.Count; i++)
            {
                MeshRenderer renderer = meshes[i];
                Material material = renderer.Material;
                ShadingKind shading = ToShading(material.Shader);
                float clip = shading == ShadingKind.Dissolve ? material.GetFloat(ClipProperty) : 0f;
                list.AddMesh((int)renderer.Shape, renderer.RenderMatrix, material.Color, shading, clip, material.Emission, renderer.CastShadows);
            }
        }

        ParticleSystem? particles = scene.GetSystem<ParticleSystem>();
        if (particles is not null)
        {
            IReadOnlyList<ParticleEffect> effects = particles.Effects;
            for (int e = 0; e < effects.Count; e++)
            {
                ParticleEffect effect = effects[e];
                bool additive = effect.Blend == ParticleBlend.Additive;
                foreach (ref readonly Particle p in effect.Particles)
                {
                    list.AddParticle(p.Position, p.Size, p.Color, additive, p.Age * 40f);
                }
            }
        }
    }

    /// <summary>The view of the scene's active camera brain, or <see cref="FallbackView"/>.</summary>
    public static CameraView View(Scene scene)
    {
        CameraBrain? brain = scene.GetSystem<CameraRigSystem>()?.ActiveBrain;
        return brain is not null && brain.HasView ? brain.View : FallbackView;
    }

    /// <summary>Sets the renderer's sun, sky and shadow from the scene's first light and its lighting component.</summary>
    public static ColorF ApplyLighting(Scene scene, WorldRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        Renderers? renderers = scene.GetSystem<Renderers>();
        ColorF background = new(0.62f, 0.75f, 0.45f);
        if (renderers is null)
        {
            return background;
        }

        if (renderers.Sun is Light sun)
        {
            Vector3 direction = VectorMath.Normalized(sun.Direction);
            if (direction != Vector3.Zero)
            {
                renderer.SunDirection = direction;
            }

            renderer.SunColor = new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
            renderer.ShadowStrength = Math.Clamp(sun.ShadowStrength, 0f, 1f);
        }

        if (renderers.Lighting is SceneLighting lighting)
        {
            renderer.SkyColor = new Vector3(lighting.AmbientSky.R, lighting.AmbientSky.G, lighting.AmbientSky.B);
            renderer.GroundColor = new Vector3(lighting.AmbientGround.R, lighting.AmbientGround.G, lighting.AmbientGround.B);
            background = lighting.Background;
        }

        return background;
    }

    /// <summary>The backend's shading for an engine shader kind.</summary>
    public static ShadingKind ToShading(ShaderKind kind) => kind switch
    {
        ShaderKind.Unlit => ShadingKind.Unlit,
        ShaderKind.Transparent => ShadingKind.Transparent,
        ShaderKind.Dissolve => ShadingKind.Dissolve,
        _ => ShadingKind.Lit,
    };
}
