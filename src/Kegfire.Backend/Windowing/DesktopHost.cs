using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Kegfire.Backend.Audio;
using Kegfire.Backend.Input;
using Kegfire.Backend.Platform;
using Kegfire.Backend.Rendering;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Settings;
using Kegfire.Engine.Timing;
using Raylib_cs;

namespace Kegfire.Backend.Windowing;

/// <summary>
/// Runs a game in a desktop window: samples desktop input into the engine's input model, runs one engine frame per
/// window frame on the real clock (the frame loop shortens a delta after a stall), draws the scene in a portrait
/// viewport, and handles the window's own keys: Esc pauses (resume, restart, quit), R restarts the level, F11 and Alt+Enter toggle
/// borderless fullscreen, F3 shows or hides the performance panel (off at start), F9 saves the run so far as a replay
/// when the app offers it. The window pose is kept in the settings store. Losing focus pauses the game and, unless the
/// settings say otherwise, mutes it. With a <see cref="Schedule"/> (a replay) the window runs the frames it gives
/// instead of one per drawn frame, shows <see cref="Badge"/> over the game, offers no restart, and closes after the
/// last frame.
/// </summary>
public sealed partial class DesktopHost
{
    /// <summary>Settings key of the frame cap in frames per second (0 means uncapped; default 60).</summary>
    public const string FrameCapKey = "FrameCap";

    /// <summary>Settings key that switches the sun's shadows on (1, default) or off (0) for slow machines.</summary>
    public const string ShadowsKey = "Shadows";

    /// <summary>
    /// Settings key for smooth edges: 1 asks for 4× multisampling, 0 does without, and with no value (the default) the
    /// window multisamples unless the machine's OpenGL draws in software, where it would cost about as much again as
    /// the whole frame.
    /// </summary>
    public const string AntialiasingKey = "Antialiasing";

    /// <summary>Settings key that mutes the sound while the window is in the background (1, default) or not (0).</summary>
    public const string MuteUnfocusedKey = "MuteWhenUnfocused";

    private readonly FrameLoop _loop;
    private readonly ISettingsStore _settings;
    private readonly DesktopHostOptions _options;
    private readonly Action<string> _notice;
    private readonly StopwatchFrameClock _clock = new();
    private PauseOverlay _overlay = new();
    private readonly FrameEvents _keys = new();
    private readonly PerformanceStats _stats = new();
    private bool _statsShown;
    private WindowPose _pose;
    private bool _paused;
    private bool _focusedLastFrame;
    private bool _hadFocus;
    private double _lastToggle;
    private bool _quit;
    private StopSignal? _stop;
    private bool _muteUnfocused = true;
    private long _gameFrames;
    private double _lastWork;
    private IReadOnlyList<string> _message = [];
    private double _messageUntil;

    /// <summary>
    /// Creates the host of <paramref name="loop"/>. <paramref name="notice"/> receives one-line notices (no audio device,
    /// a font fallback).
    /// </summary>
    public DesktopHost(FrameLoop loop, ISettingsStore settings, DesktopHostOptions options, Action<string> notice)
    {
        _loop = loop;
        _settings = settings;
        _options = options;
        _notice = notice;
    }

    /// <summary>Runs just before each engine frame (the place to start measuring it).</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>Runs just after each engine frame.</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>
    /// Called when F5 is pressed: reads the content again and asks for a scene reload when it is valid. Returns the
    /// problems found (one line each), which are shown over the game for a few seconds; the running scene stays.
    /// </summary>
    public Func<IReadOnlyList<string>>? ReloadContent { get; init; }

    /// <summary>How the run stands (for the win sound), or null when the host cannot tell.</summary>
    public Func<GameOutcome>? Outcome { get; init; }

    /// <summary>Ends the run after the frame in which it first returns true (checked after every game frame), or null.</summary>
    public Func<bool>? EndWhen { get; init; }

    /// <summary>The HUD font file, relative to <see cref="ContentDirectory"/>.</summary>
    public string? FontPath { get; init; }

    /// <summary>
    /// The window icon's PNG files, one per size, relative to <see cref="ContentDirectory"/>; files that do not exist
    /// are skipped.
    /// </summary>
    public IReadOnlyList<string> IconFiles { get; init; } = [];

    /// <summary>The content folder, where the HUD font and UI image and font files are looked up.</summary>
    public string? ContentDirectory { get; init; }

