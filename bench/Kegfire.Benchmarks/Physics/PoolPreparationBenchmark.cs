using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using PhysicsApi = Kegfire.Engine.Physics.Physics;

namespace Kegfire.Benchmarks.Physics;

/// <summary>
/// What preparing a pool's new clones moves from play to the pool's build. A pool of swordsmen and arrows (built as
/// <see cref="BenchSwordsman"/> builds them) is filled as the game's pools are: each clone made active, prepared when
/// <see cref="Prepares"/> is set (<see cref="PhysicsApi.Prepare"/>: its shapes, static body and joint constraints made at
/// once), and put away. <see cref="FillPool"/> is that build, per pair; <see cref="FirstHandOut"/> is the first
/// hand-out of every clone of a pool filled before the iteration (each swordsman and arrow activated, the arrow told
/// to pass through the swordsman as a shot arrow passes its archer, two steps), per pair. False is the earlier way,
/// where the first hand-out made those parts.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 9, invocationCount: 1)]
public class PoolPreparationBenchmark
{
    private const float Step = 0.02f;
    private const int Pairs = 64;
    private readonly List<(GameObject Swordsman, GameObject Arrow)> _pool = new(Pairs);
    private Scene _scene = null!;
    private FrameLoop _loop = null!;
    private GameObject _swordsmanTemplate = null!;
    private GameObject _arrowTemplate = null!;

    /// <summary>True prepares each new clone before it is put away; false leaves its parts to its first hand-out.</summary>
    [Params(true, false)]
    public bool Prepares { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = EngineSystems.Install(new Scene());
        _scene.Load(s =>
        {
            BenchGround.Lay(s, 200f);
            GameObject templates = s.CreateObject("Templates");
            templates.SetActive(false);
            _swordsmanTemplate = BenchSwordsman.Build(s, templates.Transform);
            _arrowTemplate = BenchSwordsman.Arrow(s, templates.Transform);
        });

        _loop = new FrameLoop(_scene);
        for (int i = 0; i < 10; i++)
        {
            _loop.RunFrame(Step);
        }

        // One pool filled, handed out and emptied first, so that the scene's and the world's lists have their size.
        FillAll();
        HandOutAll();
        EmptyPool();
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.GetSystem<PhysicsSystem>()!.Dispose();

    /// <summary>Fills a pool of <see cref="Pairs"/> swordsmen and arrows; reported per pair.</summary>
    [Benchmark(OperationsPerInvoke = Pairs)]
    public void FillPool() => FillAll();

    [IterationCleanup(Target = nameof(FillPool))]
    public void EmptyAfterFill() => EmptyPool();

    [IterationSetup(Target = nameof(FirstHandOut))]
    public void FillBeforeHandOut() => FillAll();

    /// <summary>Hands out every clone of the pool for the first time; reported per pair.</summary>
    [Benchmark(OperationsPerInvoke = Pairs)]
    public void FirstHandOut() => HandOutAll();

    [IterationCleanup(Target = nameof(FirstHandOut))]
    public void EmptyAfterHandOut() => EmptyPool();

    private void FillAll()
    {
        for (int i = 0; i < Pairs; i++)
        {
            GameObject swordsman = _scene.Clone(_swordsmanTemplate);
            GameObject arrow = _scene.Clone(_arrowTemplate);
            swordsman.Transform.Position = new Vector3(4f * i, 0f, 0f);
            arrow.Transform.Position = new Vector3(4f * i, 1.2f, 3f);
            if (Prepares)
            {
                PhysicsApi.Prepare(swordsman);
                PhysicsApi.Prepare(arrow);
            }

            swordsman.SetActive(false);
            arrow.SetActive(false);
            _pool.Add((swordsman, arrow));
        }
    }

    private void HandOutAll()
    {
        foreach ((GameObject swordsman, GameObject arrow) in _pool)
        {
            swordsman.SetActive(true);
            arrow.SetActive(true);
            PhysicsApi.IgnoreCollision(arrow.GetComponent<Collider>()!, swordsman.GetComponent<Collider>()!);
        }

        _loop.RunFrame(Step);
        _loop.RunFrame(Step);
    }

    private void EmptyPool()
    {
        foreach ((GameObject swordsman, GameObject arrow) in _pool)
        {
            _scene.Destroy(swordsman);
            _scene.Destroy(arrow);
        }

        _pool.Clear();
        _loop.RunFrame(Step);
    }
}
