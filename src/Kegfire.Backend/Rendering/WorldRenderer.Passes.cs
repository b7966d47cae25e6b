using System.Numerics;
using Kegfire.Engine.Cameras;
using Kegfire.Engine.Mathematics;
using Raylib_cs;

namespace Kegfire.Backend.Rendering;

/// <summary>The renderer's drawing passes: opaque buckets, the late large surfaces, transparent meshes, textured quads and particles.</summary>
public sealed partial class WorldRenderer
{
    private void DrawOpaque(DrawList list, bool shadowPass)
    {
        Span<DrawList.MeshItem> items = list.Meshes;
        byte pass = shadowPass ? VisibleToSun : VisibleInView;

        // In the main pass the half of each bucket that a shadow can reach comes after every bucket's other half: the
        // software driver waits for the shadow map to be finished at the first draw that reads it, and by then it has
        // had the rest of the opaque pass to finish it in.
        for (int round = 0; round < (shadowPass ? 1 : 2); round++)
        {
            foreach ((int mesh, ShadingKind shading, bool single) in _bucketOrder)
            {
                if (shading == ShadingKind.Unlit && (shadowPass || round == 1))
                {
                    continue;
                }

                List<int> bucket = _buckets[(mesh, shading, single)];
                int count = Count(bucket, pass, out int reached);
                if (count == 0)
                {
                    continue;
                }

                // Whether the bucket is instanced depends on all of it, so that splitting it by the shadow's reach
                // never changes how an item is drawn.
                bool instanced = !single && count >= InstancingThreshold;
                if (shadowPass || shading == ShadingKind.Unlit)
                {
                    DrawBucket(items, bucket, mesh, shading, instanced, shadowPass, pass, 0, count);
                }
                else if (round == 0)
                {
                    DrawBucket(items, bucket, mesh, shading, instanced, false, pass, 0, count - reached);
                }
                else
                {
                    DrawBucket(items, bucket, mesh, shading, instanced, false, pass, ShadowReaches, reached);
                }
            }
        }
    }

    // How many items of a bucket the pass draws, and how many of them a shadow can reach.
    private int Count(List<int> bucket, byte pass, out int reached)
    {
        int count = 0;
        reached = 0;
        foreach (int index in bucket)
        {
            byte mask = _visibility[index];
            if ((mask & pass) != 0)
            {
                count++;
                if ((mask & ShadowReaches) != 0)
                {
                    reached++;
                }
            }
        }

        return count;
    }

    // Draws the items of a bucket seen by the pass whose shadow-reach bit equals reach (every seen item in the shadow
    // pass and for unlit surfaces, which take no shadow).
    private void DrawBucket(Span<DrawList.MeshItem> items, List<int> bucket, int mesh, ShadingKind shading, bool instanced, bool shadowPass, byte pass, byte reach, int count)
    {
        if (count == 0)
        {
            return;
        }

        bool split = !shadowPass && shading != ShadingKind.Unlit;
        Mesh gpu = (instanced ? _meshes.GpuInstanced(mesh) : _meshes.Gpu(mesh)).Mesh;
        int program = ProgramIndex(shading, instanced, shadowPass, reach != 0);
        Material material = _materials[program];
        if (instanced)
        {
            DrawInstanced(gpu, material, items, bucket, pass, split, reach, count);
            return;
        }

        ShaderProgram shader = _programs[program];
        foreach (int index in bucket)
        {
            byte mask = _visibility[index];
            if ((mask & pass) == 0 || (split && (mask & ShadowReaches) != reach))
            {
                continue;
            }

            ref readonly DrawList.MeshItem item = ref items[index];
            SetColor(material, item.Color);
            if (shader.ClipLocation >= 0)
            {
                Raylib.SetShaderValue(shader.Shader, shader.ClipLocation, item.Clip, ShaderUniformDataType.Float);
            }

            SetEmission(shader, item.Emission);
            DrawSingle(gpu, material, item, shadowPass);
        }
    }

    // One mesh; the opaque passes run without blending, so a surface with an alpha below 1 turns it on for itself.
    private void DrawSingle(Mesh gpu, Material material, in DrawList.MeshItem item, bool shadowPass)
    {
        bool blend = !shadowPass && item.Color.A < 1f;
        if (blend)
        {
            Rlgl.EnableColorBlend();
        }

        Raylib.DrawMesh(gpu, material, RaylibMath.ToRaylib(item.World));
        DrawCalls++;
        if (blend)
        {
            Rlgl.DisableColorBlend();
        }
    }

    private void DrawLate(DrawList list, int windowWidth, int windowHeight)
    {
        Span<DrawList.MeshItem> items = list.Meshes;
        Vector3 sun = SunDirection;
        foreach ((float _, int index) in _late)
        {
            ref readonly DrawList.MeshItem item = ref items[index];
            bool reached = (_visibility[index] & ShadowReaches) != 0;
            int program = ProgramIndex(item.Shading, instanced: false, shadowPass: false, reached);
            Material material = _materials[program];
            SetColor(material, item.Color);
            SetEmission(_programs[program], item.Emission);
            Mesh gpu = _meshes.Gpu(item.Mesh).Mesh;

            // A level ground plane in the window takes the lookup only on its casters' footprints, through the stencil.
            if (reached && item.Shading == ShadingKind.Lit && TargetFramebuffer == 0 && _stencil.Available && sun.Y < -0.05f
                && IsLevelPlane(item, out float height) && item.Color.A >= 1f)
            {
                int sunlit = ProgramIndex(ShadingKind.Lit, instanced: false, shadowPass: false, shadowReaches: false);
                Material plain = _materials[sunlit];
                SetColor(plain, item.Color);
                SetEmission(_programs[sunlit], item.Emission);
                _stencil.Draw(gpu, plain, material, item.World, _reach, sun, height, windowWidth, windowHeight);
                DrawCalls += 2;
                continue;
            }

            DrawSingle(gpu, material, item, shadowPass: false);
        }
    }

