namespace Kegfire.App.CommandLine;

/// <summary>A command line that cannot be run; the message is the one-line reason shown to the user.</summary>
internal sealed class UsageException : Exception
{
    public UsageException()
    {
    }

    public UsageException(string message)
        : base(message)
    {
    }

    public UsageException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
