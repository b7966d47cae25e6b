using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kegfire.Benchmarks.Core;
using Kegfire.Benchmarks.Fire;
using Kegfire.Benchmarks.Physics;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Particles;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Props;

namespace Kegfire.Benchmarks.Props;

/// <summary>
/// <c>--bench-props</c>: a 2,000-segment trail burning (its burnt segments laid again at its end, so it stays 2,000
/// long) on a ground plane, measured in three windows of one run, side by side: the trail alone; then with 100 props
/// burning (each with its flames), a row of 20 bombs going up as a chain and 300 pieces in flight (the bombs' own
/// pieces and 30 loose sets of six); then once everything has burnt out and the loose pieces have come to rest. Each
/// window is 240 frames at 60 fps; it reports the median whole frame, the median physics part (physics-step hooks and
/// the simulation step), the mean bytes allocated per frame and the bodies awake. Options: <c>--runs N</c> (default 5;
/// the figures are medians over the runs).
/// </summary>
internal static class PropsHarness
{
    private const int TrailLength = 2_000;
    private const int Window = 240;
    private const float RowLength = 50f;

    public static int Run(string[] args)
    {
        if (!HarnessOption.TryCount(args, "bench-props", "--runs", fallback: 5, min: 1, max: 100, out int runs))
        {
            return 2;
        }

        var results = new List<Figures[]>();
        for (int run = 0; run < runs; run++)
        {
            results.Add(Play());
        }

        string[] labels = ["trail alone", "props burning, chain, pieces flying", "after, pieces at rest"];
        var o = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(o, $"{runs} runs, {Window} frames per window, medians over the runs:"));
        for (int w = 0; w < labels.Length; w++)
        {
            int window = w;
            Console.WriteLine(string.Create(o,
                $"  {labels[w],-36}: frame {Median(results, r => r[window].FrameUs):0} us, physics {Median(results, r => r[window].PhysicsUs):0} us, {Median(results, r => r[window].BytesPerFrame):0} B/frame, {Median(results, r => r[window].Awake):0} of {Median(results, r => r[window].Bodies):0} bodies awake"));
        }

