using Kegfire.Engine.Authoring;
using Kegfire.Engine.Content;
using Kegfire.Engine.Mathematics;

namespace Kegfire.Engine.UI;

/// <summary>
/// A text label drawn inside its rectangle. The font size is in canvas units of the element's frame; the backend
/// draws it at <see cref="FontSize"/> × the element's <see cref="RectTransform.ScreenScale"/> pixels. Labels catch no
/// touches unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private float _fontSize = 64f;
    private TextAlignment _alignment = TextAlignment.MiddleCenter;
    private bool _bold = true;
    private string _fontPath = "";
    private ColorF _outlineColor = ColorF.Clear;
    private float _outlineWidth;

    /// <summary>Creates a label; labels do not catch touches by default.</summary>
    public Text() => RaycastTarget = false;

    /// <summary>The text shown (one or more lines separated by '\n').</summary>
    [Authored]
    public string Value
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Font size (line height), canvas units.</summary>
    [Authored]
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = Math.Max(0f, value);
    }

    /// <summary>Placement inside the rectangle.</summary>
    [Authored]
    public TextAlignment Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    /// <summary>Bold weight.</summary>
    [Authored]
    public bool Bold
    {
        get => _bold;
        set => _bold = value;
    }

    /// <summary>Path of a TTF font relative to the content folder; empty uses the game's default font.</summary>
    [Authored]
    [ContentPath(ContentFileKind.Font)]
    public string FontPath
    {
        get => _fontPath;
        set => _fontPath = value ?? "";
    }

    /// <summary>
    /// Colour of the outline drawn around the glyphs, RGBA; its alpha is multiplied by the label's own, so a label
    /// that fades takes its outline with it. Transparent (the default) draws none.
    /// </summary>
    [Authored]
    public ColorF OutlineColor
    {
        get => _outlineColor;
        set => _outlineColor = value;
    }

    /// <summary>Width of the outline around the glyphs, canvas units of the element's frame; 0 (the default) draws none.</summary>
    [Authored]
    public float OutlineWidth
    {
        get => _outlineWidth;
        set => _outlineWidth = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }
}
