using System.Numerics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Fire;

public class TrailAllocationTests
{
    [Fact]
    public void A_steady_frame_of_laying_and_burning_allocates_nothing()
    {
        const int Trail = 40;
        GameWorld world = new GameSceneBuilder { PowderPoolSize = 160, ParticlePoolSize = 4 }.Build();
        world.RunFrames(1);
        Transform point = world.Point(Vector3.Zero);
        int laid = 0;

        // Rows 1 m apart over a small field, so the trail winds back over ground it used before, as a player's
        // trail does; whatever burns out is laid again at the trail's end.
        void Frame()
        {
            world.RunFrames(1);
            while (world.Registry.PlacedPowder.Count < Trail)
            {
                int row = laid / 20 % 8;
                int along = laid % 20;
                point.Position = new Vector3((row % 2 == 0 ? along : 19 - along) * 0.3f, 0f, row);
                world.Registry.GetPowderFromPool(point);
                laid++;
            }
        }

        Frame();
        world.Game.StartGame();

        // Past the first use of every pooled segment and the growth of every list.
        for (int i = 0; i < 1200; i++)
        {
            Frame();
        }

        // The least allocating of three windows: a steady per-frame allocation shows in every window, the runtime
        // recompiling a hot method on a busy machine in one.
        long least = long.MaxValue;
        int laidInLeast = 0;
        for (int window = 0; window < 3; window++)
        {
            int laidBefore = laid;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++)
            {
                Frame();
            }

            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated < least)
            {
                least = allocated;
                laidInLeast = laid - laidBefore;
            }
        }

        Assert.True(laidInLeast > 50, $"only {laidInLeast} segments laid while measuring");
        Assert.Equal(0, least);
    }
}
