namespace Kegfire.Engine.Animation;

/// <summary>How an <see cref="AnimatorCondition"/> tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool is true or a trigger is set.</summary>
    If,

    /// <summary>A bool is false (or a trigger is not set).</summary>
    IfNot,

    /// <summary>An integer equals the threshold.</summary>
    Equals,

    /// <summary>An integer differs from the threshold.</summary>
    NotEquals,

    /// <summary>A number is greater than the threshold.</summary>
    Greater,

    /// <summary>A number is less than the threshold.</summary>
    Less,
}
