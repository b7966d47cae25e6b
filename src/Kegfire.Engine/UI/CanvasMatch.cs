namespace Kegfire.Engine.UI;

/// <summary>How a <see cref="Canvas"/> turns the screen size into its scale factor.</summary>
public enum CanvasMatch
{
    /// <summary>
    /// The whole reference rectangle fits on the screen: scale = min(screen width / reference width, screen height /
    /// reference height). On screens taller than the reference aspect (phones) this is the width rule; on wider
    /// screens the height decides and the canvas grows sideways, so the portrait layout is never squashed.
    /// </summary>
    Fit,

    /// <summary>scale = screen width / reference width, whatever the height: one reference unit per 1/1536 of the width.</summary>
    Width,
}
