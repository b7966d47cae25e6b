using System.Security.Cryptography;
using Kegfire.Engine.Content;

namespace Kegfire.App.Replays;

/// <summary>
/// SHA-256 over a content folder: every file below it (names starting with '.' and linked folders left out), in ordinal order of their
/// paths relative to the folder with '/' separators, each as its path, a zero byte, its length and its bytes. Two
/// folders with the same files give the same hash wherever they lie; a changed, added, removed or renamed file
/// gives another. A file that is not a regular file inside the folder of at most the content file size (4 MiB)
/// counts as its name and the reason it is not read.
/// </summary>
internal readonly record struct ContentHash(UInt128 High, UInt128 Low)
{
    /// <summary>Length of the hash in bytes.</summary>
    public const int Size = 32;

    /// <summary>The hash of the folder at <paramref name="directory"/>.</summary>
    public static ContentHash OfDirectory(string directory)
    {
        string root = Path.GetFullPath(directory);
        var files = new List<(string Relative, string Full)>();
        Collect(root, root, files);
        files.Sort((a, b) => string.CompareOrdinal(a.Relative, b.Relative));
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[8];
        foreach ((string relative, string full) in files)
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(relative));
            hash.AppendData([0]);

            // Read as the game reads content: a regular file inside the folder, of bounded size. Anything else (a FIFO
            // that would wait for ever, a link to /dev/zero, a link out of the folder) is hashed as its name and the
            // reason instead of its bytes, so hashing never hangs and never reads outside.
            byte[]? bytes = ContentFiles.Read(root, relative, out string? problem);
            if (bytes is null)
            {
                System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(length, -1);
                hash.AppendData(length);
                hash.AppendData(System.Text.Encoding.UTF8.GetBytes(problem ?? ""));
                continue;
            }

            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(length, bytes.LongLength);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }

        return FromBytes(hash.GetHashAndReset());
    }

    // Linked folders are not entered (a link back up would never end); linked files count like any other file.
    private static void Collect(string root, string folder, List<(string Relative, string Full)> files)
    {
        var info = new DirectoryInfo(folder);
        foreach (FileSystemInfo entry in info.EnumerateFileSystemInfos())
        {
            if (entry.Name.StartsWith('.'))
            {
                continue;
            }

            if (entry is DirectoryInfo sub)
            {
                if (sub.LinkTarget is null)
                {
                    Collect(root, sub.FullName, files);
                }

                continue;
            }

            files.Add((Path.GetRelativePath(root, entry.FullName).Replace(Path.DirectorySeparatorChar, '/'), entry.FullName));
        }
    }

    /// <summary>The hash held in the first <see cref="Size"/> bytes of <paramref name="bytes"/>.</summary>
    public static ContentHash FromBytes(ReadOnlySpan<byte> bytes) =>
        new(System.Buffers.Binary.BinaryPrimitives.ReadUInt128BigEndian(bytes), System.Buffers.Binary.BinaryPrimitives.ReadUInt128BigEndian(bytes[16..]));

    /// <summary>Writes the hash's <see cref="Size"/> bytes.</summary>
    public void WriteTo(Span<byte> into)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteUInt128BigEndian(into, High);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt128BigEndian(into[16..], Low);
    }

    /// <summary>The first 16 hex digits, enough to tell two folders apart in a message.</summary>
    public string Short => ToString()[..16];

    /// <summary>All 64 hex digits.</summary>
    public override string ToString()
    {
        Span<byte> bytes = stackalloc byte[Size];
        WriteTo(bytes);
        return Convert.ToHexStringLower(bytes);
    }
}
