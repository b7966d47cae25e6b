using Kegfire.Engine.Authoring;
using Kegfire.Engine.Mathematics;

namespace Kegfire.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour, an optional emission, a shader kind and named float properties (such as
/// "_Clip" of the dissolve shader). Every <see cref="MeshRenderer"/> owns its material, and cloning an object gives
/// the clone its own copy, so recolouring one object never changes another. Plain data the backend reads each frame.
/// </summary>
public sealed class Material : IAuthoredCopy
{
    // Made at the first property set: most materials of a scene (thousands, one per renderer) never get one.
    private List<KeyValuePair<string, float>>? _floats;
    private ColorF _color;
    private ColorF _emission = ColorF.Black;
    private ShaderKind _shader;

    /// <summary>Creates a lit material of <paramref name="color"/> (opaque white by default).</summary>
    public Material(ColorF? color = null, ShaderKind shader = ShaderKind.Lit)
    {
        Color = color ?? ColorF.White;
        Shader = shader;
    }

    /// <summary>The base colour (sRGB, alpha used by the transparent shader).</summary>
    public ColorF Color
    {
        get => _color;
        set
        {
            _color = value;
            Version++;
        }
    }

    /// <summary>Light the surface gives off regardless of lighting, added to the shaded colour (black: none).</summary>
    public ColorF Emission
    {
        get => _emission;
        set
        {
            _emission = value;
            Version++;
        }
    }

    /// <summary>The shader kind.</summary>
    public ShaderKind Shader
    {
        get => _shader;
        set
        {
            _shader = value;
            Version++;
        }
    }

    /// <summary>Number of named float properties.</summary>
    public int FloatCount => _floats?.Count ?? 0;

    /// <summary>
    /// Increases on every change, so a backend that caches per-material data can tell when to refresh it.
    /// </summary>
    public int Version { get; private set; }

    internal MeshRenderer? Owner { get; set; }

    /// <summary>Sets the named float property <paramref name="name"/> (ordinal name, created when missing).</summary>
    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Version++;
        _floats ??= [];
        for (int i = 0; i < _floats.Count; i++)
        {
            if (string.Equals(_floats[i].Key, name, StringComparison.Ordinal))
            {
                _floats[i] = new KeyValuePair<string, float>(name, value);
                return;
            }
        }

        _floats.Add(new KeyValuePair<string, float>(name, value));
    }

    /// <summary>The named float property, or 0 when it was never set.</summary>
    public float GetFloat(string name) => TryGetFloat(name, out float value) ? value : 0f;

    /// <summary>True when the named float property exists.</summary>
    public bool HasFloat(string name) => TryGetFloat(name, out _);

    /// <summary>Finds the named float property.</summary>
    public bool TryGetFloat(string name, out float value)
    {
        for (int i = 0; _floats is not null && i < _floats.Count; i++)
        {
            if (string.Equals(_floats[i].Key, name, StringComparison.Ordinal))
            {
                value = _floats[i].Value;
                return true;
            }
        }

        value = 0f;
        return false;
    }

    /// <summary>The float property at <paramref name="index"/> (for backends that upload every property).</summary>
    public KeyValuePair<string, float> FloatAt(int index) => _floats is not null ? _floats[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>An independent copy with the same colour, emission, shader and properties, owned by nobody.</summary>
    public Material Copy()
    {
        var copy = new Material(Color, Shader) { Emission = Emission };
        if (_floats is not null)
        {
            copy._floats = [.. _floats];
        }

        return copy;
    }

    /// <inheritdoc />
    object IAuthoredCopy.CopyForClone() => Copy();
}
