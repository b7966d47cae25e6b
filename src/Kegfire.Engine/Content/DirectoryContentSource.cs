namespace Kegfire.Engine.Content;

/// <summary>
/// A content folder on disk. Each read resolves the real path of the file (following every symbolic link on the way)
/// and refuses it unless it lies inside the real path of the folder.
/// </summary>
internal sealed class DirectoryContentSource : ContentSource
{
    private const int MaxLinkHops = 40;
    private readonly string _root;
    private readonly string _realRoot;

    public DirectoryContentSource(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        _root = Path.GetFullPath(directory);
        int hops = 0;
        _realRoot = RealPath(_root, ref hops) ?? _root;
    }

    public override string Description => _root;

    internal override byte[]? Read(string relativePath, long maxBytes, out string? problem)
    {
        string? real = Resolve(relativePath, out problem);
        if (real is null)
        {
            return null;
        }

        try
        {
            var info = new FileInfo(real);
            if (!info.Exists)
            {
                problem = "file not found";
                return null;
            }

            if (info.Length > maxBytes)
            {
                problem = $"file is larger than {maxBytes} bytes";
                return null;
            }

            byte[] bytes = File.ReadAllBytes(real);
            if (bytes.LongLength > maxBytes)
            {
                problem = $"file is larger than {maxBytes} bytes";
                return null;
            }

            problem = null;
            return bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "cannot read the file: " + ex.GetType().Name;
            return null;
        }
    }

    /// <summary>
    /// The real path of a file named relative to the folder, or null with the reason when it does not exist, the
    /// links loop, or the real path leaves the folder.
    /// </summary>
    internal string? Resolve(string relativePath, out string? problem)
    {
        string full = Path.Combine(_root, relativePath.Replace('/', Path.DirectorySeparatorChar));
        int hops = 0;
        string? real = RealPath(full, ref hops);
        if (real is null)
        {
            problem = hops > MaxLinkHops ? "too many symbolic links" : "file not found";
            return null;
        }

        string prefix = _realRoot.EndsWith(Path.DirectorySeparatorChar) ? _realRoot : _realRoot + Path.DirectorySeparatorChar;
        if (!real.StartsWith(prefix, StringComparison.Ordinal))
        {
            problem = "path leads outside the content folder";
            return null;
        }

        problem = null;
        return real;
    }

    /// <summary>
    /// The path with every symbolic link resolved, segment by segment, or null when a segment does not exist or
    /// the links loop.
    /// </summary>
    private static string? RealPath(string absolute, ref int hops)
    {
        string full = Path.GetFullPath(absolute);
        string root = Path.GetPathRoot(full) ?? "/";
        string current = root;
        foreach (string segment in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, segment);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (!info.Exists)
            {
                return null;
            }

            if (info.LinkTarget is not null)
            {
                if (++hops > MaxLinkHops)
                {
                    return null;
                }

                string target = Path.IsPathRooted(info.LinkTarget) ? info.LinkTarget : Path.Combine(current, info.LinkTarget);
                string? resolved = RealPath(target, ref hops);
                if (resolved is null)
                {
                    return null;
                }

                current = resolved;
            }
            else
            {
                current = next;
            }
        }

        return current;
    }
}
