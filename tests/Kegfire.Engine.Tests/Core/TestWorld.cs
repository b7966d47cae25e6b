using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Settings;

namespace Kegfire.Engine.Tests.Core;

/// <summary>A scene with its frame loop on the deterministic 60 fps clock and a log that probes write to.</summary>
internal sealed class TestWorld
{
    public TestWorld(Action<Scene>? build = null, ulong seed = 1, ISettingsStore? settings = null)
    {
        Scene = new Scene(settings, seed);
        EngineSystems.Install(Scene);
        Log = Scene.AddSystem(new HookLog());
        Loop = new FrameLoop(Scene);
        Host = new HeadlessHost(Loop);
        if (build is not null)
        {
            Scene.Load(build);
        }
    }

    public Scene Scene { get; }

    public HookLog Log { get; }

    public FrameLoop Loop { get; }

    public HeadlessHost Host { get; }

    public long Frame => Scene.Time.FrameCount;

    public void Frames(int count) => Host.RunFrames(count);

    /// <summary>The live object at a slash-separated path from a root ("Level/Enemy").</summary>
    public GameObject Find(string path)
    {
        string[] parts = path.Split('/', 2);
        GameObject root = Scene.FindRoot(parts[0]) ?? throw new InvalidOperationException($"no root '{parts[0]}'");
        return parts.Length == 1
            ? root
            : root.Transform.Find(parts[1])?.GameObject ?? throw new InvalidOperationException($"no object '{path}'");
    }
}

/// <summary>Collects what probes and tests note, in order. Installed as a system so every probe finds it.</summary>
internal sealed class HookLog : ISceneSystem
{
    private readonly List<string> _entries = [];

    public IReadOnlyList<string> Entries => _entries;

    public void Add(string entry) => _entries.Add(entry);

    /// <summary>Returns what was noted so far and starts afresh.</summary>
    public string[] Take()
    {
        string[] taken = [.. _entries];
        _entries.Clear();
        return taken;
    }

    public void OnSceneUnloading() => Add("unloading");

    public void OnSceneUnloaded() => Add("unloaded");
}

/// <summary>Notes every lifecycle hook except the per-frame ones as "ObjectName.Hook".</summary>
internal class Probe : Component
{
    protected void Note(string what) => Scene.GetSystem<HookLog>()!.Add($"{Name}.{what}");

    protected internal override void OnCreate() => Note("Create");

    protected internal override void OnEnable() => Note("Enable");

    protected internal override void OnStart() => Note("Start");

    protected internal override void OnDisable() => Note("Disable");

    protected internal override void OnTeardown() => Note("Teardown");
}

/// <summary>A probe that also notes its frame hook.</summary>
internal class FrameProbe : Probe
{
    protected internal override void OnFrame() => Note("Frame");
}

/// <summary>Activates an authored object inside its creation hook, as a game manager activates the chosen level.</summary>
internal sealed class LevelActivator : Probe
{
    [Authored] internal GameObject? level;

    protected internal override void OnCreate()
    {
        base.OnCreate();
        level?.SetActive(true);
        Note("Create returned");
    }
}

/// <summary>Destroys an authored object from its frame hook in frame 2.</summary>
internal sealed class Destroyer : FrameProbe
{
    [Authored] internal GameObject? victim;

    protected internal override void OnFrame()
    {
        base.OnFrame();
        if (Time.FrameCount == 2 && victim is not null)
        {
            Scene.Destroy(victim);
            Note($"destroyed {victim.Name}, alive {EngineObject.IsAlive(victim)}");
        }
    }
}

internal static class SceneBuilding
{
    /// <summary>Creates an object, optionally inactive, with components of the given types.</summary>
    public static GameObject Make(this Scene scene, string name, GameObject? parent = null, bool active = true, params Type[] components)
    {
        GameObject obj = scene.CreateObject(name, parent?.Transform);
        foreach (Type type in components)
        {
            obj.AddComponent(AuthoredType.Of(type).CreateInstance());
        }

        if (!active)
        {
            obj.SetActive(false);
        }

        return obj;
    }

    public static T Add<T>(this GameObject obj)
        where T : Component, new() => obj.AddComponent<T>();

    public static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
