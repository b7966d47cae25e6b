using System.Numerics;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Fire;
using Kegfire.Game.Player;
using Kegfire.Game.Props;

namespace Kegfire.Game.Tests.Support;

/// <summary>
/// One run of a shipped level as <see cref="ShippedContent.LoadAutoplay"/> starts it, played once and kept as records
/// that several tests read: a level is played for as long as the longest of them needs, not once per test. The run
/// only reads the game; what it records is what each test read when it ran the level itself: after every frame a
/// <see cref="RunFrame"/>, after the first frame the road, from the second frame on the trail, at every bomb explosion
/// how many bombs are spent, and a <see cref="RunMark"/> wherever <see cref="At"/> may be asked for one.
/// </summary>
public sealed class ShippedRun
{
    /// <summary>Laid segments the trail record waits for, and the frames after the first it waits at most.</summary>
    public const int TrailSegments = 40, TrailFrames = 60 * 30;

    // The marks each level is played to, each as the game time of one RunSeconds after another from the start:
    // every level lays its trail, the first two play a minute, the first runs on to 290 s.
    private static readonly double[][] _firstLevelMarks = [[30], [60], [200], [200, 90]];
    private static readonly double[][] _secondLevelMarks = [[60]];

    private readonly List<(double[] Legs, RunMark Mark)> _marks = [];

    private ShippedRun(int level) => Level = level;

    public int Level { get; }

    /// <summary>The castle gate's position after loading (world metres).</summary>
    public Vector3 Gate { get; private set; }

    /// <summary>One record per frame; entry i follows frame i + 1.</summary>
    public IReadOnlyList<RunFrame> Frames { get; private set; } = [];

    /// <summary>The children of the played level's ground after the first frame, in scene order.</summary>
    public IReadOnlyList<Placement> Ground { get; private set; } = [];

    /// <summary>The finish board's apron after the first frame, when the level has one.</summary>
    public Placement? BoardApron { get; private set; }

    public RunTrail Trail { get; private set; } = null!;

    /// <summary>
    /// At each bomb explosion, the frame it came in (1 for the first frame) and how many bombs then had gone off and
    /// lost their body (of those the level held when it was loaded).
    /// </summary>
    public IReadOnlyList<(int Frame, int Spent)> Explosions { get; private set; } = [];

    /// <summary>
    /// The run where the game time of <paramref name="legs"/> had passed, as consecutive RunSeconds calls from the
    /// start would have reached it: the mark after the first frame at which the time was at least the leg's end.
    /// </summary>
    public RunMark At(params double[] legs)
    {
        foreach ((double[] recorded, RunMark mark) in _marks)
        {
            if (recorded.SequenceEqual(legs))
            {
                return mark;
            }
        }

        throw new InvalidOperationException($"level {Level} is not played to [{string.Join(", ", legs)}] s; add the mark to {nameof(ShippedRun)}");
    }

    /// <summary>The frames up to <paramref name="mark"/>.</summary>
    public IEnumerable<RunFrame> FramesTo(RunMark mark) => Frames.Take(mark.Frames);

    /// <summary>Plays <paramref name="level"/> and records it.</summary>
    public static ShippedRun Play(int level)
    {
        var run = new ShippedRun(level);
        GameWorld world = ShippedContent.LoadAutoplay(level);
        Scene scene = world.Scene;
        GameCounters counters = scene.GetSystem<GameCounters>()!;
        PhysicsSystem physics = scene.GetSystem<PhysicsSystem>()!;
        PlayerController player = world.Game.Player!;
        run.Gate = world.Game.CurrentLevel!.Gate!.Position;
        List<Bomb> bombs = scene.FindAll<Bomb>(includeInactive: true);
        var frames = new List<RunFrame>();
        var explosions = new List<(int, int)>();
        void OnExplosion() => explosions.Add((frames.Count + 1, bombs.Count(b => b.IsExplosed && !b.baseMesh!.ActiveSelf)));

        // Each pending mark: its legs, how many of them are done, and where the current leg ends.
        double[][] wanted = level switch { 0 => _firstLevelMarks, 1 => _secondLevelMarks, _ => [] };
        var pending = wanted.Select(legs => (Legs: legs, Done: 1, End: world.Now + legs[0] - 1e-9)).ToList();

        List<Vector3> trail = [];
        List<Powder> segments = [];
        int chainCount = 0;
        long seen = 0;
        bool trailDone = false;

        Bomb.OnExplosion += OnExplosion;
        try
        {
            while (!trailDone || pending.Count > 0)
            {
                world.RunFrames(1);
                SparklesManager? sparkles = SparklesManager.Instance;
                frames.Add(new RunFrame(world.Now, world.Game.IsGame, sparkles?.NearestBurningPointDist ?? 0f, counters.Get("segmentsBurnt"), player.Transform.Position));

                if (frames.Count == 1)
                {
                    Transform played = world.Game.CurrentLevel!.Transform;
                    run.Ground = [.. played.Find("Ground")!.Children.Select(Placement.Of)];
                    run.BoardApron = played.Find("Finish/Board Apron") is { } apron ? Placement.Of(apron) : null;
                    segments = [.. world.Registry.PlacedPowder];
                    chainCount = segments.Count;
                    trail = [.. segments.Select(p => p.Transform.Position)];
                }
                else if (!trailDone)
                {
                    long laid = counters.Get(ObjectsController.SegmentsLaidCounter);
                    IReadOnlyList<Powder> placed = world.Registry.PlacedPowder;
                    for (long i = laid - seen; i > 0; i--)
                    {
                        trail.Add(placed[^(int)i].Transform.Position);
                        segments.Add(placed[^(int)i]);
                    }

                    seen = laid;
                    bool reached = seen >= TrailSegments;
                    if (reached || frames.Count - 1 >= TrailFrames)
                    {
                        trailDone = true;
                        run.Trail = new RunTrail(chainCount, trail, seen, reached, reached ? [.. segments.Select(HeapSpan.Of)] : [], world.Game.PowderSpawnDist);
                    }
                }

                for (int m = pending.Count - 1; m >= 0; m--)
                {
                    (double[] legs, int done, double end) = pending[m];
                    if (world.Now < end)
                    {
                        continue;
                    }

                    if (done < legs.Length)
                    {
                        pending[m] = (legs, done + 1, world.Now + legs[done] - 1e-9);
                        continue;
                    }

                    pending.RemoveAt(m);
                    AutoplayPilot pilot = scene.FindAll<AutoplayPilot>()[0];
                    run._marks.Add((legs, new RunMark(
                        frames.Count,
                        world.Now,
                        new Dictionary<string, long>(counters.Values),
                        world.Game.IsGame,
                        world.Game.Money,
                        player.Transform.Position,
                        pilot.IsFlying,
                        pilot.WaypointIndex,
                        scene.FindAll<GoldBomb>(includeInactive: true).Any(b => !b.baseMesh!.ActiveSelf),
                        scene.ObjectCount,
                        physics.BodyCount,
                        world.Pools.EnemiesPool.MaxSize,
                        world.Pools.EnemiesPool.Made)));
                }
            }
        }
        finally
        {
            Bomb.OnExplosion -= OnExplosion;
        }

        run.Frames = frames;
        run.Explosions = explosions;
        return run;
    }
}
