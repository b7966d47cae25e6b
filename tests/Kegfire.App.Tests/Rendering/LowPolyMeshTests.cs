/*
 * Checks the triangle winding and the normals of the meshes LowPolyMeshes builds, each found by
 * name through Build. Meshes are read as plain triangle lists: triangle t owns positions 3t to 3t
 * + 2, and the normal at 3t stands for the whole facet. One test projects each facet through Ndc
 * and compares the sign of SignedArea with the side the eye is on; the other works on the mesh
 * alone.
 */
using System.Numerics;
using Kegfire.Backend.Rendering;
using Kegfire.Engine.Mathematics;

namespace Kegfire.App.Tests.Rendering;

public class LowPolyMeshTests
{
    public static TheoryData<string> Meshes => new() { "box", "plane", "cylinder", "cone", "sphere", "capsule" };

    /// <summary>
    /// The last arm takes any other name, so a name added to Meshes without its own arm would test
    /// the capsule again.
    /// </summary>
    private static MeshData Build(string name) => name switch
    {
        "box" => LowPolyMeshes.Box(),
        "plane" => LowPolyMeshes.Plane(),
        "cylinder" => LowPolyMeshes.Cylinder(),
        "cone" => LowPolyMeshes.Cone(),
        "sphere" => LowPolyMeshes.Sphere(),
        _ => LowPolyMeshes.Capsule(),
    };

    // GL keeps counter-clockwise triangles and culls the rest. Every facet that faces the camera must come out
    // counter-clockwise on screen after the view's mirror, and every facet turned away clockwise; otherwise the
    // renderer shows the inside of its meshes.
    [Theory]
    [MemberData(nameof(Meshes))]
    public void Facets_facing_the_camera_are_counter_clockwise_on_screen(string name)
    {
        MeshData mesh = Build(name);
        Assert.NotEqual(0, mesh.TriangleCount);
        Quaternion[] cameras = [VectorMath.Euler(55f, -30f, 0f), VectorMath.Euler(10f, 120f, 0f), VectorMath.Euler(-40f, 200f, 0f)];
        foreach (Quaternion rotation in cameras)
        {
            Vector3 forward = Vector3.Transform(VectorMath.Forward, rotation);
            // Backing off along the view direction keeps the origin in the centre of the picture
            // for every rotation.
            Vector3 eye = -forward * 6f;
            Matrix4x4 viewProjection = RaylibMath.View(eye, rotation) * RaylibMath.Perspective(50f, 1f, 0.1f, 50f);
            for (int t = 0; t < mesh.TriangleCount; t++)
            {
                Vector3 a = mesh.Positions[3 * t];
                Vector3 b = mesh.Positions[(3 * t) + 1];
                Vector3 c = mesh.Positions[(3 * t) + 2];
                Vector3 normal = mesh.Normals[3 * t];
                // Positive when the eye is on the side the normal points to; any corner of the
                // facet gives the same sign.
                float facing = Vector3.Dot(normal, eye - a);
                // A facet seen edge-on has almost no screen area, so its sign would be rounding
                // noise.
                if (MathF.Abs(facing) < 1e-3f)
                {
                    continue;
                }

                float area = SignedArea(Ndc(a, viewProjection), Ndc(b, viewProjection), Ndc(c, viewProjection));
                Assert.True(facing > 0 ? area > 0 : area < 0, $"{name} triangle {t} facing {facing} has screen area {area}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Normals_point_out_of_the_solid_and_stay_low_poly(string name)
    {
        MeshData mesh = Build(name);
        Assert.InRange(mesh.Positions.Count, 6, 300);
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            Vector3 centre = (mesh.Positions[3 * t] + mesh.Positions[(3 * t) + 1] + mesh.Positions[(3 * t) + 2]) / 3f;
            Vector3 normal = mesh.Normals[3 * t];
            Assert.Equal(1f, normal.Length(), 1e-4f);
            if (name != "plane")
            {
                // The centre serves as the outward direction, which works only for a convex solid
                // around the origin. A plane encloses nothing, so it is exempt.
                Assert.True(Vector3.Dot(normal, centre) > 0f, $"{name} triangle {t} normal {normal} points inwards at {centre}");
            }
        }
    }

    private static Vector2 Ndc(Vector3 p, Matrix4x4 viewProjection)
    {
        Vector4 clip = Vector4.Transform(new Vector4(p, 1f), viewProjection);
        return new Vector2(clip.X / clip.W, clip.Y / clip.W);
    }

    /// <summary>
    /// Twice the area, positive for counter-clockwise with Y up: (0,0), (1,0), (0,1) gives 1, and
    /// swapping the last two gives -1.
    /// </summary>
    private static float SignedArea(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y));
}
