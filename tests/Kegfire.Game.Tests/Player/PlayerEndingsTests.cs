/*
 * Follows the player from pickups to each way a run can end: burnt, beaten down, or carried over
 * the finish board to the castle. The tests use a FinishFixture, shorten DestroyTime by
 * reflection, and start contacts with Touch or fire with Burning. They then run frames until a
 * state appears and compare the world's clock with the expected sum of delays. The usual chain is
 * burning for a delay plus one second, DestroyTime until the collapse, and then a further wait
 * before the game outcome is set.
 */
using System.Numerics;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Particles;
using Kegfire.Engine.Physics;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tweening;
using Kegfire.Game.Characters;
using Kegfire.Game.Pickups;
using Kegfire.Game.Player;
using Kegfire.Game.Props;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Player;

public class PlayerEndingsTests
{
    /// <summary>
    /// Many of the expected times below are sums that contain this value, so a test that changes it
    /// must change its sums as well.
    /// </summary>
    private static void SetDestroyTime(PlayerController player, float seconds) =>
        typeof(BaseCharacterController).GetProperty(nameof(BaseCharacterController.DestroyTime))!.SetValue(player, seconds);

    private static MedKit Kit(GameObject obj, int restores = 3)
    {
        MedKit kit = obj.AddComponent<MedKit>();
        kit.Configure(restores, null);
        return kit;
    }

    /// <summary>
    /// The player is at 6 of 10 health so that a kit would have something to heal; otherwise a kit
    /// left lying would prove nothing. For the finish tag the sign of a reaction would be a new
    /// slide, hence the check that the player's transform has no tween.
    /// </summary>
    [Theory]
    [InlineData(PlayerController.CoinTag)]
    [InlineData(PlayerController.MedkitTag)]
    [InlineData(PlayerController.FinishTag)]
    public void A_contact_after_the_finish_board_was_reached_does_nothing(string tag)
    {
        var f = new FinishFixture();
        f.Rig.Health.ChangeHealth(-4);
        f.World.Finish.Finished();
        int money = f.World.Game.Money;

        GameObject touched = f.Touch(tag, obj =>
        {
            if (tag == PlayerController.CoinTag)
            {
                obj.AddComponent<Coin>();
            }
            else if (tag == PlayerController.MedkitTag)
            {
                Kit(obj);
            }
        });

        Assert.Equal(money, f.World.Game.Money);
        Assert.Equal(6, f.Rig.Health.Health);
        Assert.True(touched.ActiveSelf);
        Assert.False(f.Player.Transform.IsTweening());
    }

