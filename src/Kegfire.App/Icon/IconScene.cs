using System.Numerics;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.App.Icon;

/// <summary>
/// The application icon as an engine scene of primitives: the player's gunpowder barrel (its staves, belly, hoops,
/// lid, eyes and mark, in the character's own proportions and colours) with a long fuse curling up from the lid and a
/// burning spark at its end, seen from the front and a little above, with nothing behind it. The sizes are larger
/// than the character's where a small icon needs them to read: the fuse is thicker and the spark is big and bright.
/// </summary>
internal static class IconScene
{
    /// <summary>The colour behind the barrel; the icon renderer draws the scene over black and over white.</summary>
    public static SceneLighting? Lighting(Scene scene)
    {
        foreach (GameObject root in scene.RootObjects)
        {
            if (root.GetComponent<SceneLighting>() is SceneLighting lighting)
            {
                return lighting;
            }
        }

        return null;
    }

    public static Scene Create()
    {
        var scene = new Scene(seed: 1);
        EngineSystems.Install(scene);
        scene.Load(Build);
        return scene;
    }

    private static void Build(Scene scene)
    {
        FixedSceneRig.AddSun(scene, new Vector3(-0.55f, -0.8f, -0.6f), 0.85f, 0f, new ColorF(0.62f, 0.6f, 0.58f), new ColorF(0.4f, 0.34f, 0.28f), ColorF.Black);

        GameObject barrel = scene.CreateObject("Barrel");
        barrel.Transform.Position = new Vector3(0f, -0.12f, 0f);
        barrel.Transform.Rotation = VectorMath.Euler(0f, -14f, 0f);
        Transform b = barrel.Transform;
        Part(scene, b, "Staves", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.82f, 0.96f, 0.82f), "#8B5A2B");
        Part(scene, b, "Belly", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.88f, 0.5f, 0.88f), "#96633A");
        Part(scene, b, "Low Hoop", PrimitiveShape.Cylinder, new Vector3(0f, -0.33f, 0f), new Vector3(0.86f, 0.07f, 0.86f), "#3A3A3A");
        Part(scene, b, "High Hoop", PrimitiveShape.Cylinder, new Vector3(0f, 0.33f, 0f), new Vector3(0.86f, 0.07f, 0.86f), "#3A3A3A");
        Part(scene, b, "Lid", PrimitiveShape.Cylinder, new Vector3(0f, 0.485f, 0f), new Vector3(0.72f, 0.02f, 0.72f), "#2A2622");
        Part(scene, b, "Eye L", PrimitiveShape.Sphere, new Vector3(-0.14f, 0.16f, 0.39f), new Vector3(0.16f, 0.2f, 0.08f), "#FFFFFF");
        Part(scene, b, "Eye R", PrimitiveShape.Sphere, new Vector3(0.14f, 0.16f, 0.39f), new Vector3(0.16f, 0.2f, 0.08f), "#FFFFFF");
        Part(scene, b, "Pupil L", PrimitiveShape.Sphere, new Vector3(-0.13f, 0.15f, 0.43f), new Vector3(0.07f, 0.09f, 0.04f), "#1A1A1A");
        Part(scene, b, "Pupil R", PrimitiveShape.Sphere, new Vector3(0.13f, 0.15f, 0.43f), new Vector3(0.07f, 0.09f, 0.04f), "#1A1A1A");
        Part(scene, b, "Mark", PrimitiveShape.Box, new Vector3(0f, -0.12f, 0.445f), new Vector3(0.16f, 0.16f, 0.02f), "#D7263D", rollDegrees: 45f);

        // The fuse: short cylinders along a curve that leaves the lid upright and bends over to the right.
        Vector3 tip = Vector3.Zero;
        const int links = 9;
        Vector3 previous = new(0.05f, 0.49f, 0f);
        for (int i = 1; i <= links; i++)
        {
            float t = i / (float)links;
            var point = new Vector3(0.05f + (0.3f * t * t), 0.49f + (0.36f * MathF.Sin(t * 1.9f)), 0.02f * t);
            Link(scene, b, "Fuse " + i, previous, point, 0.055f, "#2A2622");
            previous = point;
            tip = point;
        }

        // The burning end: an orange glow round a white-hot core, with short rays of sparks.
        Part(scene, b, "Flame", PrimitiveShape.Sphere, tip, new Vector3(0.2f), "#FF8A00", shader: ShaderKind.Unlit);
        Part(scene, b, "Flame Core", PrimitiveShape.Sphere, tip + new Vector3(0f, 0f, 0.06f), new Vector3(0.12f), "#FFD23F", shader: ShaderKind.Unlit);
        Part(scene, b, "Spark", PrimitiveShape.Sphere, tip + new Vector3(0f, 0f, 0.1f), new Vector3(0.06f), "#FFFBE6", shader: ShaderKind.Unlit);
        for (int i = 0; i < 8; i++)
        {
            float angle = (i * 45f) + 22.5f;
            float reach = i % 2 == 0 ? 0.25f : 0.19f;
            Vector3 direction = new(MathF.Cos(angle * VectorMath.Deg2Rad), MathF.Sin(angle * VectorMath.Deg2Rad), 0f);
            Link(scene, b, "Ray " + i, tip + (direction * 0.09f), tip + (direction * reach) + new Vector3(0f, 0f, 0.05f), 0.028f, "#FFD23F", ShaderKind.Unlit);
        }

        FixedSceneRig.AddCamera(scene, "Icon Camera", new Vector3(0.06f, 0.12f, 0f), new Vector3(0f, 1.25f, 4.3f), 26f);
    }

    private static void Part(Scene scene, Transform parent, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, string colour,
        float rollDegrees = 0f, ShaderKind shader = ShaderKind.Lit)
    {
        GameObject part = scene.CreateObject(name, parent);
        part.Transform.LocalPosition = position;
        part.Transform.LocalRotation = VectorMath.Euler(0f, 0f, rollDegrees);
        part.Transform.LocalScale = scale;
        MeshRenderer renderer = part.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Material = new Material(Hex(colour), shader);
        renderer.CastShadows = false;
    }

    /// <summary>A cylinder of <paramref name="thickness"/> from <paramref name="from"/> to <paramref name="to"/> (parent frame).</summary>
    private static void Link(Scene scene, Transform parent, string name, Vector3 from, Vector3 to, float thickness, string colour, ShaderKind shader = ShaderKind.Lit)
    {
        Vector3 along = to - from;
        float length = along.Length();
        GameObject link = scene.CreateObject(name, parent);
        link.Transform.LocalPosition = (from + to) / 2f;
        link.Transform.LocalRotation = FromUp(along / length);
        // A little longer than the gap, so the links of a curve overlap at the joints.
        link.Transform.LocalScale = new Vector3(thickness, length + (thickness * 0.5f), thickness);
        MeshRenderer renderer = link.AddComponent<MeshRenderer>();
        renderer.Shape = PrimitiveShape.Cylinder;
        renderer.Material = new Material(Hex(colour), shader);
        renderer.CastShadows = false;
    }

    /// <summary>The rotation that turns local +Y onto <paramref name="direction"/> (a unit vector).</summary>
    private static Quaternion FromUp(Vector3 direction)
    {
        float dot = Vector3.Dot(Vector3.UnitY, direction);
        if (dot > 0.99999f)
        {
            return Quaternion.Identity;
        }

        if (dot < -0.99999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }

        Vector3 axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, direction));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    private static ColorF Hex(string text) => ColorF.TryParseHex(text, out ColorF c) ? c : ColorF.White;
}
