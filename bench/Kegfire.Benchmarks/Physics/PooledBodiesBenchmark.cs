using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Benchmarks.Physics;

/// <summary>
/// What a pooled object's physics costs when it is put away and handed out again, as the game's pools do with
/// swordsmen and arrows. The swordsman is built like the shipped one: a root body with an upright capsule and a
/// ragdoll of five kinematic box bones tied by four character joints; the arrow is a sweeping static trigger box.
/// <see cref="Reactivate"/> deactivates the swordsman and the arrow, steps, activates them and steps again;
/// <see cref="ReactivateAndFall"/> does the same and then lets the swordsman's bones fall as a ragdoll onto the ground
/// for ten steps, which is where a new body's first contacts grow its collections. <see cref="KeepsInactiveBodies"/>
/// false is the earlier way (bodies, shapes and constraints removed on deactivation and made anew), so one run gives
/// both. Reported per cycle, allocations included.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 9)]
public class PooledBodiesBenchmark
{
    private const float Step = 0.02f;
    private readonly List<Rigidbody> _bones = [];
    private readonly List<Transform> _boneTransforms = [];
    private readonly List<Vector3> _restPositions = [];
    private Scene _scene = null!;
    private FrameLoop _loop = null!;
    private GameObject _swordsman = null!;
    private GameObject _arrow = null!;

    /// <summary>True parks a deactivated object's bodies for its next activation; false removes and remakes them.</summary>
    [Params(true, false)]
    public bool KeepsInactiveBodies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = EngineSystems.Install(new Scene());
        _scene.GetSystem<PhysicsSystem>()!.KeepsInactiveBodies = KeepsInactiveBodies;
        _scene.Load(s =>
        {
            BenchGround.Lay(s, 100f);
            _swordsman = BenchSwordsman.Build(s);
            _arrow = BenchSwordsman.Arrow(s);
            _arrow.Transform.Position = new Vector3(5f, 1f, 0f);
        });

        foreach (Rigidbody bone in BenchSwordsman.Bones(_swordsman))
        {
            _bones.Add(bone);
            _boneTransforms.Add(bone.Transform);
            _restPositions.Add(bone.Transform.LocalPosition);
        }

        _loop = new FrameLoop(_scene);
        for (int i = 0; i < 50; i++)
        {
            _loop.RunFrame(Step);
        }

        // A few cycles first, so that the world's own pools (contacts, islands) have their steady size.
        for (int i = 0; i < 20; i++)
        {
            ReactivateAndFall();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.GetSystem<PhysicsSystem>()!.Dispose();

    /// <summary>The swordsman and the arrow put away for a step and handed out again for a step.</summary>
    [Benchmark]
    public void Reactivate()
    {
        _swordsman.SetActive(false);
        _arrow.SetActive(false);
        _loop.RunFrame(Step);
        _swordsman.SetActive(true);
        _arrow.SetActive(true);
        _loop.RunFrame(Step);
    }

    /// <summary><see cref="Reactivate"/>, then the swordsman's bones fall as a ragdoll for ten steps and stand up again.</summary>
    [Benchmark]
    public void ReactivateAndFall()
    {
        Reactivate();
        foreach (Rigidbody bone in _bones)
        {
            bone.IsKinematic = false;
        }

        for (int i = 0; i < 10; i++)
        {
            _loop.RunFrame(Step);
        }

        for (int i = 0; i < _bones.Count; i++)
        {
            _bones[i].IsKinematic = true;
            _boneTransforms[i].LocalPosition = _restPositions[i];
            _boneTransforms[i].LocalRotation = Quaternion.Identity;
        }
    }
}
