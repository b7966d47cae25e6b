using System.Numerics;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.UI;

namespace Kegfire.Backend.Rendering;

/// <summary>
/// What <see cref="UiPainter"/> reads of one graphic to draw it (see <see cref="UiPainter.Snapshot"/>): the graphic
/// itself, its colour, rectangle (viewport pixels) and scale, and the fields of its kind — for an image its file,
/// shape, corner radius, ring thickness and whether it keeps its aspect; for a label its text, font file,
/// alignment, size, outline width and colour and whether it is bold.
/// </summary>
public readonly record struct DrawnGraphic(
    Graphic Graphic, ColorF Color, PixelRect Rect, Vector2 Scale, string? Text, string? Path, int Kind, float Size, float Extra, ColorF OutlineColor, bool Flag);
