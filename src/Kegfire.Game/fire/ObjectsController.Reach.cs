using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Player;

namespace Kegfire.Game.Fire;

// What a fire or an explosion reaches: the registered objects within each one's own reach of the origin, found
// through the spatial index (or by walking the lists, the reference the index is checked against), then lit or hit.
public sealed partial class ObjectsController
{
    /// <summary>
    /// Sets fire to every registered flammable whose own reach covers <paramref name="origin"/> and that does not burn
    /// yet. Only a powder segment's fire (<paramref name="isPowder"/>) may reach the player; a landing fire arrow
    /// (<paramref name="isArrow"/>) also lights the trail's segment nearest to it, at any distance. The candidates
    /// are gathered before the first one is lit, so what the lighting changes does not affect this pass.
    /// </summary>
    public void BurnNearestFlammable(Transform origin, bool isPowder, bool isArrow)
    {
        ArgumentNullException.ThrowIfNull(origin);
        List<IFlammable> candidates = _flammableLists.Rent();
        try
        {
            GetNearestFlammable(origin, candidates);
            if (isArrow && NearestPlacedPowder(origin, out _) is { } powder)
            {
                if (!powder.IsBurning)
                {
                    _counters?.Add(TrailLitByArrowsCounter);
                }

                candidates.Add(powder);
            }

            for (int i = 0; i < candidates.Count; i++)
            {
                IFlammable candidate = candidates[i];
                if (!isPowder && candidate is PlayerController)
                {
                    continue;
                }

                candidate.Burning(0f);
            }
        }
        finally
        {
            _flammableLists.Return(candidates);
        }
    }

    /// <summary>
    /// Hits every explodable in its own reach of <paramref name="origin"/> that is not already under an explosion,
    /// except the player, with an explosion at the world position of <paramref name="origin"/>: first the flammables
    /// that are explodable, then the other explodables, each in registration order.
    /// </summary>
    public void ExplodeNearestExplodable(Transform origin)
    {
        ArgumentNullException.ThrowIfNull(origin);
        List<IExplodable> candidates = _explodableLists.Rent();
        try
        {
            GetNearest(origin, _placedFlammable, candidates);
            GetNearest(origin, _placedExplodable, candidates);
            System.Numerics.Vector3 at = origin.Position;
            for (int i = 0; i < candidates.Count; i++)
            {
                IExplodable candidate = candidates[i];
                if (candidate is PlayerController)
                {
                    continue;
                }

                candidate.AddExplosionForce(at);
            }
        }
        finally
        {
            _explodableLists.Return(candidates);
        }
    }

    /// <summary>
    /// The flammables in reach of <paramref name="origin"/>, found by walking the whole list. The registry answers
    /// the same question through its spatial index; this walk is the reference the index is checked against.
    /// </summary>
    internal List<IFlammable> GetNearestFlammableByWalk(Transform origin)
    {
        var result = new List<IFlammable>();
        GetNearest(origin, _placedFlammable, result);
        return result;
    }

    /// <summary>The flammables in reach of <paramref name="origin"/>, through the spatial index.</summary>
    internal List<IFlammable> GetNearestFlammableByIndex(Transform origin)
    {
        var result = new List<IFlammable>();
        GetNearestFlammable(origin, result);
        return result;
    }

    private static bool RequireObject(Transform origin, Transform target, float distance, bool condition) =>
        !origin.IsSameTransform(target) && origin.GetSqrDistance(target) <= distance && condition;

    /// <summary>
    /// Appends the elements of <paramref name="list"/> in reach of <paramref name="origin"/>, in list order. The result
    /// kind decides the mode: when it can hold every explodable, explosion reach and readiness are tested, otherwise
    /// fire reach and readiness.
    /// </summary>
    private static void GetNearest<T, TElement>(Transform origin, List<TElement> list, List<T> result)
        where T : class
    {
        bool explosionMode = typeof(T).IsAssignableFrom(typeof(IExplodable));
        for (int i = 0; i < list.Count; i++)
        {
            TElement element = list[i];
            if (element is not Component component)
            {
                continue;
            }

            Transform target = component.Transform;
            if (explosionMode)
            {
                if (element is IExplodable explodable
                    && RequireObject(origin, target, explodable.ExplosionRadius, !explodable.IsExplosed))
                {
                    result.Add((T)(object)explodable);
                }
            }
            else if (element is IFlammable flammable
                && RequireObject(origin, target, flammable.FlammableDistance, !flammable.IsBurning))
            {
                result.Add((T)(object)flammable);
            }
        }
    }

    private void GetNearestFlammable(Transform origin, List<IFlammable> result)
    {
        List<int> scratch = _slotLists.Rent();
        _flammableGrid.Query(origin, result, scratch);
        _slotLists.Return(scratch);
    }
}
