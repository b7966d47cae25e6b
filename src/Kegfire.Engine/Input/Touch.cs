using System.Numerics;

namespace Kegfire.Engine.Input;

/// <summary>
/// One finger on the screen as sampled in frame phase 1. Positions are screen pixels with the origin at the
/// bottom-left corner of the game's screen, x to the right and y up.
/// </summary>
/// <param name="FingerId">Stable id of the finger from the moment it comes down until it is lifted.</param>
/// <param name="Position">Screen position in pixels (bottom-left origin, y up).</param>
/// <param name="DeltaPosition">Movement since the previous frame in pixels (zero in the frame it began).</param>
/// <param name="Phase">What the finger did since the previous frame.</param>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase)
{
    /// <summary>True for <see cref="TouchPhase.Ended"/> and <see cref="TouchPhase.Canceled"/>: the finger is gone.</summary>
    public bool IsFinished => Phase is TouchPhase.Ended or TouchPhase.Canceled;
}
