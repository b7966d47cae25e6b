using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Animation;

/// <summary>
/// Poses a figure's bone transforms from an <see cref="AnimatorController"/>: parameters set by game code drive the
/// controller's transitions, each layer plays its current state's clip, and the layers blend by weight.
/// </summary>
/// <remarks>
/// <para>The controller is picked by name from content (<c>controller</c>: "Barrel", "Swordsman", "Archer", or one
/// registered with <see cref="AnimationSystem.Controllers"/>) or assigned through <see cref="Definition"/>.</para>
/// <para>Bones are the transforms below the animator's object that the controller names. Their local pose when the
/// animator binds them (its first enable) is their rest pose; clips move them relative to it.</para>
/// <para>Evaluated in frame phase 6 (after the tweens). While the component is disabled it writes nothing, so another
/// system (a ragdoll) can own the bones; enabling it again returns them to the animated pose. Parameters and states
/// are kept across a disable.</para>
/// </remarks>
public sealed class Animator : Component
{
    [Authored]
    internal string controller = "";

    private AnimatorController? _controller;
    private CompiledController? _compiled;
    private Transform?[] _bones = [];
    private Vector3[] _restPosition = [];
    private Quaternion[] _restRotation = [];
    private Vector3[] _restScale = [];
    private float[] _parameters = [];
    private LayerRun[] _layers = [];
    private PoseBuffer _final = new(0);
    private PoseBuffer _layer = new(0);
    private PoseBuffer _fade = new(0);
    private AnimationSystem? _system;

    /// <summary>
    /// A controller written out in content (see <see cref="AnimatorControllerConverter"/>); when set it is used in
    /// place of the named one.
    /// </summary>
    [Authored]
    public AnimatorController? CustomController { get; private set; }

    /// <summary>Playback speed of every layer (1 = clips at their own length).</summary>
    [Authored]
    public float Speed { get; set; } = 1f;

    /// <summary>
    /// The controller in use. Setting it rebinds the bones (their current local pose becomes the rest pose) and
    /// resets parameters and states. Null until bound; content names the controller instead.
    /// </summary>
    public AnimatorController? Definition
    {
        get => _controller;
        set
        {
            _controller = value;
            if (value is not null)
            {
                controller = value.Name;
            }

            _compiled = null;
            if (Created)
            {
                Bind();
            }
        }
    }

    /// <summary>Name of the controller content asked for.</summary>
    public string ControllerName => controller;

    /// <summary>Number of layers of the bound controller (0 before binding).</summary>
    public int LayerCount => _layers.Length;

    /// <summary>True when the controller has a parameter of that name.</summary>
    public bool HasParameter(string name) => Index(name) >= 0;

