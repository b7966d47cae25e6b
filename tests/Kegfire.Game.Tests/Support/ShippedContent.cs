using Kegfire.Engine.Content;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Settings;

namespace Kegfire.Game.Tests.Support;

/// <summary>The content folder of the repository, loaded the way the app loads it.</summary>
public static class ShippedContent
{
    public static string Directory
    {
        get
        {
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                string candidate = Path.Combine(d.FullName, "content");
                if (File.Exists(Path.Combine(candidate, ContentLoader.DefaultSceneFile)))
                {
                    return candidate;
                }
            }

            throw new DirectoryNotFoundException("content folder not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Every problem a check of <paramref name="source"/> finds, one line each.</summary>
    public static string[] Problems(ContentSource? source = null)
    {
        ContentLoader loader = GameRegistration.CreateLoader();
        ContentPackage package = source is null ? loader.Read(Directory) : loader.Read(source);
        return [.. loader.Check(package).Select(e => e.ToString())];
    }

    /// <summary>
    /// The shipped content on <paramref name="level"/>, started as the app starts it with <c>--headless --autoplay
    /// --seed 1</c>: the pilot steers and every random draw comes from seed 1.
    /// </summary>
    public static GameWorld LoadAutoplay(int level = 0) =>
        Load(storedLevel: level, launch: new LaunchOptions { Autoplay = true, Headless = true, Seed = 1 });

    /// <summary>
    /// A world running the content of <paramref name="source"/> (the shipped folder when null), with
    /// <paramref name="launch"/> as the app's launch options when given (its seed also seeds the scene).
    /// </summary>
    public static GameWorld Load(ContentSource? source = null, int? storedLevel = null, ISettingsStore? settings = null, LaunchOptions? launch = null)
    {
        settings ??= new MemorySettingsStore();
        if (storedLevel is int level)
        {
            settings.SetInt(Kegfire.Game.Flow.GameManager.LevelKey, level);
        }

        ContentLoader loader = GameRegistration.CreateLoader();
        ContentPackage package = source is null ? loader.Read(Directory) : loader.Read(source);
        Assert.Empty(package.Errors);
        var scene = new Scene(settings, launch?.Seed ?? 1);
        EngineSystems.Install(scene);
        if (launch is not null)
        {
            scene.AddSystem(launch);
        }

        var world = new GameWorld(scene);
        scene.Load(s => loader.Build(s, package));
        return world;
    }

    /// <summary>The place of every level in the shipped scene's list, from 0, as theory data.</summary>
    public static TheoryData<int> Levels => [.. Enumerable.Range(0, LevelCount)];

    /// <summary>How many levels the shipped scene lists.</summary>
    public static int LevelCount
    {
        get
        {
            using var doc = System.Text.Json.JsonDocument.Parse(
                File.ReadAllText(Path.Combine(Directory, ContentLoader.DefaultSceneFile)),
                new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.GetProperty("levels").GetArrayLength();
        }
    }
}
