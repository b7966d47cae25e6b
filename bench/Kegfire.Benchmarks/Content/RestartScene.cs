using Kegfire.Benchmarks.Stress;
using Kegfire.Engine.Content;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Settings;
using Kegfire.Game;

namespace Kegfire.Benchmarks.Content;

/// <summary>
/// A game scene for restart measurements: built from content with a level stored as the reached one, as the game
/// starts it, then run for ten frames, and restarted as the game does it (the restart button, or the next level):
/// the scene is reloaded at the end of one frame and the next frame runs the new scene's start hooks. Shared by
/// <see cref="RestartBenchmark"/> and <see cref="RestartHarness"/>, so both measure the same restart.
/// </summary>
internal sealed class RestartScene
{
    /// <summary>Levels from this number up are the stress copy of the first level at scale <c>level - 9</c>.</summary>
    public const int FirstStressLevel = 10;

    private const float FrameSeconds = 1f / 60f;

    private RestartScene(Scene scene, FrameLoop loop)
    {
        Scene = scene;
        Loop = loop;
    }

    /// <summary>The scene being restarted.</summary>
    public Scene Scene { get; }

    /// <summary>The loop that runs its frames.</summary>
    public FrameLoop Loop { get; }

    /// <summary>
    /// The game's loader and the content of <paramref name="level"/>: the shipped content for a shipped level, the
    /// stress copy (with its raised limits) from <see cref="FirstStressLevel"/> up. The package may hold errors.
    /// </summary>
    public static (ContentLoader Loader, ContentPackage Package) ReadContent(int level)
    {
        bool stress = level >= FirstStressLevel;
        ContentLoader loader = GameRegistration.CreateLoader(stress ? StressContent.Limits : null);
        ContentPackage package = stress
            ? loader.Read(ContentSource.FromFiles(StressContent.Files(StressContent.ShippedDirectory(), level - FirstStressLevel + 1)))
            : loader.Read(StressContent.ShippedDirectory());
        return (loader, package);
    }

    /// <summary>
    /// Loads a scene with <paramref name="build"/> (the content loader's build, or a wrapper around it that measures
    /// it; it runs again at every reload) and <paramref name="level"/> stored as the reached level (the stress copy
    /// replaces the first level, so it is played as level 0), then runs ten frames of 1/60 s.
    /// </summary>
    public static RestartScene Open(Action<Scene> build, int level)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt("Level", level >= FirstStressLevel ? 0 : level);
        Scene scene = EngineSystems.Install(new Scene(settings));
        scene.Load(build);
        var restart = new RestartScene(scene, new FrameLoop(scene));
        for (int i = 0; i < 10; i++)
        {
            restart.Loop.RunFrame(FrameSeconds);
        }

        return restart;
    }

    /// <summary>One whole restart: <see cref="ReloadFrame"/>, then <see cref="StartFrame"/>.</summary>
    public void Restart()
    {
        ReloadFrame();
        StartFrame();
    }

    /// <summary>The frame at whose end the scene is torn down and rebuilt.</summary>
    public void ReloadFrame()
    {
        Scene.RequestReload(0);
        Loop.RunFrame(FrameSeconds);
    }

    /// <summary>The frame after a reload: the new scene's start hooks and its first physics step.</summary>
    public void StartFrame() => Loop.RunFrame(FrameSeconds);
}
