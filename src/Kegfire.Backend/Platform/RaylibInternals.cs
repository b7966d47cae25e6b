using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kegfire.Backend.Platform;

/// <summary>
/// Finds functions that the loaded raylib library holds without exporting them (the GLFW it carries inside), by name
/// in the library file's symbol table. The table is trusted only when the library's exported <c>InitWindow</c> sits
/// exactly where the table says, so the file read is the library loaded.
/// </summary>
internal sealed unsafe partial class RaylibInternals
{
    // The table read by the first successful call: the loaded library does not change while the process runs, and
    // the window start, the X guard and the event hook each need it.
    private static RaylibInternals? _opened;

    private readonly nint _base;
    private readonly ElfSymbols _symbols;

    private RaylibInternals(nint loadBase, ElfSymbols symbols, string path)
    {
        _base = loadBase;
        _symbols = symbols;
        Path = path;
    }

    /// <summary>The library file that was read.</summary>
    public string Path { get; }

    /// <summary>Reads the loaded raylib library's symbol table (once per process); null with <paramref name="reason"/> when it cannot.</summary>
    public static RaylibInternals? TryOpen(out string reason)
    {
        if (_opened is not null)
        {
            reason = "";
            return _opened;
        }

        if (!OperatingSystem.IsLinux())
        {
            reason = "raylib's internal functions are looked up on Linux only";
            return null;
        }

        nint library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        if (!NativeLibrary.TryGetExport(library, "InitWindow", out nint initWindow))
        {
            reason = "raylib exports no InitWindow";
            return null;
        }

        DlInfo info;
        if (Dladdr(initWindow, &info) == 0 || info.FileName == 0 || Marshal.PtrToStringUTF8(info.FileName) is not { Length: > 0 } path)
        {
            reason = "the raylib library's file cannot be found";
            return null;
        }

        ElfSymbols symbols = ElfSymbols.Read(path);
        ulong initAt = symbols.Find("InitWindow");
        if (initAt == 0 || (nint)((ulong)info.BaseAddress + initAt) != initWindow)
        {
            reason = $"'{path}' has no symbol table that matches the library loaded";
            return null;
        }

        reason = "";
        _opened = new RaylibInternals(info.BaseAddress, symbols, path);
        return _opened;
    }

    /// <summary>The address of function <paramref name="name"/> in the loaded library, or 0 when the table lacks it.</summary>
    public nint Find(string name)
    {
        ulong at = _symbols.Find(name);
        return at == 0 ? 0 : (nint)((ulong)_base + at);
    }

    [LibraryImport("libc", EntryPoint = "dladdr")]
    private static partial int Dladdr(nint address, DlInfo* info);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint BaseAddress;
        public nint SymbolName;
        public nint SymbolAddress;
    }
}
