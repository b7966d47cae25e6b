namespace Kegfire.Engine.Authoring;

/// <summary>
/// An authored value of reference type that must not be shared between a template and its clones
/// (for example a material that is recoloured per object). Cloning calls <see cref="CopyForClone"/> instead of
/// sharing the reference. Values without this interface (meshes, gradients, clips) are shared as assets.
/// </summary>
public interface IAuthoredCopy
{
    /// <summary>Returns an independent copy for a clone. Runs while cloning, before any hook of the clone.</summary>
    object CopyForClone();
}
