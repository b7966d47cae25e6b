using System.Reflection;
using Kegfire.Backend.Windowing;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game;

namespace Kegfire.App.Tests;

/// <summary>
/// Which libraries each project's compiled assembly links against. The engine keeps Jitter2's compile assets to
/// itself, so another project can only name a Jitter2 type by adding a package reference of its own; that link
/// shows here.
/// </summary>
public class AssemblyLayerTests
{
    public static TheoryData<string, string> Forbidden => new()
    {
        { "Kegfire.Engine", "Raylib-cs" },
        { "Kegfire.Game", "Raylib-cs" },
        { "Kegfire.Game", "Jitter2" },
        { "Kegfire.Backend", "Jitter2" },
        { "kegfire", "Jitter2" },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_project_links_only_the_libraries_of_its_layer(string assembly, string library)
    {
        Assembly loaded = new[] { typeof(Scene), typeof(GameRegistration), typeof(DesktopHost), typeof(AppEntry) }
            .Select(t => t.Assembly)
            .Single(a => a.GetName().Name == assembly);
        Assert.DoesNotContain(library, loaded.GetReferencedAssemblies().Select(r => r.Name));
    }
}
