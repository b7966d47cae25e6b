namespace Kegfire.Engine.SceneGraph;

/// <summary>
/// Base of everything that lives in a <see cref="Scene"/> and can be destroyed: scene objects and components.
/// A destroyed item counts as absent at once, in the same frame, for every liveness check, even though its
/// teardown hooks run only at the end of the frame.
/// </summary>
public abstract class EngineObject
{
    /// <summary>True from the moment the item (or an ancestor object) was destroyed.</summary>
    public abstract bool IsDestroyed { get; }

    /// <summary>
    /// The liveness check used by game code in place of a null test: false for null and for destroyed items.
    /// </summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? item) =>
        item is not null && !item.IsDestroyed;
}
