/*
 * Runs bombs in a simulated scene and checks the order, timing and side effects of their
 * explosions. Each test builds its bombs through AddBomb, runs one frame so that start hooks have
 * run, lights a bomb with Burning(0f) and then advances the world while it watches scene state.
 * Two tests also listen to Bomb.OnExplosion, which is static and carries no sender, so they read
 * the scene inside the handler and detach it in a finally block; a handler left attached would
 * react to bombs of later tests.
 */
using System.Numerics;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Pickups;
using Kegfire.Game.Props;
using Kegfire.Game.Tests.Player;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Props;

public class BombTests
{
    /// <summary>
    /// Passed as the destroy time, which for a bomb is the delay from visible fire to explosion:
    /// 0.3 s is 18 frames at 60 fps.
    /// </summary>
    private const float Fuse = 0.3f;

    /// <summary>
    /// A bomb with a mesh, an explosion effect and two pieces; its fire reaches almost nothing (0.1 units), its
    /// explosion 2 units.
    /// </summary>
    private static T AddBomb<T>(GameWorld world, Vector3 at, float force = 400f)
        where T : Bomb, new()
    {
        // Reach and radius are squared distances: 0.01 gives the 0.1 units of fire and 4 the 2
        // units of blast. In a row 1.5 units apart only the blast can light the next bomb.
        T bomb = PropFactory.AddExplodable<T>(world, at, force: force, radius: 4f, spread: 0.1f, destroy: Fuse, reach: 0.01f);
        GameObject mesh = world.Scene.CreateObject("Mesh", bomb.Transform);
        GameObject effect = world.Scene.CreateObject("Explosion", bomb.Transform);
        // Starts hidden, so that its becoming active marks the moment of the explosion.
        effect.SetActive(false);
        FragmentsContainer pieces = PropFactory.AddPieces(world, bomb.Transform, 0.8f, 50f, 2f, Vector3.UnitX * 0.2f, -Vector3.UnitX * 0.2f);
        bomb.ConfigureBomb(effect, mesh, pieces);
        return bomb;
    }

    [Fact]
    public void A_row_of_bombs_lit_at_one_end_goes_up_in_order_each_bomb_once()
    {
        var rig = new PlayerRig();
        GameWorld world = rig.World;
        // About 1.1 units from the third bomb and so inside its blast, which gives the player
        // checks at the end their meaning.
        rig.Player.Transform.Position = new Vector3(3f, 0f, 1f);
        // Pushed gently, so that a thrown bomb does not fly into the reach of one further down the row.
        var row = new List<Bomb>();
        // Spacing of 1.5 puts the direct neighbour inside the 2 unit blast and the one after it,
        // at 3, outside, so the chain cannot skip a bomb.
        for (int i = 0; i < 6; i++)
        {
            row.Add(AddBomb<Bomb>(world, new Vector3(1.5f * i, 0.4f, 0f), force: 20f));
        }

        world.RunFrames(1);
        var exploded = new List<(int Index, double At)>();
        var seen = new HashSet<Bomb>();

        // The bomb that raised the event is the one whose mesh has just gone.
        void OnExplosion()
        {
            // Single throws unless exactly one bomb fits, so this also checks that the mesh is
            // hidden before the event is raised. Bombs that went off earlier keep a hidden mesh,
            // hence the filter on seen.
            Bomb bomb = row.Single(b => !b.baseMesh!.ActiveSelf && !seen.Contains(b));
            seen.Add(bomb);
            exploded.Add((row.IndexOf(bomb), world.Now));
        }

        Bomb.OnExplosion += OnExplosion;
        try
        {
            row[0].Burning(0f);
            // Six steps of about 0.32 s take 1.9 s, and the last bomb needs one more second to
            // disappear.
            world.RunSeconds(6);
        }
        finally
        {
            Bomb.OnExplosion -= OnExplosion;
        }

        Assert.Equal([0, 1, 2, 3, 4, 5], exploded.Select(e => e.Index));
        // Starts at 1 because the first bomb has no predecessor. Each gap must be 0.3 s plus one
        // frame, 19 frames in all, and the half-frame tolerance lets no other frame count pass.
        for (int i = 1; i < exploded.Count; i++)
        {
            // Thrown and lit by the one before; its fire shows a frame later and it goes off its fuse time after that.
            Assert.Equal(Fuse + GameWorld.Frame, exploded[i].At - exploded[i - 1].At, 0.5 * GameWorld.Frame);
        }

        Assert.All(row, b => Assert.False(b.GameObject.ActiveSelf));
        Assert.False(rig.Player.IsExplosed);
        Assert.False(rig.Player.IsBurning);
        Assert.Equal(6, world.Scene.GetSystem<GameCounters>()!.Get(Bomb.BombsExplodedCounter));
    }

