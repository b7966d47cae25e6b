using System.Numerics;
using Kegfire.Engine.Cameras;
using Kegfire.Engine.Mathematics;

namespace Kegfire.Backend.Rendering;

/// <summary>The renderer's first phase of a frame: which items each pass draws, in which order and with which shader.</summary>
public sealed partial class WorldRenderer
{
    private void Sort(DrawList list, Vector3 eye, FrustumPlanes camera, FrustumPlanes light, Matrix4x4 lightViewProjection)
    {
        foreach ((int, ShadingKind, bool) key in _bucketOrder)
        {
            _buckets[key].Clear();
        }

        _bucketOrder.Clear();
        _transparent.Clear();
        _late.Clear();
        Span<DrawList.MeshItem> items = list.Meshes;
        if (_visibility.Length < items.Length)
        {
            _visibility = new byte[Math.Max(items.Length, _visibility.Length * 2)];
        }

        if (_radii.Length < items.Length)
        {
            _radii = new float[_visibility.Length];
        }

        // First the view: which items are seen, and how low the lowest seen surface reaches, which is as far as a
        // shadow needs to travel to land on anything in the picture.
        float floor = float.PositiveInfinity;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly DrawList.MeshItem item = ref items[i];

            // Bounding sphere of a unit primitive (the capsule reaches 1 from its centre) under the world matrix.
            Matrix4x4 w = item.World;
            float scale = MathF.Sqrt(MathF.Max(
                MathF.Max((w.M11 * w.M11) + (w.M12 * w.M12) + (w.M13 * w.M13), (w.M21 * w.M21) + (w.M22 * w.M22) + (w.M23 * w.M23)),
                (w.M31 * w.M31) + (w.M32 * w.M32) + (w.M33 * w.M33)));
            float meshRadius = _meshes.Radius(item.Mesh);
            float radius = scale * meshRadius;

            // A surface melted past the highest dissolve value discards every fragment in both passes: its radius is
            // left not a number, which keeps the sun's loop from taking it as a caster.
            if (item.Shading == ShadingKind.Dissolve && item.Clip > GoneClip)
            {
                _visibility[i] = 0;
                _radii[i] = float.NaN;
                continue;
            }

            _radii[i] = radius;

            if (camera.Intersects(w.Translation, radius))
            {
                _visibility[i] = VisibleInView;

                // Vertical half-extent of the mesh's bounding sphere under the matrix: far tighter than the radius
                // for flat, wide things such as the ground.
                float down = meshRadius * (MathF.Abs(w.M12) + MathF.Abs(w.M22) + MathF.Abs(w.M32));
                floor = MathF.Min(floor, w.Translation.Y - down);
            }
            else
            {
                _visibility[i] = 0;
            }
        }

        // Then the sun: which items cast into the shadow map, and where in the map their depth can land.
        _reach.Begin(lightViewProjection);
        Vector3 sun = SunDirection;
        bool sweep = sun.Y < -0.05f && float.IsFinite(floor);
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly DrawList.MeshItem item = ref items[i];
            Vector3 centre = item.World.Translation;
            float radius = _radii[i];

