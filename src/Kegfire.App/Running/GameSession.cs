using Kegfire.App.CommandLine;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Input;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Settings;
using Kegfire.Game.Fire;
using Kegfire.Game.Pickups;
using Kegfire.Game.Props;

namespace Kegfire.App.Running;

/// <summary>
/// One composed game: the scene with every engine system, the launch options the game may read, the settings store
/// and the content. This is the single place where engine, game and content are put together; the window and the
/// headless runner only drive its frame loop.
/// </summary>
internal sealed class GameSession
{
    /// <summary>The settings key of the level the game plays next.</summary>
    public const string LevelKey = "Level";

    /// <summary>The run counters every report lists, 0 when nothing of the kind happened.</summary>
    public static readonly string[] ReportedCounters =
    [
        ObjectsController.SegmentsLaidCounter,
        ObjectsController.SegmentsBurntCounter,
        FlammableObject.PropsBurntCounter,
        Bomb.BombsExplodedCounter,
        CollectableObject.CoinsCollectedCounter,
        CollectableObject.KitsCollectedCounter,
        FragmentsContainer.FragmentsThrownCounter,
    ];

    private GameSession(Scene scene, ISettingsStore settings, GameContent? content)
    {
        Scene = scene;
        Settings = settings;
        Content = content;
        Loop = new FrameLoop(scene);
    }

    /// <summary>The content the scene is built from, or null for a scene built in code.</summary>
    public GameContent? Content { get; }

    public Scene Scene { get; }

    public FrameLoop Loop { get; }

    public ISettingsStore Settings { get; }

    /// <summary>Opens the settings store the options name (the per-user folder by default).</summary>
    public static FileSettingsStore OpenSettings(AppOptions options, TextWriter warnings) =>
        new(options.SettingsDir ?? FileSettingsStore.DefaultDirectory(), line => warnings.WriteLine(line));

    /// <summary>
    /// Builds the scene: engine systems, launch options, the chosen level and the content. Throws
    /// <see cref="ContentFailure"/> with every problem when the content cannot be loaded.
    /// </summary>
    /// <remarks>
    /// <paramref name="beforeLoad"/> runs once the content is read and just before the scene is built from it, with
    /// the level to play already in the settings: the place to put a recorder or a replay in front of the input.
    /// </remarks>
    public static GameSession Compose(AppOptions options, ISettingsStore settings, IInputSource? input = null, Action<Scene>? builder = null, Action<GameSession>? beforeLoad = null, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var scene = new Scene(settings, options.Seed);
        EngineSystems.Install(scene);

        // The input source goes in before the content loads: game components that wrap it (the steering finger)
        // install themselves on top of it while the scene is built.
        if (input is not null && scene.GetSystem<InputSystem>() is InputSystem inputSystem)
        {
            inputSystem.Source = input;
        }

        // The run report always lists the trail's and the props' counters, even in a run where nothing of the kind
        // happens.
        GameCounters? counters = scene.GetSystem<GameCounters>();
        foreach (string name in ReportedCounters)
        {
            counters?.Declare(name);
        }

        scene.AddSystem(new LaunchOptions
        {
            Autoplay = options.Autoplay,
            AutoplaySeconds = options.AutoplayFor,
            Headless = options.Headless,
            Seed = options.Seed,
        });
        GameContent? content = builder is null ? GameContent.Open(options.ContentDir ?? GameContent.DefaultDirectory()) : null;
        if (options.Level is int level)
        {
            // A stored number past the list plays a fallback level, which is right for a player who finished the
            // game but not for someone who asked for one level by number; the refusal comes before the settings are
            // touched, so the stored progress stays as it was.
            if (content is not null && level >= content.LevelCount)
            {
                throw new UsageException(LevelPastTheList(level, content.LevelCount));
            }

            // The game reads the level to play from the settings at every scene load, so choosing it on the command
            // line is the same as having reached it.
            settings.SetInt(LevelKey, level);
        }

        var session = new GameSession(scene, settings, content);
        beforeLoad?.Invoke(session);
        stop.ThrowIfCancellationRequested();

        // Only the first build may be stopped: a reload (a restart, the next level) happens inside a frame, and the
        // frame loop ends a stopped run itself once that frame is done.
        bool first = true;
        scene.Load(builder ?? (s =>
        {
            CancellationToken cancel = first ? stop : CancellationToken.None;
            first = false;
            content!.Build(s, cancel);
        }));
        return session;
    }

    /// <summary>The one-line refusal of <c>--level</c> <paramref name="level"/> when the scene lists <paramref name="count"/> levels.</summary>
    public static string LevelPastTheList(int level, int count) =>
        $"--level {level} is past the last level: the scene has {count} level{(count == 1 ? "" : "s")}, numbered 0 to {count - 1}";
}
