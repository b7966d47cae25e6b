/*
 * Reads a file's bytes and judges a write target on Linux through libc's open and statx. ReadLinux
 * opens the path once, and the type check, the optional caller check of the real path, the size
 * check and the read then work on that descriptor, so swapping the path afterwards changes
 * nothing. TargetProblemLinux opens nothing and examines the path itself. Failures come back as
 * short problem texts, and the bytes are gathered by ReadBounded.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kegfire.Engine.IO;

/// <summary>The Linux side of <see cref="RegularFile"/>: open without blocking, then ask the opened handle what it is.</summary>
public static partial class RegularFile
{
    private const int OpenReadOnly = 0;
    private const int OpenNoControllingTerminal = 0x100;
    private const int OpenNonBlocking = 0x800;
    private const int OpenCloseOnExec = 0x80000;
    private const int AtEmptyPath = 0x1000;
    private const int AtNoFollow = 0x100;
    private const int AtWorkingFolder = -100;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    /// <summary>
    /// The kernel fills a whole 256-byte statx record, so a smaller array would be written past its
    /// end.
    /// </summary>
    private const int StatxBufferSize = 256;
    /// <summary>
    /// Byte positions in the statx record: the 16-bit mode at 28, the 64-bit size at 40.
    /// </summary>
    private const int StatxModeOffset = 28;
    private const int StatxSizeOffset = 40;
    private const int ErrorInterrupted = 4;

    private static byte[]? ReadLinux(string path, long maxBytes, Func<string, string?>? checkOpened, out string? problem)
    {
        int fd;
        do
        {
            // Without the non-blocking flag, opening a FIFO that has no writer would wait here,
            // before its type could be checked. An open interrupted by a signal is tried again.
            fd = Open(path, OpenReadOnly | OpenNonBlocking | OpenNoControllingTerminal | OpenCloseOnExec);
        }
        while (fd < 0 && Marshal.GetLastPInvokeError() == ErrorInterrupted);

        if (fd < 0)
        {
            problem = OpenProblem(Marshal.GetLastPInvokeError());
            return null;
        }

        // From here the handle owns the descriptor and closes it on each return path; fd stays
        // usable only while the handle lives.
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        byte[] stat = new byte[StatxBufferSize];
        // AtEmptyPath makes statx describe the descriptor rather than look up a name.
        if (Statx(fd, "", AtEmptyPath, StatxType | StatxSize, stat) != 0)
        {
            problem = "cannot tell what the file is: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            return null;
        }

        int mode = BinaryPrimitives.ReadUInt16LittleEndian(stat.AsSpan(StatxModeOffset));
        if (KindProblem(mode) is string kind)
        {
            problem = kind;
            return null;
        }

        if (checkOpened is not null)
        {
            // The kernel's record of what this descriptor refers to: the path of the very file opened, whatever
            // links or folders were swapped on the way.
            string? real = new FileInfo($"/proc/self/fd/{fd}").LinkTarget;
            if (real is null || !real.StartsWith('/'))
            {
                problem = "cannot tell where the opened file lies";
                return null;
            }

            if (checkOpened(real) is string refused)
            {
                problem = refused;
                return null;
            }
        }

        // Refuses early, before a buffer is allocated; a size equal to maxBytes passes.
        // ReadBounded enforces the limit again on the bytes that really arrive, since the file may
        // grow.
        long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(stat.AsSpan(StatxSizeOffset));
        if (size > maxBytes)
        {
            problem = TooLarge(maxBytes);
            return null;
        }

        try
        {
            return ReadBounded(handle, maxBytes, out problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "cannot read the file: " + ex.GetType().Name;
            return null;
        }
    }

    private static string? TargetProblemLinux(string path)
    {
        byte[] stat = new byte[StatxBufferSize];
        if (Statx(AtWorkingFolder, path, AtNoFollow, StatxType, stat) != 0)
        {
            // Taken at once, because a later call that records its error would overwrite it.
            int errno = Marshal.GetLastPInvokeError();
            // Missing (or under something that is not a folder, which the write itself then reports): nothing to
            // destroy there.
            return errno is 2 or 20 ? null : "cannot be examined: " + Marshal.GetPInvokeErrorMessage(errno);
        }

        // The mask keeps the type bits and drops the permissions: 0x81A4 (regular, rw-r--r--)
        // gives 0x8000, so null.
        return (BinaryPrimitives.ReadUInt16LittleEndian(stat.AsSpan(StatxModeOffset)) & 0xF000) switch
        {
            0x8000 => null,
            0xA000 => "is a symbolic link",
            0x4000 => "is a folder",
            0x1000 => "is a FIFO",
            0x2000 => "is a character device",
            0x6000 => "is a block device",
            0xC000 => "is a socket",
            _ => "is not a regular file",
        };
    }

    /// <summary>
    /// Has no symbolic link case because open has already followed any links.
    /// </summary>
    private static string? KindProblem(int mode) => (mode & 0xF000) switch
    {
        0x8000 => null,
        0x4000 => "is a folder, not a file",
        0x1000 => "not a regular file (a FIFO)",
        0x2000 => "not a regular file (a character device)",
        0x6000 => "not a regular file (a block device)",
        0xC000 => "not a regular file (a socket)",
        _ => "not a regular file",
    };

    private static string OpenProblem(int errno) => errno switch
    {
        2 or 20 => "file not found",
        13 or 1 => "permission denied",
        40 => "too many symbolic links",
        _ => "cannot open the file: " + Marshal.GetPInvokeErrorMessage(errno),
    };

    /// <summary>
    /// SetLastError keeps errno for GetLastPInvokeError, on which the retry loop and the problem
    /// texts depend.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);
}
