using System.Numerics;
using Kegfire.Engine.Mathematics;

namespace Kegfire.Game.Player;

/// <summary>
/// Walks a list of waypoints: says which one is next and which joystick deflection heads there. The deflection is
/// expressed in the joystick's own frame, so the camera turn that the player applies to joystick input is undone
/// here; pushing the returned vector into the joystick walks the player straight at the waypoint.
/// </summary>
internal sealed class RouteFollower
{
    private readonly IReadOnlyList<Vector3> _waypoints;
    private readonly float _reachSquared;

    /// <summary>Follows <paramref name="waypoints"/>; a waypoint counts as reached within <paramref name="reach"/> metres (ground plane).</summary>
    public RouteFollower(IReadOnlyList<Vector3> waypoints, float reach)
    {
        _waypoints = waypoints;
        _reachSquared = reach * reach;
    }

    /// <summary>Index of the waypoint being walked to; equal to the count once all were reached.</summary>
    public int Index { get; private set; }

    /// <summary>True when every waypoint was reached.</summary>
    public bool Finished => Index >= _waypoints.Count;

    /// <summary>
    /// Advances past every waypoint already within reach of <paramref name="position"/> and returns the joystick
    /// deflection (x = screen right, y = screen up, length <paramref name="deflection"/>) towards the next one, or zero
    /// when the route is done. <paramref name="inputTurn"/> is the rotation the player applies to joystick input.
    /// </summary>
    public Vector2 Steer(Vector3 position, Quaternion inputTurn, float deflection)
    {
        while (!Finished && FlatDistanceSquared(position, _waypoints[Index]) <= _reachSquared)
        {
            Index++;
        }

        if (Finished)
        {
            return Vector2.Zero;
        }

        Vector3 toTarget = _waypoints[Index] - position;
        Vector3 worldDirection = VectorMath.Normalized(new Vector3(toTarget.X, 0f, toTarget.Z));
        Vector3 stick = Vector3.Transform(worldDirection, Quaternion.Inverse(inputTurn));
        return new Vector2(stick.X, stick.Z) * deflection;
    }

    private static float FlatDistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X;
        float dz = a.Z - b.Z;
        return (dx * dx) + (dz * dz);
    }
}
