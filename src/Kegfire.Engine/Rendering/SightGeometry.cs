using System.Numerics;

namespace Kegfire.Engine.Rendering;

/// <summary>
/// The tests behind <see cref="SightFader"/>: a segment against a world box, and a segment thickened to a capsule
/// against one primitive mesh in the mesh's own frame. Pure arithmetic, no allocation.
/// </summary>
internal static class SightGeometry
{
    /// <summary>
    /// Whether the segment from <paramref name="from"/> to <paramref name="to"/> crosses the box from
    /// <paramref name="min"/> to <paramref name="max"/>; <paramref name="enter"/> and <paramref name="exit"/> are the
    /// fractions of the segment (0 to 1) where it is inside.
    /// </summary>
    public static bool SegmentHitsBox(Vector3 from, Vector3 to, Vector3 min, Vector3 max, out float enter, out float exit)
    {
        Vector3 d = to - from;
        enter = 0f;
        exit = 1f;
        return Slab(from.X, d.X, min.X, max.X, ref enter, ref exit)
            && Slab(from.Y, d.Y, min.Y, max.Y, ref enter, ref exit)
            && Slab(from.Z, d.Z, min.Z, max.Z, ref enter, ref exit);
    }

    /// <summary>
    /// Whether the capsule of <paramref name="radius"/> metres round the world segment from <paramref name="from"/> to
    /// <paramref name="to"/> touches <paramref name="part"/>. The radius is taken into the part's frame axis by axis
    /// (along the height by the part's height, across by its mean width), so under a strongly uneven scale the test
    /// is a close approximation rather than exact.
    /// </summary>
    public static bool SegmentHitsPart(in Part part, Vector3 from, Vector3 to, float radius)
    {
        Vector3 a = Vector3.Transform(from, part.WorldToLocal);
        Vector3 b = Vector3.Transform(to, part.WorldToLocal);
        Vector3 grow = radius * part.InverseScale;
        float across = radius * part.InverseWidth;
        float halfHeight = part.Shape == PrimitiveShape.Plane ? 0f : 0.5f;
        Vector3 half = new(0.5f, halfHeight, 0.5f);
        if (part.Shape == PrimitiveShape.Cone)
        {
            // Above its tip a cone grows no wider than the capsule round the tip.
            grow.Y = MathF.Min(grow.Y, 2f * across);
        }

        if (!SegmentHitsBox(a, b, -half - grow, half + grow, out float t0, out float t1))
        {
            return false;
        }

        Vector3 d = b - a;
        switch (part.Shape)
        {
            case PrimitiveShape.Sphere:
                {
                    float r = 0.5f + across;
                    return MinOnInterval(Vector3.Dot(d, d), 2f * Vector3.Dot(a, d), Vector3.Dot(a, a) - (r * r), t0, t1) <= 0f;
                }

            case PrimitiveShape.Cylinder:
            case PrimitiveShape.Capsule:
                {
                    float r = (part.Shape == PrimitiveShape.Capsule ? 0.25f : 0.5f) + across;
                    return MinOnInterval(
                        (d.X * d.X) + (d.Z * d.Z), 2f * ((a.X * d.X) + (a.Z * d.Z)), (a.X * a.X) + (a.Z * a.Z) - (r * r), t0, t1) <= 0f;
                }

            case PrimitiveShape.Cone:
                {
                    // Radius at height y: 0.5 × (0.5 − y) plus the capsule's; the squared distance from the axis minus its
                    // square is a quadratic along the segment.
                    float r0 = (0.5f * (0.5f - a.Y)) + across;
                    float dr = -0.5f * d.Y;
                    return MinOnInterval(
                        (d.X * d.X) + (d.Z * d.Z) - (dr * dr),
                        2f * ((a.X * d.X) + (a.Z * d.Z) - (r0 * dr)),
                        (a.X * a.X) + (a.Z * a.Z) - (r0 * r0),
                        t0,
                        t1) <= 0f;
                }

            default:
                return true;
        }
    }

    private static bool Slab(float origin, float direction, float lo, float hi, ref float enter, ref float exit)
    {
        if (MathF.Abs(direction) < 1e-9f)
        {
            return origin >= lo && origin <= hi;
        }

        float inverse = 1f / direction;
        float a = (lo - origin) * inverse;
        float b = (hi - origin) * inverse;
        if (a > b)
        {
            (a, b) = (b, a);
        }

        enter = MathF.Max(enter, a);
        exit = MathF.Min(exit, b);
        return enter <= exit;
    }

    // Least value of q(t) = a t² + b t + c for t in [t0, t1].
    private static float MinOnInterval(float a, float b, float c, float t0, float t1)
    {
        float least = MathF.Min((((a * t0) + b) * t0) + c, (((a * t1) + b) * t1) + c);
        if (a > 0f)
        {
            float t = -b / (2f * a);
            if (t > t0 && t < t1)
            {
                least = MathF.Min(least, (((a * t) + b) * t) + c);
            }
        }

        return least;
    }

    /// <summary>One mesh as the sight test sees it: its shape and the inverse of its world matrix.</summary>
    internal readonly struct Part
    {
        private Part(PrimitiveShape shape, Matrix4x4 worldToLocal, Vector3 inverseScale, float inverseWidth)
        {
            Shape = shape;
            WorldToLocal = worldToLocal;
            InverseScale = inverseScale;
            InverseWidth = inverseWidth;
            Valid = true;
        }

        public PrimitiveShape Shape { get; }

        public Matrix4x4 WorldToLocal { get; }

        /// <summary>1 over the length of each local axis in the world (a metre in local units along that axis).</summary>
        public Vector3 InverseScale { get; }

        /// <summary>1 over the mean world length of the local X and Z axes.</summary>
        public float InverseWidth { get; }

        /// <summary>False for a part whose matrix cannot be inverted (a zero scale): it hides nothing.</summary>
        public bool Valid { get; }

        public static Part Of(PrimitiveShape shape, Matrix4x4 localToWorld)
        {
            if (!Matrix4x4.Invert(localToWorld, out Matrix4x4 inverse) || !float.IsFinite(inverse.M11 + inverse.M22 + inverse.M33 + inverse.M44))
            {
                return default;
            }

            float sx = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).Length();
            float sy = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).Length();
            float sz = new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).Length();
            return new Part(shape, inverse, new Vector3(1f / sx, 1f / sy, 1f / sz), 2f / (sx + sz));
        }
    }
}
