using BenchmarkDotNet.Running;
using Kegfire.Benchmarks.Finish;
using Kegfire.Benchmarks.Props;
using Kegfire.Benchmarks.Stress;

namespace Kegfire.Benchmarks;

/// <summary>
/// Runs the benchmarks chosen on the command line (<c>--filter '*'</c> runs them all), or with <c>--bench-sim</c> plays
/// the stress copy and prints its phase costs (<see cref="SimHarness"/>), or with <c>--bench-finish</c> measures the
/// heaviest second of each level's finish (<see cref="FinishHarness"/>), or with <c>--bench-props</c> measures burning props, a
/// bomb chain and flying pieces beside a burning trail (<see cref="PropsHarness"/>), or with <c>--bench-far</c> measures the
/// far-props set-ups turn about (<see cref="Fire.FarPropsHarness"/>).
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Contains("--bench-sim"))
        {
            return SimHarness.Run(args);
        }

        if (args.Contains("--bench-restart"))
        {
            return Content.RestartHarness.Run(args);
        }

        if (args.Contains("--bench-props"))
        {
            return PropsHarness.Run(args);
        }

        if (args.Contains("--bench-far"))
        {
            return Fire.FarPropsHarness.Run(args);
        }

        if (args.Contains("--bench-finish"))
        {
            return FinishHarness.Run(args);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
