namespace Kegfire.Engine.Animation;

/// <summary>The kind of an animator parameter.</summary>
public enum AnimatorParameterType
{
    /// <summary>True or false; set with <see cref="Animator.SetBool"/>.</summary>
    Bool,

    /// <summary>A whole number; set with <see cref="Animator.SetInteger"/>.</summary>
    WholeNumber,

    /// <summary>A number; set with <see cref="Animator.SetFloat"/>.</summary>
    Number,

    /// <summary>A one-shot flag: set with <see cref="Animator.SetTrigger"/>, cleared by the first transition that uses it.</summary>
    Trigger,
}
