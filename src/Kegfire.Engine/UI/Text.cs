using Kegfire.Engine.Authoring;
using Kegfire.Engine.Content;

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
}
