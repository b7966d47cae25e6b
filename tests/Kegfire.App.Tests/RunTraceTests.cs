using Kegfire.App.CommandLine;
using Kegfire.App.Tests.Window;

namespace Kegfire.App.Tests;

/// <summary>
/// The real program launched as separate processes: the same content, seed and inputs must give the same world poses
/// frame by frame, whatever the JIT does in each process (tiering and profile-guided code change the machine code that
/// does the float maths), and another level, no steering or another seed must give other poses.
/// </summary>
public sealed class RunTraceTests : IDisposable
{
    // Forty seconds of the first level: the pilot sets off after its start delay, lays the trail and the fire burns
    // along it, so the frames cover steering, physics and the fire. A physics step that solves its contacts in an
    // order that varies between processes first shows a little after the thirty-fourth second, so a shorter run
    // would not catch it.
    private const int Frames = 2400;

    private const int SeedFrames = 120;

    private readonly string _folder = Directory.CreateTempSubdirectory("kegfire-trace-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Separate_launches_give_the_same_trace_under_any_jit_and_a_different_run_gives_another()
    {
        var launches = new (string Name, Dictionary<string, string> Environment, string[] Args)[]
        {
            ("default", [], ["--seed", "7", "--autoplay"]),
            ("no tiering", new() { ["DOTNET_TieredCompilation"] = "0" }, ["--seed", "7", "--autoplay"]),
            ("no PGO, no ready-to-run code", new() { ["DOTNET_TieredPGO"] = "0", ["DOTNET_ReadyToRun"] = "0" }, ["--seed", "7", "--autoplay"]),
            ("second level", [], ["--seed", "7", "--autoplay", "--level", "1"]),
            ("no pilot", [], ["--seed", "7"]),
            // Enemies draw their directions and idle times as the level starts, so two seeds part within the first
            // frames and these two launches can be short.
            ("seed 1", [], ["--seed", "1", "--autoplay", "--frames", $"{SeedFrames}"]),
            ("seed 2", [], ["--seed", "2", "--autoplay", "--frames", $"{SeedFrames}"]),
        };

        // The launches run side by side; each has its own home, settings folder and trace file.
        var apps = new List<(AppProcess App, string Trace)>();
        try
        {
            for (int i = 0; i < launches.Length; i++)
            {
                string home = Path.Combine(_folder, $"run{i}");
                string[] frames = launches[i].Args.Contains("--frames") ? [] : ["--frames", $"{Frames}"];
                string[] args = ["--headless", .. frames, "--trace", "trace.txt",
                    "--settings-dir", Path.Combine(home, "settings"), .. launches[i].Args];
                apps.Add((AppProcess.Start(home, null, launches[i].Environment, args), Path.Combine(home, "trace.txt")));
            }

            for (int i = 0; i < apps.Count; i++)
            {
                int code = apps[i].App.WaitForExit(180);
                Assert.True(code == ExitCodes.Ok, $"{launches[i].Name}: exit code {code}; stderr: {apps[i].App.Errors}");
            }
        }
        finally
        {
            foreach ((AppProcess app, _) in apps)
            {
                app.Dispose();
            }
        }

        string[] reference = File.ReadAllLines(apps[0].Trace);
        Assert.Equal(Frames, reference.Length);
        Assert.StartsWith("1 ", reference[0], StringComparison.Ordinal);
        Assert.StartsWith($"{Frames} ", reference[^1], StringComparison.Ordinal);

        for (int i = 1; i <= 2; i++)
        {
            bool same = File.ReadAllBytes(apps[0].Trace).AsSpan().SequenceEqual(File.ReadAllBytes(apps[i].Trace));
            Assert.True(same, $"{launches[i].Name}: {FirstDifference(reference, File.ReadAllLines(apps[i].Trace))}");
        }

        // The scene is in motion: the pose hash changes from frame to frame while the player runs and the fire burns.
        string[] hashes = [.. reference.Select(line => line.Split(' ')[1])];
        int changes = Enumerable.Range(1, hashes.Length - 1).Count(k => hashes[k] != hashes[k - 1]);
        Assert.True(changes >= hashes.Length * 9 / 10, $"the pose hash changed in only {changes} of {hashes.Length - 1} frames");

        // Another level, or the same level without the pilot's steering, must show in the trace; a hash that ignored
        // the poses would make every launch agree.
        for (int i = 3; i <= 4; i++)
        {
            Assert.True(FirstDifference(reference, File.ReadAllLines(apps[i].Trace)) is not null,
                $"{launches[i].Name}: the trace is the same as the default launch's");
        }

        // The seed decides every random draw that changes the scene (where thrown coins land, the directions and idle
        // times of enemies), so two seeds give two runs.
        Assert.True(FirstDifference(File.ReadAllLines(apps[5].Trace), File.ReadAllLines(apps[6].Trace)) is not null,
            "seeds 1 and 2 give the same trace");
    }

    // The first line where two traces part, as the frame it belongs to; null when they are the same.
    private static string? FirstDifference(string[] expected, string[] actual)
    {
        for (int k = 0; k < Math.Min(expected.Length, actual.Length); k++)
        {
            if (expected[k] != actual[k])
            {
                return $"first differing frame {expected[k].Split(' ')[0]}: '{expected[k]}' against '{actual[k]}'";
            }
        }

        return expected.Length == actual.Length ? null : $"{actual.Length} frames traced against {expected.Length}";
    }
}
