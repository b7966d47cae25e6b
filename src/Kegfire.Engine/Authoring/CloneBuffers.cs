using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Authoring;

/// <summary>
/// What one clone of a hierarchy works in: the map from each source object, transform and component to its copy, the
/// source objects in the order they are copied (each with the index of its parent in that list, -1 for the root),
/// and the copies in the same order. Emptied and kept by the scene between clones.
/// </summary>
internal sealed class CloneBuffers
{
    public Dictionary<EngineObject, EngineObject> Map { get; } = new(ReferenceEqualityComparer.Instance);

    public List<(GameObject Source, int Parent)> Sources { get; } = [];

    public List<GameObject> Copies { get; } = [];

    public void Clear()
    {
        Map.Clear();
        Sources.Clear();
        Copies.Clear();
    }
}
