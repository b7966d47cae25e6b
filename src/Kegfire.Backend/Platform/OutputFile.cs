using Kegfire.Engine.IO;

namespace Kegfire.Backend.Platform;

/// <summary>
/// Writes a file the user asked for on the command line (a report, a trace, a screenshot, a replay) so that it never
/// destroys what it replaces: a target that exists and is not a regular file (a device such as /dev/null, a FIFO, a
/// symbolic link, a folder) is refused, both when the options are read and again just before the file is put in
/// place. The bytes go to a temporary file created exclusively next to the target (never through a link that happens
/// to have the temporary name) and then renamed over it, so a reader sees the old file or the whole new one
/// (<see cref="AtomicFile"/>). A missing folder on the way is created.
/// </summary>
public static class OutputFile
{
    /// <summary>Null when <paramref name="path"/> may be written (absent, or a regular file), else why not, in a few words.</summary>
    public static string? Problem(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return RegularFile.TargetProblem(Path.GetFullPath(path));
    }

    /// <summary>
    /// Writes the file through <paramref name="write"/> and puts it in place. Throws <see cref="OutputFileException"/>
    /// (one line naming <paramref name="what"/> and the path) when the target is not a regular file or the write fails.
    /// </summary>
    public static void Write(string what, string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        OutputFileException.Guard(what, path, () =>
        {
            if (AtomicFile.Write(path, write, ReplaceRule.RegularFileOnly) is string refused)
            {
                throw new OutputFileException($"{what}: will not replace {Printable.Path(path)}: it {refused}");
            }
        });
    }
}
