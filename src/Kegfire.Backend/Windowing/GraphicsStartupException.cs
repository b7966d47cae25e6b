namespace Kegfire.Backend.Windowing;

/// <summary>
/// The window or its drawing could not start: no OpenGL context, or a shader that does not compile. The message is
/// one line that says which part failed; the app prints it and exits instead of drawing with a silent fallback.
/// </summary>
public sealed class GraphicsStartupException : Exception
{
    /// <summary>Creates the exception without a message.</summary>
    public GraphicsStartupException()
    {
    }

    /// <summary>Creates the exception with a one-line reason.</summary>
    public GraphicsStartupException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the exception with a one-line reason and its cause.</summary>
    public GraphicsStartupException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
