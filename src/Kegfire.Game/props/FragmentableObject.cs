using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Game.Props;

/// <summary>
/// An explodable prop that breaks: when an explosion reaches it, its whole mesh is swapped for its pieces, which fly
/// outward from the prop's own centre while the prop itself is thrown away from the explosion and burns.
/// </summary>
public sealed class FragmentableObject : ExplodableObject
{
    /// <summary>The whole, unbroken mesh (authored).</summary>
    [Authored]
    internal GameObject? baseMesh;

    /// <summary>The prop's pieces (authored).</summary>
    [Authored]
    internal FragmentsContainer? fragmentsContainer;

    /// <summary>
    /// Everything an explodable prop does when an explosion at <paramref name="position"/> (world) reaches it, then
    /// the whole mesh hides and the pieces show and are thrown from the prop's own position, not from the explosion's.
    /// </summary>
    public override void AddExplosionForce(Vector3 position)
    {
        base.AddExplosionForce(position);
        baseMesh?.SetActive(false);
        if (fragmentsContainer is not null)
        {
            fragmentsContainer.GameObject.SetActive(true);
            fragmentsContainer.AddExplosionForce(Transform.Position);
        }
    }

    /// <summary>Sets the mesh and the pieces in code, for scenes built without content.</summary>
    internal void ConfigureFragments(GameObject? mesh, FragmentsContainer? container)
    {
        baseMesh = mesh;
        fragmentsContainer = container;
    }
}
