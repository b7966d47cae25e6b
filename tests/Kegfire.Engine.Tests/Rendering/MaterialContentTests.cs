/*
 * Checks that materials written in content belong to one object and one run. Both tests build
 * scenes from the same Tree template through a ContentLoader and compare colours as hex text. The
 * first overrides the material of one instance and looks at its neighbours; the second changes a
 * material at run time, reloads the scene and expects the authored values back.
 */
using Kegfire.Engine.Content;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tests.Content;

namespace Kegfire.Engine.Tests.Rendering;

public class MaterialContentTests
{
    /// <summary>
    /// The tests reach the parts by position, Trunk as child 0 and Crown as child 1, so their order
    /// matters. The trailing commas are valid input for the loader.
    /// </summary>
    private const string Templates = """
        {
          "templates": {
            "Tree": {
              "name": "Tree",
              "children": [
                { "name": "Trunk", "components": [{ "type": "MeshRenderer", "Shape": "Cylinder", "Material": "#A0642D" }] },
                { "name": "Crown", "components": [{ "type": "MeshRenderer", "Shape": "Cone", "Material": "#2E7D32" }] },
              ],
            },
          },
        }
        """;

    private static ContentLoader Loader() =>
        RenderContent.Register(new ContentLoader(new ComponentRegistry().RegisterAssembly(typeof(Scene).Assembly)));

    [Fact]
    public void Template_instances_recolour_only_their_own_part()
    {
        string level = """
            { "name": "L", "children": [
              { "template": "Tree" },
              { "template": "Tree", "name": "Autumn", "overrides": { "Crown/MeshRenderer.Material": "#D9C38C" } },
            ] }
            """;
        (_, LoadedContent content) = ContentFixture.Load(ContentFixture.SceneAndLevel("", level, Templates), Loader());
        // Under the root, child 0 is the plain tree and child 1 is Autumn; within each, child 1 is
        // the crown.
        Transform root = content.LevelRoots[0]!.Transform;

        MeshRenderer plain = root.GetChild(0).GetChild(1).GameObject.GetComponent<MeshRenderer>()!;
        MeshRenderer autumn = root.GetChild(1).GetChild(1).GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal("#2E7D32", Hex(plain.Material.Color));
        Assert.Equal("#D9C38C", Hex(autumn.Material.Color));
        Assert.NotSame(plain.Material, autumn.Material);
        // The override names only the crown, so the trunk of the same instance keeps the
        // template's brown.
        Assert.Equal("#A0642D", Hex(root.GetChild(1).GetChild(0).GameObject.GetComponent<MeshRenderer>()!.Material.Color));
    }

    [Fact]
    public void A_material_tinted_or_dissolved_in_one_run_is_authored_again_after_a_restart()
    {
        ContentLoader loader = Loader();
        ContentPackage package = loader.Read(ContentFixture.SceneAndLevel("""{ "template": "Tree" }""", """{ "name": "L" }""", Templates));
        var scene = new Scene();
        var loop = new Hosting.FrameLoop(scene);
        // The package is read once and built again from the same object at each reload, so a
        // material handed out by reference would carry the tint into the next run.
        scene.Load(s => loader.Build(s, package));
        Material first = Crown(scene).Material;
        first.Color = new ColorF(1f, 0f, 0f, 0.5f);
        first.SetFloat("dissolve", 0.7f);

        scene.RequestReload();
        // The request takes effect in this frame, so the crown has to be looked up again
        // afterwards.
        loop.RunFrame(1 / 60f);

        Material second = Crown(scene).Material;
        Assert.NotSame(first, second);
        Assert.Equal("#2E7D32", Hex(second.Color));
        // Hex leaves out alpha, so the halved opacity needs a check of its own.
        Assert.Equal(1f, second.Color.A);
        Assert.False(second.HasFloat("dissolve"));
    }

    private static MeshRenderer Crown(Scene scene) => scene.FindRoot("Tree")!.Transform.Find("Crown")!.GameObject.GetComponent<MeshRenderer>()!;

    /// <summary>
    /// Rounds before the cast because a channel such as 46 / 255 may come back as slightly less
    /// than 46 when multiplied, and truncating would then print 2D instead of 2E.
    /// </summary>
    private static string Hex(ColorF c) =>
        $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";
}
