using System.Numerics;
using Kegfire.Backend.Rendering;
using Kegfire.Engine.Mathematics;
using Raylib_cs;

namespace Kegfire.App.Tests.Rendering;

public class RaylibMathTests
{
    public static TheoryData<float, float> CameraTurns => new()
    {
        { 0f, 0f },
        { 55f, -30f },
        { 30f, 90f },
        { 70f, 180f },
        { 10f, 225f },
    };

    // A point to the camera's right must land right of the centre and one above it above the centre, whatever way
    // the camera faces; a mirrored view (the classic left-/right-handed slip) swaps left and right.
    [Theory]
    [MemberData(nameof(CameraTurns))]
    public void Points_right_of_and_above_the_camera_land_right_and_up_on_screen(float pitch, float yaw)
    {
        Quaternion rotation = VectorMath.Euler(pitch, yaw, 0f);
        var position = new Vector3(3f, 10f, -4f);
        Matrix4x4 view = RaylibMath.View(position, rotation);
        Matrix4x4 projection = RaylibMath.Perspective(50f, 9f / 16f, 0.1f, 100f);
        Vector3 ahead = position + (Vector3.Transform(VectorMath.Forward, rotation) * 10f);
        Vector3 right = Vector3.Transform(VectorMath.Right, rotation);
        Vector3 up = Vector3.Transform(VectorMath.Up, rotation);

        Vector2 centre = RaylibMath.ToScreen(ahead, view, projection, 0, 0, 540, 960)!.Value;
        Vector2 toRight = RaylibMath.ToScreen(ahead + right, view, projection, 0, 0, 540, 960)!.Value;
        Vector2 toUp = RaylibMath.ToScreen(ahead + up, view, projection, 0, 0, 540, 960)!.Value;

        Assert.Equal(270f, centre.X, 0.01f);
        Assert.Equal(480f, centre.Y, 0.01f);
        Assert.True(toRight.X > centre.X + 10f, $"right went to {toRight}");
        Assert.Equal(centre.Y, toRight.Y, 0.5f);
        Assert.True(toUp.Y < centre.Y - 10f, $"up went to {toUp}");
        Assert.Null(RaylibMath.ToScreen(position - (Vector3.Transform(VectorMath.Forward, rotation) * 5f), view, projection, 0, 0, 540, 960));
    }

    // raylib multiplies its matrices as column vectors; the converted matrices must give raylib's own math the same
    // clip position the engine computes, or DrawMesh would draw somewhere else than the culling and picking think.
    [Fact]
    public void Converted_matrices_project_the_same_through_raylibs_own_math()
    {
        Quaternion rotation = VectorMath.Euler(50f, -30f, 0f);
        Matrix4x4 world = Matrix4x4.CreateScale(2f, 1f, 0.5f) * Matrix4x4.CreateFromQuaternion(VectorMath.Euler(0f, 40f, 0f)) * Matrix4x4.CreateTranslation(4f, 0.5f, 7f);
        Matrix4x4 view = RaylibMath.View(new Vector3(0f, 12f, -6f), rotation);
        Matrix4x4 projection = RaylibMath.Perspective(45f, 0.5625f, 0.1f, 200f);
        var local = new Vector3(0.5f, 0.5f, -0.5f);

        Vector4 expected = RaylibMath.ToClip(Vector3.Transform(local, world), view, projection);

        // raylib's DrawMesh: mvp = model * view * projection (raymath order), then mvp applied to the vertex.
        Matrix4x4 mvp = Raymath.MatrixMultiply(
            Raymath.MatrixMultiply(RaylibMath.ToRaylib(world), RaylibMath.ToRaylib(view)),
            RaylibMath.ToRaylib(projection));
        Vector3 xyz = Raymath.Vector3Transform(local, mvp);
        float w = (mvp.M41 * local.X) + (mvp.M42 * local.Y) + (mvp.M43 * local.Z) + mvp.M44;

        Assert.Equal(expected.X, xyz.X, 1e-3f);
        Assert.Equal(expected.Y, xyz.Y, 1e-3f);
        Assert.Equal(expected.Z, xyz.Z, 1e-3f);
        Assert.Equal(expected.W, w, 1e-3f);
    }

