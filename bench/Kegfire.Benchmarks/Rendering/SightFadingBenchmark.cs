using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kegfire.Engine.Cameras;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Benchmarks.Rendering;

/// <summary>
/// What keeping the barrel in view costs a frame: the camera rig's phase-8 pass alone, and the rig followed by the
/// sight-line fading over a forest of firs (110 is level 10's count of fading trees and hay stacks, 1000 a stress
/// case), while the followed target walks up and down a row so trees keep fading in and out. The difference of the
/// two rows is the fading's cost; the allocation column must read 0 B.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SightFadingBenchmark
{
    private static readonly Vector3 _offset = new(5.4f, 13.9f, -9.7f);
    private CameraRigSystem _rig = null!;
    private SightFading _fading = null!;
    private Transform _target = null!;
    private int _step;

    [Params(110, 1000)]
    public int Trees { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var scene = new Scene(seed: 1);
        EngineSystems.Install(scene);
        scene.Load(s =>
        {
            s.CreateObject("Main Camera").AddComponent<CameraBrain>().DefaultBlend = new CameraBlend(CameraBlendStyle.Cut, 0f);
            _target = s.CreateObject("Barrel").Transform;
            GameObject camera = s.CreateObject("Play Camera");
            VirtualCamera virtualCamera = camera.AddComponent<VirtualCamera>();
            virtualCamera.Follow = _target;
            virtualCamera.FollowOffset = _offset;
            camera.AddComponent<ClearSight>();
            int side = (int)MathF.Ceiling(MathF.Sqrt(Trees));
            for (int i = 0; i < Trees; i++)
            {
                Fir(s, new Vector3(((i % side) - (side / 2)) * 3.1f, 0f, ((i / side) - (side / 2)) * 3.1f));
            }
        });
        var loop = new FrameLoop(scene);
        for (int i = 0; i < 60; i++)
        {
            loop.RunFrame(1f / 60f);
        }

        _rig = scene.GetSystem<CameraRigSystem>()!;
        _fading = scene.GetSystem<SightFading>()!;
    }

    [Benchmark(Baseline = true, Description = "camera rig only")]
    public void RigOnly()
    {
        Walk();
        _rig.ResolveView(1f / 60f);
    }

    [Benchmark(Description = "camera rig, then sight fading")]
    public void RigAndFading()
    {
        Walk();
        _rig.ResolveView(1f / 60f);
        _fading.ResolveView(1f / 60f);
    }

    private void Walk()
    {
        _step = (_step + 1) % 240;
        _target.Position = new Vector3(0f, 0f, (_step < 120 ? _step : 240 - _step) * 0.1f);
    }

    private static void Fir(Scene scene, Vector3 position)
    {
        GameObject tree = scene.CreateObject("Fir");
        tree.Transform.Position = position;
        tree.AddComponent<SightFader>();
        Part(scene, tree, PrimitiveShape.Cylinder, new Vector3(0f, 0.5f, 0f), new Vector3(0.35f, 1f, 0.35f));
        Part(scene, tree, PrimitiveShape.Cone, new Vector3(0f, 1.6f, 0f), new Vector3(2.2f, 1.8f, 2.2f));
        Part(scene, tree, PrimitiveShape.Cone, new Vector3(0f, 2.5f, 0f), new Vector3(1.7f, 1.6f, 1.7f));
        Part(scene, tree, PrimitiveShape.Cone, new Vector3(0f, 3.3f, 0f), new Vector3(1.1f, 1.3f, 1.1f));
    }

    private static void Part(Scene scene, GameObject tree, PrimitiveShape shape, Vector3 position, Vector3 scale)
    {
        GameObject part = scene.CreateObject("Part", tree.Transform);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        part.AddComponent<MeshRenderer>().Shape = shape;
    }
}
