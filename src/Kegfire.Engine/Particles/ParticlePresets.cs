using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Rendering;

namespace Kegfire.Engine.Particles;

/// <summary>
/// Ready-made particle looks in the game's palette: flames from white-hot through yellow (#FFD23F) to orange
/// (#FF8A00) and a dull red, white-hot sparkles, a bright explosion, grey smoke, gold stars and a pickup flash.
/// Each call returns a new settings object the caller may change. Sizes suit objects about one metre tall; scale them
/// with <see cref="ParticleEffect.SizeScale"/>.
/// </summary>
public static class ParticlePresets
{
    private static readonly ColorF _whiteHot = new(1f, 0.97f, 0.85f);
    private static readonly ColorF _yellow = Hex(0xFFD23F);
    private static readonly ColorF _orange = Hex(0xFF8A00);
    private static readonly ColorF _ember = Hex(0xB3261E);
    private static readonly ColorF _gold = Hex(0xF5B700);

    // One look per preset, shared by every effect that shows a preset without settings of its own; never changed.
    private static readonly ParticleSettings[] _shared = MakeShared();

    /// <summary>The settings of <paramref name="preset"/>; <see cref="ParticlePreset.None"/> gives plain defaults.</summary>
    public static ParticleSettings Create(ParticlePreset preset) => preset switch
    {
        ParticlePreset.Fire => Fire(),
        ParticlePreset.Sparkle => Sparkle(),
        ParticlePreset.Explosion => Explosion(),
        ParticlePreset.Smoke => Smoke(),
        ParticlePreset.Stars => Stars(),
        ParticlePreset.PickupFlash => PickupFlash(),
        _ => new ParticleSettings(),
    };

    /// <summary>Looping flames that rise from a small disc: white-hot core, yellow, orange, then dull red fading out.</summary>
    public static ParticleSettings Fire() => new()
    {
        EmissionRate = 45f,
        LifetimeMin = 0.45f,
        LifetimeMax = 0.85f,
        SpeedMin = 0.6f,
        SpeedMax = 1.3f,
        SizeMin = 0.3f,
        SizeMax = 0.5f,
        SizeOverLife = [0.6f, 1f, 0.75f, 0.2f],
        Gravity = -0.3f,
        Drag = 0.8f,
        Shape = ParticleShape.Cone,
        Radius = 0.25f,
        ConeAngle = 14f,
        Blend = ParticleBlend.Additive,
        MaxParticles = 64,
        ColorOverLife = new Gradient(
            [new(_whiteHot, 0f), new(_yellow, 0.2f), new(_orange, 0.55f), new(_ember, 1f)],
            [new(0f, 0f), new(0.95f, 0.1f), new(0.7f, 0.6f), new(0f, 1f)]),
    };

    /// <summary>A looping spray of tiny white-hot sparks that turn yellow and orange and fall back.</summary>
    public static ParticleSettings Sparkle() => new()
    {
        EmissionRate = 60f,
        LifetimeMin = 0.25f,
        LifetimeMax = 0.5f,
        SpeedMin = 1.5f,
        SpeedMax = 3f,
        SizeMin = 0.06f,
        SizeMax = 0.12f,
        SizeOverLife = [1f, 0.7f, 0f],
        Gravity = 0.6f,
        Drag = 1.5f,
        Shape = ParticleShape.Cone,
        Radius = 0.05f,
        ConeAngle = 40f,
        Blend = ParticleBlend.Additive,
        MaxParticles = 48,
        ColorOverLife = new Gradient(
            [new(ColorF.White, 0f), new(_yellow, 0.4f), new(_orange, 1f)],
            [new(1f, 0f), new(1f, 0.5f), new(0f, 1f)]),
    };

    /// <summary>One bright burst: a white flash that swells into yellow and orange fire balls and dies as embers.</summary>
    public static ParticleSettings Explosion() => new()
    {
        Looping = false,
        Duration = 0.5f,
        EmissionRate = 0f,
        Bursts = [new ParticleBurst(0f, 60)],
        LifetimeMin = 0.35f,
        LifetimeMax = 0.9f,
        SpeedMin = 4f,
        SpeedMax = 9f,
        SizeMin = 0.5f,
        SizeMax = 1f,
        SizeOverLife = [0.5f, 1.2f, 0.9f, 0.1f],
        Gravity = -0.15f,
        Drag = 3.5f,
        Shape = ParticleShape.Sphere,
        Radius = 0.3f,
        Blend = ParticleBlend.Additive,
        MaxParticles = 80,
        ColorOverLife = new Gradient(
            [new(ColorF.White, 0f), new(_yellow, 0.2f), new(_orange, 0.5f), new(_ember, 1f)],
            [new(1f, 0f), new(0.9f, 0.5f), new(0f, 1f)]),
    };