    /// <summary>
    /// The desktop input source, already installed as the scene's input source; the host tells it the viewport
    /// before every frame.
    /// </summary>
    public DesktopInput? Input { get; init; }

    /// <summary>The stop request the window closes on; null makes the host listen for one itself while it runs.</summary>
    public StopSignal? Stop { get; init; }

    /// <summary>
    /// Why the window ended from outside (destroyed by another program, or the X server's connection lost), one
    /// line; null when it ended normally. The run still ended in order: the last frame's screenshot was attempted and
    /// the window's last known place kept.
    /// </summary>
    public string? WindowLost { get; private set; }

    /// <summary>True when <see cref="WindowLost"/> is the loss of the connection to the display.</summary>
    public bool DisplayLost { get; private set; }

    /// <summary>
    /// The frames to run, in place of one per drawn frame on the real clock (a replay), or null. The window then
    /// offers no restart, and closes once the schedule is finished.
    /// </summary>
    public IFrameSchedule? Schedule { get; init; }

    /// <summary>A short label drawn over the game's top-right corner all the time (a replay says so), or null.</summary>
    public string? Badge { get; init; }

    /// <summary>
    /// Called when F9 is pressed: saves the run so far as a replay and returns the short line to show over the game
    /// for a few seconds (the file's name, or why it was not saved). Null leaves F9 alone.
    /// </summary>
    public Func<string>? SaveReplay { get; init; }

    /// <summary>The line the pause screen shows under its title (the level being played), asked each paused frame; null shows none.</summary>
    public Func<string?>? PauseSubtitle { get; init; }

    /// <summary>Told of every pause, resume, focus change and restart, before the next engine frame runs.</summary>
    public Action<HostEvent>? Events { get; init; }

    /// <summary>Engine frames run so far (paused frames do not count).</summary>
    public long GameFrames => _gameFrames;

    /// <summary>
    /// Opens the window and runs until it is closed, the player quits or a frame or time limit is reached.
    /// Throws <see cref="GraphicsStartupException"/> when the window or a shader cannot start, and
    /// <see cref="OutputFileException"/> when the screenshot cannot be written.
    /// </summary>
    public void Run()
    {
        _pose = WindowPose.Load(_settings);
        _overlay = new PauseOverlay(offerRestart: Schedule is null);

        // Ctrl+C in the terminal (or a polite kill) closes the window like its close button.
        using StopSignal? own = Stop is null ? new StopSignal() : null;
        _stop = Stop ?? own;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The HighDPI flag stays off: the window, its framebuffer and the pointer then count the same pixels on every
        // platform, so the portrait viewport computed from the window size is both where the game is drawn and where
        // clicks land (the flag also costs a great deal on software GL).
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow | (Antialiasing.Wanted(_settings) ? ConfigFlags.Msaa4xHint : 0));
        // The window is created under its class name and titled afterwards: on X11 the title at creation becomes the
        // window's class, which desktops match against the desktop entry, so it must not change with the version.
        WindowStart.Open(_pose.Width, _pose.Height, _options.WindowClass);

