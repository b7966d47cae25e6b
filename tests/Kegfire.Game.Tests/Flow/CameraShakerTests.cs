/*
 * Checks that a camera shake raises the noise gains, lasts a fixed time and then sets both gains
 * to zero. The nested rig builds a world with a camera that carries noise and a shaker, and makes
 * bombs whose explosions start the shake. One test goes through real explosions and compares the
 * brain's view with the camera's own transform; the other calls the shaker directly and switches
 * its object off midway.
 */
using System.Numerics;
using Kegfire.Engine.Cameras;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Flow;
using Kegfire.Game.Props;
using Kegfire.Game.Tests.Props;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Flow;

public class CameraShakerTests
{
    private sealed class Rig
    {
        public Rig()
        {
            World = new GameSceneBuilder().Build();
            GameObject cam = World.Scene.CreateObject("Shaken Camera");
            cam.Transform.Position = new Vector3(0f, 10f, -10f);
            cam.Transform.Rotation = VectorMath.Euler(50f, -30f, 0f);
            Camera = cam.AddComponent<VirtualCamera>();
            // Above the 20 that the castle camera holds during the intro, so the brain shows this
            // camera.
            Camera.Priority = 30;
            Noise = cam.AddComponent<CameraNoise>();
            // These starting gains differ both from the shaking values and from zero, so a check
            // on either cannot pass on a value left untouched.
            Noise.AmplitudeGain = 0.7f;
            Noise.FrequencyGain = 0.3f;
            Shaker = cam.AddComponent<CameraShaker>();
            // Half a second of shaking at amplitude 2 and frequency 8.
            Shaker.Configure(0.5f, 2f, 8f);
            Brain = World.Game.cameraBrain!;
            World.RunFrames(1);
        }

        public GameWorld World { get; }

        public VirtualCamera Camera { get; }

        public CameraNoise Noise { get; }

        public CameraShaker Shaker { get; }

        public CameraBrain Brain { get; }

        /// <summary>A bomb far from everything that explodes one frame plus 0.1 s after it is lit.</summary>
        public Bomb Bomb(float x)
        {
            // The reach of 0.01 keeps one bomb from setting off another placed 20 units away.
            Bomb bomb = PropFactory.AddExplodable<Bomb>(World, new Vector3(x, 0.4f, 0f), spread: 0.05f, destroy: 0.1f, reach: 0.01f);
            return bomb;
        }
    }

    [Fact]
    public void Two_explosions_a_tenth_apart_give_one_shake_that_ends_on_the_first_ones_time_and_leaves_the_gains_at_zero()
    {
        var rig = new Rig();
        Bomb first = rig.Bomb(0f);
        Bomb second = rig.Bomb(20f);
        rig.World.RunFrames(1);
        int explosions = 0;
        void Count() => explosions++;
        // The event is static and outlives the test, so the handler has to come off again in the
        // finally block even when an assertion fails.
        Kegfire.Game.Props.Bomb.OnExplosion += Count;
        try
        {
            first.Burning(0f);
            Assert.True(rig.World.RunUntil(() => explosions == 1, 100));
            double shakeStart = rig.World.Now;
            Assert.True(rig.Shaker.IsShaking);
            Assert.Equal(2f, rig.Noise.AmplitudeGain);
            Assert.Equal(8f, rig.Noise.FrequencyGain);

            // The second bomb goes off 0.1 s later; the shake goes on as it was.
            second.Burning(0f);
            rig.World.RunFrames(1);
            // The shake displaces the brain's view, while the camera's own transform stays where
            // it was put.
            Assert.NotEqual(rig.Camera.Transform.Position, rig.Brain.View.Position);
            Assert.True(rig.World.RunUntil(() => explosions == 2, 100));
            Assert.Equal(0.1 + GameWorld.Frame, rig.World.Now - shakeStart, 0.5 * GameWorld.Frame);

            Assert.True(rig.World.RunUntil(() => !rig.Shaker.IsShaking, 100));
            // Measured from the first explosion: had the second one restarted the shake, it would
            // end about 0.1 s later, well outside the half-frame tolerance.
            Assert.Equal(shakeStart + 0.5, rig.World.Now, 0.5 * GameWorld.Frame);
            Assert.Equal(0f, rig.Noise.AmplitudeGain);
            Assert.Equal(0f, rig.Noise.FrequencyGain);
            // The view is worked out once more with the gains at zero before it is compared.
            rig.World.RunFrames(1);
            Assert.Equal(rig.Camera.Transform.Position, rig.Brain.View.Position);
            Assert.Equal(rig.Camera.Transform.Rotation, rig.Brain.View.Rotation);
        }
        finally
        {
            Kegfire.Game.Props.Bomb.OnExplosion -= Count;
        }
    }

    [Fact]
    public void An_explosion_after_a_shake_ended_shakes_again_and_a_shaker_switched_off_mid_shake_settles()
    {
        var rig = new Rig();
        rig.Shaker.Shake();
        rig.World.RunSeconds(0.6);
        Assert.False(rig.Shaker.IsShaking);

        rig.Shaker.Shake();
        Assert.True(rig.Shaker.IsShaking);
        rig.Shaker.GameObject.SetActive(false);
        // Switching the object off settles the shake at once, without a frame in between.
        Assert.False(rig.Shaker.IsShaking);
        Assert.Equal(0f, rig.Noise.AmplitudeGain);

        rig.Shaker.GameObject.SetActive(true);
        rig.Shaker.Shake();
        Assert.True(rig.Shaker.IsShaking);
        Assert.NotEqual(0f, rig.Noise.AmplitudeGain);

        // The shake after the interrupted one runs its whole length and settles as the first did.
        rig.World.RunSeconds(0.6);
        Assert.False(rig.Shaker.IsShaking);
        Assert.Equal(0f, rig.Noise.AmplitudeGain);
        rig.Shaker.Shake();
        Assert.True(rig.Shaker.IsShaking);
    }
}
