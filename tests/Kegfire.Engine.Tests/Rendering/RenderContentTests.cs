/*
 * Checks the way from content text to the look of a component. The first test reads a scene whose
 * one object has a mesh renderer and a particle effect, checks it for problems, builds it and
 * compares the resulting properties with the text. The second feeds single components, valid and
 * faulty, to the content check and looks for the expected message. Both wrap their components with
 * Objects and use a loader that knows just these two component types.
 */
using Kegfire.Engine.Content;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Particles;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tests.Content;

namespace Kegfire.Engine.Tests.Rendering;

public sealed class RenderContentTests
{
    private static ContentLoader Loader() => RenderContent.Register(new ContentLoader(
        new ComponentRegistry().Register<MeshRenderer>().Register<ParticleEffect>()));

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only double braces insert text. The
    /// argument goes inside the array, so several components must be separated by commas.
    /// </summary>
    private static string Objects(string components) => $$"""
        { "name": "Thing", "components": [{{components}}] }
        """;

    [Fact]
    public void Materials_and_particle_settings_written_in_content_reach_the_components()
    {
        ContentLoader loader = Loader();
        ContentPackage package = loader.Read(ContentFixture.SceneAndLevel(Objects("""
            { "type": "MeshRenderer", "Shape": "Cylinder",
              "Material": { "color": "#2A2622", "shader": "Dissolve", "floats": { "_Clip": 0.25 } } },
            { "type": "ParticleEffect",
              "Settings": { "preset": "Smoke", "emissionRate": 4, "bursts": [[0, 12]], "sizeOverLife": [1, 2],
                            "colorOverLife": { "colors": [["#FF8A00", 0], ["#FFD23F", 1]], "alphas": [[1, 0], [0, 1]] } } }
            """), """{ "name": "L" }"""));
        // The check comes before the build, so a mistake in the text fails here with its message
        // rather than later as a wrong property.
        Assert.Empty(loader.Check(package));

        Scene scene = EngineSystems.Install(new Scene());
        LoadedContent? content = null;
        // The callback stores the result while the scene loads, so content is set by the time it
        // is read on the next line.
        scene.Load(s => content = loader.Build(s, package));
        GameObject thing = content!.SharedRoots[0];

        MeshRenderer renderer = thing.GetComponent<MeshRenderer>()!;
        Assert.Equal(PrimitiveShape.Cylinder, renderer.Shape);
        Assert.Equal(ShaderKind.Dissolve, renderer.Material.Shader);
        Assert.Equal(0.25f, renderer.Material.GetFloat("_Clip"));
        // The expected colour goes through the same hex parser, which avoids comparing
        // hand-written fractions.
        Assert.True(ColorF.TryParseHex("#2A2622", out ColorF powder));
        Assert.Equal(powder, renderer.Material.Color);

        ParticleSettings settings = thing.GetComponent<ParticleEffect>()!.Settings;
        Assert.Equal(4f, settings.EmissionRate);
        // The text sets no blend, so this value has to come from what the Smoke settings start
        // with, while the emission rate above shows a field written beside the preset.
        Assert.Equal(ParticleBlend.Alpha, settings.Blend);
        // A burst is written as a pair of time and count, so [0, 12] means 12 particles at time 0.
        Assert.Equal([new ParticleBurst(0f, 12)], settings.Bursts);
        Assert.Equal([1f, 2f], settings.SizeOverLife);
        // The alpha keys fall from 1 at time 0 to 0 at time 1, which gives 0.5 halfway.
        Assert.Equal(0.5f, settings.ColorOverLife!.Evaluate(0.5f).A, 4);
    }

    /// <summary>
    /// A null marks content that should pass: a bare colour string for a material and a bare preset
    /// name for particle settings. The other rows give a fragment of the message: a misspelt field,
    /// an unknown shader, an unknown setting, a key time of 1.5 outside the range, and a burst
    /// without its count.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "MeshRenderer", "Material": "#9DBF6B" }""", null)]
    [InlineData("""{ "type": "MeshRenderer", "Material": { "colour": "#9DBF6B" } }""", "unknown field 'colour'")]
    [InlineData("""{ "type": "MeshRenderer", "Material": { "shader": "Glossy" } }""", "Glossy")]
    [InlineData("""{ "type": "ParticleEffect", "Settings": "Fire" }""", null)]
    [InlineData("""{ "type": "ParticleEffect", "Settings": { "rate": 3 } }""", "unknown particle setting 'rate'")]
    [InlineData("""{ "type": "ParticleEffect", "Settings": { "colorOverLife": { "colors": [["#FFFFFF", 1.5]] } } }""", "[0, 1]")]
    [InlineData("""{ "type": "ParticleEffect", "Settings": { "bursts": [[0]] } }""", "burst")]
    public void Content_problems_with_looks_are_reported_at_their_line(string component, string? expected)
    {
        ContentFixture.AssertSceneProblem(Loader(), Objects(component), expected);
    }
}
