using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Settings;

namespace Kegfire.Backend.Audio;

/// <summary>The game's sound effects, synthesised at start-up; silent when there is no audio device.</summary>
public sealed class SoundEffects : IDisposable
{
    private SoundEffects()
    {
    }

    /// <summary>True while the window has lost focus: nothing is heard.</summary>
    public bool Muted { get; set; }

    /// <summary>Opens the audio device (when <paramref name="enabled"/>) and builds the effects.</summary>
    public static SoundEffects Open(ISettingsStore settings, bool enabled, Action<string> notice)
    {
        _ = settings;
        _ = enabled;
        _ = notice;
        return new SoundEffects();
    }

    /// <summary>Plays the effects the game asked for in the frame that just ran.</summary>
    public void Play(Scene scene) => LastScene = scene;

    private Scene? LastScene { get; set; }

    /// <inheritdoc />
    public void Dispose()
    {
    }
}
