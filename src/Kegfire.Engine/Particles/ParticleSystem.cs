using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Particles;

/// <summary>
/// Simulates every active <see cref="ParticleEffect"/> of the scene in frame phase 8 (after late-frame hooks, so
/// emitters are at their final pose for the frame), drawing randomness from the scene's one random source. Its
/// <see cref="Effects"/> list is what the backend walks to draw particles.
/// </summary>
public sealed class ParticleSystem : ISceneSystem
{
    private readonly Scene _scene;
    // Effects that go out give their particle buffers back, for the next effect that lights (props catch fire and
    // burn out all through a level, each with an effect of its own); a few per length are kept, also across reloads.
    private const int MaxSpareBuffersPerLength = 32;
    private readonly SlotList<ParticleEffect> _effects = new();
    private readonly Dictionary<int, Stack<Particle[]>> _spareBuffers = [];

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
            _effects[i].Simulate(delta, _scene.Random);
        }

        profile?.Stop(Hosting.FrameProfile.ParticlesId, start);
    }

    /// <inheritdoc />
    public void OnSceneUnloaded() => _effects.Clear();

    internal void Add(ParticleEffect effect) => _effects.Add(effect);

    /// <summary>A particle buffer of <paramref name="length"/>, given back by an effect that went out, or a new one.</summary>
    internal Particle[] RentBuffer(int length) =>
        _spareBuffers.TryGetValue(length, out Stack<Particle[]>? spare) && spare.TryPop(out Particle[]? buffer) ? buffer : new Particle[length];

    /// <summary>Keeps <paramref name="buffer"/> for a later <see cref="RentBuffer"/>; its contents are not read again.</summary>
    internal void ReturnBuffer(Particle[] buffer)
    {
        if (buffer.Length == 0)
        {
            return;
        }

        if (!_spareBuffers.TryGetValue(buffer.Length, out Stack<Particle[]>? spare))
        {
            spare = new Stack<Particle[]>(MaxSpareBuffersPerLength);
            _spareBuffers[buffer.Length] = spare;
        }

        if (spare.Count < MaxSpareBuffersPerLength)
        {
            spare.Push(buffer);
        }
    }

    internal void Remove(ParticleEffect effect) => _effects.Remove(effect);
}
