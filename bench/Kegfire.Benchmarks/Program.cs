using BenchmarkDotNet.Running;

namespace Kegfire.Benchmarks;

/// <summary>Runs the benchmarks chosen on the command line (<c>--filter '*'</c> runs them all).</summary>
internal static class Program
{
    private static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
