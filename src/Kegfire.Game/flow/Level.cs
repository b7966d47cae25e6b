using Kegfire.Engine.Authoring;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Pickups;

namespace Kegfire.Game.Flow;

/// <summary>
/// Sits on the root object of one authored level and names what the finish needs: the castle, the gate point in
/// front of it, the finish board and the prices of the finish board's tiles. Nothing here changes at run time.
/// </summary>
public sealed class Level : Component
{
    /// <summary>The castle at the end of the level (authored).</summary>
    [Authored]
    internal Transform? finishCastle;

    /// <summary>The point in front of the castle where the player is carried before exploding (authored).</summary>
    [Authored]
    internal Transform? gatePoint;

    /// <summary>The row of priced tiles before the castle (authored).</summary>
    [Authored]
    internal FinishBoard? finishBoard;

    /// <summary>Price in coins of each finish-board tile, tile 0 first (authored).</summary>
    [Authored]
    internal int[] finishPrices = [];

    /// <summary>The castle at the end of the level; the castle camera follows it during the intro.</summary>
    public Transform? Castle => finishCastle;

    /// <summary>The point in front of the castle gate.</summary>
    public Transform? Gate => gatePoint;

    /// <summary>The finish board.</summary>
    public FinishBoard? Board => finishBoard;

    /// <summary>The tile prices in coins, tile 0 first.</summary>
    public IReadOnlyList<int> Prices => finishPrices;
}
