using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Particles;

/// <summary>
/// Simulates every active <see cref="ParticleEffect"/> of the scene in frame phase 8 (after late-frame hooks, so
/// emitters are at their final pose for the frame), drawing randomness from the scene's effects source
/// (<see cref="Scene.EffectsRandom"/>), never from the game's. Its
/// <see cref="Effects"/> list is what the backend walks to draw particles.
/// </summary>
public sealed class ParticleSystem : ISceneSystem
{
    private readonly Scene _scene;
    // Effects that go out give their particle buffers back, for the next effect that lights (props catch fire and
    // burn out all through a level, each with an effect of its own). They are kept across reloads, so the effects of
    // the rebuilt scene take the old scene's buffers. At most this many are kept per length: far more than a level
    // lights at once, it only bounds what a freak scene could leave behind.
    private const int MaxSpareBuffersPerLength = 1024;
    private readonly SlotList<ParticleEffect> _effects = new();
    private readonly Dictionary<int, Stack<Particle[]>> _spareBuffers = [];

    // The reserve asked for per length since the scene was last built: a reserve is filled once per build, so an
    // effect that asks again in play (a pooled prop's first start) takes nothing from the frame.
    private readonly Dictionary<int, int> _reserved = [];

    /// <summary>Creates the particle simulation of <paramref name="scene"/>.</summary>
    public ParticleSystem(Scene scene) => _scene = scene;

    /// <summary>The active effects (including those with no live particles), in no particular order.</summary>
    public IReadOnlyList<ParticleEffect> Effects => _effects.Items;

    /// <summary>Total live particles over all effects.</summary>
    public int ParticleCount
    {
        get
        {
            int total = 0;
            for (int i = 0; i < _effects.Count; i++)
            {
                total += _effects[i].ParticleCount;
            }

            return total;
        }
    }

    /// <summary>Phase 8: advances every active effect by <paramref name="delta"/> seconds.</summary>
    public void ResolveView(float delta)
    {
        Hosting.FrameProfile? profile = _scene.GetSystem<Hosting.FrameProfile>();
        long start = profile is null ? 0 : Hosting.FrameProfile.Start();
        for (int i = 0; i < _effects.Count; i++)
        {
            _effects[i].Simulate(delta, _scene.EffectsRandom);
        }

        profile?.Stop(Hosting.FrameProfile.ParticlesId, start);
    }

    /// <inheritdoc />
    public void OnSceneUnloaded()
    {
        _effects.Clear();
        _reserved.Clear();
    }

    internal void Add(ParticleEffect effect) => _effects.Add(effect);

    /// <summary>A particle buffer of <paramref name="length"/>, given back by an effect that went out, or a new one.</summary>
    internal Particle[] RentBuffer(int length) =>
        _spareBuffers.TryGetValue(length, out Stack<Particle[]>? spare) && spare.TryPop(out Particle[]? buffer) ? buffer : new Particle[length];

    /// <summary>
    /// Makes sure at least <paramref name="count"/> particle buffers of <paramref name="length"/> particles wait in
    /// reserve (at most the per-length bound), making the missing ones now. Called while a level is built for the
    /// effects that will light in play, so that the first of them to light take a waiting buffer instead of a new one.
    /// Only the first request of a length (or a larger one) after each build fills the reserve; later ones do nothing.
    /// </summary>
    internal void Reserve(int length, int count)
    {
        if (length <= 0 || (_reserved.TryGetValue(length, out int done) && done >= count))
        {
            return;
        }

        _reserved[length] = count;
        Stack<Particle[]> spare = SpareOf(length);
        int wanted = Math.Min(count, MaxSpareBuffersPerLength);
        while (spare.Count < wanted)
        {
            spare.Push(new Particle[length]);
        }
    }

    /// <summary>Keeps <paramref name="buffer"/> for a later <see cref="RentBuffer"/>; its contents are not read again.</summary>
    internal void ReturnBuffer(Particle[] buffer)
    {
        if (buffer.Length == 0)
        {
            return;
        }

        Stack<Particle[]> spare = SpareOf(buffer.Length);
        if (spare.Count < MaxSpareBuffersPerLength)
        {
            spare.Push(buffer);
        }
    }

    internal void Remove(ParticleEffect effect) => _effects.Remove(effect);

    private Stack<Particle[]> SpareOf(int length)
    {
        if (!_spareBuffers.TryGetValue(length, out Stack<Particle[]>? spare))
        {
            spare = new Stack<Particle[]>(64);
            _spareBuffers[length] = spare;
        }

        return spare;
    }
}
