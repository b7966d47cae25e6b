using Kegfire.Engine.Authoring;

namespace Kegfire.Engine.UI;

/// <summary>
/// A text label drawn inside its rectangle. The font size is in canvas units of the element's frame; the backend
/// draws it at <see cref="FontSize"/> × the element's <see cref="RectTransform.ScreenScale"/> pixels. Labels catch no
/// touches unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>The text.</summary>
    [Authored] internal string text = "";

    /// <summary>Font size (line height), canvas units.</summary>
    [Authored] internal float fontSize = 64f;

    /// <summary>Placement inside the rectangle.</summary>
    [Authored] internal TextAlignment alignment = TextAlignment.MiddleCenter;

    /// <summary>Bold weight.</summary>
    [Authored] internal bool bold = true;

    /// <summary>Path of a TTF font relative to the content folder, or empty for the game's default font.</summary>
    [Authored] internal string fontPath = "";

    /// <summary>Creates a label; labels do not catch touches by default.</summary>
    public Text() => raycastTarget = false;

    /// <summary>The text shown (one or more lines separated by '\n').</summary>
    public string Value
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>Font size (line height), canvas units.</summary>
    public float FontSize
    {
        get => fontSize;
        set => fontSize = Math.Max(0f, value);
    }

    /// <summary>Placement inside the rectangle.</summary>
    public TextAlignment Alignment
    {
        get => alignment;
        set => alignment = value;
    }

    /// <summary>Bold weight.</summary>
    public bool Bold
    {
        get => bold;
        set => bold = value;
    }

    /// <summary>Path of a TTF font relative to the content folder; empty uses the game's default font.</summary>
    public string FontPath
    {
        get => fontPath;
        set => fontPath = value ?? "";
    }
}
