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

    /// <summary>A world running the content of <paramref name="source"/> (the shipped folder when null).</summary>
    public static GameWorld Load(ContentSource? source = null, int? storedLevel = null, ISettingsStore? settings = null)
    {
        settings ??= new MemorySettingsStore();
        if (storedLevel is int level)
        {
            settings.SetInt(Kegfire.Game.Flow.GameManager.LevelKey, level);
        }

        ContentLoader loader = GameRegistration.CreateLoader();
        ContentPackage package = source is null ? loader.Read(Directory) : loader.Read(source);
        Assert.Empty(package.Errors);
        var scene = new Scene(settings);
        EngineSystems.Install(scene);
        var world = new GameWorld(scene);
        scene.Load(s => loader.Build(s, package));
        return world;
    }
}
