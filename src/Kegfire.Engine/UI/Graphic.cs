using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.UI;

/// <summary>
/// Something drawn in a UI rectangle: the base of <see cref="Image"/> and <see cref="Text"/>. Needs a
/// <see cref="UI.RectTransform"/> on the same object. Drawn in hierarchy order (children over parents, later siblings
/// over earlier ones) while its object is active and it is enabled.
/// </summary>
/// <remarks>
/// A graphic with <see cref="RaycastTarget"/> set catches touches: <see cref="UISystem.IsPointerOverUI(int)"/> is true
/// over it and buttons on it or its ancestors can be pressed. Fully transparent graphics
/// (<see cref="DrawColor"/> alpha 0) catch nothing, so faded-out elements do not block the screen.
/// </remarks>
public abstract class Graphic : Component
{
    private ColorF _color = ColorF.White;
    private bool _raycastTarget = true;
    private RectTransform? _rect;

    /// <summary>The colour (RGBA, multiplied with an image file's pixels). Tweens may animate it.</summary>
    [Authored]
    public ColorF Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Whether the graphic catches touches (see the remarks on <see cref="Graphic"/>).</summary>
    [Authored]
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>A multiplier a <see cref="Button"/> sets to show its pressed look; opaque white otherwise.</summary>
    public ColorF Tint { get; internal set; } = ColorF.White;

    /// <summary>The colour to draw with: <see cref="Color"/> times <see cref="Tint"/>, channel by channel.</summary>
    public ColorF DrawColor => new(_color.R * Tint.R, _color.G * Tint.G, _color.B * Tint.B, _color.A * Tint.A);

    /// <summary>The layout of the graphic (on the same object); throws when the object has none.</summary>
    public RectTransform RectTransform =>
        _rect is not null && !_rect.IsDestroyed ? _rect
        : (_rect = GameObject.GetComponent<RectTransform>()) ?? throw new InvalidOperationException($"UI element '{Name}' has no RectTransform.");

    /// <summary>True when the object has a rect transform, so the graphic can be laid out and drawn.</summary>
    public bool HasRect => GameObject.GetComponent<RectTransform>() is not null;

    /// <summary>The graphic's rectangle on the screen in pixels (bottom-left origin, y up).</summary>
    public PixelRect ScreenRect => RectTransform.ScreenRect;

    /// <summary>
    /// True when a touch at <paramref name="screenPoint"/> (pixels) would land on this graphic: it is active, enabled,
    /// a raycast target, not fully transparent, and the point lies on its shape.
    /// </summary>
    public bool HitTest(Vector2 screenPoint)
    {
        if (!_raycastTarget || !IsActiveAndEnabled || DrawColor.A <= 0f || !HasRect)
        {
            return false;
        }

        RectTransform rect = RectTransform;
        if (!rect.ScreenPointToLocalPoint(screenPoint, out Vector2 local))
        {
            return false;
        }

        PixelRect r = rect.Rect;
        return r.Contains(local) && ContainsLocal(r, local);
    }

    /// <summary>Shape test inside the bounding rectangle <paramref name="rect"/>; the whole rectangle by default.</summary>
    protected virtual bool ContainsLocal(PixelRect rect, Vector2 localPoint) => true;
}
