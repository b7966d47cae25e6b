/*
 * Assembles a small playable scene from the property values set beforehand and returns it wrapped
 * in a GameWorld. Build prepares the settings, the scene and its engine systems, then hands
 * BuildScene to Scene.Load. BuildScene creates the managers, HUD and cameras first, then the
 * templates for the pools, then the levels. One powder template serves both the powder pool and
 * the pre-laid chain. Set the properties before calling Build, since they are read while the scene
 * is being built.
 */
using System.Numerics;
using Kegfire.Engine.Cameras;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Settings;
using Kegfire.Engine.UI;
using Kegfire.Game.Fire;
using Kegfire.Game.Flow;

namespace Kegfire.Game.Tests.Support;

/// <summary>
/// Builds a small game scene in code: the managers, the finish manager, pools with a powder segment template and a
/// sparkle template, a number of inactive levels (each with a castle and a gate), and optionally a pre-laid chain of
/// segments in the first level. Tuning defaults are whole frames at 60 fps so that timings compare exactly.
/// </summary>
public sealed class GameSceneBuilder
{
    public int LevelCount { get; set; } = 3;

    /// <summary>
    /// Null leaves the settings store untouched, so a level already saved in Settings stays in
    /// force. A number overwrites it under GameManager.LevelKey before the scene is created.
    /// </summary>
    public int? StoredLevel { get; set; }

    /// <summary>
    /// Give two builders the same store to carry saved values from one world to the next; by
    /// default each builder has its own in-memory store.
    /// </summary>
    public ISettingsStore Settings { get; set; } = new MemorySettingsStore();

    /// <summary>
    /// At 60 fps this is 6 frames, DestroyTime is 12 and PowderBurnTime is 3. A value such as 0.11
    /// would be 6.6 frames and fall between two frames.
    /// </summary>
    public float FireSpreadingTime { get; set; } = 0.1f;

    public float DestroyTime { get; set; } = 0.2f;

    public float PowderBurnTime { get; set; } = 0.05f;

    /// <summary>
    /// Goes to the game manager only; the pre-laid chain keeps its own 0.3 spacing whatever is set
    /// here.
    /// </summary>
    public float PowderSpawnDist { get; set; } = 0.3f;

    public int PowderPoolSize { get; set; } = 8;

    public int ParticlePoolSize { get; set; } = 2;

    /// <summary>Segments laid beforehand in the first level, 0.3 apart along +X from the origin.</summary>
    public int StartPowderCount { get; set; }

    /// <summary>Extra objects, added after the managers inside the same build.</summary>
    public Action<Scene>? Extra { get; set; }

    public GameWorld Build()
    {
        if (StoredLevel is int stored)
        {
            Settings.SetInt(GameManager.LevelKey, stored);
        }

        var scene = new Scene(Settings);
        EngineSystems.Install(scene);
        var world = new GameWorld(scene);
        // The world exists before its contents: its Game property throws until a GameManager of
        // this scene is published, so nothing may ask for it before this call.
        scene.Load(BuildScene);
        return world;
    }

