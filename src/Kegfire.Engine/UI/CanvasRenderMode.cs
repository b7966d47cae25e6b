namespace Kegfire.Engine.UI;

/// <summary>Where a canvas's elements are drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over the whole screen, on top of the 3D view; the canvas catches touches.</summary>
    ScreenSpaceOverlay,

    /// <summary>
    /// On a flat surface in the 3D world, placed by the canvas object's transform, hidden by what stands in front of
    /// it like any mesh; the canvas catches no touches.
    /// </summary>
    WorldSpace,
}
