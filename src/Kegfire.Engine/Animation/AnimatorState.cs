namespace Kegfire.Engine.Animation;

/// <summary>A state of a layer: the clip it plays, its playback speed and its ways out.</summary>
public sealed class AnimatorState
{
    /// <summary>Creates a state named <paramref name="name"/> playing <paramref name="clip"/> (null: the rest pose).</summary>
    public AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
    }

    /// <summary>The state's name, as <see cref="Animator.Play"/> and transitions name it.</summary>
    public string Name { get; }

    /// <summary>The clip played; null plays nothing (every bone at rest for this layer).</summary>
    public AnimationClip? Clip { get; }

    /// <summary>Playback speed multiplier (1 = the clip's own length).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The transitions out of this state, tried in order after the layer's any-state transitions.</summary>
    public List<AnimatorTransition> Transitions { get; } = [];

    /// <summary>
    /// Adds a transition to <paramref name="destination"/>, cross-fading over <paramref name="duration"/> seconds of game
    /// time, and returns it for its conditions.
    /// </summary>
    public AnimatorTransition To(string destination, float duration = 0.15f)
    {
        var t = new AnimatorTransition(destination) { Duration = duration };
        Transitions.Add(t);
        return t;
    }
}
