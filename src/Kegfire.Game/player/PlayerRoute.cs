using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Game.Player;

/// <summary>
/// The way through a level from the player's start to the finish, as world points in walking order. The autoplay
/// pilot steers along it; level designers use it to document the intended run.
/// </summary>
public sealed class PlayerRoute : Component
{
    /// <summary>World positions (metres) in the order they are to be reached; the last one stands at the finish.</summary>
    [Authored]
    internal Vector3[] waypoints = [];

    /// <summary>The waypoints in walking order.</summary>
    public IReadOnlyList<Vector3> Points => waypoints;
}
