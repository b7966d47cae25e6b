namespace Kegfire.Engine.Rendering;

/// <summary>How the backend shades a <see cref="Material"/>.</summary>
public enum ShaderKind
{
    /// <summary>Flat-shaded by the sun and the ambient light, opaque.</summary>
    Lit,

    /// <summary>The colour as it is, unaffected by light, opaque.</summary>
    Unlit,

    /// <summary>Lit and blended by the colour's alpha; drawn after opaque objects, far to near.</summary>
    Transparent,

    /// <summary>
    /// Lit, with the float property "_Clip" in [0, 1] dissolving the surface: at 0 (or below) fully visible, at 1 gone.
    /// The surface disappears progressively (a noise threshold, bottom to top) as "_Clip" rises.
    /// </summary>
    Dissolve,
}
