using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Benchmarks.Physics;

/// <summary>
/// One fixed step (0.02 s) of 50 characters with 10 kinematic bones each (a box body per bone, as a ragdoll's limbs
/// are before it falls) among 2,000 static colliders of scenery and 50 crates resting on the ground. With
/// <see cref="Animated"/> every character walks and swings its bones each step; without it they all stand still, which
/// should cost next to nothing. Reported per step, allocations included.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 9)]
public class KinematicBonesBenchmark
{
    public const int Characters = 50;
    public const int BonesPerCharacter = 10;
    public const int StaticColliders = 2_000;
    private readonly List<Transform> _roots = [];
    private readonly List<Transform> _bones = [];
    private PhysicsSystem _physics = null!;
    private int _step;

    /// <summary>Whether the characters walk and swing their bones every step.</summary>
    [Params(true, false)]
    public bool Animated { get; set; }

    /// <summary>The scene, for a host that profiles the same set-up.</summary>
    public Scene Scene { get; private set; } = null!;

    [GlobalSetup]
    public void Setup()
    {
        Scene = EngineSystems.Install(new Scene());
        _physics = Scene.GetSystem<PhysicsSystem>()!;
        Scene.Load(s =>
        {
            BenchGround.Lay(s, 400f);
            for (int i = 0; i < StaticColliders; i++)
            {
                GameObject tree = s.CreateObject("Tree");
                tree.Transform.Position = new Vector3(((i % 50) * 4f) - 100f, 1f, ((i / 50) * 4f) + 20f);
                tree.AddComponent<CapsuleCollider>();
            }

            for (int i = 0; i < Characters; i++)
            {
                GameObject body = s.CreateObject("Character");
                body.Transform.Position = new Vector3((i % 10) * 3f, 0f, (i / 10) * 3f);
                _roots.Add(body.Transform);
                for (int b = 0; b < BonesPerCharacter; b++)
                {
                    GameObject bone = s.CreateObject("Bone", body.Transform);
                    bone.Transform.LocalPosition = new Vector3(((b % 2) - 0.5f) * 0.4f, 0.3f + (b * 0.15f), 0f);
                    bone.AddComponent<BoxCollider>().Size = new Vector3(0.15f, 0.3f, 0.15f);
                    bone.AddComponent<Rigidbody>().IsKinematic = true;
                    _bones.Add(bone.Transform);
                }

                GameObject crate = s.CreateObject("Crate");
                crate.Transform.Position = new Vector3((i % 10) * 3f, 0.5f, ((i / 10) * 3f) - 1.5f);
                crate.AddComponent<BoxCollider>();
                crate.AddComponent<Rigidbody>();
            }
        });

        var loop = new FrameLoop(Scene);
        for (int i = 0; i < 100; i++)
        {
            loop.RunFrame(0.02f);
        }

        for (int i = 0; i < 300; i++)
        {
            Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _physics.Dispose();

    /// <summary>One step: the animation moves the characters (when animated), then the physics steps.</summary>
    [Benchmark]
    public void Step()
    {
        if (Animated)
        {
            _step++;
            float t = _step * 0.02f;
            for (int i = 0; i < _roots.Count; i++)
            {
                Transform root = _roots[i];
                root.Position += new Vector3(0f, 0f, MathF.Sin(t + i) * 0.02f);
            }

            for (int i = 0; i < _bones.Count; i++)
            {
                _bones[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f * MathF.Sin((3f * t) + i));
            }
        }

        _physics.StepPhysics(0.02f);
    }
}
