using System.Globalization;
using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tweening;
using Kegfire.Engine.UI;
using Kegfire.Game.Flow;
using Kegfire.Game.Player;

namespace Kegfire.Game.Pickups;

/// <summary>
/// One priced tile of the finish board. Once the player has reached the finish, the tile watches its world z every
/// frame; the first frame the player is less than 1 unit away along z the tile tries to spend its cost from the run's
/// money, tells the player whether its bomb was bought, and, when it was, pops its bomb picture and flashes white. It
/// reacts once. A player walking past the board on foot, around the finish trigger, buys nothing and does not pass
/// the board: only the finish sequence carries it over the tiles.
/// </summary>
public sealed class FinishBoardTile : Component
{
    /// <summary>Name of the run counter of tiles paid for.</summary>
    public const string TilesBoughtCounter = "tilesBought";

    private PlayerController? _player;
    private Material? _material;
    private int _cost;
    private bool _isActivated;

    /// <summary>Shows the tile's cost (authored).</summary>
    [Authored]
    internal Text? text;

    /// <summary>The visible plate; its renderer is coloured and its local scale's y is the tile's length (authored).</summary>
    [Authored]
    internal Transform? mesh;

    /// <summary>Picture of the bomb that the tile sells (authored).</summary>
    [Authored]
    internal Transform? barrelImage;

    /// <summary>Place of the tile in the row, from 0.</summary>
    public int Index { get; set; }

    /// <summary>The tile's length along the row, in metres: the y component of the plate's local scale.</summary>
    public float Size => mesh?.LocalScale.Y ?? 0f;

    /// <summary>This tile's own copy of the plate's material.</summary>
    public Material? Material => _material;

    /// <summary>The price in coins; setting it writes it on the tile as a plain decimal number.</summary>
    public int Cost
    {
        get => _cost;
        set
        {
            _cost = value;
            if (text is not null)
            {
                text.Value = value.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>True once the tile has reacted to the player.</summary>
    public bool IsActivated => _isActivated;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _player = GameManager.Instance?.Player;
        _material = mesh?.GameObject.GetComponent<MeshRenderer>()?.Material;
    }

    /// <inheritdoc />
    protected override void OnFrame() => Activation();

    private void Activation()
    {
        if (_isActivated || _player is null || !(GameManager.Instance?.FinishManager?.IsFinishBoardReached ?? false)
            || MathF.Abs(Transform.Position.Z - _player.Transform.Position.Z) >= 1f)
        {
            return;
        }

        _isActivated = true;
        bool bought = GameManager.Instance?.TryToSpendMoney(_cost) ?? false;
        if (bought)
        {
            Scene.GetSystem<GameCounters>()?.Add(TilesBoughtCounter);
        }

        _player.FinishCoinsSpawn(Index, bought);
        if (!bought)
        {
            return;
        }

        if (barrelImage is not null)
        {
            barrelImage.TweenScale(barrelImage.LocalScale + new Vector3(0.2f), 0.3f);
            barrelImage.TweenScale(Vector3.Zero, 0.3f).SetEase(Ease.OutBack).SetDelay(0.3f);
        }

        if (_material is not null)
        {
            ColorF was = _material.Color;
            TweenSystem? tweens = Scene.GetSystem<TweenSystem>();
            tweens?.TweenColor(_material, ColorF.White, 0.1f);
            tweens?.TweenColor(_material, was, 0.5f).SetDelay(0.1f);
        }
    }
}
