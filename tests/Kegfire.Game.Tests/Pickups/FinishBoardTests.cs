/*
 * Checks how the finish board lays out, prices and colours its tiles, when the player sets a tile
 * off, and what a bought tile does to money, colour, picture and coins. The tests build a
 * FinishFixture and, where a tile must react, go through Stand, which first marks the finish as
 * reached and then puts the player at a z taken from TileZ. Results are read from the tiles, the
 * game's money and the finish state. The coin burst test instead calls the player's
 * FinishCoinsSpawn directly, with no tile involved.
 */
using System.Numerics;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Pickups;
using Kegfire.Game.Tests.Player;

namespace Kegfire.Game.Tests.Pickups;

public class FinishBoardTests
{
    /// <summary>
    /// Finished() has to come before the frame runs, because tiles ignore the player until the
    /// finish has been reached. The x of 3 puts the player well to the side of the tiles, so each
    /// use also shows that only z counts.
    /// </summary>
    private static void Stand(FinishFixture f, float z)
    {
        f.World.Finish.Finished();
        f.Player.Transform.Position = new Vector3(3f, 0f, z);
        f.World.RunFrames(1);
    }

    /// <summary>
    /// Tile centres start at the board's own z and lie one tile length apart: 10, 11.5, 13 for the
    /// first three.
    /// </summary>
    private static float TileZ(int i) => FinishFixture.BoardAt.Z + (FinishFixture.TileSize * i);

    [Fact]
    public void Tiles_run_along_world_z_priced_from_the_list_and_coloured_along_the_gradient()
    {
        var f = new FinishFixture(tileCount: 4, prices: [7, 8]);
        IReadOnlyList<FinishBoardTile> tiles = f.Board.Tiles;
        Assert.Equal(4, tiles.Count);
        for (int i = 0; i < tiles.Count; i++)
        {
            Assert.Equal(i, tiles[i].Index);
            Assert.True(VectorMath.ApproximatelyEqual(new Vector3(0f, 0f, TileZ(i)), tiles[i].Transform.Position));

            // i / n along green to red: the last tile stops short of the end colour.
            ColorF expected = ColorF.Lerp(ColorF.Green, ColorF.Red, i / 4f);
            Assert.Equal(expected.R, tiles[i].Material!.Color.R, 3);
            Assert.Equal(expected.G, tiles[i].Material!.Color.G, 3);
        }

        // Each tile colours its own material; tiles past the price list cost nothing and keep the template's text.
        Assert.NotSame(tiles[0].Material, tiles[1].Material);
        Assert.Equal(["7", "8", "free", "free"], tiles.Select(t => t.text!.Value));
        Assert.Equal([7, 8, 0, 0], tiles.Select(t => t.Cost));
    }

    /// <summary>
    /// With one tile the gradient position is 0 / 1 = 0, so the start colour comes out exactly. The
    /// two prices beyond the tile count are simply not used.
    /// </summary>
    [Fact]
    public void A_board_of_one_tile_shows_the_gradients_start_colour()
    {
        var f = new FinishFixture(tileCount: 1, prices: [3, 4, 5]);
        Assert.Equal(ColorF.Green, f.Board.Tiles[0].Material!.Color);
        Assert.Equal("3", f.Board.Tiles[0].text!.Value);
    }

    [Fact]
    public void With_forty_coins_the_prices_ten_twenty_thirty_buy_the_first_two_tiles_and_not_the_third()
    {
        var f = new FinishFixture(prices: [10, 20, 30]);
        f.World.Game.ChangeMoney(40);
        var spent = new List<int>();
        foreach (int i in new[] { 0, 1, 2 })
        {
            Stand(f, TileZ(i));
            spent.Add(f.World.Game.Money);
        }

        // 40 - 10 leaves 30, 30 - 20 leaves 10, and 10 cannot pay 30, so the third visit changes
        // nothing. The third tile still counts as activated: activation means the player was
        // there, while the counter of 2 shows what was paid for.
        Assert.Equal([30, 10, 10], spent);
        Assert.All(f.Board.Tiles, t => Assert.True(t.IsActivated));
        Assert.Equal(2, f.World.Scene.GetSystem<Engine.Hosting.GameCounters>()!.Get(FinishBoardTile.TilesBoughtCounter));
        Assert.True(f.World.Finish.IsFinishBoardPassed);

        // A tile reacts once: standing on it again spends nothing.
        f.World.Game.ChangeMoney(100);
        Stand(f, TileZ(0));
        Assert.Equal(110, f.World.Game.Money);
    }

