namespace Kegfire.Engine.IO;

/// <summary>
/// Reads files that outside input names (content files, fonts, images, the settings file) so that a hostile path can
/// neither hang nor exhaust the process: the file is opened without waiting (a FIFO opens at once instead of waiting
/// for a writer), the opened handle must be a regular file (not a FIFO, a device, a socket or a folder), at most a
/// given number of bytes are read, and the real path of the file actually opened can be checked by the caller, so a
/// symbolic link swapped in between a check and the open is still caught. Runs on the calling thread; touches only
/// the file system.
/// </summary>
public static partial class RegularFile
{
    /// <summary>
    /// The bytes of the regular file at <paramref name="path"/>, at most <paramref name="maxBytes"/> of them, or null
    /// with a one-line <paramref name="problem"/> (missing, not a regular file, too large, unreadable, or refused by
    /// <paramref name="checkOpened"/>). <paramref name="checkOpened"/>, when given, receives the absolute real path of
    /// the opened file (every link resolved) and returns the reason to refuse it, or null to read it.
    /// </summary>
    public static byte[]? Read(string path, long maxBytes, Func<string, string?>? checkOpened, out string? problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (path.Contains('\0', StringComparison.Ordinal))
        {
            problem = "the path holds a NUL character";
            return null;
        }

        return OperatingSystem.IsLinux()
            ? ReadLinux(path, maxBytes, checkOpened, out problem)
            : ReadManaged(path, maxBytes, checkOpened, out problem);
    }

    /// <summary>Reads as <see cref="Read(string, long, Func{string, string?}?, out string?)"/> does, with no check of the opened path.</summary>
    public static byte[]? Read(string path, long maxBytes, out string? problem) => Read(path, maxBytes, null, out problem);

    /// <summary>
    /// Null when <paramref name="path"/> does not exist or is a regular file, so that a new file may be put in its
    /// place; otherwise what it is, as "is a character device" (a symbolic link is not followed and counts as one).
    /// </summary>
    public static string? TargetProblem(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (OperatingSystem.IsLinux())
        {
            return TargetProblemLinux(path);
        }

        var info = new FileInfo(path);
        return info.LinkTarget is not null ? "is a symbolic link"
            : Directory.Exists(path) ? "is a folder"
            : null;
    }

    /// <summary>The problem given for a file larger than <paramref name="maxBytes"/>, one wording everywhere.</summary>
    public static string TooLarge(long maxBytes) => $"file is larger than {maxBytes} bytes";

    // Where the C library is not Linux's, the type is checked by name just before the open: a race remains there.
    private static byte[]? ReadManaged(string path, long maxBytes, Func<string, string?>? checkOpened, out string? problem)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = Directory.Exists(path) ? "is a folder, not a file" : "file not found";
                return null;
            }

            string real = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? info.FullName;
            if (checkOpened?.Invoke(real) is string refused)
            {
                problem = refused;
                return null;
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (!stream.CanSeek)
            {
                problem = "not a regular file";
                return null;
            }

            return ReadBounded(stream.SafeFileHandle, maxBytes, out problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "cannot read the file: " + ex.GetType().Name;
            return null;
        }
    }

    private static byte[]? ReadBounded(Microsoft.Win32.SafeHandles.SafeFileHandle handle, long maxBytes, out string? problem)
    {
        // One byte past the limit is asked for, so a file that grows while it is read is still caught.
        int capacity = (int)Math.Min(maxBytes + 1, Array.MaxLength);
        byte[] buffer = new byte[Math.Min(capacity, 64 * 1024)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (buffer.Length >= capacity)
                {
                    break;
                }

                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, capacity));
            }

            int read = RandomAccess.Read(handle, buffer.AsSpan(length), length);
            if (read == 0)
            {
                break;
            }

            length += read;
        }

        if (length > maxBytes)
        {
            problem = TooLarge(maxBytes);
            return null;
        }

        problem = null;
        return length == buffer.Length ? buffer : buffer[..length];
    }
}
