namespace Kegfire.Engine.Content;

/// <summary>
/// Reads files that content names (images, fonts) from disk with the same rules as the loader: a relative path with
/// '/' separators and no '..'; a regular file (never a FIFO or a device) of at most the content file size limit; and
/// the real path of the file actually opened inside the content folder. Fonts and images are checked as well, so a
/// backend hands a native loader only bytes that passed. Runs wherever a backend loads such a file; touches only the
/// file system.
/// </summary>
public static class ContentFiles
{
    /// <summary>
    /// The bytes of <paramref name="relativePath"/> inside <paramref name="contentDirectory"/>, or null with a
    /// one-line <paramref name="problem"/> when the path is malformed, missing, not a regular file, too large or
    /// leads outside.
    /// </summary>
    public static byte[]? Read(string contentDirectory, string relativePath, out string? problem) =>
        Read(contentDirectory, relativePath, ContentLimits.Default.MaxFileBytes, out problem);

    /// <summary>
    /// As <see cref="Read(string, string, out string?)"/>, for a kind of file with a smaller size limit of its own
    /// (<paramref name="maxBytes"/>, at most the content file limit).
    /// </summary>
    public static byte[]? Read(string contentDirectory, string relativePath, long maxBytes, out string? problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentDirectory);
        ArgumentNullException.ThrowIfNull(relativePath);
        problem = ContentPaths.Problem(relativePath);
        return problem is null
            ? ContentSource.FromDirectory(contentDirectory).Read(relativePath, Math.Min(maxBytes, ContentLimits.Default.MaxFileBytes), out problem)
            : null;
    }

    /// <summary>The bytes of a TrueType font that passed <see cref="FontFile.Problem"/>, or null with the reason.</summary>
    public static byte[]? ReadFont(string contentDirectory, string relativePath, out string? problem)
    {
        byte[]? bytes = Read(contentDirectory, relativePath, out problem);
        if (bytes is not null && FontFile.Problem(bytes) is string bad)
        {
            problem = bad;
            return null;
        }

        return bytes;
    }

    /// <summary>The decoded pixels of a PNG image, or null with the reason.</summary>
    public static ImageFile? ReadImage(string contentDirectory, string relativePath, out string? problem)
    {
        byte[]? bytes = Read(contentDirectory, relativePath, out problem);
        return bytes is null ? null : ImageFile.Decode(bytes, out problem);
    }

    /// <summary>
    /// Null when the file of <paramref name="kind"/> at <paramref name="relativePath"/> in <paramref name="source"/>
    /// can be used, else the one-line reason. Used by the content check for every file content names.
    /// </summary>
    internal static string? Problem(ContentSource source, string relativePath, ContentFileKind kind, long maxBytes)
    {
        byte[]? bytes = source.Read(relativePath, maxBytes, out string? problem);
        if (bytes is null)
        {
            return problem;
        }

        return kind switch
        {
            ContentFileKind.Font => FontFile.Problem(bytes),
            ContentFileKind.Image => ImageFile.Decode(bytes, out string? bad) is null ? bad : null,
            _ => null,
        };
    }
}
