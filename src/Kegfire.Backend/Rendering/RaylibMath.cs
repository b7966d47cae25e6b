using System.Numerics;
using Kegfire.Engine.Mathematics;
using Raylib_cs;

namespace Kegfire.Backend.Rendering;

/// <summary>
/// Every conversion between the engine's math and raylib's, in one place.
/// </summary>
/// <remarks>
/// <para>The engine works with System.Numerics row vectors (<c>v' = v * M</c>, world = S * R * T) in a left-handed world:
/// +X right, +Y up, +Z forward. OpenGL, and raylib on top of it, expects column vectors and a right-handed eye space
/// that looks down −Z. The view matrix made here therefore ends with a mirror of Z: eye-space X stays to the right and
/// Y up, so a point to the camera's right lands on the right of the screen, and the eye looks down −Z as GL wants.
/// The mirror flips the winding of every triangle, which <see cref="MeshData"/> accounts for when it builds faces.</para>
/// <para>raylib takes a matrix as its <c>Matrix</c> struct, whose field order is the transpose of the numerics
/// layout: every matrix handed to raylib (DrawMesh, shader uniforms, rlgl's matrix stack) goes through
/// <see cref="ToRaylib(Matrix4x4)"/>. A vertex buffer filled by hand takes the numerics matrix as it is.</para>
/// </remarks>
public static class RaylibMath
{
    /// <summary>Mirror of eye-space Z that turns the engine's left-handed eye space into GL's right-handed one.</summary>
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>An engine (row-vector) matrix in the layout raylib's functions expect.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 engine) => Matrix4x4.Transpose(engine);

    /// <summary>A matrix received from raylib back in the engine's row-vector layout.</summary>
    public static Matrix4x4 FromRaylib(Matrix4x4 raylib) => Matrix4x4.Transpose(raylib);

    /// <summary>
    /// The view matrix (row-vector) of a camera at world <paramref name="position"/> turned by
    /// <paramref name="rotation"/> (its forward is local +Z): world → GL eye space.
    /// </summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        Matrix4x4 cameraToWorld = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(cameraToWorld, out Matrix4x4 worldToCamera);
        return worldToCamera * MirrorZ;
    }

    /// <summary>
    /// GL perspective projection (row-vector): vertical field of view <paramref name="fovYDegrees"/>,
    /// <paramref name="aspect"/> = width / height, clip planes in world units; depth maps to [−1, 1].
    /// </summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * VectorMath.Deg2Rad * 0.5f);
        var m = default(Matrix4x4);
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = -1f;
        m.M43 = 2f * far * near / (near - far);
        return m;
    }

    /// <summary>GL orthographic projection (row-vector) of the eye-space box [l, r] × [b, t] × [−far, −near].</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far)
    {
        Matrix4x4 m = Matrix4x4.Identity;
        m.M11 = 2f / (right - left);
        m.M22 = 2f / (top - bottom);
        m.M33 = -2f / (far - near);
        m.M41 = -(right + left) / (right - left);
        m.M42 = -(top + bottom) / (top - bottom);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    /// <summary>A float colour (channels clamped to [0, 1]) as raylib's 8-bit colour.</summary>
    public static Color ToColor(ColorF c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));

    /// <summary>Clip-space position (x, y, z, w) of a world point under view and projection (both row-vector).</summary>
    public static Vector4 ToClip(Vector3 world, Matrix4x4 view, Matrix4x4 projection) =>
        Vector4.Transform(new Vector4(world, 1f), view * projection);

    /// <summary>
    /// Window position in pixels (origin top left) of a world point drawn into the viewport at (x, y) of that size
    /// under view and projection; null when the point is behind the camera.
    /// </summary>
    public static Vector2? ToScreen(Vector3 world, Matrix4x4 view, Matrix4x4 projection, float x, float y, float width, float height)
    {
        Vector4 clip = ToClip(world, view, projection);
        if (clip.W <= 1e-6f)
        {
            return null;
        }

        float ndcX = clip.X / clip.W;
        float ndcY = clip.Y / clip.W;
        return new Vector2(x + ((ndcX + 1f) * 0.5f * width), y + ((1f - ndcY) * 0.5f * height));
    }
}
