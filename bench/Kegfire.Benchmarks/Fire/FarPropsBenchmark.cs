using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Fire;

namespace Kegfire.Benchmarks.Fire;

/// <summary>
/// The registry's cost per frame against objects that lie far away: a burning trail of 2,000 segments with 500
/// flammable props around it, 20 of them walking about, and <see cref="FarProps"/> more props 1 km away that never
/// move and that no fire reaches. The far props stand one per 2 m² (5,000 cover a 100 m square, 50,000 a 316 m one),
/// so ten times more far props is ten times more far ground, not the same ground ten times denser; with
/// <see cref="Packed"/> they all share the 100 m square whatever their number, the layout this benchmark had before.
/// The figure of 5,000 far props against none, and of 50,000 against 5,000, is what ten times more far props cost a
/// frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 9)]
public class FarPropsBenchmark
{
    /// <summary>Props around the trail, within its 40 m field.</summary>
    public const int NearProps = 500;

    private const int TrailLength = 2_000;
    private const int Walkers = 20;
    private const float SquareMetresPerFarProp = 2f;
    private const float PackedSide = 100f;
    private readonly Transform[] _walkers = new Transform[Walkers];
    private readonly BenchFlammable[] _near = new BenchFlammable[NearProps];
    private BurningTrail _trail = null!;

    /// <summary>Props placed 1 km from the trail.</summary>
    [Params(0, 5_000, 50_000)]
    public int FarProps { get; set; }

    /// <summary>Whether the far props all share one 100 m square (denser as there are more) instead of one per 2 m².</summary>
    [Params(false, true)]
    public bool Packed { get; set; }

    /// <summary>Fires the props around the trail have taken so far (each one counts every time it is reached).</summary>
    public long NearFires
    {
        get
        {
            long lit = 0;
            foreach (BenchFlammable prop in _near)
            {
                lit += prop.Lit;
            }

            return lit;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _trail = BurningTrail.Open(new Scene(), TrailLength, spreadingTime: 0.08f, Vector3.Zero, rowLength: 40f, rows: 20);
        _trail.Relay();
        Scene scene = _trail.Scene;
        ObjectsController registry = _trail.Registry;
        var random = new Random(5);
        for (int i = 0; i < NearProps; i++)
        {
            var at = new Vector3((float)random.NextDouble() * 40f, 0.5f, (float)random.NextDouble() * 40f);
            BenchFlammable prop = BenchFlammable.Place(scene, at, 1f + (float)(random.NextDouble() * 3.0));
            registry.AddObject(prop);
            _near[i] = prop;
            if (i < Walkers)
            {
                _walkers[i] = prop.Transform;
            }
        }

        float side = Packed ? PackedSide : MathF.Sqrt(FarProps * SquareMetresPerFarProp);
        for (int i = 0; i < FarProps; i++)
        {
            var at = new Vector3(1_000f + ((float)random.NextDouble() * side), 0.5f, 1_000f + ((float)random.NextDouble() * side));
            registry.AddObject(BenchFlammable.Place(scene, at, 1f + (float)(random.NextDouble() * 3.0)));
        }

        _trail.Game.StartGame();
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

        _trail.Frame();
    }
}
