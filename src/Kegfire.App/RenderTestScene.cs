/*
 * Builds a repeatable scene that RenderBenchmark draws and RenderTestMelt animates. Create
 * installs the engine systems and then loads Build, which lays out the light, ground, props,
 * trail, fires and camera before handing over to BuildPricePlate and BuildHud. The layout comes
 * from loop indices and a seeded random generator, so two runs compare the same work.
 * RenderTestMelt finds its targets by the Dissolve shader and by object names, which makes the
 * names and shader kinds given here part of a contract.
 */
using System.Numerics;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Particles;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.UI;

namespace Kegfire.App;

/// <summary>
/// A fixed engine scene for the renderer benchmark and for looking at the renderer, built from the engine's own
/// components: a sun and sky light, a ground, 300 props of every primitive (some melting, some see-through), a
/// winding trail of 5,000 powder segments whose oldest part melts, fires with smoke, a camera rig, a priced plate on a
/// world-space canvas lying on the ground, and a HUD canvas with a money label, a health slider and a round button.
/// </summary>
internal static class RenderTestScene
{
    public const int PropCount = 300;
    /// <summary>
    /// RenderTestMelt wraps its burnt count at 200, so only segments 0 to 198 ever melt; the others
    /// stay drawn as whole powder.
    /// </summary>
    public const int SegmentCount = 5000;

    /// <summary>
    /// Indexed by prop number modulo the length, so reordering or resizing this array also changes
    /// which shapes the Dissolve and Transparent props get.
    /// </summary>
    private static readonly PrimitiveShape[] _shapes = [PrimitiveShape.Box, PrimitiveShape.Cylinder, PrimitiveShape.Sphere, PrimitiveShape.Cone, PrimitiveShape.Capsule];
    /// <summary>
    /// Seven colours against five shapes: the pairing of shape and colour repeats only after 35
    /// props.
    /// </summary>
    private static readonly string[] _propColours = ["#A0642D", "#B8B2A7", "#3E6FB0", "#222222", "#F5B700", "#C0392B", "#2E7D32"];

    /// <summary>A scene with every engine system, built by <see cref="Build"/>.</summary>
    public static Scene Create()
    {
        var scene = new Scene(seed: 7);
        // Must precede Load: the systems have to be in the scene when Build adds components, and
        // RenderBenchmark and RenderTestMelt look up InputSystem and Renderers afterwards.
        EngineSystems.Install(scene);
        scene.Load(Build);
        return scene;
    }

