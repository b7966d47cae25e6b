/*
 * Exercises particle effects through whole frames of a test rig: emission, bursts, limits, motion,
 * buffer sharing and random draws. Effect builds a playing or waiting effect from given settings,
 * and LongLived gives settings whose particles outlast the test, so that the particle count equals
 * the number emitted. Rig frames last 1/60 second, which turns the frame counts into times. Tests
 * that measure allocation prepare everything else first, so the order of their steps matters.
 */
using System.Numerics;
using Kegfire.Engine.Particles;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tests.UI;

namespace Kegfire.Engine.Tests.Particles;

public sealed class ParticleEffectTests
{
    /// <summary>
    /// The object is inactive while the component is set up, because activating it is what starts
    /// an effect with PlayOnEnable; settings assigned after that would come too late for the start.
    /// </summary>
    private static ParticleEffect Effect(UiRig rig, ParticleSettings settings, bool playOnEnable = true)
    {
        GameObject o = rig.Scene.CreateObject("Effect");
        o.SetActive(false);
        ParticleEffect effect = o.AddComponent<ParticleEffect>();
        effect.Settings = settings;
        effect.PlayOnEnable = playOnEnable;
        o.SetActive(true);
        return effect;
    }

    private static ParticleSettings LongLived(float rate, params ParticleBurst[] bursts) => new()
    {
        EmissionRate = rate,
        Bursts = bursts,
        LifetimeMin = 100f,
        LifetimeMax = 100f,
        MaxParticles = 500,
    };

