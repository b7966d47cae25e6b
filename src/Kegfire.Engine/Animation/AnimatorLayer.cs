namespace Kegfire.Engine.Animation;

/// <summary>One state machine of a controller. Layer 0 is the base; higher layers blend on top by their weight.</summary>
public sealed class AnimatorLayer
{
    /// <summary>Creates a layer named <paramref name="name"/>.</summary>
    public AnimatorLayer(string name) => Name = name;

    /// <summary>The layer's name.</summary>
    public string Name { get; }

    /// <summary>Weight at start, 0 to 1 (layer 0 always counts fully).</summary>
    public float DefaultWeight { get; set; } = 1f;

    /// <summary>How the layer combines with those below it.</summary>
    public LayerBlending Blending { get; set; } = LayerBlending.Override;

    /// <summary>The state entered at start; null for the first state.</summary>
    public string? DefaultState { get; set; }

    /// <summary>The states of the layer.</summary>
    public List<AnimatorState> States { get; } = [];

    /// <summary>Transitions tried from whatever state is current, before that state's own.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = [];

    /// <summary>Adds a state that plays <paramref name="clip"/> at <paramref name="speed"/> times its own rate, and returns it for its transitions.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        var s = new AnimatorState(name, clip) { Speed = speed };
        States.Add(s);
        return s;
    }

    /// <summary>
    /// Adds a transition from any state to <paramref name="destination"/>, cross-fading over <paramref name="duration"/>
    /// seconds of game time, and returns it for its conditions.
    /// </summary>
    public AnimatorTransition FromAnyState(string destination, float duration = 0.1f)
    {
        var t = new AnimatorTransition(destination) { Duration = duration };
        AnyStateTransitions.Add(t);
        return t;
    }
}
