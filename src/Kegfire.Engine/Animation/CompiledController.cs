/*
 * Build flattens a controller's parameters, bones, layers, states and transitions into arrays that
 * refer to one another by integer index. It works in a fixed order: parameters first, because
 * conditions look them up, then the bones the controller lists, then each layer with its states
 * and transitions. CompileTransitions resolves destination names within one layer and parameter
 * names across the whole controller. Check walks the source separately and returns readable
 * messages, without building anything.
 */
namespace Kegfire.Engine.Animation;

/// <summary>
/// A controller turned into indices once, so that animators evaluate it without name look-ups per frame.
/// Shared by every animator of the controller. Broken references (unknown states or parameters) are dropped here;
/// <see cref="Check"/> reports them.
/// </summary>
internal sealed class CompiledController
{
    private CompiledController(AnimatorController source) => Source = source;

    public AnimatorController Source { get; }

    public Dictionary<string, int> ParameterIndex { get; } = new(StringComparer.Ordinal);

    public AnimatorParameterType[] ParameterTypes { get; private set; } = [];

    /// <summary>
    /// One float per parameter whatever its type, at the position ParameterIndex gives for its
    /// name.
    /// </summary>
    public float[] ParameterDefaults { get; private set; } = [];

    public string[] Bones { get; private set; } = [];

    public Layer[] Layers { get; private set; } = [];

    public static CompiledController Build(AnimatorController source)
    {
        var c = new CompiledController(source);
        var types = new List<AnimatorParameterType>();
        var defaults = new List<float>();
        foreach (AnimatorParameter p in source.Parameters)
        {
            // The first parameter of a given name wins. Names A, B, A give A = 0 and B = 1, and
            // the second A adds neither type nor default, so both lists stay in step with the
            // indices.
            if (c.ParameterIndex.TryAdd(p.Name, types.Count))
            {
                types.Add(p.Type);
                defaults.Add(p.DefaultValue);
            }
        }

        // Must be set before any layer is compiled: CompileTransitions reads the types to mark
        // trigger conditions.
        c.ParameterTypes = [.. types];
        c.ParameterDefaults = [.. defaults];

        var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var bones = new List<string>();
        // Returns a bone's index, giving an unseen name the next free one, so bones are numbered
        // in order of first mention.
        int BoneOf(string name)
        {
            if (!boneIndex.TryGetValue(name, out int i))
            {
                i = bones.Count;
                boneIndex[name] = i;
                bones.Add(name);
            }

            return i;
        }

        foreach (string b in source.Bones)
        {
            BoneOf(b);
        }

        var layers = new List<Layer>();
        foreach (AnimatorLayer l in source.Layers)
        {
            // A skipped layer takes no slot, so positions in Layers can differ from those in the
            // source; Layer.Source links back.
            if (l.States.Count == 0)
            {
                continue;
            }

            var stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < l.States.Count; i++)
            {
                // With duplicate names the first state owns the name. A later one still gets its
                // own slot, but no name look-up leads to it.
                stateIndex.TryAdd(l.States[i].Name, i);
            }

            var states = new State[l.States.Count];
            for (int i = 0; i < l.States.Count; i++)
            {
                AnimatorState s = l.States[i];
                // Runs parallel to the clip's channels. A channel may name a bone the controller
                // doesn't list, which is added here, so Bones can only be filled after this loop.
                int[] channelBones = s.Clip is null ? [] : [.. s.Clip.Channels.Select(ch => BoneOf(ch.Bone))];
                states[i] = new State(s, channelBones, c.CompileTransitions(s.Transitions, stateIndex));
            }

            // A missing or unknown default falls back to state 0, which exists because empty
            // layers were skipped above.
            int defaultState = l.DefaultState is not null && stateIndex.TryGetValue(l.DefaultState, out int d) ? d : 0;
            layers.Add(new Layer(l, states, stateIndex, defaultState, c.CompileTransitions(l.AnyStateTransitions, stateIndex)));
        }

        c.Layers = [.. layers];
        c.Bones = [.. bones];
        return c;
    }

    public static List<string> Check(AnimatorController source)
    {
        var problems = new List<string>();
        var parameters = new HashSet<string>(source.Parameters.Select(p => p.Name), StringComparer.Ordinal);
        if (source.Layers.Count == 0)
        {
            problems.Add($"controller '{source.Name}': has no layer");
        }

        foreach (AnimatorLayer l in source.Layers)
        {
            if (l.States.Count == 0)
            {
                problems.Add($"controller '{source.Name}', layer '{l.Name}': has no state");
                continue;
            }

            var names = new HashSet<string>(l.States.Select(s => s.Name), StringComparer.Ordinal);
            if (l.DefaultState is not null && !names.Contains(l.DefaultState))
            {
                problems.Add($"controller '{source.Name}', layer '{l.Name}': default state '{l.DefaultState}' does not exist");
            }

            IEnumerable<(string From, AnimatorTransition T)> all = l.AnyStateTransitions.Select(t => ("any state", t))
                .Concat(l.States.SelectMany(s => s.Transitions.Select(t => (s.Name, t))));
            foreach ((string from, AnimatorTransition t) in all)
            {
                if (!names.Contains(t.Destination))
                {
                    problems.Add($"controller '{source.Name}', layer '{l.Name}', {from}: transition to unknown state '{t.Destination}'");
                }

                foreach (AnimatorCondition cond in t.Conditions)
                {
                    if (!parameters.Contains(cond.Parameter))
                    {
                        problems.Add($"controller '{source.Name}', layer '{l.Name}', {from}: condition on unknown parameter '{cond.Parameter}'");
                    }
                }
            }
        }

        return problems;
    }

    /// <summary>
    /// Keeps the source order of the transitions that survive.
    /// </summary>
    private Transition[] CompileTransitions(List<AnimatorTransition> source, Dictionary<string, int> stateIndex)
    {
        var result = new List<Transition>();
        foreach (AnimatorTransition t in source)
        {
            if (!stateIndex.TryGetValue(t.Destination, out int destination))
            {
                continue;
            }

            var conditions = new List<Condition>();
            bool broken = false;
            foreach (AnimatorCondition cond in t.Conditions)
            {
                if (!ParameterIndex.TryGetValue(cond.Parameter, out int p))
                {
                    // One unknown parameter drops the whole transition; keeping the other
                    // conditions would leave it less restricted than authored.
                    broken = true;
                    break;
                }

                conditions.Add(new Condition(p, cond.Mode, cond.Threshold, ParameterTypes.Length > p && ParameterTypes[p] == AnimatorParameterType.Trigger));
            }

            if (!broken)
            {
                // A negative duration becomes 0. NaN marks the absence of an exit time, and since
                // NaN equals nothing, readers must test it with float.IsNaN.
                result.Add(new Transition(destination, [.. conditions], MathF.Max(t.Duration, 0f), t.ExitTime ?? float.NaN, t.CanTransitionToSelf));
            }
        }

        return [.. result];
    }

    internal sealed record Condition(int Parameter, AnimatorConditionMode Mode, float Threshold, bool IsTrigger);

    internal sealed record Transition(int Destination, Condition[] Conditions, float Duration, float ExitTime, bool CanTransitionToSelf);

    /// <summary>
    /// ChannelBones[i] is the index in Bones for the clip's channel i; it is empty when the state
    /// has no clip.
    /// </summary>
    internal sealed record State(AnimatorState Source, int[] ChannelBones, Transition[] Transitions);

    internal sealed record Layer(AnimatorLayer Source, State[] States, Dictionary<string, int> StateIndex, int DefaultState, Transition[] AnyState);
}
