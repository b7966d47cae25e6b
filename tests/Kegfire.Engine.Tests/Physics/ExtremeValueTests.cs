/*
 * Takes out-of-range collider values down two separate paths. One sets them directly on components
 * and steps the world, passing if nothing throws and the body's height stays finite. The other
 * writes them as JSON, runs the content check with ColliderBoundsRule added to the loader, and
 * compares the error texts word for word, so a change to the wording or the limits of that rule
 * shows up here.
 */
using System.Numerics;
using Kegfire.Engine.Content;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tests.Content;

namespace Kegfire.Engine.Tests.Physics;

/// <summary>
/// Colliders of absurd size or scale once passed the content check and then threw inside the simulation ("bounding
/// box is too large", "inertia matrix is not invertible"): the check now refuses them at their line, and the physics
/// layer clamps what reaches it at run time.
/// </summary>
public sealed class ExtremeValueTests
{
    /// <summary>
    /// Each name picks a case of the switch in the test below; a name without a case would add no
    /// collider and test a bare body. 3.4e38 lies just under the largest float, so doubling it
    /// already overflows to infinity, while 1e-45 is read as the smallest positive float.
    /// </summary>
    public static TheoryData<string, float> Extremes => new()
    {
        { "box size", 1e9f },
        { "box size", 3.4e38f },
        { "box size", float.NaN },
        { "sphere radius", 3.4e38f },
        { "capsule height", float.PositiveInfinity },
        { "centre", 1e9f },
        { "scale", 1e9f },
        { "scale", 3.4e38f },
        { "scale", 1e-45f },
    };

    [Theory]
    [MemberData(nameof(Extremes))]
    public void A_body_with_an_extreme_collider_steps_without_throwing(string field, float value)
    {
        using var world = new PhysicsWorld();
        world.Ground();
        GameObject obj = world.Scene.CreateObject("Extreme");
        obj.Transform.Position = new Vector3(0f, 2f, 0f);
        switch (field)
        {
            case "box size":
                obj.AddComponent<BoxCollider>().Size = new Vector3(value, 1f, 1f);
                break;
            case "sphere radius":
                obj.AddComponent<SphereCollider>().Radius = value;
                break;
            case "capsule height":
                obj.AddComponent<CapsuleCollider>().Height = value;
                break;
            case "centre":
                obj.AddComponent<BoxCollider>().Center = new Vector3(value, 0f, 0f);
                break;
            case "scale":
                // The scale goes on all three axes and the box keeps its default size, so the
                // extreme value comes from the transform alone.
                obj.Transform.LocalScale = new Vector3(value, value, value);
                obj.AddComponent<BoxCollider>();
                break;
        }

        Rigidbody body = obj.AddComponent<Rigidbody>();
        world.Steps(30);

        // IsFinite rejects NaN as well as both infinities.
        Assert.True(float.IsFinite(body.Transform.Position.Y), $"the body went to {body.Transform.Position}");
    }

    [Fact]
    public void The_content_check_refuses_extreme_collider_values_at_their_line()
    {
        ContentLoader loader = new ContentLoader(new ComponentRegistry().RegisterAssembly(typeof(BoxCollider).Assembly)).AddRule(new ColliderBoundsRule());
        ContentSource files = ContentFixture.Files(
            ("scene.json", """{ "levels": ["l.json"] }"""),
            ("l.json", """
                { "name": "L", "children": [
                  { "name": "Huge", "components": [{ "type": "BoxCollider", "Size": [1e9, 1, 1] }] },
                  { "name": "Tiny", "scale": [1e-45, 1, 1], "components": [{ "type": "BoxCollider" }] },
                  { "name": "Far", "components": [{ "type": "SphereCollider", "Center": [0, 3.4e38, 0] }] },
                  { "name": "Fine", "scale": [2, 2, 2], "components": [{ "type": "CapsuleCollider", "Radius": 0.5, "Height": 0 }] }
                ] }
                """));

        Assert.Equal(
            [
                "l.json:2: L/Huge: BoxCollider.Size: 1E+09 scaled by 1 is 1E+09 metres in the world; a collider's extent must be 0.0001 to 1000",
                "l.json:3: L/Tiny: BoxCollider.Size: 1 scaled by 1.401E-45 is 1.401E-45 metres in the world; a collider's extent must be 0.0001 to 1000",
                "l.json:4: L/Far: SphereCollider.Center: 3.4E+38 scaled by 1 puts the centre 3.4E+38 metres off its object; at most 1000",
            ],
            ContentChecker.Check(loader, files).Select(e => e.ToString()));
    }
}
