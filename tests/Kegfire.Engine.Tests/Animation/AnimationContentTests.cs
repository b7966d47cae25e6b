/*
 * Checks that an animator described in content JSON is validated, built into a scene and then
 * moves real transforms. Flag wraps an animator fragment into a small scene, which is read by the
 * loader from Loader(). From there it is either checked, built and run frame by frame, or handed
 * to ContentFixture together with the problem text to look for.
 */
using Kegfire.Engine.Animation;
using Kegfire.Engine.Content;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tests.Content;

namespace Kegfire.Engine.Tests.Animation;

public sealed class AnimationContentTests
{
    private static ContentLoader Loader() =>
        AnimationContent.Register(new ContentLoader(new ComponentRegistry().Register<Animator>()));

    /// <summary>
    /// The doubled dollar sign leaves single braces as plain JSON and makes {{animator}} the
    /// inserted value. The child must stay named Cloth, because the clips name it as their bone.
    /// </summary>
    private static string Flag(string animator) => $$"""
        { "name": "Flag", "children": [{ "name": "Cloth" }], "components": [{{animator}}] }
        """;

    /// <summary>
    /// Duration 0 switches without a cross-fade, and the two keys with smooth false turn the cloth
    /// evenly, so its angle is 40° times the seconds played.
    /// </summary>
    private const string Waving = """
        { "type": "Animator",
          "CustomController": {
            "name": "Flag",
            "parameters": [{ "name": "Wave", "type": "Bool" }],
            "layers": [{
              "name": "Base",
              "states": [
                { "name": "Still", "transitions": [{ "to": "Waving", "duration": 0, "when": [["Wave", "If"]] }] },
                { "name": "Waving", "clip": { "length": 1, "channels": [
                    { "bone": "Cloth", "property": "Rotation", "smooth": false, "keys": [[0, 0, 0, 0], [1, 0, 40, 0]] }] } }
              ] }] } }
        """;

    [Fact]
    public void A_controller_written_in_content_drives_the_figure()
    {
        ContentLoader loader = Loader();
        ContentPackage package = loader.Read(ContentFixture.SceneAndLevel(Flag(Waving), """{ "name": "L" }"""));
        Assert.Empty(loader.Check(package));

        Scene scene = EngineSystems.Install(new Scene());
        LoadedContent? content = null;
        // The callback fills in content, which is null until then; the lines below rely on Load
        // having run it.
        scene.Load(s => content = loader.Build(s, package));
        var loop = new FrameLoop(scene);
        Animator animator = content!.SharedRoots[0].GetComponent<Animator>()!;
        Transform cloth = content.SharedRoots[0].Transform.GetChild(0);

        loop.RunFrame(0.0625f);
        Assert.Equal("Still", animator.GetCurrentStateName());
        animator.SetBool("Wave", true);
        // Four frames of 0.0625 s make 0.25 s of Waving, and 40° × 0.25 = 10°. The frame that
        // takes the transition counts in full; without it the angle would be 7.5°.
        loop.RunFrame(0.0625f);
        loop.RunFrame(0.0625f);
        loop.RunFrame(0.0625f);
        loop.RunFrame(0.0625f);
        Assert.Equal("Waving", animator.GetCurrentStateName());
        Assert.Equal(10f, VectorMath.Angle(cloth.LocalRotation, System.Numerics.Quaternion.Identity), 2);
    }

    [Theory]
    [InlineData("""{ "type": "Animator", "controller": "Swordsman" }""", null)]
    [InlineData("""{ "type": "Animator", "controller": "Swordman" }""", "unknown controller 'Swordman'")]
    [InlineData("""{ "type": "Animator" }""", "names no controller")]
    [InlineData("""{ "type": "Animator", "CustomController": { "name": "X", "layer": [] } }""", "unknown field 'layer'")]
    [InlineData("""{ "type": "Animator", "CustomController": { "name": "X", "layers": [{ "name": "B", "states": [{ "name": "A", "transitions": [{ "to": "Nowhere" }] }] }] } }""", "unknown state 'Nowhere'")]
    [InlineData("""{ "type": "Animator", "CustomController": { "name": "X", "layers": [{ "name": "B", "states": [{ "name": "A", "clip": { "length": 1, "channels": [{ "bone": "Cloth", "property": "Spin", "keys": [] }] } }] }] } }""", "Spin")]
    public void Content_problems_with_animators_are_reported(string animator, string? expected)
    {
        ContentFixture.AssertSceneProblem(Loader(), Flag(animator), expected);
    }
}
