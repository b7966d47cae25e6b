using System.Numerics;
using Kegfire.Backend.Input;
using Kegfire.Backend.Windowing;

namespace Kegfire.App.Tests.Input;

public class DesktopInputTests
{
    // The input model counts from the bottom left of the game's view, y up; the window counts from its top left.
    // On a wide window the view sits between bars, so the bar width must come off too.
    [Theory]
    [InlineData(540, 960, 0f, 0f, 0f, 960f)]
    [InlineData(540, 960, 540f, 960f, 540f, 0f)]
    [InlineData(1920, 1080, 656f, 1080f, 0f, 0f)]
    [InlineData(1920, 1080, 960f, 0f, 304f, 1080f)]
    public void Window_points_map_to_the_views_bottom_left_y_up_pixels(int w, int h, float wx, float wy, float vx, float vy)
    {
        Vector2 p = DesktopInput.ToViewport(new Vector2(wx, wy), PortraitViewport.Fit(w, h));
        Assert.Equal(new Vector2(vx, vy), p);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 0f, 1f)]
    [InlineData(1f, 1f, 0f, 0f, 0.7071f, 0.7071f)]
    [InlineData(1f, 0f, 0f, 0.1f, 1f, 0f)]
    [InlineData(-1f, 0f, 0f, 1f, 0f, 1f)]
    [InlineData(0f, 0f, 0.6f, 0f, 0.5f, 0f)]
    [InlineData(0f, 0f, 3f, 4f, 0.6f, 0.8f)]
    public void Keys_steer_unless_the_stick_is_out_of_its_dead_zone(float kx, float ky, float sx, float sy, float ex, float ey)
    {
        Vector2 steer = DesktopInput.CombineSteering(new Vector2(kx, ky), new Vector2(sx, sy), DesktopInput.StickDeadZone);
        Assert.Equal(ex, steer.X, 3);
        Assert.Equal(ey, steer.Y, 3);
        Assert.True(steer.Length() <= 1.0001f);
    }
}
