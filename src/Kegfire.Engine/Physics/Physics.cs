using System.Numerics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Physics;

/// <summary>
/// Scene-wide physics operations for game code, forwarded to the scene's <see cref="PhysicsSystem"/>. Every call runs
/// on the main thread; queries see the world as of the last fixed step plus any changes made since.
/// </summary>
public static class Physics
{
    /// <summary>
    /// From now on, <paramref name="a"/> and <paramref name="b"/> pass through each other (and never report trigger
    /// contacts between them); a contact they already have ends at once and both bodies wake. With
    /// <paramref name="ignore"/> false they collide again. The setting outlives deactivation of either collider.
    /// </summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        a.Scene.GetSystem<PhysicsSystem>()?.IgnoreCollision(a, b, ignore);
    }

    /// <summary>
    /// Makes the simulation parts of <paramref name="obj"/> and its active descendants now rather than at the next
    /// fixed step: the shapes (and static bodies) of colliders waiting to join, and the constraints of joints whose
    /// bodies are in the simulation, built from the poses the bodies have now. Meant for an object put away right
    /// after, such as a pool's new clone: while away it keeps these parts, and its first activation takes them up as
    /// the activation of an object put away after play does, allocating none of them; its descendants kept inactive
    /// inside it are prepared as hidden objects. An object that is not active in the hierarchy (kept hidden from the
    /// start) is given the parts its activation would make, as if it had been active and put away: a body for each enabled rigid body, a shape for each enabled collider of the objects its
    /// activation would activate (sized for their scale now, which the activation must find unchanged) and a static
    /// body for a collider no rigid body carries or that waits under a body already in the simulation (a coin in a
    /// bag, taken out of it when it shows); its joints are still built at that activation. Parts made for an
    /// object that is destroyed without ever having been active stay in the world, meeting nothing, until the scene is
    /// reloaded (only components that became active have teardown hooks). Any phase, main thread; no hook runs.
    /// </summary>
    public static void Prepare(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Scene.GetSystem<PhysicsSystem>()?.Prepare(obj);
    }

    /// <summary>True when collisions between <paramref name="a"/> and <paramref name="b"/> are ignored.</summary>
    public static bool GetIgnoreCollision(Collider a, Collider b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return a.Scene.GetSystem<PhysicsSystem>()?.GetIgnoreCollision(a, b) ?? false;
    }

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (world frame, any length) up to
    /// <paramref name="maxDistance"/> metres and returns the nearest collider hit; triggers only with
    /// <paramref name="includeTriggers"/>. A ray that starts inside a collider hits it at distance 0.
    /// </summary>
    public static bool Raycast(Scene scene, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(scene);
        PhysicsSystem? system = scene.GetSystem<PhysicsSystem>();
        if (system is null)
        {
            hit = default;
            return false;
        }

        return system.Raycast(origin, direction, maxDistance, out hit, includeTriggers);
    }

    /// <summary>
    /// Appends to <paramref name="results"/> every collider that overlaps the sphere of <paramref name="radius"/>
    /// metres around <paramref name="center"/> (world frame), in a stable order; triggers only with
    /// <paramref name="includeTriggers"/>. Returns the number appended.
    /// </summary>
    public static int OverlapSphere(Scene scene, Vector3 center, float radius, List<Collider> results, bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.GetSystem<PhysicsSystem>()?.OverlapSphere(center, radius, results, includeTriggers) ?? 0;
    }
}
