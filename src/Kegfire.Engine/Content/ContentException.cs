namespace Kegfire.Engine.Content;

/// <summary>
/// Thrown when level content cannot be loaded. Carries every problem found, sorted by file and line; the message is
/// their one-line forms, one per line, so a host can print it as it stands.
/// </summary>
public sealed class ContentException : Exception
{
    /// <summary>Creates the exception for a non-empty list of problems.</summary>
    public ContentException(IReadOnlyList<ContentError> errors)
        : base(string.Join('\n', errors))
    {
        Errors = errors;
    }

    /// <summary>Creates the exception for one problem described by <paramref name="message"/>, with no location.</summary>
    public ContentException(string message)
        : base(message)
    {
        Errors = [new ContentError("", 0, "", "", message)];
    }

    /// <summary>Creates an exception with no location; provided for the standard exception shape.</summary>
    public ContentException()
        : this("invalid content")
    {
    }

    /// <summary>Creates an exception with no location that wraps <paramref name="inner"/>.</summary>
    public ContentException(string message, Exception inner)
        : base(message, inner)
    {
        Errors = [new ContentError("", 0, "", "", message)];
    }

    /// <summary>Every problem, sorted by file, then line.</summary>
    public IReadOnlyList<ContentError> Errors { get; }
}
