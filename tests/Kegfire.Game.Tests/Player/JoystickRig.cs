using System.Numerics;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Input;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Timing;
using Kegfire.Engine.UI;
using Kegfire.Game.Player;

namespace Kegfire.Game.Tests.Player;

/// <summary>
/// A HUD canvas with the joystick (back plate and knob) and one button in the top-left corner, on a synthetic screen.
/// The joystick is allowed unless the test says otherwise.
/// </summary>
internal sealed class JoystickRig
{
    public const int FingerId = 1;

    public JoystickRig(int width, int height, TouchPointMode mode = TouchPointMode.Static, bool allow = true, bool steeringFinger = false)
    {
        Input = new SyntheticInputSource(width, height);
        Scene = new Scene();
        EngineSystems.Install(Scene);
        InputSystem input = Scene.GetSystem<InputSystem>()!;
        input.Source = Input;
        if (steeringFinger)
        {
            Finger = SteeringFingerSource.Install(input, Scene);
        }

        Scene.Load(s => Build(s, mode));
        Host = new HeadlessHost(new FrameLoop(Scene), new FixedFrameClock(1f / 60f));
        Joystick.IsAllow = allow;
        Host.RunFrames(1);
    }

    public Scene Scene { get; }

    public HeadlessHost Host { get; }

    public SyntheticInputSource Input { get; }

    /// <summary>The virtual finger wrapped around <see cref="Input"/>, when the rig was asked for one.</summary>
    public SteeringFingerSource? Finger { get; }

    public CustomJoystick Joystick { get; private set; } = null!;

    public RectTransform Canvas { get; private set; } = null!;

    public RectTransform Rect { get; private set; } = null!;

    public RectTransform Knob { get; private set; } = null!;

    public Image Back { get; private set; } = null!;

    /// <summary>Screen point (pixels) in the middle of the button.</summary>
    public Vector2 ButtonPoint => new(60f, Input.ScreenHeight - 60f);

    /// <summary>The canvas-local point (the joystick's anchored position) under screen point <paramref name="screen"/>.</summary>
    public Vector2 CanvasPoint(Vector2 screen)
    {
        Assert.True(Canvas.ScreenPointToLocalPoint(screen, out Vector2 local));
        return local;
    }

    public void Press(Vector2 at)
    {
        Input.Press(FingerId, at);
        Host.RunFrames(1);
    }

    public void Drag(Vector2 to)
    {
        Input.Drag(FingerId, to);
        Host.RunFrames(1);
    }

    public void Release()
    {
        Input.Release(FingerId);
        Host.RunFrames(2);
    }

    private void Build(Scene scene, TouchPointMode mode)
    {
        GameObject canvas = scene.CreateObject("HUD");
        Canvas = canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();

        GameObject button = scene.CreateObject("Button", canvas.Transform);
        RectTransform buttonRect = button.AddComponent<RectTransform>();
        buttonRect.SetAnchorsAndPivot(new Vector2(0f, 1f));
        buttonRect.SizeDelta = new Vector2(400f, 400f);
        button.AddComponent<Image>();

        GameObject joy = scene.CreateObject("Joystick", canvas.Transform);
        Rect = joy.AddComponent<RectTransform>();
        Back = joy.AddComponent<Image>();
        Back.RaycastTarget = false;
        Joystick = joy.AddComponent<CustomJoystick>();

        GameObject middle = scene.CreateObject("Middle", joy.Transform);
        Knob = middle.AddComponent<RectTransform>();
        Image knobImage = middle.AddComponent<Image>();
        knobImage.RaycastTarget = false;

        Joystick.backImage = Back;
        Joystick.middleImage = knobImage;
        Joystick.middle = Knob;
        Joystick.touchPointModeMode = mode;
    }
}
