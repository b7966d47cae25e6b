namespace Kegfire.Engine.Animation;

/// <summary>
/// What a clip channel drives on a bone. Every value is relative to the bone's rest pose (its local pose when the
/// animator bound it), so one clip fits figures of any size.
/// </summary>
public enum BoneProperty
{
    /// <summary>Offset added to the rest local position, metres in the parent's frame.</summary>
    Position,

    /// <summary>Euler degrees (Z, X, Y) turned after the rest local rotation, about the bone's own rest axes.</summary>
    Rotation,

    /// <summary>Multiplier of the rest local scale, per axis (1 = unchanged).</summary>
    Scale,
}