    /// <summary>
    /// Fractions are carried from frame to frame, and only whole particles appear: 7 per second
    /// over 10 frames is 1.17, so 1.
    /// </summary>
    [Theory]
    [InlineData(10f, 60, 10)]
    [InlineData(10f, 30, 5)]
    [InlineData(45f, 120, 90)]
    [InlineData(7f, 10, 1)]
    public void A_steady_rate_emits_rate_times_elapsed_time(float rate, int frames, int expected)
    {
        var rig = new UiRig();
        ParticleEffect effect = Effect(rig, LongLived(rate));
        rig.Frames(frames);
        Assert.Equal(expected, effect.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_a_one_shot_effect_ends_when_its_particles_die()
    {
        var rig = new UiRig();
        // A cycle of 0.5 seconds is 30 frames. After 16 frames both bursts have fired, 5 + 3 = 8;
        // after 59 the second cycle has added 8 more, and the third has not begun.
        ParticleSettings looping = LongLived(0f, new ParticleBurst(0f, 5), new ParticleBurst(0.25f, 3));
        looping.Duration = 0.5f;
        ParticleEffect effect = Effect(rig, looping);
        rig.Frames(1);
        Assert.Equal(5, effect.ParticleCount);
        rig.Frames(15);
        Assert.Equal(8, effect.ParticleCount);
        rig.Frames(43);
        Assert.Equal(16, effect.ParticleCount);

        ParticleEffect explosion = Effect(rig, ParticlePresets.Explosion());
        rig.Frames(1);
        Assert.Equal(60, explosion.ParticleCount);
        Assert.True(explosion.IsPlaying);
        // Emission ends before the particles do, and the effect counts as playing until the last
        // one has died.
        rig.Frames(30);
        Assert.False(explosion.IsEmitting);
        rig.Frames(60);
        Assert.Equal(0, explosion.ParticleCount);
        Assert.False(explosion.IsPlaying);
    }

    [Fact]
    public void Max_particles_caps_emission_and_stopping_lets_particles_live_out()
    {
        var rig = new UiRig();
        ParticleSettings settings = LongLived(600f);
        settings.MaxParticles = 20;
        settings.LifetimeMin = settings.LifetimeMax = 0.5f;
        ParticleEffect effect = Effect(rig, settings);
        // At 600 per second each frame asks for 10 particles, so the cap of 20 is reached in two
        // frames; none dies within these ten, as a life lasts 30.
        rig.Frames(10);
        Assert.Equal(20, effect.ParticleCount);

        effect.Stop();
        // Stop ends emission only, so the living particles keep the effect playing until their 0.5
        // seconds are over.
        Assert.True(effect.IsPlaying);
        rig.Frames(40);
        Assert.False(effect.IsPlaying);

        effect.Play();
        rig.Frames(1);
        // One frame's worth, so emission held back by the cap earlier is not made up for after a
        // restart.
        Assert.Equal(10, effect.ParticleCount);
        // Unlike Stop, deactivating drops the living particles at once.
        effect.GameObject.SetActive(false);
        Assert.Equal(0, effect.ParticleCount);
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void Particles_are_emitted_at_the_world_pose_then_fall_and_shade_over_life()
    {
        var rig = new UiRig();
        ParticleSettings settings = LongLived(0f, new ParticleBurst(0f, 1));
        settings.Shape = ParticleShape.Point;
        settings.SpeedMin = settings.SpeedMax = 0f;
        settings.LifetimeMin = settings.LifetimeMax = 1f;
        settings.Gravity = 1f;
        settings.SizeOverLife = [1f, 0f];
        settings.SizeMin = settings.SizeMax = 2f;
        // Started by hand, as the burst at time 0 must not fire before the emitter has been moved
        // into place.
        ParticleEffect effect = Effect(rig, settings, playOnEnable: false);
        effect.Transform.Position = new Vector3(3f, 10f, -2f);
        effect.Play();
        rig.Frames(1);
        Particle p = effect.Particles[0];
        // Equality is exact despite gravity, so the frame that emits a particle must not move it
        // too.
        Assert.Equal(new Vector3(3f, 10f, -2f), p.Position);

        // Moving the emitter afterwards leaves the particle where it was, falling under gravity.
        effect.Transform.Position = Vector3.Zero;
        rig.Frames(30);
        p = effect.Particles[0];
        Assert.Equal(3f, p.Position.X, 4);
        // After 30 frames, or 0.5 seconds, the fall is about 1.23, to a height near 8.77; the
        // margin of 0.1 allows for stepping frame by frame.
        Assert.InRange(p.Position.Y, 10f - (0.5f * 9.81f * 0.25f) - 0.1f, 10f - (0.5f * 9.81f * 0.25f) + 0.1f);
        // Halfway through its life the size curve is at 0.5, and the starting size of 2 becomes 1.
        Assert.Equal(1f, p.Size, 1);
    }

    [Fact]
    public void An_effect_that_goes_out_hands_its_buffer_on_and_neither_effect_sees_the_others_particles()
    {
        var rig = new UiRig();
        ParticleSettings settings = LongLived(0f);
        // A point shape without speed puts every particle exactly at its emitter, so the X value
        // later tells whose particle it is.
        settings.Shape = ParticleShape.Point;
        settings.SpeedMin = settings.SpeedMax = 0f;
        ParticleEffect a = Effect(rig, settings, playOnEnable: false);
        a.Transform.Position = new Vector3(1f, 0f, 0f);
        a.Emit(5);
        a.GameObject.SetActive(false);

        // A new effect lights on the buffer the first gave back: no new buffer of 500 particles.
        ParticleSettings copy = settings.Copy();
        long before = GC.GetAllocatedBytesForCurrentThread();
        ParticleEffect b = Effect(rig, copy, playOnEnable: false);
        // The limit of 8000 bytes leaves room for the new object and its component.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 500 * 16, "the new effect made a buffer of its own");
        b.Transform.Position = new Vector3(-1f, 0f, 0f);
        b.Emit(3);

        // Its old buffer now belongs to the other effect, so lighting again must start empty and
        // on a different one.
        a.GameObject.SetActive(true);
        Assert.Equal(0, a.ParticleCount);
        a.Emit(7);
        Assert.Equal(3, b.ParticleCount);
        Assert.All(b.Particles.ToArray(), p => Assert.Equal(-1f, p.Position.X));
        Assert.All(a.Particles.ToArray(), p => Assert.Equal(1f, p.Position.X));
    }

    [Fact]
    public void Preset_effects_light_on_the_shared_look_and_reserved_buffers_and_a_look_taken_through_Settings_is_their_own()
    {
        var rig = new UiRig();
        ParticleEffect Dormant(string name)
        {
            GameObject o = rig.Scene.CreateObject(name);
            o.SetActive(false);
            ParticleEffect effect = o.AddComponent<ParticleEffect>();
            effect.Preset = ParticlePreset.Fire;
            return effect;
        }

        ParticleEffect first = Dormant("First");
        ParticleEffect second = Dormant("Second");
        ParticleEffect third = Dormant("Third");
        // One buffer for each of the three effects. Lighting the first before the measurement also
        // gets the shared look made in advance.
        first.ReserveBuffers(3);
        first.GameObject.SetActive(true);

        // Neither the preset's look nor a buffer of 64 particles is made when a dormant effect lights.
        long before = GC.GetAllocatedBytesForCurrentThread();
        second.GameObject.SetActive(true);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1000, "lighting copied the look or made a buffer");

        // A look changed through Settings belongs to that effect: the shared look, and so every other effect of the
        // preset (one lit later too), keeps emitting as before.
        first.Settings.EmissionRate = 0f;
        first.Settings.MaxParticles = 8;
        rig.Frames(30);
        third.GameObject.SetActive(true);
        rig.Frames(30);
        Assert.Equal(0, first.ParticleCount);
        // The lower bound of 9 lies above the first effect's cap of 8, so a cap leaking into the
        // shared look would show; 64 is the preset's own cap.
        Assert.InRange(second.ParticleCount, 9, 64);
        Assert.InRange(third.ParticleCount, 9, 64);
        Assert.Equal(45f, ParticlePresets.Fire().EmissionRate);
        Assert.Equal(45f, second.Settings.EmissionRate);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // Builds a whole new rig each time, so nothing but the seed is common to both runs.
        Vector3[] Run()
        {
            var rig = new UiRig(seed: 42);
            ParticleEffect fire = Effect(rig, ParticlePresets.Fire());
            rig.Frames(30);
            return [.. fire.Particles.ToArray().Select(p => p.Position)];
        }

        Vector3[] first = Run();
        Assert.NotEmpty(first);
        Assert.Equal(first, Run());
    }

    // Effects emit per frame, so how many draws they make depends on how long the frames are. None of them may come
    // from the game's source: a window's uneven frames would shift every draw the game makes after them.
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Particles_leave_the_game_random_source_untouched_whatever_the_frame_length(int framesPerSecond)
    {
        var rig = new UiRig(seed: 42);
        ParticleEffect fire = Effect(rig, ParticlePresets.Fire());
        for (int i = 0; i < framesPerSecond; i++)
        {
            // Every row covers one second in total, cut into 30, 60 or 144 frames.
            rig.Loop.RunFrame(1f / framesPerSecond);
        }

        fire.Emit(5);
        // Without this check the test would also pass for an effect that had emitted nothing on
        // its own and so drawn no numbers.
        Assert.True(fire.ParticleCount > 5, "the effect emitted");
        // A fresh source with the same seed gives its first number, so equality means that the
        // scene's source has not been drawn from yet.
        Assert.Equal(new Randomness.GameRandom(42).NextUInt(), rig.Scene.Random.NextUInt());
    }

    [Fact]
    public void Every_preset_plays_and_produces_visible_particles()
    {
        var rig = new UiRig();
        foreach (ParticlePreset preset in Enum.GetValues<ParticlePreset>().Where(p => p != ParticlePreset.None))
        {
            ParticleEffect effect = Effect(rig, ParticlePresets.Create(preset));
            rig.Frames(20);
            Particle[] particles = effect.Particles.ToArray();
            // One visible particle is enough, as others may be fading at this moment, but each
            // must have a finite height and a size that is not negative.
            Assert.Contains(particles, p => p.Size > 0f && p.Color.A > 0f);
            Assert.All(particles, p => Assert.True(float.IsFinite(p.Position.Y) && p.Size >= 0f, preset.ToString()));
        }
    }
}
