using System.Diagnostics;
using System.Text;
using Kegfire.Engine.Content;
using Kegfire.Engine.Settings;

namespace Kegfire.Engine.Tests.IO;

/// <summary>
/// Special files named by content or settings: a FIFO once hung the process in its open, a link to /dev/zero read
/// until memory ran out, and a folder swapped for a link between the containment check and the open read a file
/// outside the content folder.
/// </summary>
public sealed class RegularFileTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kegfire-files-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public static TheoryData<string, string> SpecialFiles => new()
    {
        { "fifo", "not a regular file (a FIFO)" },
        { "zero", "not a regular file (a character device)" },
        { "folder", "is a folder, not a file" },
        { "large", "file is larger than 4194304 bytes" },
    };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void Content_files_that_are_not_small_regular_files_are_refused_without_waiting(string kind, string expected)
    {
        string content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "fonts"));
        string file = Path.Combine(content, "fonts", "x.ttf");
        MakeSpecial(kind, file);

        (byte[]? bytes, string? problem) = WithoutHanging(() => (ContentFiles.Read(content, "fonts/x.ttf", out string? p), p));
        Assert.Null(bytes);
        Assert.Equal(expected, problem);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    [InlineData("large")]
    public void A_settings_file_that_is_not_a_small_regular_file_gives_defaults_and_one_warning(string kind)
    {
        string folder = Path.Combine(_root, "settings");
        Directory.CreateDirectory(folder);
        MakeSpecial(kind, Path.Combine(folder, FileSettingsStore.FileName));
        var warnings = new List<string>();

        FileSettingsStore store = WithoutHanging(() => new FileSettingsStore(folder, warnings.Add));
        Assert.Equal(7, store.GetInt("Level", 7));
        Assert.Contains("could not be read", Assert.Single(warnings), StringComparison.Ordinal);

        store.SetInt("Level", 3);
        Assert.Equal(3, new FileSettingsStore(folder).GetInt("Level"));
    }

    [Fact]
    public void A_settings_file_with_a_byte_order_mark_keeps_its_values()
    {
        string folder = Path.Combine(_root, "settings");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, FileSettingsStore.FileName), [0xEF, 0xBB, 0xBF, .. """{ "Level": 4 }"""u8]);
        var warnings = new List<string>();

        Assert.Equal(4, new FileSettingsStore(folder, warnings.Add).GetInt("Level"));
        Assert.Empty(warnings);
    }

    // A second thread swaps the font folder for a link to a folder outside, and back, as fast as it can; every read
    // returns the inside file or nothing, never the outside one.
    [Fact]
    public void A_folder_swapped_for_a_link_while_reading_never_reads_outside()
    {
        string content = Path.Combine(_root, "content");
        string outside = Path.Combine(_root, "outside");
        string fonts = Path.Combine(content, "fonts");
        string parked = Path.Combine(content, "fonts-real");
        Directory.CreateDirectory(fonts);
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(fonts, "x.ttf"), "inside");
        File.WriteAllText(Path.Combine(outside, "x.ttf"), "outside");

        using var stop = new CancellationTokenSource();
        var swapper = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                Directory.Move(fonts, parked);
                Directory.CreateSymbolicLink(fonts, outside);
                Thread.Yield();
                Directory.Delete(fonts);
                Directory.Move(parked, fonts);
            }
        });
        swapper.Start();
        var seen = new HashSet<string>();
        try
        {
            for (int i = 0; i < 3000; i++)
            {
                byte[]? bytes = ContentFiles.Read(content, "fonts/x.ttf", out _);
                seen.Add(bytes is null ? "(none)" : Encoding.UTF8.GetString(bytes));
            }
        }
        finally
        {
            stop.Cancel();
            swapper.Join();
        }

        Assert.DoesNotContain("outside", seen);
        Assert.Equal("inside"u8.ToArray(), ContentFiles.Read(content, "fonts/x.ttf", out _));
    }

    // The guard only keeps a regression from hanging the test run (a FIFO's open waits for a writer for ever); the
    // call itself returns at once.
    private static T WithoutHanging<T>(Func<T> call)
    {
        T result = default!;
        var worker = new Thread(() => result = call()) { IsBackground = true };
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(20)), "the call is waiting on the file");
        return result;
    }

    private static void MakeSpecial(string kind, string path)
    {
        switch (kind)
        {
            case "fifo":
                using (var mkfifo = Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                }

                break;
            case "zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "large":
                using (var stream = File.Create(path))
                {
                    stream.SetLength(ContentLimits.Default.MaxFileBytes + 1);
                }

                break;
        }
    }
}