    [Fact]
    public void A_player_walking_over_the_board_without_touching_the_finish_buys_nothing()
    {
        // Prices of zero rule out lack of money as the reason nothing is bought; the missing
        // Finished() call is the only thing holding the tiles back.
        var f = new FinishFixture(prices: [0, 0, 0]);
        f.World.Game.ChangeMoney(10);
        for (int i = 0; i < 3; i++)
        {
            f.Player.Transform.Position = new Vector3(0f, 0f, TileZ(i));
            f.World.RunFrames(1);
        }

        Assert.All(f.Board.Tiles, t => Assert.False(t.IsActivated));
        Assert.False(f.World.Finish.IsFinishBoardPassed);
        Assert.Equal(10, f.World.Game.Money);
    }

    /// <summary>
    /// The limit is strict. Tile 0 is at z 10, so a player at z 9 is exactly 1 away and does
    /// nothing, while one at about 9.01 sets it off.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(0.99f, true)]
    public void The_player_activates_a_tile_from_less_than_one_unit_away_in_z_whatever_its_x(float away, bool activated)
    {
        var f = new FinishFixture();
        Stand(f, TileZ(0) - away);
        Assert.Equal(activated, f.Board.Tiles[0].IsActivated);
    }

    [Fact]
    public void A_bought_tile_flashes_white_and_pops_its_bomb_picture_away()
    {
        // The player has no coins, so the price of 0 makes the first tile bought and the 5 makes
        // the second one refused. Tiles are 1.5 apart, so standing on the first does not reach the
        // second.
        var f = new FinishFixture(prices: [0, 5, 5]);
        FinishBoardTile tile = f.Board.Tiles[0];
        ColorF painted = tile.Material!.Color;
        Stand(f, TileZ(0));
        f.World.RunSeconds(0.1);
        // The first tile is painted pure green, so high red and blue can only come from the flash.
        Assert.True(tile.Material.Color.R > 0.9f && tile.Material.Color.B > 0.9f, $"flashed to {tile.Material.Color}, painted {painted}");
        f.World.RunSeconds(0.7);
        Assert.Equal(painted, tile.Material.Color);
        Assert.Equal(Vector3.Zero, tile.barrelImage!.LocalScale);

        // Not bought: no flash, the picture stays.
        FinishBoardTile dear = f.Board.Tiles[1];
        Vector3 picture = dear.barrelImage!.LocalScale;
        Stand(f, TileZ(1));
        f.World.RunSeconds(0.3);
        Assert.Equal(picture, dear.barrelImage.LocalScale);
    }

    [Fact]
    public void A_bought_tile_bursts_five_coins_per_place_from_the_player_and_a_coin_in_flight_stops_the_burst()
    {
        var f = new FinishFixture(tileCount: 4);
        GameObject container = f.World.Scene.CreateObject("Coins", f.Player.Transform);
        f.Player.coinsContainer = container.Transform;
        for (int i = 0; i < 20; i++)
        {
            GameObject coin = f.World.Scene.CreateObject($"Coin {i}", container.Transform);
            coin.SetActive(false);
            f.Player.coins.Add(coin.Transform);
        }

        // Coins start switched off, so an active one is in flight. Both places are searched
        // because a flying coin may hang under the container or stand at the scene root, and
        // looking in one alone could miss it.
        int Flying() => container.Transform.Children.Count(c => c.GameObject.ActiveSelf) + f.World.Scene.RootObjects.Count(o => o.Name.StartsWith("Coin ", StringComparison.Ordinal) && o.ActiveSelf);

        // The burst size is 5 × (place + 1): place 0 takes 5 of the 20 coins, leaving 15 in the
        // list, and place 2 below takes 15.
        f.Player.FinishCoinsSpawn(0, bombIsBought: true);
        Assert.Equal(5, Flying());
        Assert.Equal(15, f.Player.coins.Count);

        // A tile not bought sends nothing out.
        f.Player.FinishCoinsSpawn(1, bombIsBought: false);
        Assert.Equal(5, Flying());

        // The burst coins land, rest 0.7 s and go back to the end of the list, under the container.
        f.World.RunSeconds(1.8);
        Assert.Equal(0, Flying());
        Assert.Equal(20, f.Player.coins.Count);
        Assert.All(container.Transform.Children, c => Assert.Equal(Vector3.Zero, c.LocalPosition));
        f.Player.FinishCoinsSpawn(2, bombIsBought: true);
        Assert.Equal(15, Flying());

        // The list's front coin is still in flight: the whole burst shows nothing, even with coins further back.
        f.World.RunSeconds(1.8);
        // Switching the front coin on by hand makes it look as if it were flying. It is the single
        // coin counted below, and the list keeps all 20 because the refused burst removes none.
        f.Player.coins[0].GameObject.SetActive(true);
        f.Player.FinishCoinsSpawn(3, bombIsBought: true);
        Assert.Equal(1, Flying());
        Assert.Equal(20, f.Player.coins.Count);
    }
}