        return 0;
    }

    private static Figures[] Play()
    {
        var scene = new Scene();
        EngineSystems.Install(scene);
        FrameProfile profile = FrameProfile.Install(scene);
        var trail = BurningTrail.Open(scene, TrailLength, spreadingTime: 0.03f, new Vector3(0f, 0.03f, -0.15f), RowLength, rows: 40);
        PhysicsSystem physics = scene.GetSystem<PhysicsSystem>()!;
        BenchGround.Lay(scene, 400f);
        trail.Relay();
        trail.Game.StartGame();
        int hooks = profile.Section(FrameProfile.PhysicsHooks);
        int stepSection = profile.Section(FrameProfile.PhysicsStep);
        Figures Measure()
        {
            var frames = new double[Window];
            var physicsParts = new double[Window];
            long bytes = 0;
            for (int i = 0; i < Window; i++)
            {
                double before = profile.Milliseconds(hooks) + profile.Milliseconds(stepSection);
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                trail.Frame();
                frames[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
                physicsParts[i] = (profile.Milliseconds(hooks) + profile.Milliseconds(stepSection) - before) * 1000.0;
            }

            Array.Sort(frames);
            Array.Sort(physicsParts);
            return new Figures(frames[Window / 2], physicsParts[Window / 2], bytes / (double)Window, physics.AwakeBodyCount, physics.BodyCount);
        }

        // Warm: the trail burns, its segments are laid again and the pools have made what they need.
        for (int i = 0; i < 600; i++)
        {
            trail.Frame();
        }

        Figures alone = Measure();

        var props = new List<FlammableObject>();
        for (int i = 0; i < 100; i++)
        {
            props.Add(Prop<ExplodableObject>(scene, new Vector3(-20f + ((i % 10) * 2f), 0.5f, -20f + ((i / 10) * 2f)), destroy: 10f));
        }

        var bombs = new List<Bomb>();
        for (int i = 0; i < 20; i++)
        {
            Bomb bomb = Prop<Bomb>(scene, new Vector3(-40f, 0.4f, -20f + (i * 2.7f)), destroy: 0.4f);
            GameObject mesh = scene.CreateObject("Mesh", bomb.Transform);
            GameObject blast = scene.CreateObject("Blast", bomb.Transform);
            blast.AddComponent<ParticleEffect>().Preset = ParticlePreset.Explosion;
            blast.SetActive(false);
            bomb.ConfigureBomb(blast, mesh, Pieces(scene, bomb.Transform, Vector3.Zero, 0.95f));
            bombs.Add(bomb);
        }

        var loose = new List<FragmentsContainer>();
        for (int i = 0; i < 30; i++)
        {
            GameObject holder = scene.CreateObject("Loose Pieces");
            holder.Transform.Position = new Vector3(-60f + ((i % 6) * 3f), 0.4f, -20f + ((i / 6) * 3f));
            loose.Add(Pieces(scene, holder.Transform, Vector3.Zero, 1000f));
        }

        trail.Loop.RunFrame(1f / 60f);
        foreach (FlammableObject prop in props)
        {
            prop.Burning(0f);
        }

        bombs[0].Burning(0f);
        foreach (FragmentsContainer pieces in loose)
        {
            pieces.GameObject.SetActive(true);
            pieces.AddExplosionForce(pieces.Transform.Position - new Vector3(0f, 0.3f, 0f));
        }

        Figures busy = Measure();

        // Everything burns out (props sink and go 13 s after they were lit, the last bomb a few seconds after the first)
        // and the loose pieces settle and fall asleep.
        for (int i = 0; i < 60 * 20; i++)
        {
            trail.Frame();
        }

        Figures rest = Measure();
        scene.Unload();
        return [alone, busy, rest];
    }

    private static T Prop<T>(Scene scene, Vector3 at, float destroy)
        where T : ExplodableObject, new()
    {
        GameObject obj = scene.CreateObject(typeof(T).Name);
        obj.Transform.Position = at;
        obj.AddComponent<Rigidbody>().IsKinematic = true;
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.7f);
        GameObject fire = scene.CreateObject("Fire", obj.Transform);
        fire.AddComponent<ParticleEffect>().Preset = ParticlePreset.Fire;
        fire.SetActive(false);
        T prop = obj.AddComponent<T>();
        prop.Configure(0.2f, destroy, 1f, fire);
        prop.ConfigureExplosion(500f, 9f);
        return prop;
    }

    private static FragmentsContainer Pieces(Scene scene, Transform parent, Vector3 local, float destroyTime)
    {
        GameObject obj = scene.CreateObject("Pieces", parent);
        obj.Transform.LocalPosition = local;
        FragmentsContainer container = obj.AddComponent<FragmentsContainer>();
        container.Configure(destroyTime, 90f, 3f);
        Vector3[] offsets = [new(0.2f, 0f, 0f), new(-0.2f, 0f, 0f), new(0f, 0.2f, 0f), new(0f, -0.2f, 0f), new(0f, 0f, 0.2f), new(0f, 0f, -0.2f)];
        foreach (Vector3 offset in offsets)
        {
            GameObject piece = scene.CreateObject("Piece", obj.Transform);
            piece.Transform.LocalPosition = offset;
            piece.Transform.LocalScale = new Vector3(0.3f);
            piece.AddComponent<Rigidbody>().Mass = 0.2f;
            piece.AddComponent<BoxCollider>();
        }

        return container;
    }

    private static double Median(List<Figures[]> runs, Func<Figures[], double> pick)
    {
        double[] v = [.. runs.Select(pick).Order()];
        return v[v.Length / 2];
    }

    private readonly record struct Figures(double FrameUs, double PhysicsUs, double BytesPerFrame, int Awake, int Bodies);
}
