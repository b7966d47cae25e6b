/*
 * Computes each effect as a fresh sample array, with no state kept between calls. Create picks a
 * recipe by kind, and a value without its own arm gets the four-note Win arpeggio. The noise
 * recipes shape a fixed-seed Noise with a one-pole low-pass (low) or an oscillator, while Notes
 * strings pitched tones together. Every recipe sizes its array with Buffer and multiplies by
 * Envelope, whose length must match the sound's or note's duration for it to end in silence.
 */
namespace Kegfire.Backend.Audio;

/// <summary>
/// Builds the sound effects from oscillators and noise at start-up, so the game ships no recorded audio. Samples are
/// mono floats in [−1, 1] at <see cref="SampleRate"/>; the same kind always gives the same samples.
/// </summary>
public static class SoundSynth
{
    /// <summary>Samples per second of every effect.</summary>
    public const int SampleRate = 22050;

    /// <summary>The samples of <paramref name="kind"/>.</summary>
    public static float[] Create(SoundKind kind) => kind switch
    {
        SoundKind.FuseHiss => FuseHiss(),
        SoundKind.Ignition => Ignition(),
        SoundKind.Explosion => Explosion(),
        SoundKind.Coin => Notes([(988f, 0.07f), (1319f, 0.22f)], 0.35f),
        SoundKind.Hit => Hit(),
        SoundKind.Heal => Notes([(659.25f, 0.08f), (880f, 0.08f), (1318.5f, 0.3f)], 0.28f),
        _ => Notes([(523.25f, 0.11f), (659.25f, 0.11f), (783.99f, 0.11f), (1046.5f, 0.45f)], 0.3f),
    };

    private static float[] FuseHiss()
    {
        var noise = new Noise(11);
        float[] s = Buffer(0.28f);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float n = noise.Next();
            // low trails the noise, so subtracting it below leaves only the quick changes, which
            // is the hiss.
            low += 0.35f * (n - low);
            float hiss = (n - low) * 0.35f;
            // About 0.75% of draws pass the threshold, roughly 165 pops a second; only then is a
            // second value drawn for the pop's height.
            float crackle = noise.Next() > 0.985f ? noise.Next() * 0.9f : 0f;
            s[i] = (hiss + crackle) * Envelope(t, 0.01f, 0.28f);
        }

        return s;
    }

    private static float[] Ignition()
    {
        var noise = new Noise(23);
        float[] s = Buffer(0.55f);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            // The filter opens from 0.02 to 0.27 over the first 0.3 s, which makes the whoosh
            // brighten.
            float cutoff = 0.02f + (0.25f * MathF.Min(1f, t / 0.3f));
            low += cutoff * (noise.Next() - low);
            s[i] = low * 2.2f * Envelope(t, 0.08f, 0.55f);
        }

        return s;
    }

    private static float[] Explosion()
    {
        var noise = new Noise(37);
        float[] s = Buffer(1.2f);
        float low = 0f;
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float cutoff = 0.3f * MathF.Exp(-t * 3f) + 0.02f;
            low += cutoff * (noise.Next() - low);
            float frequency = 90f * MathF.Exp(-t * 4f) + 35f;
            // Phase is accumulated because the pitch falls from 125 Hz towards 35; sin(τ·f·t) with
            // a changing f would give the wrong pitch.
            phase += MathF.Tau * frequency / SampleRate;
            float thump = MathF.Sin(phase) * MathF.Exp(-t * 6f);
            // The boosted sum can pass 1, so it is clamped before the envelope, which only shrinks
            // it.
            s[i] = Math.Clamp((low * 2.5f * MathF.Exp(-t * 2.5f)) + (thump * 0.8f), -1f, 1f) * Envelope(t, 0.004f, 1.2f);
        }

        return s;
    }

    private static float[] Hit()
    {
        var noise = new Noise(41);
        float[] s = Buffer(0.16f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            // Falls from 240 Hz to about 128 at 0.16 s; a sound beyond 0.34 s would take the
            // frequency below zero.
            phase += MathF.Tau * (240f - (700f * t)) / SampleRate;
            float buzz = MathF.Sign(MathF.Sin(phase)) * 0.35f;
            s[i] = (buzz + (noise.Next() * 0.25f)) * Envelope(t, 0.003f, 0.16f);
        }

        return s;
    }

    private static float[] Notes((float Frequency, float Seconds)[] notes, float level)
    {
        float total = notes.Sum(n => n.Seconds);
        float[] s = Buffer(total);
        int start = 0;
        foreach ((float frequency, float seconds) in notes)
        {
            int count = (int)(seconds * SampleRate);
            // Counts and the total are truncated separately (0.07 s gives 1543 samples, not
            // 1543.5), so the second test guards the array's end.
            for (int i = 0; i < count && start + i < s.Length; i++)
            {
                float t = (float)i / SampleRate;
                float tone = MathF.Sin(MathF.Tau * frequency * t) + (0.3f * MathF.Sin(MathF.Tau * 2f * frequency * t));
                s[start + i] = tone * level * Envelope(t, 0.005f, seconds);
            }

            start += count;
        }

        return s;
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    // Attack, then a decay to silence at the end, so no effect clicks when it starts or stops.
    private static float Envelope(float t, float attack, float length)
    {
        if (t < attack)
        {
            return t / attack;
        }

        // Halfway through the decay rest is 0.5 and the gain 0.25; without the clamp, squaring
        // would make the sound grow again past length.
        float rest = Math.Clamp((length - t) / (length - attack), 0f, 1f);
        return rest * rest;
    }

    /// <summary>
    /// Next changes the state in place, so keep it in a mutable local: a copy would repeat the
    /// sequence.
    /// </summary>
    private struct Noise(uint seed)
    {
        /// <summary>
        /// Xorshift never leaves a zero state, so a new seed must not map to zero here.
        /// </summary>
        private uint _state = seed * 747796405u + 2891336453u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            // The low 24 bits are scaled to about −1 to 1.
            return ((_state & 0xFFFFFF) / (float)0x7FFFFF) - 1f;
        }
    }
}