    /// <summary>Sets a bool parameter; unknown names are ignored. Takes effect in the next evaluation (phase 6).</summary>
    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f);

    /// <summary>Reads a bool parameter (false when unknown).</summary>
    public bool GetBool(string name) => Get(name) != 0f;

    /// <summary>Sets an integer parameter; unknown names are ignored.</summary>
    public void SetInteger(string name, int value) => Set(name, value);

    /// <summary>Reads an integer parameter (0 when unknown).</summary>
    public int GetInteger(string name) => (int)Get(name);

    /// <summary>Sets a float parameter; unknown names are ignored.</summary>
    public void SetFloat(string name, float value) => Set(name, value);

    /// <summary>Reads a float parameter (0 when unknown).</summary>
    public float GetFloat(string name) => Get(name);

    /// <summary>
    /// Sets a trigger: it stays set until the first transition whose conditions use it fires (which clears it), or
    /// until <see cref="ResetTrigger"/>.
    /// </summary>
    public void SetTrigger(string name) => Set(name, 1f);

    /// <summary>Clears a trigger that no transition has consumed yet.</summary>
    public void ResetTrigger(string name) => Set(name, 0f);

    /// <summary>Sets the weight of layer <paramref name="layer"/>, clamped to [0, 1]. Layer 0 always counts fully.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        EnsureBound();
        if ((uint)layer < (uint)_layers.Length)
        {
            _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
        }
    }

    /// <summary>The weight of layer <paramref name="layer"/> (0 for a layer that does not exist).</summary>
    public float GetLayerWeight(int layer)
    {
        EnsureBound();
        return (uint)layer < (uint)_layers.Length ? _layers[layer].Weight : 0f;
    }

    /// <summary>
    /// Switches layer <paramref name="layer"/> to the state named <paramref name="stateName"/> at once (no cross-fade),
    /// at <paramref name="normalizedTime"/> (0 = start, 1 = one play; 0.5 = half way). Unknown states or layers are
    /// ignored. The pose follows in the next evaluation (phase 6).
    /// </summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        EnsureBound();
        if (_compiled is null || (uint)layer >= (uint)_layers.Length)
        {
            return;
        }

        CompiledController.Layer l = _compiled.Layers[layer];
        if (!l.StateIndex.TryGetValue(stateName, out int state))
        {
            return;
        }

        ref LayerRun run = ref _layers[layer];
        run.State = state;
        run.Time = normalizedTime * ClipLength(l.States[state]);
        run.Previous = -1;
        run.FadeElapsed = 0f;
        run.FadeDuration = 0f;
    }

    /// <summary>Like <see cref="Play"/>, but cross-fades from the current pose over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = 0, float normalizedTime = 0f)
    {
        EnsureBound();
        if (_compiled is null || (uint)layer >= (uint)_layers.Length
            || !_compiled.Layers[layer].StateIndex.TryGetValue(stateName, out int state))
        {
            return;
        }

        Enter(layer, state, duration, normalizedTime);
    }

    /// <summary>Name of the current state of <paramref name="layer"/>, or null.</summary>
    public string? GetCurrentStateName(int layer = 0)
    {
        EnsureBound();
        return _compiled is not null && (uint)layer < (uint)_layers.Length
            ? _compiled.Layers[layer].States[_layers[layer].State].Source.Name
            : null;
    }

    /// <summary>Normalized time of the current state of <paramref name="layer"/> (plays so far; 1.5 = half into the second).</summary>
    public float GetNormalizedTime(int layer = 0)
    {
        EnsureBound();
        if (_compiled is null || (uint)layer >= (uint)_layers.Length)
        {
            return 0f;
        }

        LayerRun run = _layers[layer];
        return run.Time / ClipLength(_compiled.Layers[layer].States[run.State]);
    }

    /// <summary>True while <paramref name="layer"/> cross-fades between two states.</summary>
    public bool IsInTransition(int layer = 0) =>
        (uint)layer < (uint)_layers.Length && _layers[layer].Previous >= 0;

    /// <summary>The transform bound for bone <paramref name="name"/> (as the controller names it), or null.</summary>
    public Transform? GetBone(string name)
    {
        EnsureBound();
        if (_compiled is null)
        {
            return null;
        }

        int i = Array.IndexOf(_compiled.Bones, name);
        return i >= 0 ? _bones[i] : null;
    }

    /// <summary>The bone names the controller uses that were not found below this object.</summary>
    public List<string> MissingBones()
    {
        EnsureBound();
        var missing = new List<string>();
        if (_compiled is not null)
        {
            for (int i = 0; i < _bones.Length; i++)
            {
                if (_bones[i] is null)
                {
                    missing.Add(_compiled.Bones[i]);
                }
            }
        }

        return missing;
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        EnsureBound();
        _system = Scene.GetSystem<AnimationSystem>();
        _system?.Register(this);
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => _system?.Unregister(this);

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

    private void EnsureBound()
    {
        if (_compiled is null && Created)
        {
            Bind();
        }
    }

    private void Bind()
    {
        _controller ??= CustomController;
        if (_controller is null && controller.Length > 0)
        {
            AnimationSystem? system = Scene.GetSystem<AnimationSystem>();
            _controller = system is not null ? system.Controllers.Find(controller) : BuiltInControllers.Find(controller);
        }

        if (_controller is null)
        {
            _compiled = null;
            _layers = [];
            return;
        }

        _compiled = _controller.Compiled;
        int n = _compiled.Bones.Length;
        _bones = new Transform?[n];
        _restPosition = new Vector3[n];
        _restRotation = new Quaternion[n];
        _restScale = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            Transform? bone = FindBone(_compiled.Bones[i]);
            _bones[i] = bone;
            if (bone is not null)
            {
                _restPosition[i] = bone.LocalPosition;
                _restRotation[i] = bone.LocalRotation;
                _restScale[i] = bone.LocalScale;
            }
        }

        _final = new PoseBuffer(n);
        _layer = new PoseBuffer(n);
        _fade = new PoseBuffer(n);
        _parameters = (float[])_compiled.ParameterDefaults.Clone();
        _layers = new LayerRun[_compiled.Layers.Length];
        for (int i = 0; i < _layers.Length; i++)
        {
            CompiledController.Layer l = _compiled.Layers[i];
            _layers[i] = new LayerRun
            {
                State = l.DefaultState,
                Previous = -1,
                Weight = i == 0 ? 1f : Math.Clamp(l.Source.DefaultWeight, 0f, 1f),
            };
        }
    }

    private Transform? FindBone(string name)
    {
        if (name.Contains('/', StringComparison.Ordinal))
        {
            return Transform.Find(name);
        }

        return FindByName(Transform, name);
    }

    private static Transform? FindByName(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform child = parent.GetChild(i);
            if (child.GameObject.Name == name)
            {
                return child;
            }
        }

        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform? found = FindByName(parent.GetChild(i), name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private int Index(string name)
    {
        EnsureBound();
        return _compiled is not null && _compiled.ParameterIndex.TryGetValue(name, out int i) ? i : -1;
    }

    private void Set(string name, float value)
    {
        int i = Index(name);
        if (i >= 0)
        {
            _parameters[i] = value;
        }
    }

    private float Get(string name)
    {
        int i = Index(name);
        return i >= 0 ? _parameters[i] : 0f;
    }

    private static float ClipLength(CompiledController.State state) => state.Source.Clip?.Length ?? 1f;

    private void TryTransitions(int layer)
    {
        ref LayerRun run = ref _layers[layer];
        if (run.Previous >= 0)
        {
            // A cross-fade under way is not interrupted.
            return;
        }

        CompiledController.Layer l = _compiled!.Layers[layer];
        float normalized = run.Time / ClipLength(l.States[run.State]);
        if (TryFire(layer, l.AnyState, normalized, fromAnyState: true))
        {
            return;
        }

        TryFire(layer, l.States[run.State].Transitions, normalized, fromAnyState: false);
    }

    private bool TryFire(int layer, CompiledController.Transition[] transitions, float normalized, bool fromAnyState)
    {
        for (int t = 0; t < transitions.Length; t++)
        {
            CompiledController.Transition tr = transitions[t];
            if (fromAnyState && !tr.CanTransitionToSelf && tr.Destination == _layers[layer].State)
            {
                continue;
            }

            if (!float.IsNaN(tr.ExitTime) && normalized < tr.ExitTime)
            {
                continue;
            }

            if (!Holds(tr.Conditions))
            {
                continue;
            }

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
        if (t < 0f)
        {
            t += length;
        }

        List<AnimationChannel> channels = clip.Channels;
        for (int i = 0; i < channels.Count; i++)
        {
            AnimationChannel ch = channels[i];
            int bone = state.ChannelBones[i];
            Vector3 v = ch.Evaluate(t, length);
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

            bone.LocalPosition = _restPosition[i] + _final.Position[i];
            bone.LocalRotation = _restRotation[i] * _final.Rotation[i];
            bone.LocalScale = _restScale[i] * _final.Scale[i];
        }
    }

    private struct LayerRun
    {
        public int State;
        public float Time;
        public int Previous;
        public float PreviousTime;
        public float FadeElapsed;
        public float FadeDuration;
        public float Weight;
    }
}
