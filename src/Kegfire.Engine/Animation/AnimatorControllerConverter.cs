/*
 * Turns a content node into an AnimatorController by walking it from the top down: parameters and
 * bones first, then each layer with its states, clips and transitions. Every content object goes
 * through a MapReader, which rejects unknown fields on construction and then hands out required,
 * defaulted or optional values. The helpers fill the controller, layer or transition list passed
 * to them, and ReadClip returns a finished clip. Names that refer to other items are not resolved
 * while reading; Validate checks them once the whole controller is built, and any problem aborts
 * the conversion with an exception.
 */
using System.Numerics;
using Kegfire.Engine.Content;

namespace Kegfire.Engine.Animation;

/// <summary>
/// Reads an <see cref="AnimatorController"/> written in content (an animator's <c>CustomController</c>), with
/// keyframed and wave clips. Every key is checked: a misspelt field, an unknown state or parameter is an error at its
/// line, never a silent default.
/// </summary>
/// <remarks>
/// <code>
/// "CustomController": {
///   "name": "Flag",
///   "parameters": [ { "name": "Wave", "type": "Bool" } ],
///   "bones": [ "Cloth" ],
///   "layers": [ {
///     "name": "Base", "default": "Still",
///     "states": [
///       { "name": "Still", "clip": { "length": 2, "channels": [
///           { "bone": "Cloth", "property": "Rotation", "wave": { "amplitude": [0, 5, 0], "cycles": 1 } } ] },
///         "transitions": [ { "to": "Waving", "duration": 0.2, "when": [ [ "Wave", "If" ] ] } ] },
///       { "name": "Waving", "clip": { "length": 1, "channels": [
///           { "bone": "Cloth", "property": "Rotation", "keys": [ [0, 0, 0, 0], [0.5, 0, 30, 0], [1, 0, 0, 0] ] } ] },
///         "transitions": [ { "to": "Still", "when": [ [ "Wave", "IfNot" ] ] } ] } ] } ]
/// }
/// </code>
/// Layers also take <c>weight</c>, <c>blending</c> ("Override" or "Additive") and <c>anyState</c> (transitions);
/// states <c>speed</c>; clips <c>loop</c>; transitions <c>exitTime</c> and <c>canTransitionToSelf</c>; key channels
/// <c>smooth</c>; waves <c>phase</c>, <c>offset</c> and <c>rectified</c>. Conditions are [parameter, mode] or
/// [parameter, mode, threshold] with the modes of <see cref="AnimatorConditionMode"/>.
/// </remarks>
public sealed class AnimatorControllerConverter : IContentValueConverter
{
    /// <inheritdoc />
    public bool CanConvert(Type type) => type == typeof(AnimatorController);

    /// <inheritdoc />
    public object? Convert(ContentNode node, Type type, ContentConversion conversion)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(conversion);
        // An explicit null in content yields no controller, which leaves the animator to be picked
        // by its controller name.
        if (node.Kind == ContentNodeKind.Null)
        {
            return null;
        }

        var reader = new MapReader(node, "a controller { name, parameters, layers }", conversion, "name", "parameters", "bones", "layers");
        var controller = new AnimatorController(reader.Required<string>("name"));
        reader.Optional("parameters", p =>
        {
            foreach (ContentNode item in ContentConversion.Items(p))
            {
                var r = new MapReader(item, "a parameter { name, type, default }", conversion, "name", "type", "default");
                controller.Parameters.Add(new AnimatorParameter(
                    r.Required<string>("name"),
                    r.Required<AnimatorParameterType>("type"),
                    r.Value("default", 0f)));
            }
        });
        // Appends to the controller's existing list, because Bones has no setter; without the
        // field the list stays empty.
        reader.Optional("bones", b => controller.Bones.AddRange(conversion.Convert<List<string>>(b)));
        ContentNode layers = reader.RequiredNode("layers");
        foreach (ContentNode item in ContentConversion.Items(layers))
        {
            ReadLayer(item, controller, conversion);
        }

        // Validation has to wait until the last layer is read, since a transition may lead to a
        // state listed further down. All problems are joined into one error placed at the
        // controller's node, so an author sees them together.
        List<string> problems = controller.Validate();
        if (problems.Count > 0)
        {
            throw new ContentValueException(node, string.Join("; ", problems));
        }

