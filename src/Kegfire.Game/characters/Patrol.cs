using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Game.Characters;

/// <summary>
/// Walks its enemy back and forth between where the enemy stood when the patrol was set up and an authored far
/// point. The patrol never moves the enemy itself: each step hands a direction to the enemy's own move step.
/// </summary>
public sealed class Patrol : Component
{
    /// <summary>Squared distance (m²) within which an end of the patrol counts as reached.</summary>
    internal const float TurnSqrDistance = 0.5f;

    /// <summary>The far end of the patrol; detached from its parent at set-up so it stays where it was placed.</summary>
    [Authored]
    internal Transform? patrolPoint;

    private Transform? _transform;
    private Vector3 _basePoint;
    private int _patrolDirection;
    private MoveHandler? _moveToPointHandler;

    /// <summary>
    /// One move step of an enemy: <paramref name="direction"/> is a world vector towards the goal (not normalized),
    /// <paramref name="speed"/> the impulse per second and <paramref name="rotationSpeed"/> the turning rate.
    /// </summary>
    public delegate void MoveHandler(Vector3 direction, float speed, float rotationSpeed);

    /// <summary>True while the patrol heads for the far point.</summary>
    internal bool HeadsForPatrolPoint => _patrolDirection == 1;

    /// <summary>The near end of the patrol (world), fixed at set-up.</summary>
    internal Vector3 BasePoint => _basePoint;

    /// <summary>
    /// Sets the patrol up: the near end is the current world position, <paramref name="handler"/> moves the enemy,
    /// and the far point leaves its parent keeping its world position.
    /// </summary>
    public void Init(MoveHandler handler)
    {
        _transform = Transform;
        _basePoint = _transform.Position;
        _moveToPointHandler = handler;
        patrolPoint?.SetParent(null, keepWorldPose: true);
    }

    /// <summary>
    /// One patrol step from a physics-step hook: moves towards the current end, then turns back once within
    /// <see cref="TurnSqrDistance"/> of it (full 3D distance, measured after the move).
    /// </summary>
    public void Patrolling(float speed, float rotationSpeed)
    {
        if (_transform is null || _moveToPointHandler is null || patrolPoint is null)
        {
            return;
        }

        if (_patrolDirection == 1)
        {
            Vector3 far = patrolPoint.Position;
            _moveToPointHandler(far - _transform.Position, speed, rotationSpeed);
            if (Vector3.DistanceSquared(_transform.Position, far) <= TurnSqrDistance)
            {
                _patrolDirection = -1;
            }
        }
        else
        {
            _moveToPointHandler(_basePoint - _transform.Position, speed, rotationSpeed);
            if (Vector3.DistanceSquared(_transform.Position, _basePoint) <= TurnSqrDistance)
            {
                _patrolDirection = 1;
            }
        }
    }
}
