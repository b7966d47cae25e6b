/*
 * Checks the marker ring that fades as the player moves away from a flammable target.
 * FlammableZone rewrites the alpha of the ring's material while the world runs, so each test
 * places the player, steps a frame and reads the colour back.
 */
using System.Numerics;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Props;
using Kegfire.Game.Tests.Player;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Props;

public class FlammableZoneTests
{
    /// <summary>
    /// The three colour channels differ, so a swapped or overwritten one shows. The alpha of 0.8
    /// does not enter the result.
    /// </summary>
    private static readonly ColorF _tint = new(1f, 0.55f, 0.1f, 0.8f);

    private static (FlammableZone Zone, MeshRenderer Ring, GameObject Target) Zone(GameWorld world)
    {
        GameObject target = world.Scene.CreateObject("Crate");
        target.Transform.Position = new Vector3(10f, 0f, 0f);
        // A sibling of the target, not its child, so the marker stays active and keeps updating
        // when the target is switched off.
        GameObject marker = world.Scene.CreateObject("Zone", target.Transform.Parent);
        MeshRenderer ring = marker.AddComponent<MeshRenderer>();
        ring.Material = new Material(_tint, ShaderKind.Transparent);
        FlammableZone zone = marker.AddComponent<FlammableZone>();
        zone.Configure(target.Transform, ring);
        return (zone, ring, target);
    }

    /// <summary>
    /// Alpha is 1 minus the squared distance over 60, without clamping: 30 gives 0.5 and 90 gives
    /// -0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(30f, 0.5f)]
    [InlineData(60f, 0f)]
    [InlineData(90f, -0.5f)]
    public void The_marker_fades_with_the_squared_distance_and_keeps_its_colour(float sqrDistance, float alpha)
    {
        var rig = new PlayerRig();
        (FlammableZone _, MeshRenderer ring, GameObject target) = Zone(rig.World);
        rig.Player.Transform.Position = target.Transform.Position + new Vector3(0f, 0f, MathF.Sqrt(sqrDistance));
        rig.World.RunFrames(1);

        ColorF c = ring.Material.Color;
        Assert.Equal(alpha, c.A, 5);
        Assert.Equal((_tint.R, _tint.G, _tint.B), (c.R, c.G, c.B));
    }

    [Fact]
    public void The_marker_is_transparent_once_its_target_is_gone_or_without_a_player()
    {
        var rig = new PlayerRig();
        (FlammableZone _, MeshRenderer ring, GameObject target) = Zone(rig.World);
        rig.Player.Transform.Position = target.Transform.Position;
        rig.World.RunFrames(1);
        Assert.Equal(1f, ring.Material.Color.A);

        // The player still stands on the target, so only its absence can bring the alpha to 0.
        target.SetActive(false);
        rig.World.RunFrames(1);
        Assert.Equal(0f, ring.Material.Color.A);

        GameWorld bare = new GameSceneBuilder().Build();
        (FlammableZone _, MeshRenderer alone, GameObject _) = Zone(bare);
        bare.RunFrames(2);
        Assert.Equal(0f, alone.Material.Color.A);
    }
}
