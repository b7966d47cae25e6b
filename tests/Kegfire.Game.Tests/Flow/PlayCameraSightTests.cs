using System.Numerics;
using Kegfire.Engine.Cameras;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Flow;

/// <summary>
/// The shipped play camera keeps the running barrel in view: a shipped tree held between the camera and the barrel
/// fades to its authored alpha within its fade time, and turns opaque again once it is out of the way.
/// </summary>
public class PlayCameraSightTests
{
    [Fact]
    public void A_tree_between_the_play_camera_and_the_running_barrel_fades_and_comes_back()
    {
        GameWorld world = ShippedContent.LoadAutoplay(0);
        world.RunSeconds(12);
        Scene scene = world.Scene;
        Transform barrel = scene.FindRoot("Player")!.Transform;
        CameraBrain brain = scene.GetSystem<CameraRigSystem>()!.ActiveBrain!;
        Assert.Equal("Zoom Camera", brain.LiveCamera?.GameObject.Name);
        SightFader tree = scene.GetSystem<SightFading>()!.Faders.First(f => f.GameObject.Name.StartsWith("Pine", StringComparison.Ordinal));
        Assert.True(tree.FadedOpacity < 1f && tree.FadeDuration > 0f);

        // Held 1.2 m from the barrel towards the camera, on the ground, as the barrel runs on.
        void HoldBetween()
        {
            Vector3 towards = brain.View.Position - barrel.Position;
            towards.Y = 0f;
            tree.Transform.Position = barrel.Position with { Y = 0f } + (Vector3.Normalize(towards) * 1.2f);
        }

        world.Host.FrameFinished += HoldBetween;
        HoldBetween();
        world.RunSeconds(tree.FadeDuration + 0.05f);
        Assert.True(tree.IsBlocking);
        Assert.Equal(tree.FadedOpacity, tree.Opacity, 4);
        Assert.All(tree.FadedRenderers, r => Assert.Equal(ShaderKind.Transparent, r.Material.Shader));

        world.Host.FrameFinished -= HoldBetween;
        tree.Transform.Position = barrel.Position + new Vector3(40f, 0f, 0f);
        world.RunSeconds(tree.FadeDuration + 0.05f);
        Assert.False(tree.IsBlocking);
        Assert.Equal(1f, tree.Opacity);
        Assert.All(tree.FadedRenderers, r => Assert.Equal(ShaderKind.Lit, r.Material.Shader));
    }
}
