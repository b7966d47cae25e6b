using Kegfire.Engine.Authoring;

namespace Kegfire.Engine.SceneGraph;

/// <summary>
/// Base of every collision shape. The physics layer derives the concrete shapes and decides how a collider takes
/// part in the simulation; the scene graph needs the type for the trigger-contact hook and for looking up
/// components "from a collider".
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Authored: whether this collider is a trigger volume (reports contacts, never pushes).</summary>
    [Authored]
    public virtual bool IsTrigger { get; set; }
}
