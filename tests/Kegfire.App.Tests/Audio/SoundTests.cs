/*
 * Checks the synthesised sound effects and the cues that ask for them, without playing anything.
 * The theory runs SoundSynth.Create for every SoundKind value and measures the raw samples. The
 * other test polls one SoundCues object with one GameCounters at explicit times, so each step
 * builds on the last and their order matters.
 */
using Kegfire.Backend.Audio;
using Kegfire.Engine.Hosting;

namespace Kegfire.App.Tests.Audio;

public class SoundTests
{
    public static TheoryData<SoundKind> Kinds => new(Enum.GetValues<SoundKind>());

    // Each effect must be audible, stay within full scale (a clipped sample wraps around when converted to 16 bits)
    // and start and end at silence, or it clicks.
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_effect_is_audible_in_range_and_fades_in_and_out(SoundKind kind)
    {
        float[] s = SoundSynth.Create(kind);
        // In time, from 0.05 to 2 seconds.
        Assert.InRange(s.Length, SoundSynth.SampleRate / 20, SoundSynth.SampleRate * 2);
        Assert.All(s, v => Assert.InRange(v, -1f, 1f));
        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        Assert.True(rms > 0.02, $"{kind} is nearly silent (rms {rms:F4})");
        Assert.True(Math.Abs(s[0]) < 0.05f && Math.Abs(s[^1]) < 0.05f, $"{kind} starts at {s[0]} and ends at {s[^1]}");
        // A second synthesis must give identical samples, so an effect built on unseeded noise
        // would fail here.
        Assert.Equal(s, SoundSynth.Create(kind));
    }

    [Fact]
    public void Counters_that_rise_ask_for_their_sound_once_per_gap_and_the_win_once()
    {
        var cues = new SoundCues();
        var counters = new GameCounters();
        var sounds = new List<SoundKind>();

        cues.Poll(counters, GameOutcome.Running, 0.0, sounds);
        Assert.Empty(sounds);

        counters.Add("segmentsBurnt");
        cues.Poll(counters, GameOutcome.Running, 1.0, sounds);
        Assert.Equal([SoundKind.Ignition, SoundKind.FuseHiss], sounds);

        sounds.Clear();
        counters.Add("segmentsBurnt");
        counters.Add("coinsCollected", 3);
        // Half a gap after the last ignition and hiss, another burnt segment stays silent, while
        // three coins in one poll make one sound.
        cues.Poll(counters, GameOutcome.Running, 1.0 + (SoundCues.MinimumGap / 2), sounds);
        Assert.Equal([SoundKind.Coin], sounds);

        sounds.Clear();
        counters.Add("kitsCollected");
        counters.Add("propsBurnt");
        // The segment silenced in the last poll is not made up for: no hiss comes now.
        cues.Poll(counters, GameOutcome.Running, 1.2, sounds);
        Assert.Equal([SoundKind.Ignition, SoundKind.Heal], sounds);

        sounds.Clear();
        counters.Add("segmentsBurnt");
        counters.Add("bombsExploded");
        cues.Poll(counters, GameOutcome.Won, 1.5, sounds);
        Assert.Equal([SoundKind.FuseHiss, SoundKind.Explosion, SoundKind.Win], sounds);

        sounds.Clear();
        // The outcome is still Won, but its sound was already asked for.
        cues.Poll(counters, GameOutcome.Won, 3.0, sounds);
        Assert.Empty(sounds);
    }
}
