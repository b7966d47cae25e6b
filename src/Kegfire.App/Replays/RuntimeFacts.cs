using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Arm = System.Runtime.Intrinsics.Arm;
using X86 = System.Runtime.Intrinsics.X86;

namespace Kegfire.App.Replays;

/// <summary>
/// What a replay needs to repeat exactly besides the content and the input: the build of the game and the vector
/// instructions the runtime uses on this processor (the JIT picks different instructions for the same float maths
/// on processors with different features, and a fused multiply-add rounds differently from a multiply and an add).
/// </summary>
internal static class RuntimeFacts
{
    /// <summary>The game's version with the commit it was built from (<see cref="Engine.Hosting.GameVersion.Full"/>).</summary>
    public static string GameVersion => Engine.Hosting.GameVersion.Full;

    /// <summary>The .NET runtime and the operating system.</summary>
    public static string Runtime { get; } = $"{RuntimeInformation.FrameworkDescription} on {RuntimeInformation.OSDescription}";

    /// <summary>
    /// The processor architecture and the instruction sets the runtime uses on it, as the runtime reports them (an
    /// instruction set switched off with a DOTNET_Enable… setting counts as absent), and the hardware vector width.
    /// </summary>
    public static string CpuFeatures { get; } = DescribeCpu();

    private static string DescribeCpu()
    {
        var features = new List<string> { RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant() };
        void Add(bool supported, string name)
        {
            if (supported)
            {
                features.Add(name);
            }
        }

        Add(X86.Sse42.IsSupported, "sse4.2");
        Add(X86.Avx.IsSupported, "avx");
        Add(X86.Avx2.IsSupported, "avx2");
        Add(X86.Fma.IsSupported, "fma");
        Add(X86.Bmi1.IsSupported, "bmi1");
        Add(X86.Bmi2.IsSupported, "bmi2");
        Add(X86.Lzcnt.IsSupported, "lzcnt");
        Add(X86.Popcnt.IsSupported, "popcnt");
        Add(X86.Avx512F.IsSupported, "avx512f");
        Add(X86.Avx512BW.IsSupported, "avx512bw");
        Add(X86.Avx512DQ.IsSupported, "avx512dq");
        Add(X86.Avx512Vbmi.IsSupported, "avx512vbmi");
        Add(X86.Avx10v1.IsSupported, "avx10.1");
        Add(Arm.AdvSimd.IsSupported, "advsimd");
        Add(Arm.AdvSimd.Arm64.IsSupported, "advsimd64");
        Add(Arm.Dp.IsSupported, "dotprod");
        Add(Arm.Rdm.IsSupported, "rdm");
        features.Add($"vector{Vector<byte>.Count * 8}");
        Add(Vector512.IsHardwareAccelerated, "vector512");
        return string.Join(' ', features);
    }
}
