/*
 * Builds the small finish scene that the board and ending tests share, on top of a PlayerRig. The
 * constructor hands Build to the rig as its extra scene step; Build fills in the first level's
 * prices, gate, castle and board, and the finished board is then read back through World.Finish.
 * Tests steer the player themselves or call Touch to make it meet a tagged trigger.
 */
using System.Numerics;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Physics;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.UI;
using Kegfire.Game.Flow;
using Kegfire.Game.Pickups;
using Kegfire.Game.Player;

namespace Kegfire.Game.Tests.Player;

/// <summary>
/// A player rig whose first level has a finish board of <see cref="TileCount"/> tiles, 1.5 units long, lying along
/// world z from (0, 0, 10), the gate point at (0, 0, 30) and the castle at (0, 0, 36); a finish trigger and pickups
/// can be put under the player. Tiles carry a world-space label and a bomb picture.
/// </summary>
internal sealed class FinishFixture
{
    public const float TileSize = 1.5f;

    public static readonly Vector3 BoardAt = new(0f, 0f, 10f);

    public static readonly Vector3 GateAt = new(0f, 0f, 30f);

    public FinishFixture(int tileCount = 3, int[]? prices = null, Gradient? gradient = null)
    {
        // Has to be set before the rig is made, because Build runs through the rig's callback and
        // reads it for the board's tile count.
        TileCount = tileCount;
        Rig = new PlayerRig(extra: (scene, _) => Build(scene, prices ?? [1, 2, 3], gradient));
        Board = World.Finish.FinishBoard!;
    }

    public int TileCount { get; }

    public PlayerRig Rig { get; }

    public Support.GameWorld World => Rig.World;

    public PlayerController Player => Rig.Player;

    public FinishBoard Board { get; }

    /// <summary>Puts a trigger tagged <paramref name="tag"/> on the player; the next physics step reports the contact.</summary>
    public GameObject Touch(string tag, Action<GameObject>? setup = null)
    {
        GameObject obj = World.Scene.CreateObject(tag);
        obj.Tag = tag;
        obj.Transform.Position = Player.Transform.Position;
        // The setup runs before the collider exists, so a Coin or MedKit is already on the object
        // when the contact is reported.
        setup?.Invoke(obj);
        BoxCollider trigger = obj.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(1f);
        // The trigger stays where the player stood when it was made. These two frames are part of
        // the elapsed time in tests that measure from the touch.
        World.RunFrames(2);
        return obj;
    }

    private void Build(Scene scene, int[] prices, Gradient? gradient)
    {
        GameManager game = scene.FindRoot("Managers")!.GetComponent<GameManager>()!;
        Level level = game.levels[0];
        // Prices belong to the level, not to the board. The list may be shorter or longer than the
        // tile count.
        level.finishPrices = prices;
        level.gatePoint!.Position = GateAt;
        level.finishCastle!.Position = GateAt + new Vector3(0f, 0f, 6f);

        GameObject boardObj = scene.CreateObject("Board", level.Transform);
        boardObj.Transform.Position = BoardAt;
        FinishBoard board = boardObj.AddComponent<FinishBoard>();

        GameObject tileObj = scene.CreateObject("Tile", boardObj.Transform);
        // This tile is only the template the board makes its tiles from, so it stays switched off.
        tileObj.SetActive(false);
        FinishBoardTile tile = tileObj.AddComponent<FinishBoardTile>();
        GameObject plate = scene.CreateObject("Plate", tileObj.Transform);
        plate.Transform.LocalScale = new Vector3(2f, TileSize, 0.1f);
        // Black is neither end of the default gradient, so a tile showing a gradient colour must
        // have been painted by the board.
        plate.AddComponent<MeshRenderer>().Material = new Material(ColorF.Black);
        tile.mesh = plate.Transform;

        GameObject label = scene.CreateObject("Label", tileObj.Transform);
        label.AddComponent<RectTransform>();
        Canvas canvas = label.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.ReferenceWidth = 256f;
        canvas.ReferenceHeight = 256f;
        GameObject price = scene.CreateObject("Price", label.Transform);
        price.AddComponent<RectTransform>();
        Text text = price.AddComponent<Text>();
        // Tiles beyond the price list keep this text, which is how tests recognise them.
        text.Value = "free";
        tile.text = text;

        GameObject picture = scene.CreateObject("Bomb Picture", tileObj.Transform);
        picture.Transform.LocalScale = new Vector3(0.5f);
        tile.barrelImage = picture.Transform;

        board.tileTemplate = tile;
        board.tileCount = TileCount;
        board.gradient = gradient ?? Gradient.Between(ColorF.Green, ColorF.Red);
        // This link is what lets the constructor find the board through World.Finish.
        level.finishBoard = board;
    }
}
