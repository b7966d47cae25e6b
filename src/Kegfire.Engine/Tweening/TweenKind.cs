namespace Kegfire.Engine.Tweening;

/// <summary>What a pooled tweener animates; chooses the start capture and the apply step.</summary>
internal enum TweenKind
{
    Move,
    LocalMove,
    MoveY,
    Rotate,
    Scale,
    ScaleY,
    Jump,
    Path,
    Float,
    Vector,
    Color,
}
