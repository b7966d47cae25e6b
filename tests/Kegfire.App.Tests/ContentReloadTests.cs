/*
 * Edits scene.json under a running headless session to check that broken content is kept out and
 * mended content is loaded. The steps share one session: LoadCount and the object count from the
 * first frame are the baseline for what follows.
 */
using Kegfire.App.CommandLine;
using Kegfire.App.Running;
using Kegfire.Engine.Settings;

namespace Kegfire.App.Tests;

[Collection(InProcessGameGroup.Name)]
public sealed class ContentReloadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own copy to damage.
    /// </summary>
    private readonly string _content = Directory.CreateTempSubdirectory("kegfire-reload-").FullName;

    public ContentReloadTests() => ContentFolder.CopyShipped(_content);

    public void Dispose() => Directory.Delete(_content, recursive: true);

    // A designer's edit that breaks the content is reported with its location and leaves the running scene alone;
    // once mended, the next reload rebuilds the scene from the new files.
    [Fact]
    public void A_broken_edit_is_reported_and_kept_out_and_a_good_one_is_loaded()
    {
        var options = new AppOptions { Headless = true, ContentDir = _content };
        GameSession session = GameSession.Compose(options, new MemorySettingsStore());
        session.Loop.RunFrame(1f / 60f);
        int objects = session.Scene.ObjectCount;
        string scene = Path.Combine(_content, "scene.json");
        string good = File.ReadAllText(scene);

        // The misspelt key leaves the JSON well formed, so it is the content check that must
        // object, not the JSON syntax.
        File.WriteAllText(scene, good.Replace("\"levels\"", "\"levles\"", StringComparison.Ordinal));
        IReadOnlyList<string> problems = session.Content!.ReloadFromDisk();
        Assert.NotEmpty(problems);
        Assert.All(problems, p => Assert.StartsWith("scene.json:", p, StringComparison.Ordinal));
        session.Loop.RunFrame(1f / 60f);
        Assert.Equal(1, session.Scene.LoadCount);
        Assert.Equal(objects, session.Scene.ObjectCount);

        File.WriteAllText(scene, good);
        Assert.Empty(session.Content.ReloadFromDisk());
        // Reading the files does not rebuild the scene by itself; the request does, within the
        // next two frames.
        session.Scene.RequestReload();
        session.Loop.RunFrame(1f / 60f);
        session.Loop.RunFrame(1f / 60f);
        Assert.Equal(2, session.Scene.LoadCount);
        Assert.Equal(objects, session.Scene.ObjectCount);
    }
}
