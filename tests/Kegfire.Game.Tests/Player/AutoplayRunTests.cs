using Kegfire.Engine.Content;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Settings;
using Kegfire.Game.Fire;
using Kegfire.Game.Player;
using Kegfire.Game.Tests.Support;
using Xunit.Abstractions;

namespace Kegfire.Game.Tests.Player;

public class AutoplayRunTests(ITestOutputHelper output)
{
    /// <summary>The shipped content on the first level, started as the app starts it with --autoplay --seed 1.</summary>
    private static GameWorld LoadAutoplay()
    {
        ContentLoader loader = GameRegistration.CreateLoader();
        ContentPackage package = loader.Read(ShippedContent.Directory);
        Assert.Empty(package.Errors);
        var settings = new MemorySettingsStore();
        settings.SetInt(Kegfire.Game.Flow.GameManager.LevelKey, 0);
        var scene = new Scene(settings, seed: 1);
        EngineSystems.Install(scene);
        scene.AddSystem(new LaunchOptions { Autoplay = true, Headless = true, Seed = 1 });
        var world = new GameWorld(scene);
        scene.Load(s => loader.Build(s, package));
        return world;
    }

    [Fact]
    public void The_pilot_runs_the_first_level_laying_the_trail_with_the_fire_following()
    {
        GameWorld world = LoadAutoplay();
        PlayerController player = world.Game.Player!;
        GameCounters counters = world.Scene.GetSystem<GameCounters>()!;
        float farthestFire = 0f;
        world.Host.FrameFinished += () =>
        {
            if (world.Game.IsGame && SparklesManager.Instance is { } sparkles && sparkles.NearestBurningPointDist > 0f)
            {
                farthestFire = MathF.Max(farthestFire, sparkles.NearestBurningPointDist);
            }
        };

        world.RunSeconds(30);

        long laid = counters.Get(ObjectsController.SegmentsLaidCounter);
        long burnt = counters.Get("segmentsBurnt");
        AutoplayPilot pilot = world.Scene.FindAll<AutoplayPilot>()[0];
        output.WriteLine($"laid {laid}, burnt {burnt}, player at {player.Transform.Position}, waypoint {pilot.WaypointIndex}, farthest fire² {farthestFire}");

        Assert.True(world.Game.IsGame, "the game started and the player is still running or standing");
        Assert.True(pilot.IsFlying);
        Assert.True(laid >= 300, $"{laid} segments laid");
        Assert.True(burnt > 100, $"{burnt} segments burnt");

        // The fire chased the player: its front never fell more than 15 units behind (squared distances).
        Assert.InRange(farthestFire, 1f, 225f);
        Assert.True(player.Transform.Position.Z > 30f, $"player reached {player.Transform.Position}");
    }
}
