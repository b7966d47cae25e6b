using System.Runtime.InteropServices;

namespace Kegfire.Backend.Platform;

/// <summary>
/// Keeps glibc from handing freed memory back to the kernel after every frame. The software OpenGL driver allocates
/// and frees large vertex buffers per draw; with the default thresholds each of those turns into a fresh mapping and
/// an unmapping, which dominated the frame on llvmpipe. Raising the mmap and trim thresholds keeps the memory in the
/// heap for reuse. Linux only; elsewhere nothing happens.
/// </summary>
public static partial class NativeMemoryTuning
{
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    /// <summary>Applies the thresholds; call first thing in <c>Main</c>, before any native library starts.</summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = mallopt(MmapThreshold, 32 * 1024 * 1024);
            _ = mallopt(TrimThreshold, 256 * 1024 * 1024);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without mallopt (musl): the defaults stay, which is only slower.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