    [Fact]
    public void The_explosion_effect_stays_where_the_bomb_went_off_and_goes_with_the_bomb_a_second_later()
    {
        GameWorld world = new GameSceneBuilder().Build();
        Bomb bomb = AddBomb<Bomb>(world, new Vector3(2f, 0.4f, 0f));
        world.RunFrames(1);
        bomb.Burning(0f);
        Assert.True(world.RunUntil(() => bomb.ExplosionEffect!.ActiveSelf, 200));
        double at = world.Now;
        Assert.False(bomb.baseMesh!.ActiveSelf);
        Assert.True(bomb.fragmentedMesh!.GameObject.ActiveSelf);
        Assert.False(bomb.FireParticle!.ActiveSelf);
        // IsExplosed records being hit by a blast, not going off, so a bomb lit by hand leaves it
        // false.
        Assert.False(bomb.IsExplosed);
        // The world position is kept here and compared exactly half a second later, so any
        // movement of the effect fails the test.
        Vector3 where = bomb.ExplosionEffect!.Transform.Position;

        world.RunSeconds(0.5);
        Assert.Equal(where, bomb.ExplosionEffect.Transform.Position);
        Assert.True(bomb.GameObject.ActiveSelf);

        double gone = PropFactory.TimeWhen(world, () => !bomb.GameObject.ActiveSelf);
        Assert.Equal(at + Bomb.AfterExplosionTime, gone, 0.5 * GameWorld.Frame);
        // ActiveSelf ignores the parent, so the effect itself must have been switched off and not
        // merely hidden along with the bomb.
        Assert.False(bomb.ExplosionEffect.ActiveSelf);
        // Unlike a plain flammable prop, a bomb still reports burning after its removal.
        Assert.True(bomb.IsBurning);
    }

    [Theory]
    [InlineData(10, 1UL)]
    [InlineData(15, 1UL)]
    [InlineData(15, 2UL)]
    [InlineData(15, 3UL)]
    [InlineData(15, 4UL)]
    [InlineData(15, 5UL)]
    [InlineData(15, 6UL)]
    public void A_gold_bomb_throws_its_first_coins_after_its_explosion_event(int count, ulong seed)
    {
        var rig = new PlayerRig();
        GameWorld world = rig.World;
        rig.Player.Transform.Position = new Vector3(0f, 0f, -40f);
        // Fixes the random sequence before the explosion draws from it, so each seed repeats the
        // same throw.
        world.Scene.Random.Reseed(seed);
        GoldBomb bomb = AddBomb<GoldBomb>(world, new Vector3(0f, 0.4f, 0f));
        var coins = new Coin[count];
        for (int i = 0; i < count; i++)
        {
            GameObject coin = world.Scene.CreateObject($"Coin {i}", bomb.Transform);
            coins[i] = coin.AddComponent<Coin>();
            coin.SetActive(false);
        }

        bomb.ConfigureCoins(coins, 3f);
        world.RunFrames(1);
        // The -1 tells an event that was never raised from one raised with no coin showing.
        int shownAtEvent = -1;
        void OnExplosion() => shownAtEvent = coins.Count(c => c.GameObject.ActiveSelf);
        Bomb.OnExplosion += OnExplosion;
        try
        {
            bomb.Burning(0f);
            world.RunSeconds(1);
        }
        finally
        {
            Bomb.OnExplosion -= OnExplosion;
        }

        Assert.Equal(0, shownAtEvent);
        int thrown = coins.Count(c => c.GameObject.ActiveSelf);
        // Both bounds are inclusive: ten coins are all thrown, while of fifteen between 10 and 14
        // are, so at least one stays behind.
        Assert.InRange(thrown, 10, count == 10 ? 10 : count - 1);
        // Coins leave in array order, so the thrown ones form a prefix. They must be detached,
        // since children of the bomb would vanish with it a second after the explosion.
        Assert.All(coins.Take(thrown), c => Assert.Null(c.Transform.Parent));
        Assert.All(coins.Skip(thrown), c => Assert.False(c.GameObject.ActiveSelf));

        world.RunSeconds(4);
        // Each thrown coin is worth one unit of money and arrives although the player stands 40
        // units away.
        Assert.Equal(thrown, world.Game.Money);
    }
}
