using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Flow;

namespace Kegfire.Game.Fire;

// Laying the powder trail: a segment from the pool is placed after the last one and linked to its neighbours, and
// to the nearest placed segment where the trail crosses or touches itself.
public sealed partial class ObjectsController
{
    /// <summary>
    /// Lays one segment from the powder pool at the x and z of <paramref name="t"/>, at the segment's own height,
    /// facing the segment laid before it (the first one takes the rotation of <paramref name="t"/>), its heap reaching
    /// back to that segment, linked to its neighbours. A request the pool cannot serve lays nothing.
    /// </summary>
    public void GetPowderFromPool(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        Powder? powder = _poolManager?.GetItem<Powder>();
        if (powder is null)
        {
            return;
        }

        Transform segment = powder.Transform;
        System.Numerics.Vector3 at = t.Position;
        segment.Position = new System.Numerics.Vector3(at.X, segment.Position.Y, at.Z);
        if (_placedPowder.Count == 0)
        {
            segment.Rotation = t.Rotation;
            powder.ReachBackTo(null);
        }
        else
        {
            Powder previous = _placedPowder[^1];
            segment.LookAt(previous.Transform.Position, VectorMath.Up);
            powder.ReachBackTo(previous);
        }

        InitNearPowders(powder);
        powder.GameObject.SetActive(true);
        AppendPowder(powder);
        _counters?.Add(SegmentsLaidCounter);
    }

    /// <summary>
    /// Links a segment about to join the trail with the last segment, and with the nearest placed segment when that
    /// one lies within 0.8 of the laying distance (where the trail crosses or touches itself).
    /// </summary>
    private void InitNearPowders(Powder powder)
    {
        if (_placedPowder.Count > 0)
        {
            Powder last = _placedPowder[^1];
            powder.AddNearPowder(last);
            last.AddNearPowder(powder);
        }

        float reach = LinkReach();
        Powder? nearest = _trailGrid.Reliable
            ? _trailGrid.NearestWithin(powder.Transform, reach * reach)
            : NearestPlacedPowderWithin(powder.Transform, reach * reach);
        if (nearest is not null)
        {
            powder.AddNearPowder(nearest);
            nearest.AddNearPowder(powder);
        }
    }

    /// <summary>
    /// The placed segment nearest to <paramref name="at"/>, oldest first among equally near ones, if it lies within
    /// <paramref name="maxSqrDistance"/>; found by walking the whole trail.
    /// </summary>
    internal Powder? NearestPlacedPowderWithin(Transform at, float maxSqrDistance) =>
        NearestPlacedPowder(at, out float sqrDistance) is { } nearest && sqrDistance <= maxSqrDistance ? nearest : null;

    /// <summary>
    /// The placed segment nearest to <paramref name="at"/>, burning or not, at any distance, with its squared distance;
    /// the earliest placed wins a tie; null when the trail is empty. Both the fire arrow's pick and the linking walk
    /// read this one loop. Squared distances order the segments as true distances do, without a root per segment.
    /// </summary>
    private Powder? NearestPlacedPowder(Transform at, out float sqrDistance)
    {
        Powder? nearest = null;
        sqrDistance = float.PositiveInfinity;
        for (int i = 0; i < _placedPowder.Count; i++)
        {
            float d = at.GetSqrDistance(_placedPowder[i].Transform);
            if (nearest is null || d < sqrDistance)
            {
                nearest = _placedPowder[i];
                sqrDistance = d;
            }
        }

        return nearest;
    }

    /// <summary>The placed segment the trail would link to <paramref name="at"/>, through its grid.</summary>
    internal Powder? NearestPlacedPowderByGrid(Transform at, float maxSqrDistance) => _trailGrid.NearestWithin(at, maxSqrDistance);

    // Where the trail crosses or touches itself: 0.8 of the laying distance.
    private float LinkReach() => 0.8f * ((_gameManager ?? GameManager.Instance)?.PowderSpawnDist ?? GameManager.DefaultPowderSpawnDist);

    private void AppendPowder(Powder powder)
    {
        _placedPowder.Add(powder);
        _trailGrid.Add(powder);
    }
}