        return controller;
    }

    /// <summary>
    /// Adds the layer to the controller before reading its states, so a failure part way leaves a
    /// half-filled controller behind; the exception keeps it from being returned.
    /// </summary>
    private static void ReadLayer(ContentNode node, AnimatorController controller, ContentConversion conversion)
    {
        var r = new MapReader(node, "a layer { name, states }", conversion, "name", "weight", "blending", "default", "states", "anyState");
        // The fallback weight is computed before AddLayer appends, so Layers.Count is the index of
        // the new layer. The first layer sees 0 and gets weight 1; a second sees 1 and gets weight
        // 0, contributing nothing until its weight is raised. This differs from AddLayer's own
        // default of 1.
        AnimatorLayer layer = controller.AddLayer(
            r.Required<string>("name"),
            r.Value("weight", controller.Layers.Count == 0 ? 1f : 0f),
            r.Value("blending", LayerBlending.Override));
        // Null stands for the first state in the list.
        layer.DefaultState = r.Value<string?>("default", null);
        foreach (ContentNode s in ContentConversion.Items(r.RequiredNode("states")))
        {
            var sr = new MapReader(s, "a state { name, clip, transitions }", conversion, "name", "clip", "speed", "transitions");
            string name = sr.Required<string>("name");
            AnimationClip? clip = null;
            // The clip must be read before AddState because a state's Clip cannot be set later.
            // Optional runs the callback immediately, so the captured variable is already assigned
            // on the next line. The clip takes the state's name, having no name field of its own.
            sr.Optional("clip", c => clip = ReadClip(c, name, conversion));
            AnimatorState state = layer.AddState(name, clip, sr.Value("speed", 1f));
            sr.Optional("transitions", t => ReadTransitions(t, state.Transitions, conversion));
        }

        r.Optional("anyState", t => ReadTransitions(t, layer.AnyStateTransitions, conversion));
    }

    private static AnimationClip ReadClip(ContentNode node, string stateName, ContentConversion conversion)
    {
        var r = new MapReader(node, "a clip { length, channels }", conversion, "length", "loop", "channels");
        float length = r.Required<float>("length");
        // Written as a negated comparison so that NaN is rejected along with zero and negative
        // lengths; normalized time divides by this length.
        if (!(length > 0f))
        {
            throw new ContentValueException(node, "a clip's length must be greater than 0 s");
        }

        var clip = new AnimationClip(stateName, length, r.Value("loop", true));
        foreach (ContentNode c in ContentConversion.Items(r.RequiredNode("channels")))
        {
            var cr = new MapReader(c, "a channel { bone, property, keys or wave }", conversion, "bone", "property", "keys", "wave", "smooth");
            string bone = cr.Required<string>("bone");
            BoneProperty property = cr.Required<BoneProperty>("property");
            ContentNode? keys = c.Get("keys");
            ContentNode? wave = c.Get("wave");
            // The two null tests are equal when both fields are absent or both are present, so
            // this one comparison covers both mistakes.
            if ((keys is null) == (wave is null))
            {
                throw new ContentValueException(c, "a channel needs exactly one of 'keys' and 'wave'");
            }

            if (keys is not null)
            {
                var frames = new List<Keyframe>();
                foreach (ContentNode k in ContentConversion.Items(keys))
                {
                    // One flat array holds time and value: [0.5, 0, 30, 0] becomes a key at time
                    // 0.5 with the vector (0, 30, 0).
                    float[] v = conversion.Convert<float[]>(k);
                    if (v.Length != 4)
                    {
                        throw new ContentValueException(k, "a key is [time, x, y, z]");
                    }

                    frames.Add(new Keyframe(v[0], new Vector3(v[1], v[2], v[3])));
                }

                clip.Channels.Add(new KeyframeChannel(bone, property, frames) { Smooth = cr.Value("smooth", true) });
            }
            else
            {
                // The check above guarantees that wave is not null when keys is.
                var wr = new MapReader(wave!, "a wave { amplitude, cycles, phase, offset, rectified }", conversion, "amplitude", "cycles", "phase", "offset", "rectified");
                // An omitted offset falls back to one per axis for scale, where zero would mean no
                // size, and to zero for the other properties.
                Vector3 neutral = property == BoneProperty.Scale ? Vector3.One : Vector3.Zero;
                clip.Channels.Add(new WaveChannel(bone, property, wr.Required<Vector3>("amplitude"), wr.Value("cycles", 1f), wr.Value("phase", 0f))
                {
                    Offset = wr.Value("offset", neutral),
                    Rectified = wr.Value("rectified", false),
                });
            }

        }

        return clip;
    }

    /// <summary>
    /// Serves both a state's own transitions and a layer's any-state ones. Content order is kept,
    /// which matters because transitions are tried in list order.
    /// </summary>
    private static void ReadTransitions(ContentNode node, List<AnimatorTransition> into, ContentConversion conversion)
    {
        foreach (ContentNode item in ContentConversion.Items(node))
        {
            var r = new MapReader(item, "a transition { to, duration, exitTime, when }", conversion, "to", "duration", "exitTime", "canTransitionToSelf", "when");
            var t = new AnimatorTransition(r.Required<string>("to"))
            {
                Duration = r.Value("duration", 0.15f),
                ExitTime = r.Value<float?>("exitTime", null),
                CanTransitionToSelf = r.Value("canTransitionToSelf", false),
            };
            r.Optional("when", w =>
            {
                foreach (ContentNode c in ContentConversion.Items(w))
                {
                    IReadOnlyList<ContentNode> parts = ContentConversion.Items(c);
                    // The threshold is optional: ["Wave", "If"] has two parts and gets threshold
                    // 0, while a third part supplies it.
                    if (parts.Count is < 2 or > 3)
                    {
                        throw new ContentValueException(c, "a condition is [parameter, mode] or [parameter, mode, threshold]");
                    }

                    t.Conditions.Add(new AnimatorCondition(
                        conversion.Convert<string>(parts[0]),
                        conversion.Convert<AnimatorConditionMode>(parts[1]),
                        parts.Count == 3 ? conversion.Convert<float>(parts[2]) : 0f));
                }
            });
            into.Add(t);
        }
    }

    /// <summary>Reads the properties of one content object; any property it does not know is an error at once.</summary>
    private sealed class MapReader
    {
        private readonly ContentNode _node;
        private readonly ContentConversion _conversion;

        /// <summary>
        /// Checks the node's kind and all its field names before any value is read, so a misspelt
        /// optional field is reported instead of quietly falling back to its default. Names are
        /// compared exactly, including case. A new field must be added to the caller's known list
        /// as well as read.
        /// </summary>
        public MapReader(ContentNode node, string what, ContentConversion conversion, params string[] known)
        {
            if (node.Kind != ContentNodeKind.Map)
            {
                throw ContentConversion.Expected(node, what);
            }

            foreach (ContentProperty p in node.Properties)
            {
                if (Array.IndexOf(known, p.Name) < 0)
                {
                    throw new ContentValueException(p.Value, $"unknown field '{p.Name}' in {what}");
                }
            }

            _node = node;
            _conversion = conversion;
        }

        /// <summary>
        /// A missing field has no node of its own, so the error points at the enclosing object.
        /// </summary>
        public ContentNode RequiredNode(string name) =>
            _node.Get(name) ?? throw new ContentValueException(_node, $"'{name}' is missing");

        public T Required<T>(string name) => _conversion.Convert<T>(RequiredNode(name));

        /// <summary>
        /// The fallback applies only when the field is absent; a value that is present goes through
        /// conversion.
        /// </summary>
        public T Value<T>(string name, T fallback)
        {
            ContentNode? n = _node.Get(name);
            return n is null ? fallback : _conversion.Convert<T>(n);
        }

        /// <summary>
        /// Calls read synchronously and at most once; callers rely on this when their callbacks
        /// assign captured locals.
        /// </summary>
        public void Optional(string name, Action<ContentNode> read)
        {
            ContentNode? n = _node.Get(name);
            if (n is not null)
            {
                read(n);
            }
        }
    }
}
