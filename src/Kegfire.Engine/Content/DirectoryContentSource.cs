using Kegfire.Engine.IO;

namespace Kegfire.Engine.Content;

/// <summary>
/// A content folder on disk. Each read opens the file (a regular file only, never a FIFO or a device), takes the real
/// path of the file actually opened, and refuses it unless that lies inside the real path of the folder.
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
        // The file is opened by name and the path it was opened at is checked afterwards, so a folder swapped for a
        // link between a check and the open cannot make the folder read a file outside it.
        string full = Path.Combine(_root, relativePath.Replace('/', Path.DirectorySeparatorChar));
        return RegularFile.Read(full, maxBytes, Inside, out problem);
    }

    /// <summary>Null when <paramref name="realPath"/> (an opened file's real path) lies inside the folder, else the reason.</summary>
    private string? Inside(string realPath)
    {
        string prefix = _realRoot.EndsWith(Path.DirectorySeparatorChar) ? _realRoot : _realRoot + Path.DirectorySeparatorChar;
        return realPath.StartsWith(prefix, StringComparison.Ordinal) ? null : "path leads outside the content folder";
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
