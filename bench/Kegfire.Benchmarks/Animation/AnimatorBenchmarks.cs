/*
 * Measures animation stepping by itself: the benchmark calls the animation system directly, and no
 * frame loop runs here. Setup builds the figures in a scene with the engine's systems installed,
 * gives each an animator, sets its parameters and steps the system before measuring. Frame then
 * keeps advancing those same animators, so their state carries over from one call to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kegfire.Engine.Animation;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Benchmarks.Animation;

/// <summary>
/// One animation step of 50 characters on the built-in controllers: swordsmen running with the burning layer on,
/// archers drawing, barrels running. Reported per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 7)]
public class AnimatorBenchmarks
{
    private const int Count = 50;
    private AnimationSystem _animation = null!;

    [GlobalSetup]
    public void Setup()
    {
        Scene scene = EngineSystems.Install(new Scene());
        _animation = scene.GetSystem<AnimationSystem>()!;
        for (int i = 0; i < Count; i++)
        {
            // The remainder deals the kinds out in turn: indices 0 to 49 give 17 swordsmen, 17
            // archers and 16 barrels.
            string kind = (i % 3) switch
            {
                0 => BuiltInControllers.SwordsmanName,
                1 => BuiltInControllers.ArcherName,
                _ => BuiltInControllers.BarrelName,
            };
            Animator a = Figure(scene, kind, i);
            a.SetBool("IsMove", true);
            a.SetBool("Patrol", true);
            a.SetLayerWeight(1, 0.5f);
        }

        // Thirty steps of 1/60 s bring the animators half a second in, so first-step work stays
        // out of the measurement.
        for (int i = 0; i < 30; i++)
        {
            _animation.Animate(1f / 60f);
        }
    }

    /// <summary>One frame's animation step of every character.</summary>
    [Benchmark]
    public void Frame() => _animation.Animate(1f / 60f);

    /// <summary>
    /// Head and arms hang from Body but the legs from the root, so moving Body leaves the legs in
    /// place. Offsets add up along the chain: Head rests at 0.9 + 0.6 = 1.5 above the root.
    /// </summary>
    private static Animator Figure(Scene scene, string controller, int index)
    {
        GameObject root = scene.CreateObject($"{controller} {index}");
        root.Transform.Position = new Vector3(index, 0f, 0f);
        Transform body = scene.CreateObject("Body", root.Transform).Transform;
        body.LocalPosition = new Vector3(0f, 0.9f, 0f);
        scene.CreateObject("Head", body).Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        scene.CreateObject("ArmL", body).Transform.LocalPosition = new Vector3(-0.3f, 0.5f, 0f);
        scene.CreateObject("ArmR", body).Transform.LocalPosition = new Vector3(0.3f, 0.5f, 0f);
        scene.CreateObject("LegL", root.Transform).Transform.LocalPosition = new Vector3(-0.15f, 0.9f, 0f);
        scene.CreateObject("LegR", root.Transform).Transform.LocalPosition = new Vector3(0.15f, 0.9f, 0f);
        Animator animator = root.AddComponent<Animator>();
        animator.Definition = BuiltInControllers.Find(controller);
        return animator;
    }
}
