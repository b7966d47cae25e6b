/*
 * Runs PlayerController in a game scene and checks steering, the start of the game, powder laying,
 * death and the finish. PlayerRig puts a finger on the joystick and makes each frame hold one
 * physics step, so the number passed to RunFrames is also the number of steps. Steer itself runs
 * two frames and ends with the deflection showing on the joystick; the frame after it is the first
 * that pushes the body with it.
 */
using System.Numerics;
using Kegfire.Engine.Mathematics;
using Kegfire.Game.Player;

namespace Kegfire.Game.Tests.Player;

public class PlayerMovementTests
{
    private static readonly float _cos30 = MathF.Cos(30f * VectorMath.Deg2Rad);

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each row holds the stick's x and y, then the world x and z expected from it. Turning by -30°
    /// takes (0, 1) to (sin -30°, cos 30°) = (-0.5, 0.866) and (1, 0) to (0.866, 0.5).
    /// </summary>
    public static TheoryData<float, float, float, float> Directions => new()
    {
        // Screen up runs along the camera's view, turned −30° about the vertical axis; screen right likewise.
        { 0f, 1f, -0.5f, _cos30 },
        { 1f, 0f, _cos30, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Full_deflection_pushes_along_the_turned_direction_and_faces_it(float sx, float sy, float wx, float wz)
    {
        // The high rotation speed lets the model finish its turn within the single step, so its
        // forward can be compared with the direction itself.
        var rig = new PlayerRig(speed: 60f, rotationSpeed: 1000f, mass: 2f);

        rig.Steer(new Vector2(sx, sy));
        rig.World.RunFrames(1);

        // One step's impulse: Speed × fixed delta along the direction, over the mass.
        Vector3 direction = new(wx, 0f, wz);
        float stepSpeed = 60f * rig.FixedDelta / 2f;
        Vector3 v = rig.Body.Velocity;
        AssertNear(direction * stepSpeed, v, 1e-4f);
        AssertNear(direction, rig.Model.Forward);
    }

    [Fact]
    public void Half_deflection_gives_half_the_impulse_and_the_same_turn()
    {
        // At this low rotation speed one step leaves the turn unfinished, so equal angles show
        // that the turning rate does not depend on the deflection.
        var full = new PlayerRig(rotationSpeed: 20f);
        var half = new PlayerRig(rotationSpeed: 20f);

        // Both sticks point the same way: (0.6, 0.8) has length 1 and (0.3, 0.4) has length 0.5.
        full.Steer(new Vector2(0.6f, 0.8f));
        half.Steer(new Vector2(0.3f, 0.4f));
        full.World.RunFrames(1);
        half.World.RunFrames(1);

        AssertNear(full.Body.Velocity * 0.5f, half.Body.Velocity, 1e-4f);
        Assert.True(VectorMath.Angle(full.Model.Rotation, half.Model.Rotation) < 0.01f);
        // Without this check two models that had not turned at all would pass the comparison
        // above.
        Assert.True(VectorMath.Angle(Quaternion.Identity, half.Model.Rotation) > 1f, "the body turned a little");
    }

    [Fact]
    public void The_first_movement_starts_the_game_and_releasing_stops_the_player_dead()
    {
        var rig = new PlayerRig();
        rig.World.RunFrames(1);
        Assert.False(rig.World.Game.IsGame);
        Assert.Equal(PlayerController.StandingCameraPriority, rig.Zoom.Priority);

        rig.Steer(new Vector2(0f, 1f));
        rig.World.RunFrames(10);
        Assert.True(rig.World.Game.IsGame);
        Assert.True(rig.Player.IsMove);
        Assert.Equal(PlayerController.RunningCameraPriority, rig.Zoom.Priority);
        Assert.True(rig.Animator.GetBool("IsMove"));

        // The physics step after the joystick lets go stops the player dead.
        rig.Release();
        // The release is seen only when a later frame reads the input, so frames run until the
        // joystick reports it, five at most. In that frame the body still has its speed, and the
        // next one clears it.
        Assert.True(rig.World.RunUntil(() => !rig.Joystick.IsTouched, 5));
        Assert.NotEqual(Vector3.Zero, rig.Body.Velocity);
        rig.World.RunFrames(1);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
        Assert.Equal(PlayerController.StandingCameraPriority, rig.Zoom.Priority);
        Assert.True(rig.World.Game.IsGame);
        // The animator's flag is read one frame after the velocity has gone to zero.
        rig.World.RunFrames(1);
        Assert.False(rig.Animator.GetBool("IsMove"));
    }

    [Fact]
    public void While_the_joystick_is_not_allowed_touches_neither_move_the_player_nor_start_the_game()
    {
        var rig = new PlayerRig();
        // The rig allows the joystick in its constructor, so it has to be switched off again here.
        rig.Joystick.IsAllow = false;

        rig.Steer(new Vector2(0f, 1f));
        rig.World.RunFrames(10);

        Assert.False(rig.World.Game.IsGame);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
    }

    /// <summary>
    /// The spawn distance is inclusive: 0.29 lays nothing and exactly 0.3 lays a segment.
    /// </summary>
    [Theory]
    [InlineData(0.29f, 0)]
    [InlineData(0.3f, 1)]
    public void A_segment_is_laid_once_the_body_is_the_spawn_distance_from_the_last_one(float distance, int laid)
    {
        var rig = new PlayerRig();
        rig.World.RunFrames(2);
        Assert.Empty(rig.World.Registry.PlacedPowder);

        // Moving the transform directly gives an exact distance from the origin, where the last
        // spawn position still is.
        rig.Player.Transform.Position = new Vector3(distance, 0f, 0f);
        rig.World.RunFrames(1);

        Assert.Equal(laid, rig.World.Registry.PlacedPowder.Count);
        Assert.Equal(laid == 1 ? new Vector3(distance, 0f, 0f) : Vector3.Zero, rig.Player.LastSpawnPosition);
    }

    [Fact]
    public void A_player_placed_away_from_the_origin_lays_its_first_segment_where_it_stands()
    {
        var rig = new PlayerRig(start: new Vector3(4f, 0f, 2f));

        // No frames are run here because the one in the rig's constructor has already laid the
        // segment.
        Assert.Single(rig.World.Registry.PlacedPowder);
        Assert.Equal(4f, rig.World.Registry.PlacedPowder[0].Transform.Position.X, 4);
        Assert.Equal(2f, rig.World.Registry.PlacedPowder[0].Transform.Position.Z, 4);
    }

    [Fact]
    public void A_beaten_down_player_is_a_ragdoll_lays_nothing_and_no_longer_moves()
    {
        var rig = new PlayerRig();
        rig.Steer(new Vector2(0f, 1f));
        rig.World.RunFrames(5);
        Assert.True(rig.World.Game.IsGame);

        rig.Health.ChangeHealth(-10);

        // The death takes effect inside the ChangeHealth call, so these states are read before
        // another frame runs.
        Assert.False(rig.World.Game.IsGame);
        Assert.False(rig.Player.IsMove);
        Assert.False(rig.Health.GetComponent<PlayerHealth>()!.healthBar!.GameObject.ActiveSelf);
        // Segments laid during the run stay in the registry, so later counts are compared with
        // this one and not with zero.
        int laid = rig.World.Registry.PlacedPowder.Count;
        rig.World.RunFrames(1);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
        Assert.Equal(PlayerController.StandingCameraPriority, rig.Zoom.Priority);

        // Three units is ten times the spawn distance of 0.3, enough to lay a segment if the
        // player were still laying.
        rig.Player.Transform.Position += new Vector3(3f, 0f, 0f);
        rig.World.RunFrames(5);
        Assert.Equal(laid, rig.World.Registry.PlacedPowder.Count);
    }

    [Fact]
    public void Once_the_finish_board_is_reached_input_is_ignored_but_the_run_animation_plays()
    {
        var rig = new PlayerRig();
        rig.Steer(new Vector2(0f, 1f));
        rig.World.RunFrames(5);

        rig.World.Finish.Finished();
        rig.World.RunFrames(2);

        Assert.False(rig.Player.IsMove);
        Assert.False(rig.Joystick.IsTouched);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
        // The animator's flag stays on although the player's own IsMove is false and the body
        // stands still.
        Assert.True(rig.Animator.GetBool("IsMove"));
    }
}