    private void BuildScene(Scene scene)
    {
        GameObject managers = scene.CreateObject("Managers");
        GameManager game = managers.AddComponent<GameManager>();
        FinishManager finish = managers.AddComponent<FinishManager>();
        ObjectsController registry = managers.AddComponent<ObjectsController>();
        PoolManager pools = managers.AddComponent<PoolManager>();
        managers.AddComponent<SparklesManager>();
        game.uiManager = Hud(scene);
        game.cameraBrain = scene.CreateObject("Main Camera").AddComponent<CameraBrain>();
        game.castleCamera = scene.CreateObject("Castle Camera").AddComponent<VirtualCamera>();
        game.castleCamera.Priority = 20;

        GameObject templates = scene.CreateObject("Templates");
        // Switched off before the templates are created beneath it, so they do not take part in
        // the scene as live objects.
        templates.SetActive(false);
        Powder template = PowderTemplate(scene, templates.Transform);
        GameObject sparkle = scene.CreateObject("Sparkle", templates.Transform);
        pools.powderPool.Configure(template, PowderPoolSize);
        pools.particlesPool.Configure(sparkle, ParticlePoolSize);

        game.finishManager = finish;
        game.objectsController = registry;
        game.powderBurnTime = PowderBurnTime;
        game.powderSpawnDist = PowderSpawnDist;
        // With a LevelCount of 0 the loop never runs, so StartPowderCount has no effect either.
        for (int i = 0; i < LevelCount; i++)
        {
            GameObject root = scene.CreateObject($"Level {i + 1}");
            root.SetActive(false);
            Level level = root.AddComponent<Level>();
            level.finishCastle = scene.CreateObject("Castle", root.Transform).Transform;
            level.gatePoint = scene.CreateObject("Gate", root.Transform).Transform;
            level.finishPrices = [1, 2, 3];
            game.levels.Add(level);
            if (i == 0 && StartPowderCount > 0)
            {
                // The spread runs the lazy Chain to its end here, so the clones exist, under the
                // inactive level root, before the registry gets them.
                registry.startPowder = [.. Chain(scene, template, root.Transform)];
            }
        }

        // Runs last, so the callback can find the managers, templates and levels already in the
        // scene.
        Extra?.Invoke(scene);
    }

    /// <summary>The colour the segment template is authored with.</summary>
    public static readonly ColorF PowderColor = new(0.165f, 0.149f, 0.133f);

    public static readonly ColorF PowderSheen = new(0.047f, 0.031f, 0.024f);

    private static UIManager Hud(Scene scene)
    {
        GameObject canvas = scene.CreateObject("HUD");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        UIManager ui = canvas.AddComponent<UIManager>();
        ui.counter = Element(scene, "Money", canvas.Transform).AddComponent<Text>();
        GameObject run = Element(scene, "Run", canvas.Transform);
        run.SetActive(false);
        ui.runText = run.GetComponent<RectTransform>();
        GameObject win = Element(scene, "Win Panel", canvas.Transform);
        ui.winPanel = win.GetComponent<RectTransform>();
        ui.nextButton = Button(scene, "Next", win.Transform);
        ui.restartButton = Button(scene, "Restart", canvas.Transform);
        return ui;
    }

    /// <summary>
    /// Adds the RectTransform that Hud later fetches with GetComponent for the run text and win
    /// panel.
    /// </summary>
    private static GameObject Element(Scene scene, string name, Transform parent)
    {
        GameObject obj = scene.CreateObject(name, parent);
        obj.AddComponent<RectTransform>();
        return obj;
    }

    private static Button Button(Scene scene, string name, Transform parent)
    {
        GameObject obj = Element(scene, name, parent);
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    private Powder PowderTemplate(Scene scene, Transform parent)
    {
        GameObject obj = scene.CreateObject("Powder", parent);
        Powder powder = obj.AddComponent<Powder>();
        GameObject end = scene.CreateObject("End", obj.Transform);
        end.Transform.LocalPosition = new Vector3(0f, 0f, -0.15f);
        MeshRenderer body = scene.CreateObject("Strip", obj.Transform).AddComponent<MeshRenderer>();
        var material = new Material(PowderColor, ShaderKind.Dissolve);
        material.Emission = PowderSheen;
        material.SetFloat(Powder.ClipProperty, 0f);
        body.Material = material;
        // Comes last because it needs the end point and body made above. The two times are set on
        // the segment itself, unlike PowderBurnTime, which the game manager holds.
        powder.Configure(FireSpreadingTime, DestroyTime, 1f, end.Transform, body);
        return powder;
    }

    private IEnumerable<Powder> Chain(Scene scene, Powder template, Transform level)
    {
        // A count of 3 gives x = 0, 0.3 and 0.6, named Start Powder 0 to 2.
        for (int i = 0; i < StartPowderCount; i++)
        {
            Powder p = scene.Clone(template, new Vector3(0.3f * i, 0f, 0f), Quaternion.Identity, level);
            p.GameObject.Name = $"Start Powder {i}";
            yield return p;
        }
    }
}
