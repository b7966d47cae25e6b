namespace Kegfire.App.Replays;

/// <summary>A replay file that cannot be played: the message is the one line shown to the user (without the file name).</summary>
internal sealed class ReplayReadException : Exception
{
    public ReplayReadException()
    {
    }

    public ReplayReadException(string message)
        : base(message)
    {
    }

    public ReplayReadException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
