/*
 * Encodes each text to UTF-8 once, at construction, so a read is only a path lookup and a size
 * check that returns the stored array itself, not a copy.
 */
using System.Text;

namespace Kegfire.Engine.Content;

/// <summary>Content files held in memory as text.</summary>
internal sealed class MemoryContentSource : ContentSource
{
    /// <summary>
    /// Paths match exactly, including case and separators; nothing normalises them.
    /// </summary>
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public MemoryContentSource(IReadOnlyDictionary<string, string> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        foreach ((string path, string text) in files)
        {
            _files[path] = Encoding.UTF8.GetBytes(text);
        }
    }

    public override string Description => "memory";

    internal override byte[]? Read(string relativePath, long maxBytes, out string? problem)
    {
        if (!_files.TryGetValue(relativePath, out byte[]? bytes))
        {
            problem = "file not found";
            return null;
        }

        // The limit counts encoded bytes, not characters ("é" takes 2), and a file of exactly
        // maxBytes passes.
        if (bytes.LongLength > maxBytes)
        {
            problem = $"file is larger than {maxBytes} bytes";
            return null;
        }

        problem = null;
        return bytes;
    }
}
