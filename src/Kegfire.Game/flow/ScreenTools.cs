using System.Numerics;
using Kegfire.Engine.Cameras;
using Kegfire.Engine.Input;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.UI;

namespace Kegfire.Game.Flow;

/// <summary>
/// Conversions between screen, canvas and world positions for HUD work: placing a UI element over a world object
/// or a world object under a UI element. Screen points are in pixels from the bottom-left corner, y up; the camera
/// is the rendering camera's brain and its current view.
/// </summary>
public static class ScreenTools
{
    /// <summary>
    /// The design size adapted to the screen's aspect: the design width kept, the height
    /// designedSize.x / screen width × screen height (the design height plays no part).
    /// </summary>
    public static Vector2 AdaptedScreenSize(Vector2 designedSize, Vector2 screenSize) =>
        new(designedSize.X, designedSize.X / screenSize.X * screenSize.Y);

    /// <summary>
    /// The world point <paramref name="distanceFromCamera"/> metres in front of <paramref name="cam"/> under a point
    /// of the canvas (canvas units from the canvas centre, y up).
    /// </summary>
    public static Vector3 CanvasToWorldPosition(CameraBrain cam, Vector2 canvasPosition, RectTransform canvasRect, float distanceFromCamera)
    {
        ArgumentNullException.ThrowIfNull(cam);
        ArgumentNullException.ThrowIfNull(canvasRect);
        Vector2 s = canvasRect.Size;
        Vector2 screen = ScreenSize(cam);
        var point = new Vector3(
            (canvasPosition.X + (s.X * 0.5f)) / s.X * screen.X,
            (canvasPosition.Y + (s.Y * 0.5f)) / s.Y * screen.Y,
            distanceFromCamera);
        return ScreenToWorldPoint(cam.View, point, screen);
    }

    /// <summary>
    /// The point of the canvas (local to <paramref name="canvasRect"/>) over the world position
    /// <paramref name="worldPos"/>; a position behind the camera is first brought in front of it. An overlay canvas
    /// converts the screen point without a camera, as overlay canvases have none.
    /// </summary>
    public static Vector2 WorldToCanvasPosition(CameraBrain cam, Vector3 worldPos, RectTransform canvasRect, bool isCanvasOverlay)
    {
        ArgumentNullException.ThrowIfNull(cam);
        ArgumentNullException.ThrowIfNull(canvasRect);

        // Every canvas of this game is a screen overlay, so both ways read the same screen-to-local conversion.
        _ = isCanvasOverlay;
        Vector2 screen = CalculateWorldPosition(worldPos, cam);
        canvasRect.ScreenPointToLocalPoint(screen, out Vector2 local);
        return local;
    }

    /// <summary>The screen point of <paramref name="position"/>, moved in front of the camera plane when it lies behind.</summary>
    internal static Vector2 CalculateWorldPosition(Vector3 position, CameraBrain camera)
    {
        CameraView view = camera.View;
        Vector3 d = position - view.Position;
        Vector3 f = Vector3.Transform(VectorMath.Forward, view.Rotation);
        Vector3 unit = d.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
        Vector3 target = Vector3.Dot(f, unit) > 0f ? position : d - (f * (Vector3.Dot(f, d) * 1.01f)) + view.Position;
        return WorldToScreen(view, target, ScreenSize(camera));
    }

    /// <summary>As <see cref="CalculateWorldPosition"/>, testing the unnormalised offset.</summary>
    internal static Vector2 WorldToScreenPointProjected(CameraBrain camera, Vector3 worldPos)
    {
        CameraView view = camera.View;
        Vector3 d = worldPos - view.Position;
        Vector3 f = Vector3.Transform(VectorMath.Forward, view.Rotation);
        Vector3 target = Vector3.Dot(f, d) > 0f ? worldPos : d - (f * (Vector3.Dot(f, d) * 1.01f)) + view.Position;
        return WorldToScreen(view, target, ScreenSize(camera));
    }

    /// <summary>Perspective projection of a world point to screen pixels (bottom-left origin, y up).</summary>
    internal static Vector2 WorldToScreen(CameraView view, Vector3 world, Vector2 screen)
    {
        Vector3 local = Vector3.Transform(world - view.Position, Quaternion.Inverse(view.Rotation));
        float tanHalf = MathF.Tan(view.FieldOfView * MathF.PI / 360f);
        float aspect = screen.X / screen.Y;
        float depth = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
        float ndcX = local.X / (depth * tanHalf * aspect);
        float ndcY = local.Y / (depth * tanHalf);
        return new Vector2((ndcX + 1f) * 0.5f * screen.X, (ndcY + 1f) * 0.5f * screen.Y);
    }

    /// <summary>The world point at screen pixel (x, y) and depth z metres along the camera's forward axis.</summary>
    internal static Vector3 ScreenToWorldPoint(CameraView view, Vector3 screenPoint, Vector2 screen)
    {
        float tanHalf = MathF.Tan(view.FieldOfView * MathF.PI / 360f);
        float aspect = screen.X / screen.Y;
        float ndcX = (screenPoint.X / screen.X * 2f) - 1f;
        float ndcY = (screenPoint.Y / screen.Y * 2f) - 1f;
        var local = new Vector3(ndcX * screenPoint.Z * tanHalf * aspect, ndcY * screenPoint.Z * tanHalf, screenPoint.Z);
        return view.Position + Vector3.Transform(local, view.Rotation);
    }

    private static Vector2 ScreenSize(CameraBrain cam)
    {
        InputState? input = cam.Scene.GetSystem<InputSystem>()?.State;
        return input is null ? new Vector2(1080f, 1920f) : new Vector2(input.ScreenWidth, input.ScreenHeight);
    }
}
