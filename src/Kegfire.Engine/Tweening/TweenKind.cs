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

    /// <summary>The colour of the material that is the tween's target.</summary>
    MaterialColor,

    /// <summary>A named float property of the material that is the tween's target.</summary>
    MaterialFloat,

    /// <summary>The colour of a UI graphic (image or text).</summary>
    GraphicColor,
}
