namespace Kegfire.Engine.IO;

/// <summary>
/// Writes a whole file so that a reader, or a crash at any moment, sees either what was there before or the complete
/// new file: the bytes go to a temporary file in the target's folder, are flushed to disk and the temporary file is
/// then renamed to the target. The temporary file is always created exclusively under a name nothing else has, so a
/// file or link already at a temporary name is passed over and never written through, and it is removed again when
/// the write fails. A missing folder on the way is created. Runs on the calling thread; touches only the file system.
/// </summary>
public static class AtomicFile
{
    // Names tried for the temporary file before the write gives up; each one taken is something left behind by a
    // crash or put there by someone else.
    private const int TemporaryNameTries = 100;

    /// <summary>
    /// Writes the file at <paramref name="path"/> through <paramref name="write"/> and puts it in place as
    /// <paramref name="rule"/> allows. Returns null when written, or, when <paramref name="rule"/> refuses what is at
    /// the target (only <see cref="ReplaceRule.RegularFileOnly"/> refuses this way), what it is, as "is a symbolic
    /// link". <paramref name="beforeRename"/> runs between writing the temporary file and renaming it (tests use it
    /// to fail there). File-system failures (a missing permission, a full disk, a taken name under
    /// <see cref="ReplaceRule.Never"/>) are thrown as they come, after the temporary file is removed.
    /// </summary>
    public static string? Write(string path, Action<Stream> write, ReplaceRule rule, Action? beforeRename = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(write);
        string full = Path.GetFullPath(path);
        if (rule == ReplaceRule.RegularFileOnly && RegularFile.TargetProblem(full) is string refused)
        {
            return refused;
        }

        string folder = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(folder);
        (FileStream stream, string temp) = CreateTemporary(folder, Path.GetFileName(full));
        bool renamed = false;
        try
        {
            using (stream)
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            beforeRename?.Invoke();

            // Checked again: the target may have been replaced by something else while the bytes were made.
            if (rule == ReplaceRule.RegularFileOnly && RegularFile.TargetProblem(full) is string late)
            {
                return late;
            }

            File.Move(temp, full, overwrite: rule != ReplaceRule.Never);
            renamed = true;
            return null;
        }
        finally
        {
            // Once renamed, the temporary name is free again and may already be another write's own file.
            if (!renamed)
            {
                RemoveLeftover(temp);
            }
        }
    }

    // Creates the temporary file exclusively (an existing entry, a dangling link too, fails the open instead of being
    // opened) and names it only once it is this call's own, so the clean-up never removes what another made.
    private static (FileStream Stream, string Path) CreateTemporary(string folder, string name)
    {
        for (int n = 0; ; n++)
        {
            string candidate = Path.Combine(folder, $".{name}.{Environment.ProcessId}.{n}.tmp");
            try
            {
                return (new FileStream(candidate, FileMode.CreateNew, FileAccess.Write, FileShare.None), candidate);
            }
            catch (IOException) when (n + 1 < TemporaryNameTries && Taken(candidate))
            {
                // Something has this name; the next one is tried.
            }
        }
    }

    // After a failure the temporary file goes. A removal that fails leaves a harmless file (never read, and passed
    // over by the next write) and must not hide the failure being thrown.
    private static void RemoveLeftover(string temp)
    {
        try
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Kept, as said above.
        }
    }

    private static bool Taken(string path) =>
        File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;
}
