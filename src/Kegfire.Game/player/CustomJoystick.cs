using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Input;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tweening;
using Kegfire.Engine.UI;

namespace Kegfire.Game.Player;

/// <summary>
/// The on-screen stick. A finger that comes down anywhere outside other UI places the stick under it; dragging moves
/// the knob up to <see cref="JoystickMetrics.Radius"/> reference units; lifting fades it out. The deflection is read
/// by the player every physics step as <see cref="DirectionXZ"/>.
/// </summary>
public sealed class CustomJoystick : Component
{
    private RectTransform? _rect;
    private Vector3 _touchPosition;
    private bool _isTouched;
    private Vector3 _directionInPixels;
    private Vector3 _direction;
    private float _directionMagnitude;
    private RectTransform? _canvasRect;
    private bool _isAllow;
    private InputState? _input;
    private UISystem? _ui;

    /// <summary>The joystick of the scene, set in its creation hook.</summary>
    public static CustomJoystick? Instance { get; private set; }

    /// <summary>The back plate.</summary>
    [Authored]
    internal Image? backImage;

    /// <summary>The knob's image.</summary>
    [Authored]
    internal Image? middleImage;

    /// <summary>The knob's rectangle, a child of the joystick's rectangle.</summary>
    [Authored]
    internal RectTransform? middle;

    /// <summary>Whether the touch point stays put or follows a finger dragged beyond the radius.</summary>
    [Authored]
    internal TouchPointMode touchPointModeMode;

    /// <summary>True while a finger is being tracked.</summary>
    public bool IsTouched => _isTouched;

    /// <summary>The knob deflection on the ground plane (x = screen right, z = screen up), length 0 to 1.</summary>
    public Vector3 DirectionXZ => new(_direction.X, 0f, _direction.Y);

    /// <summary>Length of the deflection after the last frame's update, 0 to 1.</summary>
    public float DirectionMagnitude => _directionMagnitude;

    /// <summary>Gate for touches: while false, fingers are ignored and a tracked finger is let go.</summary>
    public bool IsAllow
    {
        set => _isAllow = value;
    }

    /// <inheritdoc />
    protected override void OnCreate() => Instance = this;

    /// <inheritdoc />
    protected override void OnStart()
    {
        _rect = GetComponent<RectTransform>();
        _canvasRect = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        _input = Scene.GetSystem<InputSystem>()?.State;
        _ui = Scene.GetSystem<UISystem>();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (IsCanBeTouched() && _isAllow)
        {
            if (!_isTouched)
            {
                ShowJoy();
                _isTouched = true;
                _touchPosition = Pointer();
                PlaceAtTouchPoint();
            }

            _directionInPixels = Pointer() - _touchPosition;
            float k = JoystickMetrics.ReferenceWidth / _input!.ScreenWidth;
            _direction = _directionInPixels * k;
            _directionMagnitude = _direction.Length();
            if (_directionMagnitude > JoystickMetrics.Radius)
            {
                if (touchPointModeMode == TouchPointMode.Dynamic && !_input.IsEditor)
                {
                    // The touch point trails the finger by exactly the radius. The excess is measured in reference
                    // units and is turned back into pixels before it moves the touch point: added unconverted, it
                    // would overshoot the finger on any screen narrower than the reference width and flip the
                    // steering of a long drag on the next frame.
                    Vector3 excess = _direction - (JoystickMetrics.Radius * VectorMath.Normalized(_direction));
                    _touchPosition += excess / k;
                    PlaceAtTouchPoint();
                }

                _direction *= JoystickMetrics.Radius / _directionMagnitude;
            }

            _direction /= JoystickMetrics.Radius;
            _directionMagnitude = _direction.Length();
            if (middle is not null)
            {
                middle.AnchoredPosition = new Vector2(_direction.X, _direction.Y) * JoystickMetrics.Radius;
            }
        }
        else if (_isTouched)
        {
            HideJoy();
            _isTouched = false;
        }
    }

    /// <inheritdoc />
    protected override void OnTeardown()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private bool IsCanBeTouched()
    {
        if (_input is null || _input.TouchCount == 0)
        {
            return false;
        }

        return _ui is null || !_ui.IsPointerOverUI(_input.GetTouch(0).FingerId);
    }

    private Vector3 Pointer()
    {
        Vector2 p = _input!.PointerPosition;
        return new Vector3(p.X, p.Y, 0f);
    }

    private void PlaceAtTouchPoint()
    {
        if (_rect is null || _canvasRect is null)
        {
            return;
        }

        if (_canvasRect.ScreenPointToLocalPoint(new Vector2(_touchPosition.X, _touchPosition.Y), out Vector2 local))
        {
            _rect.AnchoredPosition = local;
        }
    }

    private void ShowJoy()
    {
        Show(backImage);
        Show(middleImage);
    }

    private void HideJoy()
    {
        Fade(backImage, ColorCreator.WhiteTransparent);
        Fade(middleImage, ColorCreator.WhiteTransparent);
    }

    private static void Show(Image? image)
    {
        if (image is not null)
        {
            image.GameObject.SetActive(true);
            Fade(image, ColorF.White);
        }
    }

    private static void Fade(Image? image, ColorF to)
    {
        if (image is null)
        {
            return;
        }

        // A quick release and touch again must not leave two fades fighting over the colour.
        image.KillTweens();
        image.TweenColor(to, JoystickMetrics.FadeDuration);
    }
}
