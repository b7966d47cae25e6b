namespace Kegfire.Backend.Rendering;

/// <summary>How a drawn mesh is shaded.</summary>
public enum ShadingKind
{
    /// <summary>Sun, soft shadow and sky light.</summary>
    Lit,

    /// <summary>The material colour as it stands.</summary>
    Unlit,

    /// <summary>Lit, blended by its alpha, drawn after everything opaque from far to near.</summary>
    Transparent,

    /// <summary>Lit, melting away as its dissolve value rises from 0 to 1, with a glowing rim.</summary>
    Dissolve,
}
