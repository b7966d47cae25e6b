using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Hosting;

/// <summary>
/// Runs one frame of a <see cref="Scene"/>. The order of the phases is fixed here and nowhere else.
/// </summary>
public sealed class FrameLoop
{
    private readonly Scene _scene;
    private double _accumulator;

    /// <summary>Creates the loop of <paramref name="scene"/>.</summary>
    public FrameLoop(Scene scene) => _scene = scene;

    /// <summary>The scene this loop runs.</summary>
    public Scene Scene => _scene;

    /// <summary>
    /// Longest frame delta in seconds that reaches the game (default 0.1 s). A frame after a stall (a minimised
    /// window, a debugger pause) is shortened to this, so the game never sees a huge step.
    /// </summary>
    public float MaxFrameDelta { get; set; } = 0.1f;

    /// <summary>
    /// Most fixed physics steps run in one frame (default 8); the rest of a longer backlog is dropped.
    /// </summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Fixed steps run in the last frame.</summary>
    public int LastFixedSteps { get; private set; }

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>
    /// Runs one frame of <paramref name="delta"/> seconds (clamped to [0, <see cref="MaxFrameDelta"/>]).
    /// Drawing is the host's business after this returns.
    /// </summary>
    public void RunFrame(float delta)
    {
        if (!(delta >= 0f))
        {
            delta = 0f;
        }

        delta = MathF.Min(delta, MaxFrameDelta);
        _scene.Time.BeginFrame(delta);
        Frames++;
        IReadOnlyList<ISceneSystem> systems = _scene.Systems;

        // A profiling host times each phase; without a profile each Mark is a null test.
        FrameProfile? profile = _scene.GetSystem<FrameProfile>();
        profile?.CountFrame();
        long mark = Mark(profile);

        // 1. Input is sampled (touches, pointer, keys) into the input model.
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].SampleInput();
        }

        mark = Lap(profile, FrameProfile.InputId, mark);

        // 2. Zero or more fixed steps: physics-step hooks, then the simulation step and its trigger contacts.
        float fixedDelta = _scene.Time.FixedDeltaTime;
        _accumulator += delta;
        int steps = 0;
        while (_accumulator + 1e-9 >= fixedDelta && steps < MaxFixedStepsPerFrame)
        {
            _scene.Time.SetInFixedStep(true);
            try
            {
                _scene.PhysicsHooks.Run();
                mark = Lap(profile, FrameProfile.PhysicsHooksId, mark);
                for (int i = 0; i < systems.Count; i++)
                {
                    systems[i].StepPhysics(fixedDelta);
                }

                mark = Lap(profile, FrameProfile.PhysicsStepId, mark);
            }
            finally
            {
                _scene.Time.SetInFixedStep(false);
            }

            _accumulator -= fixedDelta;
            steps++;
        }

        if (_accumulator >= fixedDelta)
        {
            // A backlog beyond the step budget is dropped rather than replayed in later frames.
            _accumulator %= fixedDelta;
        }

        _accumulator = Math.Max(0.0, _accumulator);
        LastFixedSteps = steps;
        _scene.Time.FixedStepAlpha = (float)Math.Clamp(_accumulator / fixedDelta, 0.0, 1.0);

        // 3. Start hooks of components that became active and have not started.
        mark = Mark(profile);
        _scene.RunStarts();
        mark = Lap(profile, FrameProfile.StartsId, mark);

        // 4. Frame hooks.
        _scene.FrameHooks.Run();
        mark = Lap(profile, FrameProfile.FrameHooksId, mark);

        // 5. Timed routines whose wait is over resume; delayed calls that are due run.
        _scene.Routines.Resume();
        mark = Lap(profile, FrameProfile.RoutinesId, mark);

        // 6. Tweens and animation advance.
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].Animate(delta);
        }

        mark = Lap(profile, FrameProfile.AnimateId, mark);

        // 7. Late-frame hooks.
        _scene.LateHooks.Run();
        mark = Lap(profile, FrameProfile.LateHooksId, mark);

        // 8. The camera rig resolves the live camera, blends and noise; scenery on its sight line fades; particles are
        // simulated.
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].ResolveView(delta);
        }

        mark = Lap(profile, FrameProfile.ViewId, mark);

        // 9. Destroy requests and a requested scene reload are carried out; the host draws afterwards.
        _scene.EndFrame();
        Lap(profile, FrameProfile.EndFrameId, mark);
    }

    private static long Mark(FrameProfile? profile) => profile is null ? 0 : FrameProfile.Start();

    /// <summary>Adds the time since <paramref name="mark"/> to a section and returns the next mark.</summary>
    private static long Lap(FrameProfile? profile, int section, long mark)
    {
        if (profile is null)
        {
            return 0;
        }

        profile.StopPhase(section, mark);
        return FrameProfile.Start();
    }
}
