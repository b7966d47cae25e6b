using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Pickups;
using Kegfire.Game.Player;

namespace Kegfire.Game.Flow;

/// <summary>
/// The state of the loaded level's finish area for this run: whether the player has reached the finish board and
/// whether it has passed it, and the finish objects of the level. Both flags only go from false to true.
/// </summary>
public sealed class FinishManager : Component
{
    /// <summary>True once the player touched the finish trigger.</summary>
    public bool IsFinishBoardReached { get; private set; }

    /// <summary>True once the player crossed the last tile of the finish board.</summary>
    public bool IsFinishBoardPassed { get; private set; }

    /// <summary>The loaded level's castle.</summary>
    public Transform? FinishCastle { get; private set; }

    /// <summary>The loaded level's gate point.</summary>
    public Transform? GatePoint { get; private set; }

    /// <summary>The loaded level's finish board.</summary>
    public FinishBoard? FinishBoard { get; private set; }

    /// <summary>The loaded level's tile prices, handed on to its finish board.</summary>
    public IReadOnlyList<int> Prices { get; private set; } = [];

    /// <summary>
    /// Takes the finish objects of <paramref name="level"/>, the level being played, and hands its prices to its
    /// finish board (before the board's start hook builds the row).
    /// </summary>
    public void InitLevel(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        FinishCastle = level.Castle;
        GatePoint = level.Gate;
        FinishBoard = level.Board;
        Prices = level.Prices;
        FinishBoard?.InitPrices(level.Prices);
    }

    /// <summary>The player touched the finish trigger: steering stops and the board counts as reached.</summary>
    public void Finished()
    {
        if (CustomJoystick.Instance is { } joystick && joystick.Scene == Scene)
        {
            joystick.IsAllow = false;
        }

        IsFinishBoardReached = true;
    }

    /// <summary>The player crossed the last tile of the finish board.</summary>
    public void FinishPass() => IsFinishBoardPassed = true;
}
