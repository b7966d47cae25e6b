using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Input;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.UI;

/// <summary>
/// The root of a UI hierarchy. A screen-space overlay canvas (the default <see cref="RenderMode"/>) covers the whole
/// screen with its object's <see cref="RectTransform"/>; its units ("canvas units") are reference pixels of a screen
/// <see cref="ReferenceWidth"/> wide, and <see cref="ScaleFactor"/> screen pixels make one canvas unit. Canvas-local
/// points are measured from the canvas pivot (the screen centre), x right, y up.
/// </summary>
/// <remarks>
/// The scale follows <see cref="Match"/>. With the default <see cref="CanvasMatch.Fit"/> and a 1536 × 2731
/// reference (9:16), a phone screen of any taller aspect keeps the full 1536-unit width and gains height; a wide
/// desktop window keeps the full 2731-unit height and gains width. Either way elements keep their proportions, and
/// anchors decide where the extra room goes. Layout is computed on demand from the current screen size, so a window
/// resize takes effect in the next frame's input sample.
/// <para>A <see cref="CanvasRenderMode.WorldSpace"/> canvas is a flat surface in the 3D world instead: a rectangle of
/// <see cref="ReferenceWidth"/> × <see cref="ReferenceHeight"/> canvas units centred on the canvas object, lying in
/// the object's local x-y plane (x right, y up) and read from its local −z side, each canvas unit
/// <see cref="WorldUnitSize"/> metres before the object's scale. Its "screen" is that surface: <see cref="ScreenSize"/>
/// is the reference size and <see cref="ScaleFactor"/> is 1, so element rectangles come out in surface pixels
/// (bottom-left origin, y up), which the backend draws into a texture of that many pixels and lays on the surface.
/// Such a canvas takes no part in touches.</para>
/// </remarks>
public sealed class Canvas : Component
{
    private float _referenceWidth = 1536f;
    private float _referenceHeight = 2731f;
    private CanvasMatch _match = CanvasMatch.Fit;
    private int _sortOrder;
    private CanvasRenderMode _renderMode = CanvasRenderMode.ScreenSpaceOverlay;
    private float _worldUnitSize = 0.01f;

    /// <summary>Whether the canvas covers the screen or lies on a surface in the world.</summary>
    [Authored]
    public CanvasRenderMode RenderMode
    {
        get => _renderMode;
        set => _renderMode = value;
    }

    /// <summary>
    /// Metres per canvas unit on a world-space canvas, before the canvas object's scale (at least 0.000001). Unused
    /// on a screen-space canvas.
    /// </summary>
    [Authored]
    public float WorldUnitSize
    {
        get => _worldUnitSize;
        set => _worldUnitSize = float.IsFinite(value) ? Math.Max(1e-6f, value) : 0.01f;
    }

    /// <summary>True when the canvas lies on a surface in the world.</summary>
    public bool IsWorldSpace => _renderMode == CanvasRenderMode.WorldSpace;

    /// <summary>Reference width in pixels (canvas units across the screen under the width rule).</summary>
    [Authored]
    public float ReferenceWidth
    {
        get => _referenceWidth;
        set => _referenceWidth = Math.Max(1f, value);
    }

    /// <summary>Reference height in pixels.</summary>
    [Authored]
    public float ReferenceHeight
    {
        get => _referenceHeight;
        set => _referenceHeight = Math.Max(1f, value);
    }

    /// <summary>The scale rule.</summary>
    [Authored]
    public CanvasMatch Match
    {
        get => _match;
        set => _match = value;
    }

    /// <summary>Drawing order among canvases: higher draws on top and receives touches first.</summary>
    [Authored]
    public int SortOrder
    {
        get => _sortOrder;
        set => _sortOrder = value;
    }

    /// <summary>
    /// The screen size in pixels as the input model sampled it this frame (1080 × 1920 without one); for a world-space
    /// canvas the size of its own surface in pixels, the reference size.
    /// </summary>
    public Vector2 ScreenSize
    {
        get
        {
            if (IsWorldSpace)
            {
                return new Vector2(_referenceWidth, _referenceHeight);
            }

            InputState? input = GameObject.Scene.GetSystem<InputSystem>()?.State;
            return input is null ? new Vector2(1080f, 1920f) : new Vector2(input.ScreenWidth, input.ScreenHeight);
        }
    }

    /// <summary>Screen pixels per canvas unit for the current screen; 1 on a world-space canvas.</summary>
    public float ScaleFactor => IsWorldSpace ? 1f : ComputeScaleFactor(ScreenSize, _referenceWidth, _referenceHeight, _match);

    /// <summary>The canvas size in canvas units: the screen size divided by <see cref="ScaleFactor"/>.</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;

    /// <summary>Screen pixels per canvas unit for a screen of <paramref name="screenSize"/> pixels.</summary>
    public static float ComputeScaleFactor(Vector2 screenSize, float referenceWidth, float referenceHeight, CanvasMatch match)
    {
        float byWidth = Math.Max(1f, screenSize.X) / Math.Max(1f, referenceWidth);
        if (match == CanvasMatch.Width)
        {
            return byWidth;
        }

        float byHeight = Math.Max(1f, screenSize.Y) / Math.Max(1f, referenceHeight);
        return Math.Min(byWidth, byHeight);
    }

    /// <summary>Converts a canvas-local point (canvas units from the screen centre) to screen pixels.</summary>
    public Vector2 CanvasToScreenPoint(Vector2 canvasPoint) => (ScreenSize * 0.5f) + (canvasPoint * ScaleFactor);

    /// <summary>Converts a screen point in pixels to a canvas-local point (canvas units from the screen centre).</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screenPoint) => (screenPoint - (ScreenSize * 0.5f)) / ScaleFactor;

    /// <summary>
    /// The world position (metres) of a point of a world-space canvas's surface given in surface pixels (bottom-left
    /// origin, y up, as element rectangles come out), through the canvas object's current world transform. Read it
    /// after the frame's movement (phase 8 or later) to draw the surface where its object stands.
    /// </summary>
    public Vector3 SurfaceToWorldPoint(Vector2 surfacePoint)
    {
        Vector2 centred = (surfacePoint - (ScreenSize * 0.5f)) * _worldUnitSize;
        return Transform.TransformPoint(new Vector3(centred.X, centred.Y, 0f));
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => GameObject.Scene.GetSystem<UISystem>()?.AddCanvas(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => GameObject.Scene.GetSystem<UISystem>()?.RemoveCanvas(this);
}
