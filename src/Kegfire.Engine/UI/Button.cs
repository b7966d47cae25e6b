using Kegfire.Engine.Authoring;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.UI;

/// <summary>
/// A pressable UI element. A finger that comes down on the button's raycast-target graphics (its own object's or its
/// descendants') presses it; lifting that finger while still over the button is one click, which calls the
/// <see cref="OnClick"/> listeners once. A press that began elsewhere never clicks, and a finger that slides off and is
/// lifted outside does not click either. Handled by <see cref="UISystem"/> in frame phase 1.
/// </summary>
public sealed class Button : Component
{
    private Graphic? _targetGraphic;
    private ColorF _pressedTint = new(0.75f, 0.75f, 0.75f, 1f);
    private bool _interactable = true;

    /// <summary>The click listeners.</summary>
    public UIEvent OnClick { get; } = new();

    /// <summary>Whether the button reacts to touches.</summary>
    [Authored]
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                SetPressed(false);
            }
        }
    }

    /// <summary>Colour multiplier of the target graphic while pressed.</summary>
    [Authored]
    public ColorF PressedTint
    {
        get => _pressedTint;
        set => _pressedTint = value;
    }

    /// <summary>The graphic that shows the pressed look (set: another graphic; null: the object's own graphic).</summary>
    [Authored]
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ?? GetComponent<Graphic>();
        set => _targetGraphic = value;
    }

    /// <summary>True while a finger that pressed the button is held over it (the pressed look is shown).</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Clicks the button from code (keyboard or gamepad confirm), calling the listeners once if it is interactable and active.</summary>
    public void Click()
    {
        if (_interactable && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }

    internal void SetPressed(bool pressed)
    {
        if (IsPressed == pressed)
        {
            return;
        }

        IsPressed = pressed;
        Graphic? graphic = TargetGraphic;
        if (graphic is not null)
        {
            graphic.Tint = pressed ? _pressedTint : ColorF.White;
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        SetPressed(false);
        GameObject.Scene.GetSystem<UISystem>()?.ForgetButton(this);
    }
}
