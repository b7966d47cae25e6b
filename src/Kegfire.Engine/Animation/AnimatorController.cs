namespace Kegfire.Engine.Animation;

/// <summary>
/// A data-driven animation state machine shared by every <see cref="Animator"/> that uses it: parameters, layers of
/// states with clips and transitions, and the bones it poses. Build it completely before the first animator binds
/// it; it is read-only from then on.
/// </summary>
public sealed class AnimatorController
{
    private CompiledController? _compiled;

    /// <summary>Creates a controller named <paramref name="name"/> (the name content uses to pick it).</summary>
    public AnimatorController(string name) => Name = name;

    /// <summary>The name content uses to pick the controller.</summary>
    public string Name { get; }

    /// <summary>The parameters.</summary>
    public List<AnimatorParameter> Parameters { get; } = [];

    /// <summary>The layers; layer 0 is the base.</summary>
    public List<AnimatorLayer> Layers { get; } = [];

    /// <summary>
    /// Bones the controller expects on its figure. Each is returned to its rest pose every frame while the animator
    /// runs, even when no clip of the current states moves it (so a figure recovers from a ragdoll). Bones named by
    /// clips are added on their own.
    /// </summary>
    public List<string> Bones { get; } = [];

    /// <summary>Adds a parameter; returns this controller for chaining.</summary>
    public AnimatorController WithParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        Parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    /// <summary>
    /// Adds a layer and returns it. <paramref name="defaultWeight"/> (0 to 1) is the weight the layer starts with over the
    /// layers before it; <paramref name="blending"/> says whether it replaces or adds to their pose.
    /// </summary>
    public AnimatorLayer AddLayer(string name, float defaultWeight = 1f, LayerBlending blending = LayerBlending.Override)
    {
        var layer = new AnimatorLayer(name) { DefaultWeight = defaultWeight, Blending = blending };
        Layers.Add(layer);
        return layer;
    }

    /// <summary>
    /// Checks that every transition leads to a state of its layer, every condition names a parameter, and every layer
    /// has a state. Returns one line per problem (empty when the controller is sound).
    /// </summary>
    public List<string> Validate() => CompiledController.Check(this);

    internal CompiledController Compiled => _compiled ??= CompiledController.Build(this);
}
