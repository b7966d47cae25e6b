using System.Drawing;
using Kegfire.Backend.Windowing;
using Kegfire.Engine.Settings;

namespace Kegfire.App.Tests.Windowing;

public class WindowLayoutTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    [InlineData(1000, 1000, 219, 0, 562, 1000)]
    [InlineData(540, 1400, 0, 220, 540, 960)]
    [InlineData(0, 0, 0, 0, 1, 1)]
    public void The_portrait_view_keeps_nine_to_sixteen_and_is_centred(int w, int h, int x, int y, int vw, int vh)
    {
        PortraitViewport view = PortraitViewport.Fit(w, h);
        Assert.Equal(new PortraitViewport(x, y, vw, vh), view);
    }

    [Fact]
    public void The_window_pose_survives_a_round_trip_through_the_settings()
    {
        var settings = new MemorySettingsStore();
        Assert.Equal(WindowPose.Default, WindowPose.Load(settings));

        var pose = new WindowPose(-40, 200, 700, 1100, true);
        pose.Save(settings);
        Assert.Equal(pose, WindowPose.Load(settings));
    }

    [Theory]
    [InlineData(20, 960, 100, 100)]
    [InlineData(540, 99999, 100, 100)]
    [InlineData(540, 960, 5000000, 100)]
    public void A_hand_edited_pose_that_cannot_be_right_falls_back_to_the_default(int width, int height, int x, int y)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(WindowPose.KeyWidth, width);
        settings.SetInt(WindowPose.KeyHeight, height);
        settings.SetInt(WindowPose.KeyX, x);
        settings.SetInt(WindowPose.KeyY, y);
        WindowPose pose = WindowPose.Load(settings);
        Assert.True(pose.Width >= WindowPose.MinimumSide && pose.Height <= 16384);
        if (x > 32768)
        {
            Assert.False(pose.HasPosition);
        }
        else
        {
            Assert.Equal((WindowPose.DefaultWidth, WindowPose.DefaultHeight), (pose.Width, pose.Height));
        }
    }

    // Two screens side by side: 1920x1080 at the origin and 1280x1024 to its right. A window is kept where it was
    // while enough of it shows on one of them, loses its place when it would open out of sight, and is shrunk to
    // the screen it shows on when it is taller or wider than that screen.
    [Theory]
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]
    [InlineData(2000, 10, 540, 960, 2000, 10, 540, 960)]
    [InlineData(1900, 10, 540, 960, 1900, 10, 540, 960)]
    [InlineData(3180, 10, 540, 960, int.MinValue, int.MinValue, 540, 960)]
    [InlineData(-900, 10, 540, 960, int.MinValue, int.MinValue, 540, 960)]
    [InlineData(100, 1050, 540, 960, int.MinValue, int.MinValue, 540, 960)]
    [InlineData(2000, 0, 1200, 2000, 2000, 0, 1200, 1024)]
    [InlineData(int.MinValue, int.MinValue, 4000, 4000, int.MinValue, int.MinValue, 1920, 1080)]
    public void A_stored_pose_is_fitted_to_the_screens_there_are_now(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        Rectangle[] screens = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];
        WindowPose fitted = new WindowPose(x, y, w, h, false).FitTo(screens);
        Assert.Equal(new WindowPose(ex, ey, ew, eh, false), fitted);
    }
}