        try
        {
            Raylib.SetWindowTitle(_options.Title);
            if (ContentDirectory is not null)
            {
                WindowIcon.Apply(WindowIcon.Load(ContentDirectory, IconFiles, _notice));
            }
            Raylib.SetWindowMinSize(WindowPose.MinimumSide, WindowPose.MinimumSide);
            WindowPose stored = _pose;
            _pose = _pose.FitTo(Screens());
            if (_pose.Width != stored.Width || _pose.Height != stored.Height)
            {
                Raylib.SetWindowSize(_pose.Width, _pose.Height);
            }

            if (_pose.HasPosition)
            {
                Raylib.SetWindowPosition(_pose.X, _pose.Y);
            }

            Raylib.SetExitKey(KeyboardKey.Null);
            // Failures of the window system (the window destroyed by another program, the X server gone) end the run
            // in order instead of exiting from inside Xlib. Where the guard cannot be set, Xlib's defaults remain.
            XConnectionGuard.TryInstall();
            if (WindowEventHook.TryInstall() is string unhooked)
            {
                _notice($"window: {unhooked}; a click pressed and released within one frame may be missed");
            }

            _muteUnfocused = _settings.GetInt(MuteUnfocusedKey, 1) != 0;
            int cap = _settings.GetInt(FrameCapKey, 60);
            Raylib.SetTargetFPS(cap <= 0 ? 0 : Math.Clamp(cap, 15, 1000));
            if (_pose.Fullscreen)
            {
                Raylib.ToggleBorderlessWindowed();
                _lastToggle = Raylib.GetTime();
            }

            using UiFont font = UiFont.Load(ContentDirectory, FontPath, _notice);
            using var renderer = new SceneRenderer(font, ContentDirectory, _notice)
            {
                ShadowsEnabled = _settings.GetInt(ShadowsKey, 1) != 0,
            };
            using var sound = SoundEffects.Open(_settings, _options.Sound, _notice);
            // A screenshot that cannot be written ends the run, but the window's pose is still kept.
            ExceptionDispatchInfo? failed = null;
            try
            {
                RunLoop(renderer, font, Input, sound);
            }
            catch (OutputFileException ex)
            {
                failed = ExceptionDispatchInfo.Capture(ex);
            }

            SavePose();
            WindowLost = XConnectionGuard.Lost;
            DisplayLost = XConnectionGuard.ConnectionLost;
            failed?.Throw();
        }
        finally
        {
            WindowEventHook.Forget();
            Raylib.CloseWindow();
        }
    }

    private void RunLoop(SceneRenderer renderer, UiFont font, DesktopInput? input, SoundEffects sound)
    {
        bool openedThisFrame = false;
        bool closing = false;
        long frameStart = 0;
        while (!closing)
        {
            // The panel's figures are gathered whether it is shown or not, so it opens on current numbers.
            long now = Stopwatch.GetTimestamp();
            if (frameStart != 0)
            {
                _stats.AddFrame(Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds, _lastWork, renderer.DrawCalls, renderer.ShadowDrawCalls);
            }

            frameStart = now;
            // A close request (the window's close button) still draws one last frame without advancing the game, so
            // that a screenshot asked for on the command line is written however the run ends.
            closing = Raylib.WindowShouldClose() || _stop?.Requested == true || XConnectionGuard.Lost is not null;
            _keys.Collect();
            HandleWindowKeys(ref openedThisFrame);
            HandleFocus(sound, ref openedThisFrame);
            PortraitViewport view = PortraitViewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            float delta = _clock.NextDelta();
            if (!_paused && !closing)
            {
                if (input is not null)
                {
                    input.View = view;
                    input.Events = _keys;
                }

                int due = Schedule?.FramesDue(delta) ?? 1;
                for (int i = 0; i < due && !LimitReached(); i++)
                {
                    float frameDelta = Schedule?.NextFrame() ?? delta;
                    BeforeFrame?.Invoke();
                    _loop.RunFrame(frameDelta);
                    AfterFrame?.Invoke();
                    _gameFrames++;
                    sound.Play(_loop.Scene.GetSystem<GameCounters>(), Outcome?.Invoke() ?? GameOutcome.Running);
                }
            }

            bool last = LimitReached() || Schedule?.Finished == true;
            if (XConnectionGuard.Lost is not null)
            {
                // The window is gone, so its framebuffer shows nothing: the last frame asked for is drawn off screen.
                if (_options.ScreenshotFile is string file)
                {
                    Screenshot.SaveOffscreen(file, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), target =>
                    {
                        renderer.TargetFramebuffer = target;
                        DrawFrame(renderer, font, view, acceptKeys: false);
                        renderer.TargetFramebuffer = 0;
                    });
                }

                break;
            }

            Raylib.BeginDrawing();
            PauseChoice choice = DrawFrame(renderer, font, view, acceptKeys: !openedThisFrame);
            Apply(choice);

            _lastWork = Stopwatch.GetElapsedTime(frameStart).TotalSeconds;

            last |= closing || _quit;
            if (last && _options.ScreenshotFile is not null)
            {
                Screenshot.Save(_options.ScreenshotFile);
            }

            Raylib.EndDrawing();
            openedThisFrame = false;
            TrackPose();
            if (last)
            {
                break;
            }
        }
    }

    private bool LimitReached() =>
        (EndWhen?.Invoke() ?? false)
        || (_options.FrameLimit is long frames && _gameFrames >= frames)
        || (_options.SecondsLimit is double seconds && _loop.Scene.Time.TimeAsDouble >= seconds - 1e-9);
}
