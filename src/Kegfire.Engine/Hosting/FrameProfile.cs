using System.Diagnostics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Hosting;

/// <summary>
/// Wall-clock time spent in named sections of the frame, summed over the frames run since the last
/// <see cref="Reset"/>: the frame loop's phases, and inside them the parts that engine systems and the game time for
/// themselves (the physics write-back, the particles, the object registry). A profiling host installs it with
/// <see cref="Install"/>; a scene without it times nothing and pays one lookup per frame. Sections may nest (the
/// registry's time is also part of the frame hooks or routines that called it). Timing does not allocate once a
/// section exists.
/// </summary>
public sealed class FrameProfile : ISceneSystem
{
    /// <summary>Phase 1: every system's input sampling.</summary>
    public const string Input = "input";

    /// <summary>Phase 2: the physics-step hooks of the components, all fixed steps of the frame.</summary>
    public const string PhysicsHooks = "physicsHooks";

    /// <summary>Phase 2: every system's simulation step, all fixed steps of the frame.</summary>
    public const string PhysicsStep = "physicsStep";

    /// <summary>Inside <see cref="PhysicsStep"/>: bodies and static colliders follow their transforms.</summary>
    public const string PhysicsPrepare = "physicsPrepare";

    /// <summary>Inside <see cref="PhysicsStep"/>: the simulation world's own step.</summary>
    public const string PhysicsWorld = "physicsWorld";

    /// <summary>Inside <see cref="PhysicsStep"/>: simulated poses written back to the transforms.</summary>
    public const string WriteBack = "writeBack";

    /// <summary>Inside <see cref="PhysicsStep"/>: trigger contacts found and reported.</summary>
    public const string Triggers = "triggers";

    /// <summary>Phase 3: start hooks.</summary>
    public const string Starts = "starts";

    /// <summary>Phase 4: frame hooks.</summary>
    public const string FrameHooks = "frameHooks";

    /// <summary>Phase 5: timed routines and delayed calls.</summary>
    public const string Routines = "routines";

    /// <summary>Phase 6: tweens and animation.</summary>
    public const string Animate = "animate";

    /// <summary>Phase 7: late-frame hooks.</summary>
    public const string LateHooks = "lateHooks";

    /// <summary>Phase 8: camera rig and particles.</summary>
    public const string View = "view";

    /// <summary>Inside <see cref="View"/>: the particle simulation.</summary>
    public const string Particles = "particles";

    /// <summary>Phase 9: destroy requests and a requested reload.</summary>
    public const string EndFrame = "endFrame";

    // The frame loop's sections, declared by the constructor in this order.
    internal const int InputId = 0;
    internal const int PhysicsHooksId = 1;
    internal const int PhysicsStepId = 2;
    internal const int PhysicsPrepareId = 3;
    internal const int PhysicsWorldId = 4;
    internal const int WriteBackId = 5;
    internal const int TriggersId = 6;
    internal const int StartsId = 7;
    internal const int FrameHooksId = 8;
    internal const int RoutinesId = 9;
    internal const int AnimateId = 10;
    internal const int LateHooksId = 11;
    internal const int ViewId = 12;
    internal const int ParticlesId = 13;
    internal const int EndFrameId = 14;

    private readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    private readonly List<string> _names = [];
    private long[] _ticks = new long[32];
    private long[] _calls = new long[32];
    private long[] _bytes = new long[32];
    private long _phaseBytes;

    /// <summary>Creates a profile with the frame loop's sections declared in frame order.</summary>
    public FrameProfile()
    {
        foreach (string name in (string[])[Input, PhysicsHooks, PhysicsStep, PhysicsPrepare, PhysicsWorld, WriteBack, Triggers, Starts, FrameHooks, Routines, Animate, LateHooks, View, Particles, EndFrame])
        {
            Section(name);
        }
    }

    /// <summary>The section names, in the order they were declared.</summary>
    public IReadOnlyList<string> Sections => _names;

    /// <summary>
    /// While true nothing is counted, so that a harness can leave frames out of the totals (a restart, the warm-up
    /// after it) without resetting what it measured before.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Frames run since the last <see cref="Reset"/>.</summary>
    public long Frames { get; private set; }

    /// <summary>Adds a new profile to <paramref name="scene"/> (or returns the one it has) and hands it to the physics.</summary>
    public static FrameProfile Install(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.GetSystem<FrameProfile>() is { } existing)
        {
            return existing;
        }

        var profile = new FrameProfile();
        scene.AddSystem(profile);
        if (scene.GetSystem<Physics.PhysicsSystem>() is { } physics)
        {
            physics.Profile = profile;
        }

        return profile;
    }

    /// <summary>The id of the section <paramref name="name"/>, declaring it at first use (allocates only then).</summary>
    public int Section(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_ids.TryGetValue(name, out int id))
        {
            return id;
        }

        id = _names.Count;
        _names.Add(name);
        _ids[name] = id;
        if (id == _ticks.Length)
        {
            Array.Resize(ref _ticks, id * 2);
            Array.Resize(ref _calls, id * 2);
            Array.Resize(ref _bytes, id * 2);
        }

        return id;
    }

    /// <summary>A timestamp to pass to <see cref="Stop"/> (Stopwatch ticks).</summary>
    public static long Start() => Stopwatch.GetTimestamp();

    /// <summary>Adds the time since <paramref name="startTimestamp"/> (from <see cref="Start"/>) to section <paramref name="id"/>.</summary>
    public void Stop(int id, long startTimestamp)
    {
        if (Paused)
        {
            return;
        }

        _ticks[id] += Stopwatch.GetTimestamp() - startTimestamp;
        _calls[id]++;
    }

    /// <summary>
    /// Bytes allocated on the frame loop's thread during phase <paramref name="id"/> since the last <see cref="Reset"/>;
    /// counted for the frame loop's phases only (0 for a section nested inside one).
    /// </summary>
    public long Bytes(int id) => _bytes[id];

    /// <summary>Total milliseconds spent in section <paramref name="id"/> since the last <see cref="Reset"/>.</summary>
    public double Milliseconds(int id) => _ticks[id] * 1000.0 / Stopwatch.Frequency;

    /// <summary>Times section <paramref name="id"/> was entered since the last <see cref="Reset"/>.</summary>
    public long Calls(int id) => _calls[id];

    /// <summary>Clears every total; the sections stay declared.</summary>
    public void Reset()
    {
        Array.Clear(_ticks);
        Array.Clear(_calls);
        Array.Clear(_bytes);
        Frames = 0;
    }

    /// <summary>Counts one frame run by the frame loop; its first phase's bytes count from here.</summary>
    internal void CountFrame()
    {
        if (!Paused)
        {
            Frames++;
        }

        _phaseBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>
    /// Ends frame loop phase <paramref name="id"/>: its time since <paramref name="startTimestamp"/>, and the bytes
    /// allocated since the previous phase ended (phases follow each other, so every byte of the frame lands in one).
    /// </summary>
    internal void StopPhase(int id, long startTimestamp)
    {
        Stop(id, startTimestamp);
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (!Paused)
        {
            _bytes[id] += now - _phaseBytes;
        }

        _phaseBytes = now;
    }
}
