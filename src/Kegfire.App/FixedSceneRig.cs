using System.Numerics;
using Kegfire.Engine.Cameras;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.App;

/// <summary>
/// The sun and the camera of the app's fixed scenes (the icon and the renderer benchmark's scene), built from the
/// engine's own components as a level's would be: a warm white sun with the scene's sky light, and a camera brain
/// driven by one virtual camera that follows and looks at a focus point.
/// </summary>
internal static class FixedSceneRig
{
    private static readonly ColorF _sunlight = ColorF.TryParseHex("#FFF1D6", out ColorF c) ? c : ColorF.White;

    /// <summary>
    /// Adds the sun, shining along world <paramref name="direction"/>, with its strength, how dark its shadows are
    /// (0 to 1) and the ambient light from above and below, and the colour behind the scene.
    /// </summary>
    public static void AddSun(Scene scene, Vector3 direction, float intensity, float shadowStrength, ColorF sky, ColorF ground, ColorF background)
    {
        GameObject sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = VectorMath.LookRotation(direction);
        Light light = sun.AddComponent<Light>();
        light.Color = _sunlight;
        light.Intensity = intensity;
        light.ShadowStrength = shadowStrength;
        SceneLighting lighting = sun.AddComponent<SceneLighting>();
        lighting.AmbientSky = sky;
        lighting.AmbientGround = ground;
        lighting.Background = background;
    }

    /// <summary>
    /// Adds the camera: a virtual camera named <paramref name="name"/> at <paramref name="offset"/> (world metres) from a
    /// focus at <paramref name="focus"/>, looking at it with a vertical field of view of <paramref name="fieldOfView"/>
    /// degrees.
    /// </summary>
    public static void AddCamera(Scene scene, string name, Vector3 focus, Vector3 offset, float fieldOfView)
    {
        GameObject cameraObject = scene.CreateObject("Main Camera");
        cameraObject.AddComponent<CameraBrain>();
        GameObject point = scene.CreateObject("Focus");
        point.Transform.Position = focus;
        VirtualCamera vcam = scene.CreateObject(name).AddComponent<VirtualCamera>();
        vcam.Priority = 10;
        vcam.Follow = point.Transform;
        vcam.FollowOffset = offset;
        vcam.LookAt = point.Transform;
        vcam.FieldOfView = fieldOfView;
    }
}
