using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Fire;

namespace Kegfire.Game.Props;

/// <summary>
/// The castle at the end of the level: a group of barriers and flammable parts under one root that keeps a record of
/// which of its parts the registry has taken away, in the order of removal. Nothing else in the game reads the
/// record; the run counts the removed parts.
/// </summary>
public sealed class FinishCastle : Component
{
    /// <summary>Name of the run counter of castle parts taken away.</summary>
    public const string CastlePartsRemovedCounter = "castlePartsRemoved";

    private readonly List<BaseObject> _objects = [];
    private readonly List<BaseObject> _destroyedObjects = [];
    private int _objectsCount;

    /// <summary>Parts not removed yet.</summary>
    public IReadOnlyList<BaseObject> Objects => _objects;

    /// <summary>Parts removed so far, in the order of removal.</summary>
    public IReadOnlyList<BaseObject> DestroyedObjects => _destroyedObjects;

    /// <summary>Number of parts found at start.</summary>
    public int ObjectsCount => _objectsCount;

    /// <inheritdoc />
    protected override void OnStart()
    {
        GameObject.GetComponentsInChildren(false, _objects);
        _objectsCount = _objects.Count;
        ObjectsController.OnObjectDestroy += CheckObject;
    }

    /// <inheritdoc />
    protected override void OnTeardown() => ObjectsController.OnObjectDestroy -= CheckObject;

    /// <summary>The registry took an object away: a part of this castle moves from the parts to the record, once.</summary>
    private void CheckObject(BaseObject? removed)
    {
        if (removed is null || !_objects.Remove(removed))
        {
            return;
        }

        _destroyedObjects.Add(removed);
        Scene.GetSystem<GameCounters>()?.Add(CastlePartsRemovedCounter);
    }
}
