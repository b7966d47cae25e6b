using Kegfire.Engine.Hosting;
using Kegfire.Game.Player;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Player;

/// <summary>
/// The finish on a slow machine. The barrel throws its bombs three frames apart, so the longer the frames the longer
/// the throwing takes, while the slide to the gate takes the same game time at any frame rate. A level whose gate
/// comes too soon after the last tile has the barrel explode at the gate with bombs still on its back: its explosion
/// lights them, they go off together early in their flight, far from the castle, and the castle hardly comes apart.
/// </summary>
public class SlowFinishTests
{
    // A frame of 50 ms: 20 frames a second, the whole level long.
    private const float SlowFrame = 0.05f;

    public static TheoryData<int> Levels => ShippedContent.Levels;

    [Theory]
    [MemberData(nameof(Levels))]
    public void At_twenty_frames_a_second_every_bought_bomb_leaves_the_barrel_before_it_explodes(int level)
    {
        GameWorld world = ShippedContent.LoadAutoplay(level);
        PlayerController player = world.Game.Player!;
        bool exploded = false;
        var carried = new List<string>();
        void OnExplosion()
        {
            exploded = true;
            carried.AddRange(player.bombs
                .Where(b => b is not null && b.GameObject.ActiveInHierarchy && b.Transform.IsChildOf(player.Transform))
                .Select(b => b.Name));
        }

        PlayerController.OnExplosion += OnExplosion;
        try
        {
            while (!exploded && world.Now < 300)
            {
                world.Loop.RunFrame(SlowFrame);
            }
        }
        finally
        {
            PlayerController.OnExplosion -= OnExplosion;
        }

        Assert.True(world.Finish.IsFinishBoardPassed, $"the pilot did not pass the finish board (exploded: {exploded})");
        Assert.True(world.Scene.GetSystem<GameCounters>()!.Get(PlayerController.BombsThrownCounter) > 0, "no bomb was thrown");
        Assert.Empty(carried);
    }
}
