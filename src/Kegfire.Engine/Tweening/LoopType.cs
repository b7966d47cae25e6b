namespace Kegfire.Engine.Tweening;

/// <summary>How a looping tween runs its second and later plays.</summary>
public enum LoopType
{
    /// <summary>Every play runs from the start value to the end value again.</summary>
    Restart,

    /// <summary>Plays alternate direction: start → end, end → start, and so on.</summary>
    Yoyo,
}
