namespace Kegfire.Engine.Input;

/// <summary>What a finger did since the previous frame's input sample (frame phase 1).</summary>
public enum TouchPhase
{
    /// <summary>The finger came down in this frame.</summary>
    Began,

    /// <summary>The finger is down and moved since the previous frame.</summary>
    Moved,

    /// <summary>The finger is down and did not move since the previous frame.</summary>
    Stationary,

    /// <summary>The finger was lifted in this frame; the touch is reported once more at its last position.</summary>
    Ended,

    /// <summary>The platform took the touch away (focus lost, too many fingers); reported once, like an end.</summary>
    Canceled,
}
