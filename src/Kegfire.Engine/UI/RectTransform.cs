using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.UI;

/// <summary>
/// The layout of a UI element inside its parent element's rectangle, in canvas units (x right, y up).
/// </summary>
/// <remarks>
/// <para>The anchors (<see cref="AnchorMin"/>, <see cref="AnchorMax"/>) are fractions of the parent rectangle, from
/// its bottom-left (0, 0) to its top-right (1, 1). The element's size is <see cref="SizeDelta"/> plus the anchor span
/// times the parent size, so with both anchors at one point the size is exactly <see cref="SizeDelta"/>, and with
/// anchors at the parent's corners the element stretches with it. <see cref="Pivot"/> is a fraction of the element's
/// own rectangle; <see cref="AnchoredPosition"/> is where the pivot sits relative to the anchor point (the anchor
/// rectangle's point at the pivot fraction).</para>
/// <para>Local points are measured from the element's pivot, unscaled. The object's <see cref="Transform.LocalScale"/>
/// (x and y) scales the element about its pivot, so scale tweens on the transform grow and shrink UI elements. The
/// transform's position and rotation play no part in UI layout.</para>
/// <para>The rectangle of an object that carries a <see cref="Canvas"/> is the whole canvas, pivot at its centre.
/// An element with no canvas above it is laid out on the screen itself at one unit per pixel.</para>
/// </remarks>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    /// <summary>Lower-left anchor, a fraction of the parent rectangle.</summary>
    [Authored]
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    /// <summary>Upper-right anchor, a fraction of the parent rectangle.</summary>
    [Authored]
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    /// <summary>Pivot, a fraction of the element's own rectangle: (0.5, 0.5) is the centre.</summary>
    [Authored]
    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    /// <summary>Where the pivot sits relative to the anchor point, in the parent's canvas units.</summary>
    [Authored]
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => _anchoredPosition = value;
    }

    /// <summary>Size beyond the anchor span, canvas units; equals <see cref="Size"/> when both anchors coincide.</summary>
    [Authored]
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    /// <summary>
    /// The element's size in its own canvas units (before its scale). Setting it changes <see cref="SizeDelta"/> so
    /// that the size is reached with the current anchors and parent size.
    /// </summary>
    public Vector2 Size
    {
        get => ComputeSize(ParentSize());
        set => _sizeDelta = value - ((_anchorMax - _anchorMin) * ParentSize());
    }

    /// <summary>The local scale (that of the object's transform): x and y scale the element about its pivot.</summary>
    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>The element's rectangle in its own local frame: from -pivot × size to (1 - pivot) × size.</summary>
    public PixelRect Rect
    {
        get
        {
            Vector2 size = Size;
            return new PixelRect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The canvas this element belongs to (on its own object or the nearest ancestor's), or null.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>The nearest ancestor's rect transform, or null when this is a root element or carries the canvas.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            if (GameObject.GetComponent<Canvas>() is not null)
            {
                return null;
            }

            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            {
                RectTransform? rect = t.GameObject.GetComponent<RectTransform>();
                if (rect is not null)
                {
                    return rect;
                }
            }

            return null;
        }
    }

    /// <summary>
    /// The element's rectangle on the screen in pixels (bottom-left origin, y up), with every scale on the way
    /// applied. Computed from the current layout and screen size.
    /// </summary>
    public PixelRect ScreenRect
    {
        get
        {
            PixelRect r = Rect;
            return PixelRect.FromCorners(LocalToScreenPoint(r.Min), LocalToScreenPoint(r.Max));
        }
    }

    /// <summary>Screen pixels per local unit along x and y (the canvas scale times every local scale on the way).</summary>
    public Vector2 ScreenScale
    {
        get
        {
            Vector2 scale = Vector2.One;
            RectTransform? rect = this;
            while (rect is not null)
            {
                Canvas? own = rect.GameObject.GetComponent<Canvas>();
                if (own is not null)
                {
                    return scale * own.ScaleFactor;
                }

                scale *= rect.Scale2;
                rect = rect.ParentRect;
            }

            return scale;
        }
    }

    /// <summary>Converts a point of this element's local frame (units from its pivot) to screen pixels.</summary>
    public Vector2 LocalToScreenPoint(Vector2 localPoint)
    {
        Vector2 p = localPoint;
        RectTransform? rect = this;
        while (rect is not null)
        {
            Canvas? own = rect.GameObject.GetComponent<Canvas>();
            if (own is not null)
            {
                return own.CanvasToScreenPoint(p);
            }

            RectTransform? parent = rect.ParentRect;
            p = rect.PivotInParent(parent) + (p * rect.Scale2);
            if (parent is null)
            {
                // A root element without a canvas: its parent rectangle is the screen, one unit per pixel.
                return p + ScreenOrigin();
            }

            rect = parent;
        }

        return p;
    }

    /// <summary>
    /// Converts a screen point in pixels (bottom-left origin, y up) to a point of this element's local frame (units
    /// from its pivot, unscaled). False when a zero scale on the way makes the conversion impossible.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        // Walk from the element up to the root, then undo each step on the way back down.
        RectTransform? canvasRect = null;
        int depth = 0;
        for (RectTransform? r = this; r is not null; r = r.ParentRect)
        {
            depth++;
            canvasRect = r;
        }

        Vector2 p;
        Canvas? canvas = canvasRect!.GameObject.GetComponent<Canvas>();
        if (canvas is not null)
        {
            p = canvas.ScreenToCanvasPoint(screenPoint);
            depth--;
        }
        else
        {
            p = screenPoint - ScreenOrigin();
        }

        for (int level = depth; level >= 1; level--)
        {
            RectTransform r = AncestorAt(level - 1);
            Vector2 scale = r.Scale2;
            if (scale.X == 0f || scale.Y == 0f)
            {
                localPoint = default;
                return false;
            }

            p = (p - r.PivotInParent(r.ParentRect)) / scale;
        }

        localPoint = p;
        return true;
    }

    /// <summary>True when the screen point lies inside this element's rectangle as drawn.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocalPoint(screenPoint, out Vector2 local) && Rect.Contains(local);

    /// <summary>Sets both anchors and the pivot to one point: the element keeps <see cref="SizeDelta"/> as its size.</summary>
    public void SetAnchorsAndPivot(Vector2 anchorAndPivot)
    {
        _anchorMin = anchorAndPivot;
        _anchorMax = anchorAndPivot;
        _pivot = anchorAndPivot;
    }

    private Vector2 Scale2 => new(Transform.LocalScale.X, Transform.LocalScale.Y);
    private Vector2 ComputeSize(Vector2 parentSize)
    {
        Canvas? own = GameObject.GetComponent<Canvas>();
        if (own is not null)
        {
            return own.Size;
        }

        return _sizeDelta + ((_anchorMax - _anchorMin) * parentSize);
    }

    private Vector2 ParentSize()
    {
        if (GameObject.GetComponent<Canvas>() is not null)
        {
            return Vector2.Zero;
        }

        RectTransform? parent = ParentRect;
        if (parent is not null)
        {
            return parent.Size;
        }

        return ScreenSizeOf(this);
    }

    /// <summary>The pivot's position in the parent's local frame (units from the parent's pivot).</summary>
    private Vector2 PivotInParent(RectTransform? parent)
    {
        Vector2 parentSize;
        Vector2 parentMin;
        if (parent is null)
        {
            // A root element without a canvas: the parent rectangle is the screen, measured from its centre.
            parentSize = ScreenSizeOf(this);
            parentMin = -parentSize * 0.5f;
        }
        else
        {
            PixelRect pr = parent.Rect;
            parentSize = pr.Size;
            parentMin = pr.Min;
        }

        Vector2 anchorLow = parentMin + (_anchorMin * parentSize);
        Vector2 anchorHigh = parentMin + (_anchorMax * parentSize);
        return Vector2.Lerp(anchorLow, anchorHigh, _pivot) + _anchoredPosition;
    }

    private Vector2 ScreenOrigin() => ScreenSizeOf(this) * 0.5f;
    private RectTransform AncestorAt(int level)
    {
        RectTransform r = this;
        for (int i = 0; i < level; i++)
        {
            r = r.ParentRect!;
        }

        return r;
    }

    private static Vector2 ScreenSizeOf(RectTransform rect)
    {
        Input.InputState? input = rect.GameObject.Scene.GetSystem<Input.InputSystem>()?.State;
        return input is null ? new Vector2(1080f, 1920f) : new Vector2(input.ScreenWidth, input.ScreenHeight);
    }
}
