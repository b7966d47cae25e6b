/*
 * Checks how PlayerHealth turns point changes into slider value, fill colour and death events.
 * Each test builds its own Rig, which wires a bar, a fill image and the component into a small
 * scene, runs one frame and then records the flag of each death event in Deaths. The tests call
 * ChangeHealth and read the results straight after it, without running another frame.
 */
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.UI;
using Kegfire.Game.Player;

namespace Kegfire.Game.Tests.Player;

public class PlayerHealthTests
{
    private sealed class Rig
    {
        public Rig()
        {
            var scene = new Scene();
            EngineSystems.Install(scene);
            scene.Load(s =>
            {
                GameObject bar = s.CreateObject("Health Bar");
                bar.AddComponent<RectTransform>();
                Bar = bar.AddComponent<Slider>();
                GameObject fill = s.CreateObject("Fill", bar.Transform);
                Bar.FillRect = fill.AddComponent<RectTransform>();
                Fill = fill.AddComponent<Image>();
                Fill.Color = ColorF.Green;
                Health = s.CreateObject("Player").AddComponent<PlayerHealth>();
                Health.healthBar = Bar;
            });
            new FrameLoop(scene).RunFrame(1f / 60f);
            Health.OnDeath += dead => Deaths.Add(dead);
        }

        public PlayerHealth Health { get; private set; } = null!;

        public Slider Bar { get; private set; } = null!;

        public Image Fill { get; private set; } = null!;

        public List<bool> Deaths { get; } = [];
    }

    [Fact]
    public void Ten_hits_end_the_player_once_and_the_bar_turns_red_at_three_points()
    {
        var rig = new Rig();
        Assert.Equal(10f, rig.Bar.MaxValue);
        Assert.True(rig.Health.IsFull);

        for (int hit = 1; hit <= 10; hit++)
        {
            rig.Health.ChangeHealth(-1);
            Assert.Equal(10 - hit, rig.Bar.Value);
            // Red starts at the seventh hit, when 10 - 7 = 3 points are left; at 4 points the fill
            // must still have another colour.
            Assert.Equal(hit >= 7, rig.Fill.Color == ColorF.Red);
            Assert.Equal(hit == 10 ? 1 : 0, rig.Deaths.Count);
        }

        Assert.Equal([true], rig.Deaths);

        // Every further change that leaves no points says so again.
        rig.Health.ChangeHealth(-1);
        Assert.Equal(-1, rig.Health.Health);
        Assert.Equal(2, rig.Deaths.Count);
    }

    /// <summary>
    /// 8 + 5 = 13 is cut to 10, 4 + 5 = 9 stays below the maximum, and a kit taken at 10 changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(8, 5, 10, true)]
    [InlineData(4, 5, 9, false)]
    [InlineData(10, 1, 10, true)]
    public void A_kit_heals_up_to_the_maximum(int before, int kit, int after, bool full)
    {
        var rig = new Rig();
        // Health starts at 10, so this change brings it to the wanted value: 8 needs -2, and 10
        // needs 0.
        rig.Health.ChangeHealth(before - 10);

        rig.Health.ChangeHealth(kit);

        Assert.Equal(after, rig.Health.Health);
        Assert.Equal(after, rig.Bar.Value);
        Assert.Equal(full, rig.Health.IsFull);
    }

    [Fact]
    public void Healing_above_three_leaves_the_fill_red_and_hiding_deactivates_the_bar()
    {
        var rig = new Rig();
        rig.Health.ChangeHealth(-8);

        // 2 + 4 = 6 points is above the red limit, yet the colour does not go back to green.
        rig.Health.ChangeHealth(4);

        Assert.Equal(6, rig.Health.Health);
        Assert.Equal(ColorF.Red, rig.Fill.Color);
        Assert.Empty(rig.Deaths);

        rig.Health.HideHealthBar();
        Assert.False(rig.Bar.GameObject.ActiveSelf);
    }
}
