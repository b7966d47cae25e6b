using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Content;

/// <summary>
/// What a content build produced: the shared objects and the level roots, in the order the scene file lists them.
/// Every level root is inactive after the build; the game activates the chosen one.
/// </summary>
public sealed class LoadedContent
{
    private readonly Dictionary<string, EngineObject> _ids;

    internal LoadedContent(List<GameObject> sharedRoots, List<GameObject?> levelRoots, Dictionary<string, EngineObject> ids)
    {
        SharedRoots = sharedRoots;
        LevelRoots = levelRoots;
        _ids = ids;
    }

    /// <summary>The top objects of the scene file (managers, player, cameras, HUD, pool templates), in written order.</summary>
    public IReadOnlyList<GameObject> SharedRoots { get; }

    /// <summary>
    /// The root object of each level, in the order of the scene file's <c>levels</c> list; all inactive when built.
    /// Null for a level a rebuild left out (<see cref="ContentLoader.RebuildLevel"/>); a first build has every root.
    /// </summary>
    public IReadOnlyList<GameObject?> LevelRoots { get; }

    /// <summary>
    /// The object or component with a scene-wide id: an id written in the scene file, or a level root's id
    /// (by default its file name without extension). Null when there is none.
    /// </summary>
    public EngineObject? Find(string id) => _ids.GetValueOrDefault(id);
}
