namespace Kegfire.Backend.Platform;

/// <summary>
/// A file the user asked for on the command line (a screenshot, a run report) could not be written. The message is
/// one line that names the file and the reason; the run itself went well, so this is not a crash.
/// </summary>
public sealed class OutputFileException : IOException
{
    /// <summary>Creates the failure for <paramref name="path"/>, described by <paramref name="what"/> ("screenshot").</summary>
    public OutputFileException(string what, string path, Exception inner)
        : base($"{what}: cannot write {path} ({inner?.Message.ReplaceLineEndings(" ")})", inner)
    {
    }

    /// <summary>Creates the failure with a ready message.</summary>
    public OutputFileException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the failure with a ready message and its cause.</summary>
    public OutputFileException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>Creates the failure without a message.</summary>
    public OutputFileException()
    {
    }

    /// <summary>
    /// Writes a file through <paramref name="write"/>, turning the usual I/O failures (a missing permission, a folder
    /// in the way, a full disk) into an <see cref="OutputFileException"/>.
    /// </summary>
    public static void Guard(string what, string path, Action write)
    {
        ArgumentNullException.ThrowIfNull(write);
        try
        {
            write();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw ex as OutputFileException ?? new OutputFileException(what, path, ex);
        }
    }
}
