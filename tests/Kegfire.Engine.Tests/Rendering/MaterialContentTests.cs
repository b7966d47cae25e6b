using Kegfire.Engine.Content;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tests.Content;

namespace Kegfire.Engine.Tests.Rendering;

public class MaterialContentTests
{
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
        Transform root = content.LevelRoots[0].Transform;

        MeshRenderer plain = root.GetChild(0).GetChild(1).GameObject.GetComponent<MeshRenderer>()!;
        MeshRenderer autumn = root.GetChild(1).GetChild(1).GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal("#2E7D32", Hex(plain.Material.Color));
        Assert.Equal("#D9C38C", Hex(autumn.Material.Color));
        Assert.NotSame(plain.Material, autumn.Material);
        Assert.Equal("#A0642D", Hex(root.GetChild(1).GetChild(0).GameObject.GetComponent<MeshRenderer>()!.Material.Color));
    }

    private static string Hex(ColorF c) =>
        $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";
}