    // A plane mesh whose surface lies flat at one world height (its local X and Z axes have no vertical part).
    private static bool IsLevelPlane(in DrawList.MeshItem item, out float height)
    {
        Matrix4x4 w = item.World;
        height = w.M42;
        float x = MathF.Sqrt((w.M11 * w.M11) + (w.M13 * w.M13));
        float z = MathF.Sqrt((w.M31 * w.M31) + (w.M33 * w.M33));
        return item.Mesh == MeshLibrary.Plane && float.IsFinite(height) && MathF.Abs(w.M12) <= x * 1e-5f && MathF.Abs(w.M32) <= z * 1e-5f;
    }

    private void DrawInstanced(Mesh mesh, Material material, Span<DrawList.MeshItem> items, List<int> bucket, byte pass, bool split, byte reach, int count)
    {
        if (_instances.Length < count)
        {
            _instances = new Matrix4x4[Math.Max(count, _instances.Length * 2)];
        }

        int n = 0;
        foreach (int index in bucket)
        {
            byte mask = _visibility[index];
            if ((mask & pass) == 0 || (split && (mask & ShadowReaches) != reach))
            {
                continue;
            }

            ref readonly DrawList.MeshItem item = ref items[index];
            Matrix4x4 m = item.World;

            // The spare fourth column carries the instance's colour and dissolve value to the shader.
            m.M14 = item.Color.R;
            m.M24 = item.Color.G;
            m.M34 = item.Color.B;
            m.M44 = item.Clip;
            _instances[n++] = RaylibMath.ToRaylib(m);
        }

        SetColor(material, ColorF.White);
        Raylib.DrawMeshInstanced(mesh, material, _instances, n);
        DrawCalls++;
    }

    private void DrawTransparent(DrawList list)
    {
        if (_sorted.Count == 0)
        {
            return;
        }

        Span<DrawList.MeshItem> items = list.Meshes;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        foreach ((float _, int index) in _sorted)
        {
            ref readonly DrawList.MeshItem item = ref items[index];
            int program = ProgramIndex(ShadingKind.Lit, instanced: false, shadowPass: false, (_visibility[index] & ShadowReaches) != 0);
            Material material = _materials[program];
            SetColor(material, item.Color);
            SetEmission(_programs[program], item.Emission);
            Raylib.DrawMesh(_meshes.Gpu(item.Mesh).Mesh, material, RaylibMath.ToRaylib(item.World));
            DrawCalls++;
        }

        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
    }

    // Textured surfaces (world-space canvases) go after the transparent meshes: alpha-blended, hidden by what stands in
    // front of them, writing no depth so that particles behind the surface's clear texels still show.
    private void DrawQuads(DrawList list)
    {
        Span<DrawList.QuadItem> quads = list.Quads;
        if (quads.Length == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        foreach (ref readonly DrawList.QuadItem q in quads)
        {
            float top = q.Flipped ? 1f : 0f;
            float bottom = 1f - top;
            Rlgl.SetTexture(q.TextureId);
            Rlgl.Begin(RlQuads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Vertex(q.TopLeft, 0f, top);
            Vertex(q.BottomLeft, 0f, bottom);
            Vertex(q.BottomRight, 1f, bottom);
            Vertex(q.TopRight, 1f, top);
            Rlgl.End();
            Rlgl.SetTexture(0);
            DrawCalls++;
        }

        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawParticles(DrawList list, CameraView camera)
    {
        Span<DrawList.ParticleItem> particles = list.Particles;
        if (particles.Length == 0)
        {
            return;
        }

        Vector3 right = Vector3.Transform(VectorMath.Right, camera.Rotation);
        Vector3 up = Vector3.Transform(VectorMath.Up, camera.Rotation);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(_particleTexture.Id);
            Rlgl.Begin(RlQuads);
            int drawn = 0;
            foreach (ref readonly DrawList.ParticleItem p in particles)
            {
                if (p.Additive != additive)
                {
                    continue;
                }

                float half = p.Size * 0.5f;
                (float s, float c) = MathF.SinCos(p.Rotation * VectorMath.Deg2Rad);
                Vector3 r = ((right * c) + (up * s)) * half;
                Vector3 u = ((up * c) - (right * s)) * half;
                Color color = RaylibMath.ToColor(p.Color);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Vertex(p.Position - r + u, 0f, 0f);
                Vertex(p.Position - r - u, 0f, 1f);
                Vertex(p.Position + r - u, 1f, 1f);
                Vertex(p.Position + r + u, 1f, 0f);
                drawn++;
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            if (drawn > 0)
            {
                DrawCalls++;
            }
        }

        Rlgl.EnableDepthMask();
    }
}
