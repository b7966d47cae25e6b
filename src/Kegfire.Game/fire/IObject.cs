using Kegfire.Engine.SceneGraph;

namespace Kegfire.Game.Fire;

/// <summary>Anything the object registry can hold or take away.</summary>
public interface IObject
{
    /// <summary>
    /// Seconds the object's end sequence lasts: for a burning object, from the moment its fire shows until it starts
    /// to go away; for an arrow, how long it stays stuck where it hit.
    /// </summary>
    float DestroyTime { get; }

    /// <summary>The object's own scene object.</summary>
    GameObject GO { get; }

    /// <summary>Caches what the object needs from its own scene object and from the game.</summary>
    void Init();

    /// <summary>Registers the object with the object registry.</summary>
    void AddToPool();
}
