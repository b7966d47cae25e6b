using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Fire;

namespace Kegfire.Game.Props;

/// <summary>
/// A house, hut or other group of barriers and flammable props under one root. When the first of its flammable parts
/// spreads its fire, the whole building goes up at once: every flammable part catches fire (one already burning keeps
/// its own timing) and every barrier starts to sink. It goes up once.
/// </summary>
public sealed class Building : Component
{
    /// <summary>Name of the run counter of buildings that went up.</summary>
    public const string BuildingsBurntCounter = "buildingsBurnt";

    private readonly List<BaseObject> _objects = [];
    private Transform? _transform;
    private bool _isDestroyed;

    /// <summary>True once the building has gone up.</summary>
    public bool HasGoneUp => _isDestroyed;

    /// <summary>The building's parts, found at start: every object part on the root and its active children.</summary>
    public IReadOnlyList<BaseObject> Objects => _objects;

    /// <inheritdoc />
    protected override void OnStart()
    {
        BaseObject.onDestroy += Destroy;
        _transform = Transform;
        _transform.GameObject.GetComponentsInChildren(false, _objects);
    }

    /// <inheritdoc />
    protected override void OnTeardown() => BaseObject.onDestroy -= Destroy;

    /// <summary>
    /// A flammable prop spread its fire: if it is one of this building's parts and the building still stands, every
    /// part goes: flammables are set on fire with no delay, barriers start to sink.
    /// </summary>
    private void Destroy(BaseObject reported)
    {
        if (_isDestroyed || !_objects.Contains(reported))
        {
            return;
        }

        for (int i = 0; i < _objects.Count; i++)
        {
            switch (_objects[i])
            {
                case IFlammable flammable:
                    flammable.Burning(0f);
                    break;
                case Barrier barrier:
                    barrier.DestroyBarrier();
                    break;
            }
        }

        _isDestroyed = true;
        Scene.GetSystem<GameCounters>()?.Add(BuildingsBurntCounter);
    }
}