    private static void Build(Scene scene)
    {
        FixedSceneRig.AddSun(scene, new Vector3(0.45f, -1f, 0.6f), 0.8f, 0.8f, new ColorF(0.56f, 0.58f, 0.62f), new ColorF(0.42f, 0.36f, 0.28f), Hex("#9DBF6B"));

        // The ground is one large plane, as the game's ground tiles are.
        Mesh(scene, "Ground", PrimitiveShape.Plane, Vector3.Zero, new Vector3(120, 1, 120), 0f, Hex("#9DBF6B"), ShaderKind.Lit);
        // The fixed seed keeps prop sizes equal between runs. Each prop takes exactly one number,
        // so an extra draw inside the loop would change the size of every later prop.
        var random = new Random(7);
        for (int i = 0; i < PropCount; i++)
        {
            // A constant step of about 137.5 degrees with a square-root radius scatters the props
            // evenly over a disc instead of lining them up in spokes. The radius runs from 3 for
            // prop 0 to about 30.7 for prop 299.
            float angle = i * 2.39996f;
            float radius = 3f + (MathF.Sqrt(i) * 1.6f);
            float size = 0.6f + ((float)random.NextDouble() * 0.9f);
            PrimitiveShape shape = _shapes[i % _shapes.Length];
            // Capsules take twice the scale, and the height below follows it: a size of 1 gives
            // scale 2 and a centre at height 1.
            float s = shape == PrimitiveShape.Capsule ? size * 2f : size;
            // Gives 12 Dissolve props (0, 25, up to 275), 8 Transparent ones (7, 47, up to 287)
            // and 280 Lit. The two tests never meet, since multiples of 25 end in 0 or 5 and the
            // others in 7. With five shapes, the Dissolve props are all boxes and the Transparent
            // ones all spheres.
            ShaderKind kind = i % 25 == 0 ? ShaderKind.Dissolve : i % 40 == 7 ? ShaderKind.Transparent : ShaderKind.Lit;
            ColorF colour = Hex(_propColours[i % _propColours.Length]);
            if (kind == ShaderKind.Transparent)
            {
                colour = colour.WithAlpha(0.55f);
            }

            // The "P" prefix keeps RenderTestMelt from reading a prop as a trail segment; a
            // Dissolve prop pulses instead, with its X position as the phase. Half the scale as
            // height lifts the centre above the ground at zero.
            MeshRenderer prop = Mesh(scene, "P" + i, shape, new Vector3(MathF.Sin(angle) * radius, s / 2f, MathF.Cos(angle) * radius), new Vector3(s), i * 37f, colour, kind);

            // The glassy props cast no shadow, as the scene has always been measured.
            prop.CastShadows = kind != ShaderKind.Transparent;
        }

        // The trail spirals outwards from the centre, one segment every 0.3 units.
        GameObject trail = scene.CreateObject("Trail");
        float along = 0f;
        for (int i = 0; i < SegmentCount; i++)
        {
            along += 0.3f;
            // The square root offsets the growing radius, so neighbours stay about evenly spaced.
            // The first segment has turn 0.77 and radius 1.7; the last has along 1500, turn 54.8
            // and radius 50.3, where the step is about 0.28, less than the box length of 0.32, so
            // the boxes overlap.
            float turn = MathF.Sqrt(along * 2f);
            float r = 1f + (turn * 0.9f);
            // RenderTestMelt parses the number after "S" and melts low indices first, so the trail
            // burns from the centre outwards. It also restores unburnt segments to its own copy of
            // this powder colour, so the two must match.
            MeshRenderer segment = Mesh(scene, "S" + i, PrimitiveShape.Box, new Vector3(MathF.Sin(turn) * r, 0.03f, MathF.Cos(turn) * r), new Vector3(0.32f, 0.06f, 0.16f), turn * VectorMath.Rad2Deg, Hex("#2A2622"), ShaderKind.Dissolve, trail.Transform);
            // As in the game's segment template: a strip a few centimetres high casts no shadow worth its cost.
            segment.CastShadows = false;
        }

        for (int i = 0; i < 6; i++)
        {
            GameObject fire = scene.CreateObject("Fire" + i);
            // The fires stand in a zigzag: X goes from -3 to 3.5 while Z alternates between -2 and
            // -1.
            fire.Transform.Position = new Vector3(-3f + (i * 1.3f), 0.1f, -2f + (i % 2));
            ParticleEffect flames = fire.AddComponent<ParticleEffect>();
            flames.Preset = ParticlePreset.Fire;
            flames.Play();
            GameObject smoke = scene.CreateObject("Smoke" + i, fire.Transform);
            smoke.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
            ParticleEffect puff = smoke.AddComponent<ParticleEffect>();
            puff.Preset = ParticlePreset.Smoke;
            puff.Play();
        }

        FixedSceneRig.AddCamera(scene, "Play Camera", Vector3.Zero, new Vector3(7.5f, 21.3f, -12.9f), 45f);

        BuildPricePlate(scene);
        BuildHud(scene);
    }

    /// <summary>Colour of the plate of the world-space canvas, found nowhere else in the scene.</summary>
    public const string PlateColour = "#E040FB";

