using Kegfire.Backend.Audio;
using Raylib_cs;

namespace Kegfire.Backend.Windowing;

// The window's own keys and focus, read at the start of each window frame before the engine frame runs: the keys
// that toggle fullscreen, the panel, a content reload and a replay save, and pausing, resuming and restarting.
public sealed partial class DesktopHost
{
    private void HandleWindowKeys(ref bool openedThisFrame)
    {
        if (_keys.WasPressed(KeyboardKey.F11) || _keys.WasPressedWithAlt(KeyboardKey.Enter))
        {
            ToggleFullscreen();
        }

        if (_keys.WasPressed(KeyboardKey.F3))
        {
            _statsShown = !_statsShown;
        }

        if (ReloadContent is not null && _keys.WasPressed(KeyboardKey.F5))
        {
            IReadOnlyList<string> problems = ReloadContent();
            ShowMessage(problems.Count == 0 ? ["content reloaded"] : problems, problems.Count == 0 ? 1.5 : 8);
            foreach (string line in problems)
            {
                _notice(line);
            }
        }

        if (SaveReplay is not null && _keys.WasPressed(KeyboardKey.F9))
        {
            ShowMessage([SaveReplay()], 4);
        }

        // Esc, P and the gamepad's select button pause; on the pause screen the same keys resume.
        bool padPause = Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleLeft);
        if (!_paused && (_keys.WasPressed(KeyboardKey.Escape) || _keys.WasPressed(KeyboardKey.P) || padPause))
        {
            Pause();
            openedThisFrame = true;
        }
        else if (_paused && padPause && !openedThisFrame)
        {
            Apply(PauseChoice.Resume);
        }
        else if (!_paused && Schedule is null && (_keys.WasPressed(KeyboardKey.R) || (Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight))))
        {
            // The same restart as the pause screen's.
            Apply(PauseChoice.Restart);
        }
    }

    private void HandleFocus(SoundEffects sound, ref bool openedThisFrame)
    {
        // Only a loss of focus pauses: a window that never had focus (no window manager) keeps running.
        // A scripted run (with a frame or time limit) never pauses by itself, and neither does the moment right after
        // a fullscreen toggle, when some window systems move the focus about.
        bool focused = Raylib.IsWindowFocused();
        bool scripted = _options.FrameLimit is not null || _options.SecondsLimit is not null;
        if (focused != _focusedLastFrame)
        {
            Events?.Invoke(focused ? HostEvent.FocusGained : HostEvent.FocusLost);
        }

        if (_focusedLastFrame && !focused && !_paused && !scripted && Raylib.GetTime() - _lastToggle > 1.0)
        {
            Pause();
            openedThisFrame = true;
        }

        sound.Muted = _muteUnfocused && _hadFocus && !focused;
        _focusedLastFrame = focused;
        _hadFocus |= focused;
    }

    private void Apply(PauseChoice choice)
    {
        switch (choice)
        {
            case PauseChoice.Resume:
                Resume();
                break;
            case PauseChoice.Restart when Schedule is null:
                Resume();
                Events?.Invoke(HostEvent.Restarted);
                _loop.Scene.RequestReload(_loop.Scene.RequestedSceneIndex);
                break;
            case PauseChoice.Quit:
                _quit = true;
                break;
        }
    }

    private void Pause()
    {
        _paused = true;
        Events?.Invoke(HostEvent.Paused);
    }

    private void Resume()
    {
        if (_paused)
        {
            _paused = false;
            Events?.Invoke(HostEvent.Resumed);
        }

        _clock.NextDelta();
    }
}
