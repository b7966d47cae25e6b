using System.Numerics;
using Kegfire.Engine.Authoring;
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
public sealed partial class Animator : Component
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