    [Fact]
    public void Two_coins_a_tenth_of_a_second_apart_restart_the_blink_from_the_barrels_own_colour()
    {
        var f = new FinishFixture();
        var baseColor = new ColorF(0.5f, 0.3f, 0.1f);
        var blink = new ColorF(1f, 0.9f, 0.4f);
        GameObject stars = f.World.Scene.CreateObject("Stars", f.Player.Transform);
        ParticleEffect effect = stars.AddComponent<ParticleEffect>();
        f.Player.starsFX = effect;
        f.Player.blinkColor = blink;
        MeshRenderer staves = f.World.Scene.CreateObject("Staves", f.Player.body).AddComponent<MeshRenderer>();
        staves.Material = new Material(baseColor);
        f.Player.meshRenderer = staves;
        // The renderer is given to the player after the rig was built, so the material and base
        // colour that the blink works with are written straight into the private fields. Renaming
        // either field breaks this at run time, not at compile time.
        typeof(PlayerController).GetField("_material", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(f.Player, staves.Material);
        typeof(PlayerController).GetField("_baseColor", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(f.Player, baseColor);

        f.Touch(PlayerController.CoinTag, obj => obj.AddComponent<Coin>());
        Assert.Equal(1, f.World.Game.Money);
        Assert.True(effect.IsPlaying);
        int emitted = effect.ParticleCount;
        // Touch runs two frames, so this is the blink's colour at a fixed age. The second Touch
        // below also reads after two frames, and the colours can only be equal if the blink
        // started again from the base colour.
        ColorF early = staves.Material.Color;
        Assert.NotEqual(baseColor, early);

        // A tenth of a second later the blink is at its brightest; the second coin starts it again from the base colour.
        f.World.RunFrames(4);
        f.Touch(PlayerController.CoinTag, obj => obj.AddComponent<Coin>());
        Assert.Equal(2, f.World.Game.Money);
        Assert.Equal(early, staves.Material.Color);
        Assert.True(effect.ParticleCount >= emitted, "the stars were not restarted while playing");

        // Long enough for the second blink to finish. Had it taken the half-blinked colour as its
        // base, the barrel would end up tinted.
        f.World.RunSeconds(0.25);
        ColorF end = staves.Material.Color;
        Assert.True(MathF.Abs(end.R - baseColor.R) + MathF.Abs(end.G - baseColor.G) + MathF.Abs(end.B - baseColor.B) < 1e-4f, $"back to {end}");
    }

    [Fact]
    public void A_kit_at_full_health_is_left_lying_and_below_full_heals_clamped_and_is_used_up()
    {
        var f = new FinishFixture();
        GameObject lying = f.Touch(PlayerController.MedkitTag, obj => Kit(obj));
        Assert.True(lying.ActiveSelf);
        Assert.Equal(0, f.World.Game.Money);

        f.Rig.Health.ChangeHealth(-2);
        // No frame runs between the damage and this call, so the first kit gets no chance to heal
        // the player before the second one is tried.
        f.World.Scene.Destroy(lying);
        GameObject used = f.Touch(PlayerController.MedkitTag, obj => Kit(obj, restores: 5));
        Assert.False(used.ActiveSelf);
        // 10 - 2 + 5 would be 13; health stops at the maximum of 10. The coin is earned only by
        // the kit that was used.
        Assert.Equal(10, f.Rig.Health.Health);
        Assert.Equal(1, f.World.Game.Money);
    }

    [Fact]
    public void A_kit_puts_out_a_burning_player_and_a_later_kit_at_full_health_is_left_lying()
    {
        var f = new FinishFixture();
        SetDestroyTime(f.Player, 2f);
        f.Player.Burning(0f);
        f.World.RunFrames(2);
        Assert.True(f.Player.FireParticle!.ActiveSelf);

        GameObject first = f.Touch(PlayerController.MedkitTag, obj => Kit(obj));
        Assert.False(first.ActiveSelf);
        Assert.False(f.Player.IsBurning);
        Assert.False(f.Player.FireParticle.ActiveSelf);

        // The stopped routine never collapses the player.
        f.World.RunSeconds(5);
        Assert.False(f.Player.IsDead);
        Assert.Equal(GameOutcome.Running, f.World.Game.Outcome);

        // The handle of the stopped routine is still there, but there is no fire to put out: the kit stays.
        Assert.NotNull(f.Player.BurningRoutineHandle);
        GameObject second = f.Touch(PlayerController.MedkitTag, obj => Kit(obj));
        Assert.True(second.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_player_burnt_before_the_finish_collapses_and_the_restart_button_shows_a_second_later(bool explodable)
    {
        var f = new FinishFixture();
        f.Player.explodable = explodable;
        SetDestroyTime(f.Player, 1.5f);
        int explosions = 0;
        void Count() => explosions++;
        // The event is static and outlives this test, so the handler is removed in the finally
        // block even when an assertion fails; left on, it would go on counting other tests'
        // explosions.
        PlayerController.OnExplosion += Count;
        try
        {
            f.World.Game.StartGame();
            double start = f.World.Now;
            f.Player.Burning(0f);
            Assert.True(f.World.RunUntil(() => f.Player.IsDead, 600));

            // The delay (0), a second of fire, then DestroyTime.
            Assert.Equal(start + 2.5, f.World.Now, 2 * GameWorld.Frame);
            Assert.False(f.World.Game.IsGame);
            // Without explodable the player still dies at the same moment, only with no explosion.
            Assert.Equal(explodable ? 1 : 0, explosions);
            Assert.Equal(explodable, f.Player.IsExploded);
            Assert.False(f.World.Game.UIManager!.RestartButton!.GameObject.ActiveSelf);

            // The loss is declared one second after the death: 2.5 + 1 = 3.5 s from the start. The
            // restart button is hidden until then.
            Assert.True(f.World.RunUntil(() => f.World.Game.Outcome == GameOutcome.Lost, 120));
            Assert.Equal(start + 3.5, f.World.Now, 2 * GameWorld.Frame);
            Assert.True(f.World.Game.UIManager.RestartButton.GameObject.ActiveSelf);
            Assert.DoesNotContain(f.Player, f.World.Registry.PlacedFlammable);

            // A burnt player never stands up again and never moves again.
            f.Rig.Steer(new Vector2(0f, 1f));
            f.World.RunSeconds(5);
            Assert.True(f.Player.IsDead);
            Assert.False(f.Player.IsMove);
            Assert.False(f.World.Game.IsGame);
        }
        finally
        {
            PlayerController.OnExplosion -= Count;
        }
    }

    [Fact]
    public void A_player_beaten_to_nothing_collapses_at_once_and_gets_the_restart_button_once_it_has_burnt()
    {
        var f = new FinishFixture();
        SetDestroyTime(f.Player, 0.5f);
        typeof(BaseCharacterController).GetProperty(nameof(BaseCharacterController.FlammableDistance))!.SetValue(f.Player, 1f);
        f.World.Game.StartGame();
        // Health starts at 10, and ten hits use it up.
        for (int i = 0; i < 10; i++)
        {
            f.Player.GetDamage();
        }

        Assert.True(f.Player.IsDead);
        Assert.False(f.World.Game.IsGame);
        f.World.RunSeconds(3);
        // Death by blows stops the game but does not decide it. The outcome stays Running and the
        // barrel stays registered as flammable, since the loss is declared only after it has
        // burnt.
        Assert.Equal(GameOutcome.Running, f.World.Game.Outcome);
        Assert.Contains(f.Player, f.World.Registry.PlacedFlammable);

        // The trail's fire reaches the fallen barrel.
        f.World.Registry.BurnNearestFlammable(f.World.Point(f.Player.Transform.Position + new Vector3(0.1f, 0f, 0f)), isPowder: true, isArrow: false);
        Assert.True(f.World.RunUntil(() => f.World.Game.Outcome == GameOutcome.Lost, 300));
    }

    [Fact]
    public void The_finish_carries_the_player_over_the_board_and_it_explodes_at_the_gate_with_nothing_bought()
    {
        var f = new FinishFixture(prices: [5, 5, 5]);
        SetDestroyTime(f.Player, 1f);
        f.Player.explodable = true;
        f.World.Game.StartGame();
        double start = f.World.Now;
        f.Touch(PlayerController.FinishTag);
        // Read after Touch, so it is up to two frames later than the contact itself; the position
        // checks below allow for that with a margin of 0.2 units.
        double touched = f.World.Now;
        Assert.True(f.World.Finish.IsFinishBoardReached);

        // Two seconds to the board's origin, body turning to face world forward.
        f.World.RunSeconds(2);
        Assert.True(Vector3.Distance(FinishFixture.BoardAt, f.Player.Transform.Position) < 0.2f);
        Assert.True(VectorMath.ApproximatelyEqual(Vector3.Transform(VectorMath.Forward, f.Rig.Model.Rotation), VectorMath.Forward));

        // Nothing bought (no money), yet the last tile marks the board passed and the player burns.
        Assert.True(f.World.RunUntil(() => f.World.Finish.IsFinishBoardPassed, 600));
        Assert.All(f.Board.Tiles, t => Assert.True(t.IsActivated));
        Assert.Equal(0, f.World.Scene.GetSystem<GameCounters>()!.Get(FinishBoardTile.TilesBoughtCounter));
        // The burn has to begin within two frames of the board being passed, which makes burnFrom
        // a sound start for the sums that follow.
        Assert.True(f.World.RunUntil(() => f.Player.IsBurning, 2));
        double burnFrom = f.World.Now;
        Assert.True(f.World.RunUntil(() => f.Player.IsExploded, 600));

        // delay 1 s + 1 s of fire + exactly DestroyTime.
        Assert.Equal(burnFrom + 3, f.World.Now, 2 * GameWorld.Frame);
        Assert.Equal(GameOutcome.Running, f.World.Game.Outcome);

        // The slide reaches the gate 12 s after the touch; the win panel shows 2 s after the first explosion.
        Assert.True(f.World.RunUntil(() => f.World.Game.Outcome == GameOutcome.Won, 1200));
        Assert.Equal(burnFrom + 5, f.World.Now, 2 * GameWorld.Frame);
        // The win comes while the player is still sliding, so this runs on to 12.5 s after the
        // touch, half a second past the expected arrival.
        f.World.RunSeconds(touched + 12.5 - f.World.Now);
        Assert.True(Vector3.Distance(FinishFixture.GateAt, f.Player.Transform.Position) < 0.2f);
        Assert.False(f.World.Game.UIManager!.RestartButton!.GameObject.ActiveSelf);
        Assert.True(f.World.Game.UIManager.WinPanel!.GameObject.ActiveSelf);
        Assert.True(start < touched);
    }

    /// <summary>
    /// Gives the player hidden bombs, one for each tile in order: buying tile i raises bomb i. They
    /// are children of the player and kinematic, so they ride along until thrown, and a throw can
    /// be seen by the parent becoming null.
    /// </summary>
    private static Bomb[] CarryBombs(FinishFixture f, int count)
    {
        var bombs = new Bomb[count];
        for (int i = 0; i < count; i++)
        {
            GameObject obj = f.World.Scene.CreateObject($"Bomb {i}", f.Player.Transform);
            obj.Transform.LocalPosition = new Vector3(0.3f * i, 1.4f, 0f);
            obj.AddComponent<Rigidbody>().IsKinematic = true;
            GameObject fire = f.World.Scene.CreateObject("Fuse", obj.Transform);
            fire.SetActive(false);
            Bomb bomb = obj.AddComponent<Bomb>();
            bomb.Configure(0.1f, 5f, 0.01f, fire);
            obj.SetActive(false);
            bombs[i] = bomb;
        }

        f.Player.bombs = bombs;
        return bombs;
    }

    [Fact]
    public void Three_bombs_bought_are_thrown_at_the_castle_three_frames_apart_and_the_player_explodes_on_time()
    {
        // Zero prices let every tile be bought without any coins.
        var f = new FinishFixture(prices: [0, 0, 0]);
        SetDestroyTime(f.Player, 1f);
        f.Player.explodable = true;
        Bomb[] bombs = CarryBombs(f, 3);
        f.World.Game.StartGame();
        f.Touch(PlayerController.FinishTag);

        // Each tile raises its bomb on the player, popping its height up past full size.
        Assert.True(f.World.RunUntil(() => bombs[0].GameObject.ActiveSelf, 600));
        f.World.RunSeconds(0.3);
        Assert.True(bombs[0].Transform.LocalScale.Y > 1.05f, $"popped to {bombs[0].Transform.LocalScale}");
        Assert.True(f.World.RunUntil(() => f.World.Finish.IsFinishBoardPassed, 900));
        Assert.All(bombs, b => Assert.True(b.GameObject.ActiveSelf));
        // Passing the board does not throw the bombs; they are still on the player here, and the
        // throws come once it burns.
        Assert.All(bombs, b => Assert.Equal(f.Player.Transform, b.Transform.Parent));

        var thrownAt = new double[3];
        // A frame callback is used because RunUntil only reports when its own condition is met,
        // and the three throws fall on different frames. Zero means not thrown yet, so each bomb
        // keeps its first time only.
        f.World.Host.FrameFinished += () =>
        {
            for (int i = 0; i < 3; i++)
            {
                if (thrownAt[i] == 0 && bombs[i].Transform.Parent is null)
                {
                    thrownAt[i] = f.World.Now;
                }
            }
        };
        Assert.True(f.World.RunUntil(() => f.Player.IsExploded, 600));
        double exploded = f.World.Now;

        // 0.05 s (three frames at 60 fps) after each throw, then DestroyTime - 0.15 s: the explosion keeps its time.
        Assert.Equal(thrownAt[0] + 0.05, thrownAt[1], 1e-6);
        Assert.Equal(thrownAt[0] + 0.1, thrownAt[2], 1e-6);
        // With DestroyTime 1 the sum is 3 × 0.05 + (1 - 0.15) = 1.0 s after the first throw, the
        // same as with no bombs at all.
        Assert.Equal(thrownAt[0] + 1.0, exploded, 1e-6);
        Assert.Equal(3, f.World.Scene.GetSystem<GameCounters>()!.Get(PlayerController.BombsThrownCounter));
        Assert.All(bombs, b => Assert.True(b.IsBurning));

        // The bombs land round the castle, at most 15 units from it on the ground plane.
        f.World.RunSeconds(2.9);
        Vector3 castle = f.World.Finish.FinishCastle!.Position;
        // Bombs already switched off are left out, and height is ignored, since the limit applies
        // to the ground plane.
        foreach (Bomb b in bombs.Where(b => b.GameObject.ActiveSelf))
        {
            Vector3 p = b.Transform.Position;
            Assert.True(new Vector2(p.X - castle.X, p.Z - castle.Z).Length() <= 15.01f, $"landed at {p}");
        }
    }

    [Fact]
    public void Set_on_fire_while_carried_over_the_board_the_player_still_burns_once_the_board_is_passed()
    {
        // With no money only the free first tile is bought, so exactly one bomb should be thrown.
        var f = new FinishFixture(prices: [0, 9, 9]);
        SetDestroyTime(f.Player, 1f);
        Bomb[] bombs = CarryBombs(f, 3);
        f.World.Game.StartGame();
        f.Touch(PlayerController.FinishTag);
        f.World.RunSeconds(1);

        // One second after the touch the player is still on its way to the board, where Burning is
        // ignored: no flag and no flame. The refused call must leave nothing behind that would
        // block the burn started later by passing the board, since the throw and the win both
        // depend on it.
        f.Player.Burning(0f);
        Assert.False(f.Player.IsBurning);
        Assert.False(f.Player.FireParticle!.ActiveSelf);

        Assert.True(f.World.RunUntil(() => f.World.Finish.IsFinishBoardPassed, 900));
        Assert.True(f.World.RunUntil(() => f.Player.FireParticle.ActiveSelf, 200));

        // The one bomb bought is thrown; the two not bought stay hidden on the player.
        Assert.True(f.World.RunUntil(() => bombs[0].Transform.Parent is null, 200));
        Assert.False(bombs[1].GameObject.ActiveSelf);
        Assert.False(bombs[2].GameObject.ActiveSelf);
        // A win is still reached with only one of three bombs bought.
        Assert.True(f.World.RunUntil(() => f.World.Game.Outcome == GameOutcome.Won, 1200));
    }
}
