using Kegfire.Backend.Platform;
using Raylib_cs;

namespace Kegfire.Backend.Windowing;

// The window's place and size: the screens it must fit on, the fullscreen toggle, and the windowed pose followed
// after each drawn frame and kept in the settings store when the window closes.
public sealed partial class DesktopHost
{
    private static List<System.Drawing.Rectangle> Screens()
    {
        var screens = new List<System.Drawing.Rectangle>();
        int count = Raylib.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            System.Numerics.Vector2 at = Raylib.GetMonitorPosition(i);
            int width = Raylib.GetMonitorWidth(i);
            int height = Raylib.GetMonitorHeight(i);
            if (width > 0 && height > 0)
            {
                screens.Add(new System.Drawing.Rectangle((int)at.X, (int)at.Y, width, height));
            }
        }

        return screens;
    }

    private void ToggleFullscreen()
    {
        if (!_pose.Fullscreen)
        {
            CaptureWindowedPose();
        }

        Raylib.ToggleBorderlessWindowed();
        _lastToggle = Raylib.GetTime();
        _pose = _pose with { Fullscreen = !_pose.Fullscreen };
        _pose.Save(_settings);
    }

    private void TrackPose()
    {
        if (_pose.Fullscreen)
        {
            return;
        }

        WindowPose before = _pose;
        CaptureWindowedPose();
        if (XConnectionGuard.Lost is not null)
        {
            // The window is gone: what raylib reports of it now is not its place.
            _pose = before;
            return;
        }

        if (before.Width != _pose.Width || before.Height != _pose.Height)
        {
            _pose.Save(_settings);
        }
    }

    private void CaptureWindowedPose()
    {
        System.Numerics.Vector2 p = Raylib.GetWindowPosition();
        _pose = _pose with
        {
            X = (int)p.X,
            Y = (int)p.Y,
            Width = Raylib.GetScreenWidth(),
            Height = Raylib.GetScreenHeight(),
        };
    }

    private void SavePose()
    {
        if (!_pose.Fullscreen && XConnectionGuard.Lost is null)
        {
            CaptureWindowedPose();
        }

        _pose.Save(_settings);
    }
}
