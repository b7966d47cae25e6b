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

    /// <summary>Runs frame by frame until <paramref name="condition"/> holds and returns the game time it first held.</summary>
    public static double TimeWhen(GameWorld world, Func<bool> condition, int maxFrames = 2000)
    {
        Assert.True(world.RunUntil(condition, maxFrames), "the condition never held");
        return world.Now;
    }
}
