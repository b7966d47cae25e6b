using System.Numerics;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Props;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Props;

/// <summary>
/// Builds props in code inside a running game scene: a kinematic body and a box collider on the prop's own object,
/// an inactive fire effect below it. Timings default to whole frames at 60 fps.
/// </summary>
internal static class PropFactory
{
    public static T Add<T>(GameWorld world, Vector3 at, float spread = 0.1f, float destroy = 0.5f, float reach = 1f)
        where T : FlammableObject, new()
    {
        GameObject obj = world.Scene.CreateObject(typeof(T).Name);
        obj.Transform.Position = at;
        Rigidbody body = obj.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        GameObject fire = world.Scene.CreateObject("Fire", obj.Transform);
        fire.SetActive(false);
        T prop = obj.AddComponent<T>();
        prop.Configure(spread, destroy, reach, fire);
        return prop;
    }

    /// <summary>
    /// An explodable prop of kind <typeparamref name="T"/> with an explosion force of <paramref name="force"/> over
    /// <paramref name="radius"/> metres.
    /// </summary>
    public static T AddExplodable<T>(GameWorld world, Vector3 at, float force = 500f, float radius = 4f, float spread = 0.1f, float destroy = 0.5f, float reach = 1f)
        where T : ExplodableObject, new()
    {
        T prop = Add<T>(world, at, spread, destroy, reach);
        prop.ConfigureExplosion(force, radius);
        return prop;
    }

    /// <summary>
    /// A pieces container under <paramref name="parent"/> with one piece (a body and a box) at each of
    /// <paramref name="offsets"/> (local), active, so that its start hook gathers them and hides it.
    /// </summary>
    public static FragmentsContainer AddPieces(GameWorld world, Transform parent, float destroyTime, float force, float radius, params Vector3[] offsets)
    {
        GameObject obj = world.Scene.CreateObject("Pieces", parent);
        obj.Transform.LocalPosition = Vector3.Zero;
        FragmentsContainer container = obj.AddComponent<FragmentsContainer>();
        container.Configure(destroyTime, force, radius);
        foreach (Vector3 offset in offsets)
        {
            GameObject piece = world.Scene.CreateObject("Piece", obj.Transform);
            piece.Transform.LocalPosition = offset;
            piece.AddComponent<Rigidbody>().Mass = 0.2f;
            piece.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        }

        return container;
    }

    /// <summary>Runs frame by frame until <paramref name="condition"/> holds and returns the game time it first held.</summary>
    public static double TimeWhen(GameWorld world, Func<bool> condition, int maxFrames = 2000)
    {
        Assert.True(world.RunUntil(condition, maxFrames), "the condition never held");
        return world.Now;
    }
}
