using System.Numerics;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Fire;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Fire;

public class BaseObjectTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Freeze_keeps_a_resting_body_awake_and_a_slept_body_asleep(bool putToSleep, bool asleepLater)
    {
        Crate? crate = null;
        GameWorld world = new GameSceneBuilder
        {
            Extra = s =>
            {
                GameObject ground = s.CreateObject("Ground");
                ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
                ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
                GameObject box = s.CreateObject("Crate");
                box.Transform.Position = new Vector3(0f, 0.5f, 0f);
                box.AddComponent<BoxCollider>().Size = Vector3.One;
                box.AddComponent<Rigidbody>();
                crate = box.AddComponent<Crate>();
            },
        }.Build();
        world.RunFrames(10);
        Rigidbody body = crate!.Rigidbody!;
        Assert.False(body.IsSleeping);
        if (putToSleep)
        {
            body.Sleep();
        }

        // Far longer than the physics engine lets a still body lie before it puts it to sleep.
        world.RunSeconds(5);

        Assert.Equal(asleepLater, body.IsSleeping);
    }

    /// <summary>A world object that keeps its body's sleep state every frame, as the burning props do.</summary>
    private sealed class Crate : BaseObject
    {
        protected override void OnStart() => Init();

        protected override void OnFrame() => UpdateRigidbodyFreeze();
    }
}