    // A 3 by 3 m world-space canvas lying flat beside the centre, read from the camera's side: a plate and a price.
    private static void BuildPricePlate(Scene scene)
    {
        GameObject surface = scene.CreateObject("Price Plate");
        surface.Transform.Position = new Vector3(-1.5f, 0.25f, -5f);
        surface.Transform.Rotation = VectorMath.Euler(90f, 0f, 0f);
        Canvas canvas = surface.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.ReferenceWidth = 256f;
        canvas.ReferenceHeight = 256f;
        // Maps the 256 reference units to 3 world units, so the 240-unit plate is about 2.8
        // across.
        canvas.WorldUnitSize = 3f / 256f;
        surface.AddComponent<RectTransform>();
        RectTransform plate = Rect(scene, "Plate", surface.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 240));
        Image back = plate.GameObject.AddComponent<Image>();
        back.Shape = ImageShape.RoundedRectangle;
        back.CornerRadius = 30;
        back.Color = Hex(PlateColour);
        RectTransform label = Rect(scene, "Price", plate.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 200));
        Text price = label.GameObject.AddComponent<Text>();
        price.Value = "15";
        price.FontSize = 170;
        price.Alignment = TextAlignment.MiddleCenter;
        price.Color = ColorF.White;
    }

    private static void BuildHud(Scene scene)
    {
        GameObject hud = scene.CreateObject("HUD");
        Canvas canvas = hud.AddComponent<Canvas>();
        // A portrait reference twice the benchmark's 540 by 960 window in each direction.
        canvas.ReferenceWidth = 1080;
        canvas.ReferenceHeight = 1920;
        hud.AddComponent<RectTransform>();

        RectTransform panel = Rect(scene, "Money", hud.Transform, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(420, 130));
        Image back = panel.GameObject.AddComponent<Image>();
        back.Shape = ImageShape.RoundedRectangle;
        back.CornerRadius = 60;
        back.Color = new ColorF(0f, 0f, 0f, 0.45f);
        RectTransform coin = Rect(scene, "Coin", panel.Transform, new Vector2(0f, 0.5f), new Vector2(80, 0), new Vector2(90, 90));
        Image coinImage = coin.GameObject.AddComponent<Image>();
        coinImage.Shape = ImageShape.Circle;
        coinImage.Color = Hex("#F5B700");
        RectTransform label = Rect(scene, "Amount", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(260, 110));
        Text text = label.GameObject.AddComponent<Text>();
        text.Value = "1250";
        text.FontSize = 96;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = ColorF.White;

        RectTransform bar = Rect(scene, "Health", hud.Transform, new Vector2(0.5f, 1f), new Vector2(0, -290), new Vector2(500, 44));
        Image barBack = bar.GameObject.AddComponent<Image>();
        barBack.Shape = ImageShape.RoundedRectangle;
        barBack.CornerRadius = 22;
        barBack.Color = new ColorF(0.1f, 0.1f, 0.1f, 0.7f);
        // The zero size is deliberate: the anchors set next span the whole bar, replacing the
        // single point that Rect assigns.
        RectTransform fill = Rect(scene, "Fill", bar.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        Image fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Shape = ImageShape.RoundedRectangle;
        fillImage.CornerRadius = 22;
        fillImage.Color = Hex("#4CD964");
        Slider slider = bar.GameObject.AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        slider.FillRect = fill;
        // Seven on a range of 0 to 10 leaves the bar partly filled, so both the fill and its
        // background are drawn.
        slider.Value = 7;

        RectTransform button = Rect(scene, "Restart", hud.Transform, new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(300, 300));
        Image round = button.GameObject.AddComponent<Image>();
        round.Shape = ImageShape.Circle;
        round.Color = Hex("#FF8A00");
        button.GameObject.AddComponent<Button>();
        RectTransform caption = Rect(scene, "Caption", button.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120));
        Text restart = caption.GameObject.AddComponent<Text>();
        restart.Value = "Restart";
        restart.FontSize = 64;
        restart.Alignment = TextAlignment.MiddleCenter;
        restart.Color = ColorF.White;
    }

    /// <summary>
    /// Both anchors get the same point, so the rectangle's extent comes from size alone; a
    /// stretched one must change its anchors afterwards, as Fill does.
    /// </summary>
    private static RectTransform Rect(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        RectTransform rect = scene.CreateObject(name, parent).AddComponent<RectTransform>();
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>
    /// Position and yaw (degrees) are set in world space after parenting, while scale is local.
    /// Each call makes its own Material, which RenderTestMelt depends on: it writes colour and clip
    /// per renderer, and a shared material would melt every segment together.
    /// </summary>
    private static MeshRenderer Mesh(Scene scene, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, float yaw, ColorF colour, ShaderKind kind, Transform? parent = null)
    {
        GameObject obj = scene.CreateObject(name, parent);
        obj.Transform.Position = position;
        obj.Transform.Rotation = VectorMath.Euler(0f, yaw, 0f);
        obj.Transform.LocalScale = scale;
        MeshRenderer renderer = obj.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Material = new Material(colour, kind);
        return renderer;
    }

    /// <summary>
    /// Text that does not parse gives white instead of an error, so a mistyped colour shows up only
    /// in the picture.
    /// </summary>
    private static ColorF Hex(string text) => ColorF.TryParseHex(text, out ColorF c) ? c : ColorF.White;
}
