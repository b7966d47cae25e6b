using System.Runtime.InteropServices;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Settings;
using Raylib_cs;

namespace Kegfire.Backend.Audio;

/// <summary>
/// The game's sound effects on the audio device: synthesised once at start-up (<see cref="SoundSynth"/>), played when
/// the game's counters ask for them (<see cref="SoundCues"/>), at the master and effects volumes of the settings.
/// Without an audio device everything stays silent after a one-line notice. Needs an open window.
/// </summary>
public sealed partial class SoundEffects : IDisposable
{
    /// <summary>Settings key of the master volume, 0 to 100 (default 80).</summary>
    public const string MasterVolumeKey = "MasterVolume";

    /// <summary>Settings key of the effects volume, 0 to 100 (default 100).</summary>
    public const string EffectsVolumeKey = "EffectsVolume";

    private readonly Sound[] _sounds;
    private readonly SoundCues _cues = new();
    private readonly List<SoundKind> _due = [];
    private readonly float _master;
    private bool _muted;

    private SoundEffects(Sound[] sounds, float master)
    {
        _sounds = sounds;
        _master = master;
        IsAudible = sounds.Length > 0;
    }

    /// <summary>True when an audio device plays the effects.</summary>
    public bool IsAudible { get; }

    /// <summary>Silences everything while true (the window lost focus).</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            if (_muted != value && IsAudible)
            {
                Raylib.SetMasterVolume(value ? 0f : _master);
            }

            _muted = value;
        }
    }

    /// <summary>
    /// Opens the audio device when <paramref name="enabled"/> and builds the effects; a machine without a device gets
    /// a silent instance and one line through <paramref name="notice"/>.
    /// </summary>
    public static SoundEffects Open(ISettingsStore settings, bool enabled, Action<string> notice)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(notice);
        if (!enabled)
        {
            return new SoundEffects([], 0f);
        }

        InitQuietly();
        if (!Raylib.IsAudioDeviceReady())
        {
            notice("sound: no audio device found; the game plays silently");
            return new SoundEffects([], 0f);
        }

        float master = Math.Clamp(settings.GetInt(MasterVolumeKey, 80), 0, 100) / 100f;
        float effects = Math.Clamp(settings.GetInt(EffectsVolumeKey, 100), 0, 100) / 100f;
        Raylib.SetMasterVolume(master);
        var sounds = new Sound[Enum.GetValues<SoundKind>().Length];
        foreach (SoundKind kind in Enum.GetValues<SoundKind>())
        {
            sounds[(int)kind] = Load(SoundSynth.Create(kind));
            Raylib.SetSoundVolume(sounds[(int)kind], effects);
        }

        return new SoundEffects(sounds, master);
    }

    /// <summary>Plays the sounds that the counters and outcome ask for after the frame that just ran.</summary>
    public void Play(GameCounters? counters, GameOutcome outcome)
    {
        _due.Clear();
        _cues.Poll(counters, outcome, Raylib.GetTime(), _due);
        if (!IsAudible || _muted)
        {
            return;
        }

        foreach (SoundKind kind in _due)
        {
            Raylib.PlaySound(_sounds[(int)kind]);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (!IsAudible)
        {
            return;
        }

        foreach (Sound sound in _sounds)
        {
            Raylib.UnloadSound(sound);
        }

        Raylib.CloseAudioDevice();
    }

    private static unsafe Sound Load(float[] samples)
    {
        short* pcm = (short*)NativeMemory.Alloc((nuint)(samples.Length * sizeof(short)));
        try
        {
            for (int i = 0; i < samples.Length; i++)
            {
                pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            }

            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = SoundSynth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = pcm,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(pcm);
        }
    }

    // The sound library reports a missing device with a page of driver messages; the one-line notice says it better,
    // so standard output and error are pointed at /dev/null while the device opens.
    private static void InitQuietly()
    {
        if (!OperatingSystem.IsLinux())
        {
            Raylib.InitAudioDevice();
            return;
        }

        Console.Out.Flush();
        Console.Error.Flush();
        int savedOut = dup(1);
        int savedErr = dup(2);
        int devNull = open("/dev/null", 1);
        try
        {
            if (savedOut >= 0 && savedErr >= 0 && devNull >= 0)
            {
                _ = dup2(devNull, 1);
                _ = dup2(devNull, 2);
            }

            Raylib.InitAudioDevice();
        }
        finally
        {
            Restore(savedOut, 1);
            Restore(savedErr, 2);
            if (devNull >= 0)
            {
                _ = close(devNull);
            }
        }
    }

    private static void Restore(int saved, int fd)
    {
        if (saved >= 0)
        {
            _ = dup2(saved, fd);
            _ = close(saved);
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