            // Something larger than the whole shadow box (the ground) only receives shadows: its depth would fill the
            // map for nothing, and on a software driver that fill is most of the shadow pass. A caster inside the
            // sun's box still draws nothing useful unless its shadow, followed down to the lowest surface in view,
            // can reach the view. A melted surface's radius is not a number, so it fails the first size test.
            if (ShadowsEnabled && item.CastShadows && radius < ShadowHalfExtent && item.Shading is not ShadingKind.Unlit
                && light.Intersects(centre, radius)
                && (!sweep || camera.IntersectsSweep(centre, centre + (sun * (MathF.Max(centre.Y + radius - floor, 0f) / -sun.Y)), radius)))
            {
                _visibility[i] |= VisibleToSun;
                (Vector3 min, Vector3 max) = _meshes.Bounds(item.Mesh);
                _reach.AddCaster(item.World, min, max, radius);
            }
        }

        for (int i = 0; i < items.Length; i++)
        {
            ref readonly DrawList.MeshItem item = ref items[i];
            byte mask = _visibility[i];
            if (mask == 0)
            {
                continue;
            }

            if ((mask & VisibleInView) != 0 && item.Shading != ShadingKind.Unlit && Reached(item, i, mask))
            {
                mask |= ShadowReaches;
                _visibility[i] = mask;
            }

            // A see-through mesh is drawn in the blended pass, but one that casts a shadow (a tree faded out of the
            // camera's way) still lands in the sun's depth map as a lit surface, so its shadow stays on the ground: it
            // joins the lit bucket of its mesh without its view bit, so only the shadow pass draws it there.
            if (item.Shading == ShadingKind.Transparent)
            {
                if ((mask & VisibleInView) != 0)
                {
                    _transparent.Add(i);
                }

                if ((mask & VisibleToSun) == 0)
                {
                    continue;
                }

                mask &= unchecked((byte)~VisibleInView);
                _visibility[i] = mask;
            }

            // Something larger than the shadow box (the ground, a road) is drawn after everything else: the software
            // driver then skips shading its fragments wherever a prop already stands in front, instead of shading
            // them and painting the prop over them. Higher surfaces first, so a road rejects the ground under it.
            if (_radii[i] >= ShadowHalfExtent && item.Shading is (ShadingKind.Lit or ShadingKind.Unlit) && (mask & VisibleInView) != 0)
            {
                _late.Add((item.World.Translation.Y, i));
                continue;
            }

            // Emission has no room in the packed instance data, so emitting meshes are drawn one by one. A dissolving
            // surface that is still whole looks exactly as a lit one and is drawn as one: the software driver runs the
            // melt's noise for every fragment of a dissolving draw, whole or not, and the discard in that shader
            // keeps the driver from rejecting hidden fragments before shading them.
            ShadingKind shading = (item.Shading == ShadingKind.Dissolve && item.Clip <= WholeClip) || item.Shading == ShadingKind.Transparent
                ? ShadingKind.Lit
                : item.Shading;
            var key = (item.Mesh, shading, item.Emits);
            if (!_buckets.TryGetValue(key, out List<int>? bucket))
            {
                bucket = [];
                _buckets[key] = bucket;
            }

            if (bucket.Count == 0)
            {
                _bucketOrder.Add(key);
            }

            bucket.Add(i);
        }

        _sorted.Clear();
        foreach (int i in _transparent)
        {
            Vector3 p = items[i].World.Translation;
            _sorted.Add((Vector3.DistanceSquared(p, eye), i));
        }

        _sorted.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        _late.Sort((a, b) => b.Top.CompareTo(a.Top));
    }

    // Whether a shadow may land on item i (with the visibility mask given); a caster is looked up with the values it
    // was added with, so its own footprint covers its range exactly once.
    private bool Reached(in DrawList.MeshItem item, int i, byte mask)
    {
        (Vector3 min, Vector3 max) = _meshes.Bounds(item.Mesh);
        return _reach.Reaches(item.World, min, max, _radii[i], casts: (mask & VisibleToSun) != 0 && MeshLibrary.IsConvexPrimitive(item.Mesh));
    }

    private Matrix4x4 LightMatrices(CameraView camera, out Matrix4x4 lightView, out Matrix4x4 lightProjection)
    {
        // A tight box around the ground the camera looks at keeps the map's texels small.
        Vector3 forward = Vector3.Transform(VectorMath.Forward, camera.Rotation);
        float distance = forward.Y < -0.05f ? Math.Clamp(-camera.Position.Y / forward.Y, 2f, 60f) : 15f;
        Vector3 focus = camera.Position + (forward * distance);
        focus.Y = 0f;
        Vector3 sun = SunDirection;
        Vector3 position = focus - (sun * 60f);
        Quaternion rotation = VectorMath.LookRotation(sun, MathF.Abs(sun.Y) > 0.99f ? VectorMath.Forward : VectorMath.Up);
        lightView = RaylibMath.View(position, rotation);
        lightProjection = RaylibMath.Orthographic(-ShadowHalfExtent, ShadowHalfExtent, -ShadowHalfExtent, ShadowHalfExtent, 1f, 140f);
        return lightView * lightProjection;
    }
}
