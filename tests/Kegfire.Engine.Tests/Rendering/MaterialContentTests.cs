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
        new ContentLoader(new ComponentRegistry().RegisterAssembly(typeof(Scene).Assembly)).AddConverter(new MaterialConverter());

    private static string Level(string renderer) =>
        "{ \"name\": \"L\", \"children\": [{ \"name\": \"M\", \"components\": [\n  { \"type\": \"MeshRenderer\", \"Material\": " + renderer + " }] }] }";

    [Fact]
    public void Both_forms_build_the_written_material_and_template_instances_recolour_only_themselves()
    {
        string level = """
            { "name": "L", "children": [
              { "name": "Glow", "components": [{ "type": "MeshRenderer",
                "Material": { "color": "#FF8A00", "emission": [0.2, 0.1, 0], "shader": "Dissolve", "floats": { "_Clip": 0.5 } } }] },
              { "template": "Tree" },
              { "template": "Tree", "name": "Autumn", "overrides": { "Crown/MeshRenderer.Material": "#D9C38C" } },
            ] }
            """;
        (_, LoadedContent content) = ContentFixture.Load(ContentFixture.SceneAndLevel("", level, Templates), Loader());
        Transform root = content.LevelRoots[0].Transform;

        Material glow = root.GetChild(0).GameObject.GetComponent<MeshRenderer>()!.Material;
        Assert.Equal(("#FF8A00", ShaderKind.Dissolve), (Hex(glow.Color), glow.Shader));
        Assert.Equal(new ColorF(0.2f, 0.1f, 0f), glow.Emission);
        Assert.Equal(0.5f, glow.GetFloat("_Clip"));

        MeshRenderer plain = root.GetChild(1).GetChild(1).GameObject.GetComponent<MeshRenderer>()!;
        MeshRenderer autumn = root.GetChild(2).GetChild(1).GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(ShaderKind.Lit, plain.Material.Shader);
        Assert.Equal("#2E7D32", Hex(plain.Material.Color));
        Assert.Equal("#D9C38C", Hex(autumn.Material.Color));
        Assert.NotSame(plain.Material, autumn.Material);
        Assert.Equal("#A0642D", Hex(root.GetChild(2).GetChild(0).GameObject.GetComponent<MeshRenderer>()!.Material.Color));
    }

    [Theory]
    [InlineData("{ \"colour\": \"#FFFFFF\" }", "level1.json:2: L/M: MeshRenderer.Material: unknown field 'colour' in a material; expected color, emission, shader or floats")]
    [InlineData("{ \"shader\": \"Glossy\" }", "level1.json:2: L/M: MeshRenderer.Material: 'Glossy' is not a ShaderKind; expected one of Lit, Unlit, Transparent, Dissolve")]
    [InlineData("{ \"color\": \"#FFF\" }", "level1.json:2: L/M: MeshRenderer.Material: '#FFF' is not a colour; write \"#RRGGBB\" or \"#RRGGBBAA\"")]
    [InlineData("{ \"floats\": { \"_Clip\": 0, \"_Clip\": 1 } }", "level1.json:2: L/M: MeshRenderer.Material: duplicated float '_Clip' in a material")]
    [InlineData("{ \"floats\": [0] }", "level1.json:2: L/M: MeshRenderer.Material: expected named floats { \"_Clip\": 0 }, got an array")]
    [InlineData("7", "level1.json:2: L/M: MeshRenderer.Material: expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], got 7")]
    public void A_bad_material_is_one_located_line(string material, string expected)
    {
        string[] problems = ContentFixture.Problems(ContentFixture.SceneAndLevel("", Level(material)), Loader());

        Assert.Equal([expected], problems);
    }

    private static string Hex(ColorF c) =>
        $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";
}