    [Fact]
    public void Depth_maps_near_to_minus_one_and_far_to_one()
    {
        Matrix4x4 projection = RaylibMath.Perspective(60f, 1f, 0.5f, 50f);
        Matrix4x4 view = RaylibMath.View(Vector3.Zero, Quaternion.Identity);
        Vector4 near = RaylibMath.ToClip(new Vector3(0, 0, 0.5f), view, projection);
        Vector4 far = RaylibMath.ToClip(new Vector3(0, 0, 50f), view, projection);
        Assert.Equal(-1f, near.Z / near.W, 1e-4f);
        Assert.Equal(1f, far.Z / far.W, 1e-4f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0, 0, 0, 0)]
    [InlineData(1f, 0.5f, 0.2f, 1f, 255, 128, 51, 255)]
    [InlineData(1.7f, -0.3f, 0.999f, 0.5f, 255, 0, 255, 128)]
    public void Colours_round_and_clamp_to_bytes(float r, float g, float b, float a, int er, int eg, int eb, int ea)
    {
        Color c = RaylibMath.ToColor(new ColorF(r, g, b, a));
        Assert.Equal((er, eg, eb, ea), (c.R, c.G, c.B, c.A));
    }

    [Fact]
    public void Frustum_culls_spheres_outside_and_keeps_those_touching()
    {
        Matrix4x4 viewProjection = RaylibMath.View(Vector3.Zero, Quaternion.Identity) * RaylibMath.Perspective(90f, 1f, 0.1f, 100f);
        var frustum = new FrustumPlanes(viewProjection);
        Assert.True(frustum.Intersects(new Vector3(0, 0, 10), 0.5f));
        Assert.False(frustum.Intersects(new Vector3(0, 0, -10), 0.5f));
        Assert.False(frustum.Intersects(new Vector3(12, 0, 10), 0.5f));
        Assert.True(frustum.Intersects(new Vector3(10.5f, 0, 10), 0.5f));
        Assert.False(frustum.Intersects(new Vector3(0, 0, 102), 1f));
    }

    // The frustum looks along +Z from the origin with a 90 degree view, so its side planes are x = ±z and y = ±z.
    [Theory]
    [InlineData(-30f, 0f, 10f, 30f, 0f, 10f, 0.5f, true)] // both ends outside, on opposite sides: the middle crosses
    [InlineData(0f, 30f, 10f, 0f, 0f, 10f, 0.5f, true)] // a shadow falling from above into view
    [InlineData(20f, 0f, 10f, 40f, 0f, 10f, 0.5f, false)] // wholly right of the view
    [InlineData(0f, 0f, -10f, 5f, 0f, -20f, 0.5f, false)] // wholly behind the camera
    [InlineData(11f, 0f, 10f, 30f, 0f, 10f, 0.5f, false)] // 0.71 beyond the right plane at its nearest
    [InlineData(11f, 0f, 10f, 30f, 0f, 10f, 1f, true)] // the same sweep with a radius that reaches across
    [InlineData(0f, 0f, 10f, 0f, 0f, 10f, 0.5f, true)] // a sweep of no length is the sphere itself
    public void Frustum_keeps_a_swept_sphere_whenever_part_of_its_path_may_be_seen(
        float ax, float ay, float az, float bx, float by, float bz, float radius, bool expected)
    {
        Matrix4x4 viewProjection = RaylibMath.View(Vector3.Zero, Quaternion.Identity) * RaylibMath.Perspective(90f, 1f, 0.1f, 100f);
        var frustum = new FrustumPlanes(viewProjection);
        Assert.Equal(expected, frustum.IntersectsSweep(new Vector3(ax, ay, az), new Vector3(bx, by, bz), radius));
    }
}
