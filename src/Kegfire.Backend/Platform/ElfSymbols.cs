using System.Buffers.Binary;
using System.Text;

namespace Kegfire.Backend.Platform;

/// <summary>
/// Reads the full symbol table (<c>.symtab</c>, local functions included) of a 64-bit little-endian ELF shared
/// library, so that a function the library holds but does not export can be found by name. Every offset and size read
/// from the file is checked against the file's length; a file that is not such a library, or has no symbol table,
/// gives an empty table, never an exception.
/// </summary>
internal sealed class ElfSymbols
{
    private const int SymbolSize = 24;
    private const uint SymbolTableType = 2;
    private const int FunctionType = 2;

    private readonly Dictionary<string, ulong> _functions;

    private ElfSymbols(Dictionary<string, ulong> functions)
    {
        _functions = functions;
    }

    /// <summary>Number of function symbols read.</summary>
    public int Count => _functions.Count;

    /// <summary>Reads the function symbols of the library file at <paramref name="path"/>; empty when it cannot.</summary>
    public static ElfSymbols Read(string path)
    {
        try
        {
            return Parse(File.ReadAllBytes(path));
        }
        catch (IOException)
        {
            return new ElfSymbols([]);
        }
        catch (UnauthorizedAccessException)
        {
            return new ElfSymbols([]);
        }
    }

    /// <summary>Reads the function symbols of an ELF image held in <paramref name="image"/>; empty when it is not one.</summary>
    public static ElfSymbols Parse(ReadOnlySpan<byte> image)
    {
        var functions = new Dictionary<string, ulong>(StringComparer.Ordinal);
        // Magic, 64-bit class, little-endian data.
        if (image.Length < 64 || image[0] != 0x7F || image[1] != (byte)'E' || image[2] != (byte)'L' || image[3] != (byte)'F'
            || image[4] != 2 || image[5] != 1)
        {
            return new ElfSymbols(functions);
        }

        ulong sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(image[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(image[0x3A..]);
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(image[0x3C..]);
        if (entrySize < 64 || !Fits(image, sectionTable, (ulong)entrySize * (ulong)sections))
        {
            return new ElfSymbols(functions);
        }

        for (int s = 0; s < sections; s++)
        {
            ReadOnlySpan<byte> header = image.Slice((int)sectionTable + (s * entrySize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableType)
            {
                continue;
            }

            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (link >= sections || !Fits(image, offset, size))
            {
                continue;
            }

            ReadOnlySpan<byte> names = Section(image, image.Slice((int)sectionTable + ((int)link * entrySize), 64));
            ReadOnlySpan<byte> table = image.Slice((int)offset, (int)size);
            for (int at = 0; at + SymbolSize <= table.Length; at += SymbolSize)
            {
                ReadOnlySpan<byte> symbol = table.Slice(at, SymbolSize);
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if ((symbol[4] & 0xF) != FunctionType || value == 0 || nameAt >= names.Length)
                {
                    continue;
                }

                ReadOnlySpan<byte> rest = names[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end > 0)
                {
                    functions.TryAdd(Encoding.ASCII.GetString(rest[..end]), value);
                }
            }
        }

        return new ElfSymbols(functions);
    }

    /// <summary>The address of function <paramref name="name"/> relative to the library's load base, or 0 when absent.</summary>
    public ulong Find(string name) => _functions.TryGetValue(name, out ulong value) ? value : 0;

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> image, ReadOnlySpan<byte> header)
    {
        ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
        ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
        return Fits(image, offset, size) ? image.Slice((int)offset, (int)size) : [];
    }

    private static bool Fits(ReadOnlySpan<byte> image, ulong offset, ulong size) =>
        offset <= (ulong)image.Length && size <= (ulong)image.Length - offset;
}
