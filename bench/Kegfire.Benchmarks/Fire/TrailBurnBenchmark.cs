using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Fire;

namespace Kegfire.Benchmarks.Fire;

/// <summary>
/// A trail of 5,000 segments laid in rows over a 50 × 60 m field, with 500 flammable props registered around it,
/// burning with the game running. Every frame the burnt-out segments are laid again at the trail's end, as a running
/// player would, so the trail stays 5,000 long for as long as the benchmark runs. <see cref="Frame"/> is one frame
/// of the scene (registry, segments, their routines, and the laying of the segments that replace the burnt ones);
/// the two queries compare the registry's spatial index with a
/// walk over every registered prop, within one frame phase (the index's once-per-phase look at every entry is in
/// <see cref="Frame"/>).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 9)]
public class TrailBurnBenchmark
{
    private const int TrailLength = 5_000;
    private const float RowLength = 50f;
    private BurningTrail _trail = null!;
    private ObjectsController _registry = null!;
    private Transform[] _origins = null!;
    private int _query;

    /// <summary>Registered flammable props; most of them lie far from any one query.</summary>
    [Params(500, 5_000)]
    public int Props { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // No engine systems: the frame holds the registry, the segments and their routines only, so the figure is
        // theirs and not the physics world's or the renderer's.
        _trail = BurningTrail.Open(new Scene(), TrailLength, spreadingTime: 0.08f, Vector3.Zero, RowLength, rows: 40);
        _trail.Relay();
        Scene scene = _trail.Scene;
        _registry = _trail.Registry;

        var random = new Random(3);
        for (int i = 0; i < Props; i++)
        {
            var at = new Vector3((float)random.NextDouble() * RowLength, 0.5f, (float)random.NextDouble() * 80f);
            _registry.AddObject(BenchFlammable.Place(scene, at, 1f + (float)(random.NextDouble() * 3.0)));
        }

        _origins = new Transform[64];
        for (int i = 0; i < _origins.Length; i++)
        {
            _origins[i] = _registry.PlacedPowder[random.Next(TrailLength)].Transform;
        }

        _trail.Game.StartGame();
        for (int i = 0; i < 600; i++)
        {
            Frame();
        }
    }

    /// <summary>One frame of the burning trail, with the burnt-out segments laid again.</summary>
    [Benchmark]
    public void Frame() => _trail.Frame();

    /// <summary>One fire query from a segment of the trail, through the spatial index (the result list is the helper's).</summary>
    [Benchmark]
    public int QueryByIndex() => _registry.GetNearestFlammableByIndex(_origins[_query++ & 63]).Count;

    /// <summary>The same query answered by walking every registered prop.</summary>
    [Benchmark]
    public int QueryByWalk() => _registry.GetNearestFlammableByWalk(_origins[_query++ & 63]).Count;
}
