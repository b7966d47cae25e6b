using System.Numerics;
using Kegfire.Engine.Content;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Physics;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Tests.Support;
using PhysicsApi = Kegfire.Engine.Physics.Physics;

namespace Kegfire.Game.Tests.Flow;

/// <summary>
/// The shipped scenery templates, each placed alone at the origin: solid ones stop the player at their drawn outline,
/// the ones the player runs through carry no collider at all.
/// </summary>
public class ShippedSceneryTests
{
    /// <summary>The height the rays run at: the player's waist, below every solid prop's top.</summary>
    private const float RayHeight = 0.3f;

    private static GameWorld Place(string template)
    {
        string scenery = File.ReadAllText(Path.Combine(ShippedContent.Directory, "templates", "scenery.json"));
        var files = new Dictionary<string, string>
        {
            ["scene.json"] = $$"""
                { "levels": ["level.json"], "templates": ["scenery.json"],
                  "objects": [{ "template": "{{template}}", "name": "Probe" }] }
                """,
            ["level.json"] = """{ "name": "Empty" }""",
            ["scenery.json"] = scenery,
        };
        // Engine components and materials only: the game's rules ask for a whole game around the prop.
        var loader = new ContentLoader(new ComponentRegistry().RegisterAssembly(typeof(Scene).Assembly));
        RenderContent.Register(loader);
        ContentPackage package = loader.Read(ContentSource.FromFiles(files));
        Assert.Empty(package.Errors);
        var scene = new Scene();
        EngineSystems.Install(scene);
        var world = new GameWorld(scene);
        scene.Load(s => loader.Build(s, package));
        world.RunFrames(2);
        return world;
    }

    // A ray along +X at the player's waist meets each solid prop where its drawn side is (x of the nearest visible
    // face at the ray's z), so the player neither passes through it nor stops short in front of it.
    [Theory]
    [InlineData("Crate", 0f, -0.37f)]
    [InlineData("Barrel Prop", 0f, -0.36f)]
    [InlineData("Pine Tree", 0f, -0.175f)]
    [InlineData("Round Tree", 0f, -0.15f)]
    [InlineData("Stump", 0f, -0.275f)]
    [InlineData("Log Pile", 0.21f, -0.9f)]
    [InlineData("Rock", 0f, -0.56f)]
    [InlineData("Fence", 0f, -1.53f)]
    public void A_solid_prop_is_met_at_its_drawn_side(string template, float z, float drawnSide)
    {
        GameWorld world = Place(template);

        bool hit = PhysicsApi.Raycast(world.Scene, new Vector3(-5f, RayHeight, z), Vector3.UnitX, 10f, out var at);

        Assert.True(hit, $"{template} has nothing solid at the player's waist");
        Assert.InRange(at.Point.X, drawnSide - 0.03f, drawnSide + 0.03f);
        Assert.False(at.Collider.IsTrigger);
        Assert.Null(at.Collider.AttachedRigidbody);
    }

    // Canopies hang above the player and stay open: a ray just under the lowest branches passes beside the trunk.
    [Theory]
    [InlineData("Pine Tree", 1.2f)]
    [InlineData("Round Tree", 1.8f)]
    public void A_tree_is_solid_only_at_its_trunk(string template, float crownHeight)
    {
        GameWorld world = Place(template);

        Assert.False(PhysicsApi.Raycast(world.Scene, new Vector3(-5f, crownHeight, 0.5f), Vector3.UnitX, 10f, out _));
    }

    [Theory]
    [InlineData("Bush")]
    [InlineData("Grass Tuft")]
    [InlineData("Flowers")]
    [InlineData("Ground Patch")]
    [InlineData("Path Strip")]
    [InlineData("Path Joint")]
    public void Plants_and_ground_marks_let_the_player_through(string template)
    {
        GameWorld world = Place(template);

        Assert.Empty(world.Scene.FindAll<Collider>(includeInactive: true));
    }
}
