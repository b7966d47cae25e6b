/*
 * Turns elapsed time into bone transforms in two passes over the layers. The first lets
 * TryTransitions pick a new state (TryFire checks, Holds tests the conditions, Enter switches) and
 * then moves the layer's clocks with Advance. The second samples each weighted layer into _layer
 * and merges it into _final, which Write puts on the bones. The layers share _parameters, and
 * _layer and _fade are scratch buffers reused by each layer, so their content must be merged
 * before the next one is sampled.
 */
using System.Numerics;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Animation;

// Evaluation (frame phase 6): transitions fire, layer clocks advance, each layer samples its state (cross-fading from
// the previous one), the layers blend by weight and the result is written to the bones over their rest pose.
public sealed partial class Animator
{
    /// <summary>Advances every layer by <paramref name="delta"/> seconds and writes the pose. Frame phase 6.</summary>
    internal void Evaluate(float delta)
    {
        if (_compiled is null)
        {
            return;
        }

        float step = delta * Speed;
        for (int i = 0; i < _layers.Length; i++)
        {
            // Transitions are tested on the time reached in the previous frame, and a state
            // entered here already receives this frame's step. A trigger used up by a lower layer
            // reads as 0 for the layers after it.
            TryTransitions(i);
            Advance(i, step);
        }

        _final.Clear();
        for (int i = 0; i < _layers.Length; i++)
        {
            float weight = i == 0 ? 1f : _layers[i].Weight;
            if (weight <= 0f)
            {
                continue;
            }

            SampleLayer(i, _layer);
            if (i == 0)
            {
                _final.CopyFrom(_layer);
            }
            else if (_compiled.Layers[i].Source.Blending == LayerBlending.Additive)
            {
                _final.Add(_layer, weight);
            }
            else
            {
                _final.Override(_layer, weight);
            }
        }

        Write();
    }

    private void TryTransitions(int layer)
    {
        ref LayerRun run = ref _layers[layer];
        if (run.Previous >= 0)
        {
            // A cross-fade under way is not interrupted.
            return;
        }

        CompiledController.Layer l = _compiled!.Layers[layer];
        // The clock is not wrapped for looping clips, so this counts plays: 5 s at a length of 2 s
        // gives 2.5, and an exit time of 0.9 stays passed after the first play.
        float normalized = run.Time / ClipLength(l.States[run.State]);
        if (TryFire(layer, l.AnyState, normalized, fromAnyState: true))
        {
            return;
        }

        TryFire(layer, l.States[run.State].Transitions, normalized, fromAnyState: false);
    }

    /// <summary>
    /// Fires the first transition in array order that passes every check, so order is priority.
    /// </summary>
    private bool TryFire(int layer, CompiledController.Transition[] transitions, float normalized, bool fromAnyState)
    {
        for (int t = 0; t < transitions.Length; t++)
        {
            CompiledController.Transition tr = transitions[t];
            if (fromAnyState && !tr.CanTransitionToSelf && tr.Destination == _layers[layer].State)
            {
                continue;
            }

            // NaN marks a transition without an exit time, which may fire at any moment.
            if (!float.IsNaN(tr.ExitTime) && normalized < tr.ExitTime)
            {
                continue;
            }

            if (!Holds(tr.Conditions))
            {
                continue;
            }

            // Triggers are cleared only after all conditions hold, so a transition that fails
            // leaves them set for another.
            for (int c = 0; c < tr.Conditions.Length; c++)
            {
                if (tr.Conditions[c].IsTrigger)
                {
                    _parameters[tr.Conditions[c].Parameter] = 0f;
                }
            }

            Enter(layer, tr.Destination, tr.Duration, 0f);
            return true;
        }

        return false;
    }

