using System.Diagnostics;
using System.Globalization;
using Kegfire.Benchmarks.Core;

namespace Kegfire.Benchmarks.Fire;

/// <summary>
/// <c>--bench-far</c>: the set-ups of <see cref="FarPropsBenchmark"/> (no far props; 5,000; 50,000 spread out; 50,000
/// packed into the 5,000's square; no far props again, set up last, which shows what the order of set-up and the place
/// on the heap alone make of the same scene), each in its own scene, measured turn about in short slices of frames, so that a
/// change in the machine's speed during the run (other work on the host) reaches every set-up alike and the ratio
/// between them is measured within each round. Between slices a fixed piece of work that touches no scene (lookups
/// in a dictionary of 4,096 cells) is timed too: its spread shows how much the machine's own speed moved. Prints the
/// median frame of each set-up, its 10th and 90th percentiles over the rounds, and the median of the per-round ratios and how
/// closely each set-up's slices followed the control work over the rounds (Pearson's correlation).
/// Options: <c>--rounds N</c> (default 300), <c>--slice N</c> frames per set-up and round (default 2,000).
/// </summary>
internal static class FarPropsHarness
{
    private const int WarmFrames = 3_000;

    public static int Run(string[] args)
    {
        if (!HarnessOption.TryCount(args, "bench-far", "--rounds", fallback: 300, min: 1, max: 100_000, out int rounds)
            || !HarnessOption.TryCount(args, "bench-far", "--slice", fallback: 2_000, min: 1, max: 1_000_000, out int slice))
        {
            return 2;
        }

        (string Label, int Far, bool Packed)[] setups = [("none far", 0, false), ("5,000 far", 5_000, false), ("50,000 far, spread", 50_000, false), ("50,000 far, packed", 50_000, true), ("none far, set up last", 0, false)];
        var benches = new FarPropsBenchmark[setups.Length];
        for (int s = 0; s < setups.Length; s++)
        {
            benches[s] = new FarPropsBenchmark { FarProps = setups[s].Far, Packed = setups[s].Packed };
            benches[s].Setup();

            // Every pooled segment is taken and started once now, while this scene's managers are the live ones, so
            // none of them finds another set-up's registry when it starts later.
            for (int i = 0; i < WarmFrames; i++)
            {
                benches[s].Frame();
            }
        }

        var control = new ControlWork();
        var ns = new double[setups.Length][];
        var controlUs = new double[rounds];
        for (int s = 0; s < setups.Length; s++)
        {
            ns[s] = new double[rounds];
        }

        for (int r = 0; r < rounds; r++)
        {
            for (int k = 0; k < setups.Length; k++)
            {
                // The order turns each round, so no set-up always follows the same one.
                int s = (r + k) % setups.Length;
                long firesBefore = SumFires(benches);
                long ownBefore = benches[s].NearFires;
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < slice; i++)
                {
                    benches[s].Frame();
                }

                ns[s][r] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / slice;
                if (SumFires(benches) - firesBefore != benches[s].NearFires - ownBefore)
                {
                    Console.Error.WriteLine("bench-far: a set-up's trail lit another set-up's props");
                    return 1;
                }
            }

            long controlStart = Stopwatch.GetTimestamp();
            control.Run();
            controlUs[r] = Stopwatch.GetElapsedTime(controlStart).TotalMicroseconds;
        }

        var o = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(o, $"bench-far: {rounds} rounds of {slice} frames per set-up, turn about; {FarPropsBenchmark.NearProps} props near the trail in each"));
        Console.WriteLine(string.Create(o, $"  control work (no scene): median {Percentile(controlUs, 0.5):0} us, p10 {Percentile(controlUs, 0.1):0}, p90 {Percentile(controlUs, 0.9):0}"));
        for (int s = 0; s < setups.Length; s++)
        {
            double[] ratio = new double[rounds];
            for (int r = 0; r < rounds; r++)
            {
                ratio[r] = ns[s][r] / ns[0][r];
            }

            Console.WriteLine(string.Create(o,
                $"  {setups[s].Label,-20}: median {Percentile(ns[s], 0.5):0} ns/frame (p10 {Percentile(ns[s], 0.1):0}, p90 {Percentile(ns[s], 0.9):0}), median per-round ratio to none far {Percentile(ratio, 0.5):0.000}, correlation with the control work {Correlation(ns[s], controlUs):0.00}"));
        }

        double[] tenfold = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            tenfold[r] = ns[2][r] / ns[1][r];
        }

        Console.WriteLine(string.Create(o, $"  50,000 spread against 5,000: median per-round ratio {Percentile(tenfold, 0.5):0.000}"));
        return 0;
    }

    private static long SumFires(FarPropsBenchmark[] benches)
    {
        long sum = 0;
        foreach (FarPropsBenchmark bench in benches)
        {
            sum += bench.NearFires;
        }

        return sum;
    }

    private static double Correlation(double[] a, double[] b)
    {
        double meanA = a.Average();
        double meanB = b.Average();
        double ab = 0;
        double aa = 0;
        double bb = 0;
        for (int i = 0; i < a.Length; i++)
        {
            ab += (a[i] - meanA) * (b[i] - meanB);
            aa += (a[i] - meanA) * (a[i] - meanA);
            bb += (b[i] - meanB) * (b[i] - meanB);
        }

        return aa > 0 && bb > 0 ? ab / Math.Sqrt(aa * bb) : 0;
    }

    private static double Percentile(double[] values, double p)
    {
        double[] sorted = [.. values.Order()];
        return sorted[(int)Math.Min(sorted.Length - 1, p * sorted.Length)];
    }

    /// <summary>Lookups in a dictionary of 4,096 cells of the grid's key kind, the same amount of work every time.</summary>
    private sealed class ControlWork
    {
        private readonly Dictionary<long, int[]> _cells = [];
        private readonly long[] _keys = new long[4_096];

        public ControlWork()
        {
            var random = new Random(1);
            for (int i = 0; i < _keys.Length; i++)
            {
                _keys[i] = ((long)random.Next(100) << 32) | (uint)random.Next(100);
                _cells[_keys[i]] = new int[4];
            }
        }

        public long Run()
        {
            long sum = 0;
            for (int pass = 0; pass < 50; pass++)
            {
                for (int i = 0; i < _keys.Length; i++)
                {
                    if (_cells.TryGetValue(_keys[((i * 7) + pass) & (_keys.Length - 1)], out int[]? cell))
                    {
                        sum += cell.Length + i;
                    }
                }
            }

            return sum;
        }
    }
}
