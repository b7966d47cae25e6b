namespace Kegfire.Engine.Content;

/// <summary>
/// Where content files come from: a content folder on disk, or files held in memory (tests, tools).
/// Every path a content file names is relative, uses '/', and must stay inside the source.
/// </summary>
public abstract class ContentSource
{
    private protected ContentSource()
    {
    }

    /// <summary>A short description for messages (the folder, or "memory").</summary>
    public abstract string Description { get; }

    /// <summary>The content folder at <paramref name="directory"/>; links that lead out of it are refused on read.</summary>
    public static ContentSource FromDirectory(string directory) => new DirectoryContentSource(directory);

    /// <summary>Files held in memory, keyed by their relative path with '/' separators.</summary>
    public static ContentSource FromFiles(IReadOnlyDictionary<string, string> files) => new MemoryContentSource(files);

    /// <summary>
    /// Reads a file given by a checked relative path. Returns null and sets <paramref name="problem"/> when it is
    /// missing, too large, unreadable or leads outside the source.
    /// </summary>
    internal abstract byte[]? Read(string relativePath, long maxBytes, out string? problem);
}
