using Kegfire.Engine.SceneGraph;

namespace Kegfire.Game.Fire;

/// <summary>An object that may have been handed out by an object pool.</summary>
public interface IPoolable
{
    /// <summary>True when the object came from a pool and goes back to it when it is taken away.</summary>
    bool FromPool { get; }

    /// <summary>The object's own scene object.</summary>
    GameObject GO { get; }
}
