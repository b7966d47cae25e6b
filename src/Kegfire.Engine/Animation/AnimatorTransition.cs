namespace Kegfire.Engine.Animation;

/// <summary>
/// A way out of a state (or out of any state of its layer) to <see cref="Destination"/>. It fires when every
/// condition holds and, with an <see cref="ExitTime"/>, once the state's normalized time has reached it. Firing
/// clears the triggers among its conditions and cross-fades over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>Creates a transition to the state named <paramref name="destination"/>.</summary>
    public AnimatorTransition(string destination) => Destination = destination;

    /// <summary>Name of the state entered.</summary>
    public string Destination { get; }

    /// <summary>Tests that must all hold (none: the transition waits only for its exit time).</summary>
    public List<AnimatorCondition> Conditions { get; } = [];

    /// <summary>Cross-fade time, seconds of game time (0: a cut).</summary>
    public float Duration { get; set; } = 0.15f;

    /// <summary>Normalized time of the source state (1 = one play) before which the transition cannot fire; null for none.</summary>
    public float? ExitTime { get; set; }

    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    /// <summary>Adds a condition; returns this transition for chaining.</summary>
    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }
}