    /// <summary>
    /// All conditions must hold; an empty list holds, leaving only the exit time to wait for.
    /// Equality compares rounded values, so 1.6 equals a threshold of 2.
    /// </summary>
    private bool Holds(CompiledController.Condition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
        {
            CompiledController.Condition c = conditions[i];
            float v = _parameters[c.Parameter];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Equals => MathF.Round(v) == MathF.Round(c.Threshold),
                AnimatorConditionMode.NotEquals => MathF.Round(v) != MathF.Round(c.Threshold),
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private void Enter(int layer, int state, float duration, float normalizedTime)
    {
        ref LayerRun run = ref _layers[layer];
        CompiledController.Layer l = _compiled!.Layers[layer];
        if (duration > 0f)
        {
            // The outgoing state and its clock must be saved before State and Time are overwritten
            // below.
            run.Previous = run.State;
            run.PreviousTime = run.Time;
            run.FadeElapsed = 0f;
            run.FadeDuration = duration;
        }
        else
        {
            run.Previous = -1;
        }

        run.State = state;
        run.Time = normalizedTime * ClipLength(l.States[state]);
    }

    private void Advance(int layer, float step)
    {
        ref LayerRun run = ref _layers[layer];
        CompiledController.Layer l = _compiled!.Layers[layer];
        run.Time += step * l.States[run.State].Source.Speed;
        if (run.Previous >= 0)
        {
            run.PreviousTime += step * l.States[run.Previous].Source.Speed;
            // The fade runs on the animator's step, without the state's own speed, so a fast state
            // does not shorten it.
            run.FadeElapsed += step;
            if (run.FadeElapsed >= run.FadeDuration)
            {
                run.Previous = -1;
            }
        }
    }

    private void SampleLayer(int layer, PoseBuffer into)
    {
        LayerRun run = _layers[layer];
        CompiledController.Layer l = _compiled!.Layers[layer];
        into.Clear();
        Sample(l.States[run.State], run.Time, into);
        if (run.Previous >= 0)
        {
            _fade.Clear();
            Sample(l.States[run.Previous], run.PreviousTime, _fade);
            // The new state's share grows linearly: 0.1 s into a 0.4 s fade gives 0.25 over the
            // old pose.
            float w = run.FadeDuration > 0f ? Math.Clamp(run.FadeElapsed / run.FadeDuration, 0f, 1f) : 1f;
            _fade.Override(into, w, unionOnly: true);
            into.CopyFrom(_fade);
        }
    }

    private static void Sample(CompiledController.State state, float time, PoseBuffer into)
    {
        AnimationClip? clip = state.Source.Clip;
        if (clip is null)
        {
            return;
        }

        float length = clip.Length;
        float t = clip.Loop ? time % length : Math.Clamp(time, 0f, length);
        // The remainder keeps the sign of the time, so a clock running backwards is lifted into
        // range: -0.25 s in a 1 s loop becomes 0.75 s.
        if (t < 0f)
        {
            t += length;
        }

        List<AnimationChannel> channels = clip.Channels;
        for (int i = 0; i < channels.Count; i++)
        {
            AnimationChannel ch = channels[i];
            // ChannelBones runs parallel to the clip's channel list, so that list must keep its
            // order and count once compiled.
            int bone = state.ChannelBones[i];
            Vector3 v = ch.Evaluate(t, length);
            // Channels driving the same property of one bone combine instead of replacing each
            // other; for rotations, channel order matters.
            switch (ch.Property)
            {
                case BoneProperty.Position:
                    into.Position[bone] += v;
                    break;
                case BoneProperty.Rotation:
                    into.Rotation[bone] *= EulerRotation(v);
                    break;
                case BoneProperty.Scale:
                    into.Scale[bone] *= v;
                    break;
                default:
                    break;
            }

            into.Touched[bone] = true;
        }
    }

    /// <summary>
    /// The rotation of <see cref="VectorMath.Euler(Vector3)"/> (degrees, Z then X then Y) written out as one product of
    /// half-angle terms; evaluated for every rotation channel every frame, so it avoids three axis-angle builds.
    /// </summary>
    private static Quaternion EulerRotation(Vector3 degrees)
    {
        (float sx, float cx) = MathF.SinCos(degrees.X * VectorMath.Deg2Rad * 0.5f);
        (float sy, float cy) = MathF.SinCos(degrees.Y * VectorMath.Deg2Rad * 0.5f);
        (float sz, float cz) = MathF.SinCos(degrees.Z * VectorMath.Deg2Rad * 0.5f);
        // For 90 degrees about X alone, sx and cx are about 0.707, sy and sz are 0, and the result
        // is (0.707, 0, 0, 0.707).
        return new Quaternion(
            (cy * sx * cz) + (sy * cx * sz),
            (sy * cx * cz) - (cy * sx * sz),
            (cy * cx * sz) - (sy * sx * cz),
            (cy * cx * cz) + (sy * sx * sz));
    }

    private void Write()
    {
        for (int i = 0; i < _bones.Length; i++)
        {
            Transform? bone = _bones[i];
            if (bone is null || bone.IsDestroyed)
            {
                continue;
            }

            // Starts from the stored rest pose each frame, so offsets do not pile up. The clip's
            // rotation is applied before the rest rotation, and scale is a factor: rest 2 with 1.5
            // gives 3.
            bone.LocalPosition = _restPosition[i] + _final.Position[i];
            bone.LocalRotation = _restRotation[i] * _final.Rotation[i];
            bone.LocalScale = _restScale[i] * _final.Scale[i];
        }
    }
}
