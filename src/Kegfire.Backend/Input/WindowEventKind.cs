namespace Kegfire.Backend.Input;

/// <summary>What a <see cref="WindowEvent"/> reports.</summary>
internal enum WindowEventKind
{
    /// <summary>A mouse button went down or up.</summary>
    MouseButton,

    /// <summary>A key went down, up or repeated.</summary>
    Key,
}
