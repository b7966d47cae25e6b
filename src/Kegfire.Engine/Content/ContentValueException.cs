namespace Kegfire.Engine.Content;

/// <summary>
/// A content value that cannot be converted. Thrown by value converters; the loader turns it into a
/// <see cref="ContentError"/> at the node's file and line, and goes on with the next field.
/// </summary>
public sealed class ContentValueException : Exception
{
    /// <summary>Creates the exception for <paramref name="node"/> with a message for a level designer.</summary>
    public ContentValueException(ContentNode node, string message)
        : base(message)
    {
        Node = node;
    }

    /// <summary>Creates an exception without a node (the loader then uses the field's own node).</summary>
    public ContentValueException(string message)
        : base(message)
    {
    }

    /// <summary>Creates an exception without a node that wraps <paramref name="inner"/>.</summary>
    public ContentValueException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>Creates an exception with a default message.</summary>
    public ContentValueException()
        : base("invalid value")
    {
    }

    /// <summary>The offending value, or null.</summary>
    public ContentNode? Node { get; }
}
