using System.Numerics;

namespace Kegfire.Engine.Randomness;

/// <summary>
/// The one source of randomness of a scene: a seedable xoshiro128** generator, so a seed and the same inputs
/// reproduce a run on every machine and runtime version.
/// </summary>
public sealed class GameRandom
{
    private uint _s0;
    private uint _s1;
    private uint _s2;
    private uint _s3;

    /// <summary>Creates a generator from a seed.</summary>
    public GameRandom(ulong seed = 1) => Reseed(seed);

    /// <summary>Restarts the sequence from a seed.</summary>
    public void Reseed(ulong seed)
    {
        ulong state = seed;
        _s0 = (uint)SplitMix(ref state);
        _s1 = (uint)SplitMix(ref state);
        _s2 = (uint)SplitMix(ref state);
        _s3 = (uint)SplitMix(ref state);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            _s0 = 1;
        }
    }

    /// <summary>A float in the closed range [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public float Range(float min, float max)
    {
        // 24 random bits divided by 2^24 - 1 reach both ends exactly.
        float unit = (NextUInt() >> 8) / 16777215f;
        return Scale(unit, min, max);
    }

    /// <summary>
    /// Maps <paramref name="unit"/> in [0, 1] onto [<paramref name="min"/>, <paramref name="max"/>]. The result is
    /// kept inside the bounds, because the float sum can round one step past the upper bound.
    /// </summary>
    internal static float Scale(float unit, float min, float max)
    {
        float value = min + ((max - min) * unit);
        float low = MathF.Min(min, max);
        float high = MathF.Max(min, max);
        return MathF.Min(MathF.Max(value, low), high);
    }

    /// <summary>
    /// An integer in the half-open range [<paramref name="min"/>, <paramref name="max"/>);
    /// gives <paramref name="min"/> when the range is empty.
    /// </summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    /// <summary>A point inside the unit sphere (length at most 1), uniformly distributed.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }

    /// <summary>A point inside the unit circle (length at most 1), uniformly distributed.</summary>
    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    private static ulong SplitMix(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
