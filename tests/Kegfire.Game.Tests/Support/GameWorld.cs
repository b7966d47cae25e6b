using System.Numerics;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Timing;
using Kegfire.Game.Fire;
using Kegfire.Game.Flow;

namespace Kegfire.Game.Tests.Support;

/// <summary>
/// A game scene built in code by <see cref="GameSceneBuilder"/>, run on the deterministic 60 fps clock. Its links are
/// looked up again after every frame, so a reload is followed.
/// </summary>
public sealed class GameWorld
{
    public const float Frame = 1f / 60f;

    internal GameWorld(Scene scene)
    {
        Scene = scene;
        Loop = new FrameLoop(scene);
        Host = new HeadlessHost(Loop, new FixedFrameClock(Frame));
    }

    public Scene Scene { get; }

    public FrameLoop Loop { get; }

    public HeadlessHost Host { get; }

    public GameManager Game => GameManager.Instance is { } g && g.Scene == Scene ? g : throw new InvalidOperationException("no game manager");

    public ObjectsController Registry => Game.ObjectsController!;

    public PoolManager Pools => PoolManager.Instance is { } p && p.Scene == Scene ? p : throw new InvalidOperationException("no pool manager");

    public FinishManager Finish => Game.FinishManager!;

    public double Now => Scene.Time.TimeAsDouble;

    public List<Level> Levels => Scene.FindAll<Level>(includeInactive: true);

    public void RunFrames(int frames) => Host.RunFrames(frames);

    public void RunSeconds(double seconds) => Host.RunSeconds(seconds);

    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000) => Host.RunUntil(condition, maxFrames);

    /// <summary>A registered test flammable at <paramref name="at"/> with a squared reach of <paramref name="reach"/>.</summary>
    public TestFlammable AddFlammable(Vector3 at, float reach = 1f, bool register = true)
    {
        GameObject obj = Scene.CreateObject("Flammable");
        obj.Transform.Position = at;
        TestFlammable f = obj.AddComponent<TestFlammable>();
        f.FlammableDistance = reach;
        if (register)
        {
            Registry.AddObject(f);
        }

        return f;
    }

    /// <summary>A bare transform at <paramref name="at"/>, for origins of queries and laying points.</summary>
    public Transform Point(Vector3 at, Quaternion? rotation = null)
    {
        GameObject obj = Scene.CreateObject("Point");
        obj.Transform.Position = at;
        obj.Transform.Rotation = rotation ?? Quaternion.Identity;
        return obj.Transform;
    }

    /// <summary>Lays one segment at <paramref name="at"/> through the trail and returns it.</summary>
    public Powder Lay(Vector3 at)
    {
        Transform point = Point(at);
        Registry.GetPowderFromPool(point);
        Scene.Destroy(point.GameObject);
        return Registry.PlacedPowder[^1];
    }
}
