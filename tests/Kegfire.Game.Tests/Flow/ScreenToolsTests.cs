/*
 * Checks ScreenTools' conversions between world, screen and canvas. The size test is arithmetic on
 * fixed pairs; the projection test builds a game scene, runs two frames and uses its camera brain
 * and the UI manager's canvas. Its points are built from the camera's own position and rotation,
 * so they hold wherever the camera stands.
 */
using System.Numerics;
using Kegfire.Engine.Cameras;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.UI;
using Kegfire.Game.Flow;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Flow;

public class ScreenToolsTests
{
    /// <summary>
    /// The height is design width times screen height over screen width: 720 * 1080 / 1440 = 540 in
    /// the last case, whose design height of 0 has no effect.
    /// </summary>
    [Theory]
    [InlineData(1080f, 1920f, 1080f, 2340f, 1080f, 2340f)]
    [InlineData(1080f, 1920f, 540f, 960f, 1080f, 1920f)]
    [InlineData(720f, 0f, 1440f, 1080f, 720f, 540f)]
    public void Adapted_size_keeps_the_design_width_and_takes_the_screen_aspect(float dw, float dh, float sw, float sh, float w, float h)
    {
        Assert.Equal(new Vector2(w, h), ScreenTools.AdaptedScreenSize(new Vector2(dw, dh), new Vector2(sw, sh)));
    }

    [Fact]
    public void A_world_point_taken_to_the_canvas_and_back_at_its_depth_lands_where_it_was()
    {
        GameWorld world = new GameSceneBuilder().Build();
        world.RunFrames(2);
        CameraBrain brain = world.Scene.FindAll<CameraBrain>()[0];
        RectTransform canvas = world.Game.UIManager!.GetComponent<RectTransform>()!;
        CameraView view = brain.View;
        Vector3 forward = Vector3.Transform(VectorMath.Forward, view.Rotation);
        Vector3 point = view.Position + (forward * 12f) + new Vector3(1.5f, -2f, 0.5f);

        Vector2 onCanvas = ScreenTools.WorldToCanvasPosition(brain, point, canvas, isCanvasOverlay: true);
        // The depth is measured along the view direction, not as the straight distance to the
        // point, and the added offset can shift it from 12, so it is computed here.
        Vector3 back = ScreenTools.CanvasToWorldPosition(brain, onCanvas, canvas, Vector3.Dot(point - view.Position, forward));

        Assert.True(Vector3.Distance(point, back) < 1e-3f, $"{point} came back as {back}");

        // A point behind the camera and to its right is brought in front first, so it stays on the right half of the
        // screen; projected as it is, it would flip to the left.
        Vector3 right = Vector3.Transform(VectorMath.Right, view.Rotation);
        Vector3 behind = view.Position - (forward * 3f) + (right * 1f);
        Assert.True(ScreenTools.CalculateWorldPosition(behind, brain).X > 540f);
        Assert.True(ScreenTools.WorldToScreenPointProjected(brain, behind).X > 540f);
    }
}