    /// <summary>Looping soft grey puffs that rise slowly, swell and fade; alpha blended.</summary>
    public static ParticleSettings Smoke() => new()
    {
        EmissionRate = 8f,
        LifetimeMin = 1.2f,
        LifetimeMax = 2f,
        SpeedMin = 0.3f,
        SpeedMax = 0.7f,
        SizeMin = 0.4f,
        SizeMax = 0.7f,
        SizeOverLife = [0.5f, 1.2f, 1.8f],
        Gravity = -0.06f,
        Drag = 0.5f,
        Shape = ParticleShape.Cone,
        Radius = 0.2f,
        ConeAngle = 20f,
        StartColor = new ColorF(0.36f, 0.34f, 0.32f),
        Blend = ParticleBlend.Alpha,
        MaxParticles = 32,
        ColorOverLife = new Gradient(
            [new(ColorF.White, 0f), new(new ColorF(0.8f, 0.8f, 0.8f), 1f)],
            [new(0f, 0f), new(0.55f, 0.2f), new(0f, 1f)]),
    };

    /// <summary>Looping gold and white glints that twinkle in place around the object (coins, the win screen).</summary>
    public static ParticleSettings Stars() => new()
    {
        EmissionRate = 6f,
        LifetimeMin = 0.4f,
        LifetimeMax = 0.8f,
        SpeedMin = 0.1f,
        SpeedMax = 0.4f,
        SizeMin = 0.08f,
        SizeMax = 0.18f,
        SizeOverLife = [0f, 1f, 0f],
        Shape = ParticleShape.Sphere,
        Radius = 0.5f,
        Blend = ParticleBlend.Additive,
        MaxParticles = 24,
        ColorOverLife = new Gradient(
            [new(ColorF.White, 0f), new(_gold, 1f)],
            [new(1f, 0f), new(1f, 0.6f), new(0f, 1f)]),
    };

    /// <summary>A quick white-to-gold pop of sparks when something is picked up.</summary>
    public static ParticleSettings PickupFlash() => new()
    {
        Looping = false,
        Duration = 0.3f,
        EmissionRate = 0f,
        Bursts = [new ParticleBurst(0f, 16)],
        LifetimeMin = 0.25f,
        LifetimeMax = 0.45f,
        SpeedMin = 2f,
        SpeedMax = 4f,
        SizeMin = 0.15f,
        SizeMax = 0.3f,
        SizeOverLife = [1f, 0.6f, 0f],
        Drag = 4f,
        Shape = ParticleShape.Point,
        Blend = ParticleBlend.Additive,
        MaxParticles = 24,
        ColorOverLife = new Gradient(
            [new(ColorF.White, 0f), new(_gold, 1f)],
            [new(1f, 0f), new(0f, 1f)]),
    };

    /// <summary>
    /// The shared look of <paramref name="preset"/>, for reading only: effects that show a preset unchanged all read this
    /// one instance, so lighting one copies nothing. An unknown value gives the defaults, as <see cref="Create"/> does.
    /// </summary>
    internal static ParticleSettings Shared(ParticlePreset preset)
    {
        int i = (int)preset;
        return (uint)i < (uint)_shared.Length ? _shared[i] : _shared[(int)ParticlePreset.None];
    }

    private static ParticleSettings[] MakeShared()
    {
        ParticlePreset[] presets = Enum.GetValues<ParticlePreset>();
        int count = 0;
        foreach (ParticlePreset p in presets)
        {
            count = Math.Max(count, (int)p + 1);
        }

        var shared = new ParticleSettings[count];
        for (int i = 0; i < count; i++)
        {
            ParticleSettings s = Create((ParticlePreset)i);

            // Play sorts an effect's bursts in place when they are out of order; the shared ones are sorted here, once.
            Array.Sort(s.Bursts, static (a, b) => a.Time.CompareTo(b.Time));
            shared[i] = s;
        }

        return shared;
    }

    private static ColorF Hex(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
}
