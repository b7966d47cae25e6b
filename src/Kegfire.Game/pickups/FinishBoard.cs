using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Game.Pickups;

/// <summary>
/// The row of priced tiles before the castle. At start it clones its tile template once per tile along the world z
/// axis from its own position, one tile length apart, prices each tile from the level's list and colours the tiles
/// along its gradient. The tiles sell bombs to the player as it is carried over them; the board moves nothing.
/// </summary>
public sealed class FinishBoard : Component
{
    private readonly List<FinishBoardTile> _tiles = [];
    private int[] _prices = [];
    private Transform? _transform;

    /// <summary>Colours of the tiles from the first to the last (authored).</summary>
    [Authored]
    internal Gradient gradient = new();

    /// <summary>The tile cloned for every position (authored).</summary>
    [Authored]
    internal FinishBoardTile? tileTemplate;

    /// <summary>Number of tiles in the row (authored).</summary>
    [Authored]
    internal int tileCount;

    /// <summary>Number of tiles in the row; the tile with index <c>TileCount - 1</c> is the last.</summary>
    public int TileCount => tileCount;

    /// <summary>The cloned tiles in row order; empty before the start hook.</summary>
    public IReadOnlyList<FinishBoardTile> Tiles => _tiles;

    /// <summary>The prices handed over by the finish manager, tile 0 first.</summary>
    public IReadOnlyList<int> Prices => _prices;

    /// <summary>
    /// Takes the level's tile prices, tile 0 first. Called while the level is set up, before the board's start hook
    /// builds the row; prices beyond <see cref="TileCount"/> are not used.
    /// </summary>
    public void InitPrices(IReadOnlyList<int> prices)
    {
        ArgumentNullException.ThrowIfNull(prices);
        _prices = [.. prices];
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        _transform = Transform;
        SpawnBoard();
        PaintBoard();
    }

    /// <summary>
    /// Clones the tiles along world +z from the board's position, one template <see cref="FinishBoardTile.Size"/>
    /// apart whatever the board's rotation, each with the template's world rotation. Tiles beyond the price list keep
    /// cost 0 and the template's text.
    /// </summary>
    private void SpawnBoard()
    {
        if (tileTemplate is null || _transform is null)
        {
            return;
        }

        Vector3 origin = _transform.Position;
        float size = tileTemplate.Size;
        Quaternion rotation = tileTemplate.Transform.Rotation;
        for (int i = 0; i < tileCount; i++)
        {
            FinishBoardTile tile = Scene.Clone(tileTemplate, new Vector3(origin.X, origin.Y, origin.Z + (size * i)), rotation, _transform);
            tile.GameObject.SetActive(true);
            tile.GameObject.Name = $"Tile {i}";
            if (i < _prices.Length)
            {
                tile.Cost = _prices[i];
            }

            tile.Index = i;
            _tiles.Add(tile);
        }
    }

    /// <summary>Tile i of n takes the gradient's colour at i / n: the first the start colour, the last never the end colour.</summary>
    private void PaintBoard()
    {
        int n = _tiles.Count;
        if (n == 0)
        {
            return;
        }

        float step = 100f / n;
        for (int i = 0; i < n; i++)
        {
            if (_tiles[i].Material is { } material)
            {
                material.Color = gradient.Evaluate(step * i * 0.01f);
            }
        }
    }
}
