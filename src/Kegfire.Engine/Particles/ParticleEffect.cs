using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Randomness;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Particles;

/// <summary>
/// A particle effect simulated on the CPU by <see cref="ParticleSystem"/> in frame phase 8 and drawn by the backend
/// from <see cref="Particles"/>. Particles live in the world frame: they are emitted at the object's current world
/// pose and then move on their own, so a moving emitter leaves a trail.
/// </summary>
/// <remarks>
/// The look comes from <see cref="Settings"/>: the authored settings, else the authored <see cref="Preset"/>, else defaults.
/// An effect with a preset and no settings of its own reads the preset's one shared, never-changed look, so lighting it
/// copies nothing; reading <see cref="Settings"/> gives it a copy of its own to change. The particle buffer is taken
/// from the particle system when the effect is created or plays, for <see cref="ParticleSettings.MaxParticles"/>; simulation
/// allocates nothing. Deactivating the object clears its particles; activating it plays the effect again when
/// <see cref="PlayOnEnable"/> is set (so pooled effects start by themselves).
/// </remarks>
public sealed class ParticleEffect : Component, ISlotted
{
    private ParticlePreset _preset;
    private ParticleSettings? _settings;
    private bool _playOnEnable = true;
    private float _sizeScale = 1f;
    private float _emissionScale = 1f;
    private Particle[] _particles = [];
    private float _cycleTime;
    private float _emitDebt;
    private int _nextBurst;

    /// <summary>
    /// A built-in look, used when no <see cref="Settings"/> are given before the effect is created. Setting it later
    /// replaces the settings with the preset's.
    /// </summary>
    [Authored]
    public ParticlePreset Preset
    {
        get => _preset;
        set
        {
            _preset = value;
            if (Created)
            {
                // Back to the (new) preset's shared look; a later read of Settings copies it for this effect.
                _settings = null;
                EnsureCapacity();
            }
        }
    }

