using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Fire;
using Kegfire.Game.Flow;

namespace Kegfire.Benchmarks.Fire;

/// <summary>
/// The registry's cost per frame against objects that lie far away: a burning trail of 2,000 segments with 500
/// flammable props around it, 20 of them walking about, and <see cref="FarProps"/> more props 1 km away that never
/// move and that no fire reaches. The figure of 5,000 far props against none is what the far ones cost a frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 9)]
public class FarPropsBenchmark
{
    private const int TrailLength = 2_000;
    private const int NearProps = 500;
    private const int Walkers = 20;
    private FrameLoop _loop = null!;
    private ObjectsController _registry = null!;
    private Transform _layPoint = null!;
    private readonly Transform[] _walkers = new Transform[Walkers];
    private int _laid;

    /// <summary>Props placed 1 km from the trail.</summary>
    [Params(0, 5_000, 50_000)]
    public int FarProps { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var scene = new Scene();
        scene.Load(s => TrailSceneBuilder.Build(s, spreadingTime: 0.08f, powderPoolSize: TrailLength + 200, sparklePoolSize: 8, Vector3.Zero));
        _loop = new FrameLoop(scene);
        _loop.RunFrame(1f / 60f);
        GameManager game = GameManager.Instance!;
        _registry = game.ObjectsController!;
        _layPoint = scene.CreateObject("Lay Point").Transform;
        while (_laid < TrailLength)
        {
            LayNext();
        }

        var random = new Random(5);
        for (int i = 0; i < NearProps; i++)
        {
            var at = new Vector3((float)random.NextDouble() * 40f, 0.5f, (float)random.NextDouble() * 40f);
            BenchFlammable prop = BenchFlammable.Place(scene, at, 1f + (float)(random.NextDouble() * 3.0));
            _registry.AddObject(prop);
            if (i < Walkers)
            {
                _walkers[i] = prop.Transform;
            }
        }

        for (int i = 0; i < FarProps; i++)
        {
            var at = new Vector3(1_000f + ((float)random.NextDouble() * 100f), 0.5f, 1_000f + ((float)random.NextDouble() * 100f));
            _registry.AddObject(BenchFlammable.Place(scene, at, 1f + (float)(random.NextDouble() * 3.0)));
        }

        game.StartGame();
        for (int i = 0; i < 300; i++)
        {
            Frame();
        }
    }

    /// <summary>One frame: the walkers step, the trail burns and its burnt segments are laid again.</summary>
    [Benchmark]
    public void Frame()
    {
        for (int i = 0; i < _walkers.Length; i++)
        {
            Transform w = _walkers[i];
            Vector3 p = w.Position;
            w.Position = new Vector3(p.X + 0.05f > 40f ? 0f : p.X + 0.05f, p.Y, p.Z);
        }

        _loop.RunFrame(1f / 60f);
        while (_registry.PlacedPowder.Count < TrailLength)
        {
            LayNext();
        }
    }

    private void LayNext()
    {
        // A 40 m field of 20 rows.
        _layPoint.Position = TrailSceneBuilder.TrailSpot(_laid, rowLength: 40f, step: 0.3f, rows: 20);
        _registry.GetPowderFromPool(_layPoint);
        _laid++;
    }
}