    /// <summary>
    /// The settings in use, this effect's own copy: an effect that was showing its preset's shared look gets a copy of
    /// it at the first read, so a change made through it stays with this effect.
    /// </summary>
    [Authored]
    public ParticleSettings Settings
    {
        get => _settings ??= ParticlePresets.Create(_preset);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _settings = value;

            // A dormant effect (given its settings while the level is built) takes its buffer when it is created.
            if (Created)
            {
                EnsureCapacity();
            }
        }
    }

    /// <summary>Multiplier of particle sizes and of the emitter's radius.</summary>
    [Authored]
    public float SizeScale
    {
        get => _sizeScale;
        set => _sizeScale = Math.Max(0f, value);
    }

    /// <summary>Multiplier of the emission rate and of burst counts.</summary>
    [Authored]
    public float EmissionScale
    {
        get => _emissionScale;
        set => _emissionScale = Math.Max(0f, value);
    }

    /// <summary>Whether the effect starts playing whenever its object becomes active.</summary>
    [Authored]
    public bool PlayOnEnable
    {
        get => _playOnEnable;
        set => _playOnEnable = value;
    }

    /// <summary>True while the effect emits new particles.</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>True while the effect emits or still has live particles.</summary>
    public bool IsPlaying => IsEmitting || ParticleCount > 0;

    /// <summary>Number of live particles.</summary>
    public int ParticleCount { get; private set; }

    /// <summary>The live particles (world frame), valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, ParticleCount);

    /// <summary>How the backend blends these particles.</summary>
    public ParticleBlend Blend => Look.Blend;

    internal int Slot { get; set; } = -1;

    /// <summary>What the effect looks like now: its own settings, or its preset's shared look (read only).</summary>
    private ParticleSettings Look => _settings ?? ParticlePresets.Shared(_preset);

    int ISlotted.Slot
    {
        get => Slot;
        set => Slot = value;
    }

    /// <summary>Starts emitting from the start of a cycle; an effect that is already emitting goes on unchanged.</summary>
    public void Play()
    {
        if (IsEmitting)
        {
            return;
        }

        EnsureCapacity();
        ParticleBurst[] bursts = Look.Bursts;
        if (!IsSorted(bursts))
        {
            Array.Sort(bursts, static (a, b) => a.Time.CompareTo(b.Time));
        }

        _cycleTime = 0f;
        _emitDebt = 0f;
        _nextBurst = 0;
        IsEmitting = true;
    }

    /// <summary>Clears every particle and plays from the start of a cycle.</summary>
    public void Restart()
    {
        Clear();
        IsEmitting = false;
        Play();
    }

    /// <summary>Stops emitting; live particles fade out over their lifetimes unless <paramref name="clear"/> is set.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        if (clear)
        {
            Clear();
        }
    }

    /// <summary>
    /// Asks the particle system to keep at least <paramref name="spare"/> buffers of this effect's size in reserve, so
    /// that that many effects of this size can light at once without allocating. Meant for the build of a level: an
    /// effect that waits inactive until something happens in play (a prop's fire) calls it then. Does nothing on an
    /// effect outside a scene with a particle system.
    /// </summary>
    public void ReserveBuffers(int spare)
    {
        if (IsAttached)
        {
            GameObject.Scene.GetSystem<ParticleSystem>()?.Reserve(Math.Max(0, Look.MaxParticles), spare);
        }
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => ParticleCount = 0;

    /// <summary>Emits <paramref name="count"/> particles now, at the object's current pose, whether playing or not.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        EmitNow(count, Scene.EffectsRandom);
    }

    /// <summary>Advances the effect by <paramref name="delta"/> seconds (frame phase 8, called by the particle system).</summary>
    internal void Simulate(float delta, GameRandom random)
    {
        ParticleSettings s = Look;
        if (delta > 0f)
        {
            Age(s, delta);
        }

        if (!IsEmitting)
        {
            return;
        }

        float end = _cycleTime + delta;
        float duration = Math.Max(1e-4f, s.Duration);
        RunBursts(s, end, duration, random);
        _emitDebt += s.EmissionRate * _emissionScale * delta;

        // A small tolerance keeps whole counts whole despite float rounding (10 per second for 1 s gives 10).
        int due = (int)(_emitDebt + 1e-4f);
        if (due > 0)
        {
            _emitDebt = Math.Max(0f, _emitDebt - due);
            EmitNow(due, random);
        }

        _cycleTime = end;
        while (_cycleTime >= duration && IsEmitting)
        {
            if (!s.Looping)
            {
                IsEmitting = false;
                break;
            }

            _cycleTime -= duration;
            _nextBurst = 0;
            RunBursts(s, _cycleTime, duration, random);
        }
    }

    /// <inheritdoc />
    protected internal override void OnCreate() => EnsureCapacity();

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        GameObject.Scene.GetSystem<ParticleSystem>()?.Add(this);
        if (_playOnEnable)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        ParticleSystem? system = GameObject.Scene.GetSystem<ParticleSystem>();
        system?.Remove(this);
        IsEmitting = false;
        Clear();

        // A disabled effect has no particles to keep: its buffer goes back to the system for the next effect that
        // starts, and this one takes a buffer again when it plays or emits.
        if (system is not null && _particles.Length > 0)
        {
            system.ReturnBuffer(_particles);
            _particles = [];
        }
    }

    private void EnsureCapacity()
    {
        int max = Math.Max(0, Look.MaxParticles);
        if (_particles.Length != max)
        {
            ParticleSystem? system = IsAttached ? GameObject.Scene.GetSystem<ParticleSystem>() : null;
            Particle[] resized = max == 0 ? [] : system?.RentBuffer(max) ?? new Particle[max];
            ParticleCount = Math.Min(ParticleCount, max);
            Array.Copy(_particles, resized, ParticleCount);
            system?.ReturnBuffer(_particles);
            _particles = resized;
        }
    }

    private void RunBursts(ParticleSettings s, float end, float duration, GameRandom random)
    {
        // Bursts are sorted by time when playing starts; each fires in the step whose span reaches past its time.
        ParticleBurst[] bursts = s.Bursts;
        while (_nextBurst < bursts.Length && bursts[_nextBurst].Time < end && bursts[_nextBurst].Time < duration)
        {
            EmitNow((int)MathF.Round(bursts[_nextBurst].Count * _emissionScale), random);
            _nextBurst++;
        }
    }

    private void Age(ParticleSettings s, float delta)
    {
        var gravity = new Vector3(0f, -9.81f * s.Gravity * delta, 0f);
        float keep = Math.Max(0f, 1f - (s.Drag * delta));
        Rendering.Gradient? gradient = s.ColorOverLife;
        ColorF startColor = s.StartColor;
        Particle[] particles = _particles;
        int count = ParticleCount;
        int i = 0;
        while (i < count)
        {
            ref Particle p = ref particles[i];
            p.Age += delta;
            if (p.Age >= p.Lifetime)
            {
                // Swap-remove: order does not matter for additive sprites, and alpha sprites are sorted when drawn.
                count--;
                particles[i] = particles[count];
                continue;
            }

            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * delta;
            Shade(ref p, s, gradient, startColor);
            i++;
        }

        ParticleCount = count;
    }

    private static void Shade(ref Particle p, ParticleSettings s, Rendering.Gradient? gradient, ColorF startColor)
    {
        float t = p.NormalizedAge;
        p.Size = p.StartSize * s.SizeAt(t);
        if (gradient is null)
        {
            p.Color = startColor;
        }
        else
        {
            ColorF g = gradient.Evaluate(t);
            p.Color = new ColorF(startColor.R * g.R, startColor.G * g.G, startColor.B * g.B, startColor.A * g.A);
        }
    }

    private void EmitNow(int count, GameRandom random)
    {
        if (count <= 0 || _particles.Length == 0)
        {
            return;
        }

        ParticleSettings s = Look;
        Transform transform = Transform;
        Vector3 origin = transform.Position;
        Quaternion rotation = transform.Rotation;
        float radius = s.Radius * _sizeScale;
        float cosAngle = MathF.Cos(Math.Clamp(s.ConeAngle, 0f, 180f) * (MathF.PI / 180f));
        Rendering.Gradient? gradient = s.ColorOverLife;
        for (int n = 0; n < count && ParticleCount < _particles.Length; n++)
        {
            Vector3 offset;
            Vector3 direction;
            switch (s.Shape)
            {
                case ParticleShape.Sphere:
                    offset = random.InsideUnitSphere() * radius;
                    direction = offset.LengthSquared() > 1e-10f ? Vector3.Normalize(offset) : RandomDirection(random);
                    break;
                case ParticleShape.Cone:
                    {
                        Vector2 disc = random.InsideUnitCircle() * radius;
                        offset = new Vector3(disc.X, 0f, disc.Y);

                        // A direction uniformly spread over the spherical cap within the cone's half-angle.
                        float y = random.Range(cosAngle, 1f);
                        float ring = MathF.Sqrt(Math.Max(0f, 1f - (y * y)));
                        float turn = random.Range(0f, MathF.PI * 2f);
                        direction = new Vector3(ring * MathF.Cos(turn), y, ring * MathF.Sin(turn));
                        break;
                    }

                default:
                    offset = Vector3.Zero;
                    direction = RandomDirection(random);
                    break;
            }

            ref Particle p = ref _particles[ParticleCount++];
            p.Position = origin + Vector3.Transform(offset, rotation);
            p.Velocity = Vector3.Transform(direction, rotation) * random.Range(s.SpeedMin, s.SpeedMax);
            p.Age = 0f;
            p.Lifetime = Math.Max(1e-3f, random.Range(s.LifetimeMin, s.LifetimeMax));
            p.StartSize = random.Range(s.SizeMin, s.SizeMax) * _sizeScale;
            Shade(ref p, s, gradient, s.StartColor);
        }
    }

    private static bool IsSorted(ParticleBurst[] bursts)
    {
        for (int i = 1; i < bursts.Length; i++)
        {
            if (bursts[i].Time < bursts[i - 1].Time)
            {
                return false;
            }
        }

        return true;
    }

    private static Vector3 RandomDirection(GameRandom random)
    {
        Vector3 v = random.InsideUnitSphere();
        return v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : Vector3.UnitY;
    }
}
