/*
 * Runs a seeded series of cases against one test method. Each case starts from a fresh copy of the
 * untouched content folder, lets Mutate damage one thing in it, and passes the folder to Run
 * twice, first for the check and then for the play. Run starts the program on a thread of its own
 * and returns its exit code and error text. The cases share a temporary root folder and one random
 * sequence, so the order in which Mutate draws numbers decides what every later case does.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Kegfire.App.Running;
using Kegfire.Tests.Shared;
using Xunit.Abstractions;

namespace Kegfire.App.Tests;

/// <summary>
/// The shipped content folder mutated the way a hostile user would: damaged fonts and images, long template chains,
/// extreme numbers in every physics field, and special files (a FIFO, a link to /dev/zero, a folder, a link out of the
/// folder) in place of content files. Every case goes through <c>check</c> and through a short headless play, which
/// must each end in exit code 0 or 2, never a crash or a hang; every mutated font the check accepts is handed to
/// raylib's native font loader, which must not crash either. The counts per kind and exit code are written to the
/// test output. KEGFIRE_FUZZ_CASES sets the number of cases per kind (default 12).
/// </summary>
[Collection(InProcessGameGroup.Name)]
public sealed partial class HostileContentFuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Mutate switches on these exact strings, and one it does not list falls through to its
    /// special file branch.
    /// </summary>
    private static readonly string[] _kinds = ["font", "image", "template chain", "physics number", "special file"];
    /// <summary>
    /// Kept as text so the JSON receives them exactly as written. 3.4e38 is just inside the range
    /// of a float and 1e39 is beyond it, 1e-45 rounds to the smallest float above zero, and
    /// 123456789012 does not fit in 32 bits.
    /// </summary>
    private static readonly string[] _extremes = ["1e9", "-1e9", "3.4e38", "1e39", "1e-45", "0", "-0.0", "1e-9", "123456789012"];
    private readonly string _root = Directory.CreateTempSubdirectory("kegfire-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Takes sign, fraction and exponent as one match, so replacing 2.5e3 leaves no stray e3 behind
    /// the new number.
    /// </summary>
    [GeneratedRegex(@"-?\d+(?:\.\d+)?(?:[eE][+-]?\d+)?")]
    private static partial Regex NumberPattern();

    [Fact]
    public void Hostile_content_ends_in_exit_0_or_2_in_check_and_in_play()
    {
        // An unset or unreadable variable gives 12, which makes 12 × 5 = 60 cases.
        int cases = int.TryParse(Environment.GetEnvironmentVariable("KEGFIRE_FUZZ_CASES"), CultureInfo.InvariantCulture, out int n) ? n : 12;
        string original = Path.Combine(_root, "original");
        ContentFolder.CopyShipped(original);
        // The fixed seed repeats the same draws on each run. Kinds take turns by index, so a
        // larger case count adds cases at the end and leaves the earlier ones as they were.
        var random = new Random(17);
        var tally = new SortedDictionary<string, int>(StringComparer.Ordinal);
        int nativeFonts = 0;
        for (int i = 0; i < cases * _kinds.Length; i++)
        {
            string kind = _kinds[i % _kinds.Length];
            string content = Path.Combine(_root, "case");
            // The previous case's damage must go first, or cases would pile up and a failure could
            // not be traced to its own mutation.
            if (Directory.Exists(content))
            {
                Directory.Delete(content, recursive: true);
            }

            ContentFolder.Copy(original, content);
            string settings = Path.Combine(_root, "settings");
            // An earlier case may have left a special file here. The folder is not made again at
            // this point; only a special file case aimed at the settings creates it before the
            // play.
            if (Directory.Exists(settings))
            {
                Directory.Delete(settings, recursive: true);
            }

            string what = Mutate(kind, content, settings, random);
            string context = $"case {i}, {kind}: {what}";

            (int check, string checkErr) = Run(context, "check", content);
            (int play, string playErr) = Run(context, "--headless", "--frames", "30", "--autoplay", "--content", content, "--settings-dir", settings);
            Assert.True(check is 0 or 2, $"{context}: check exit {check}: {checkErr}");
            Assert.True(play is 0 or 2, $"{context}: play exit {play}: {playErr}");
            Assert.DoesNotContain("crashed", checkErr + playErr, StringComparison.Ordinal);
            // The key ends in the command and its exit code, which the last assertion of the test
            // relies on.
            Count(tally, $"{kind} | check {check}");
            Count(tally, $"{kind} | play {play}");

            // A font the check lets through is one the game will hand to raylib: load it natively here.
            if (kind == "font" && check == 0)
            {
                // There is nothing to assert, because a crash in native code ends the whole test
                // process.
                LoadNatively(File.ReadAllBytes(Path.Combine(content, GameContent.HudFontPath)));
                nativeFonts++;
            }
        }

        foreach ((string key, int count) in tally)
        {
            output.WriteLine($"{key}: {count}");
        }

        output.WriteLine($"fonts accepted by check and loaded by raylib: {nativeFonts}");
        // At least one case must be refused by the check, which shows that the damage reaches what
        // it reads. Play results do not count, and a run of zero cases fails here.
        Assert.Contains(tally.Keys, k => k.EndsWith("check 2", StringComparison.Ordinal));
    }

    private static unsafe void LoadNatively(byte[] font)
    {
        // Pins the array so the garbage collector cannot move it while native code reads it.
        fixed (byte* data = font)
        {
            // With no list of code points and a count of 0, raylib loads its default set of 95
            // characters.
            Raylib_cs.GlyphInfo* glyphs = Raylib_cs.Raylib.LoadFontData(data, font.Length, Engine.Content.FontFile.RasterPixels, null, 0, Raylib_cs.FontType.Default);
            if (glyphs is not null)
            {
                // The count must equal the number of glyphs loaded above, since raylib frees each
                // glyph's image by walking that many entries.
                Raylib_cs.Raylib.UnloadFontData(glyphs, 95);
            }
        }
    }

    /// <summary>
    /// Applies one mutation on disk and returns a description for the failure message. Adding,
    /// removing or reordering a draw changes all the cases that follow.
    /// </summary>
    private string Mutate(string kind, string content, string settings, Random random)
    {
        switch (kind)
        {
            case "font":
                {
                    string path = Path.Combine(content, GameContent.HudFontPath);
                    byte[] font = File.ReadAllBytes(path);
                    if (random.Next(3) == 0)
                    {
                        // The upper bound is exclusive, so the font always loses at least one byte
                        // and may end up empty.
                        int length = random.Next(font.Length);
                        File.WriteAllBytes(path, font[..length]);
                        return $"font cut to {length} bytes";
                    }

                    // Changed bytes: a few anywhere (often a font the check accepts, which raylib then loads below),
                    // or many, half of them in the table directory and the tables' heads.
                    int changes = random.Next(2) == 0 ? random.Next(1, 4) : random.Next(4, 40);
                    for (int c = 0; c < changes; c++)
                    {
                        int at = random.Next(2) == 0 ? random.Next(Math.Min(font.Length, 4096)) : random.Next(font.Length);
                        // A position can come up twice and the new value can equal the old one, so
                        // the reported count is the most bytes that can differ.
                        font[at] = (byte)random.Next(256);
                    }

                    File.WriteAllBytes(path, font);
                    return $"{changes} font bytes changed";
                }

            case "image":
                {
                    Directory.CreateDirectory(Path.Combine(content, "images"));
                    byte[] png = TestPng.Random(random.Next(1, 64), random.Next(1, 64), random);
                    string damage = (random.Next(4)) switch
                    {
                        0 => "intact",
                        1 => "cut",
                        2 => "bytes changed",
                        _ => "huge size",
                    };
                    if (damage == "cut")
                    {
                        png = png[..random.Next(png.Length)];
                    }
                    else if (damage == "bytes changed")
                    {
                        // The number of changes, 1 to 9, is drawn once, when the loop starts.
                        for (int c = random.Next(1, 10); c > 0; c--)
                        {
                            png[random.Next(png.Length)] = (byte)random.Next(256);
                        }
                    }
                    else if (damage == "huge size")
                    {
                        // The width in a PNG begins at byte 16, after the 8-byte signature and the
                        // header chunk's 4-byte length and 4-byte type. The height and the chunk's
                        // checksum stay as they were.
                        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), (uint)random.Next(4097, int.MaxValue));
                    }

                    File.WriteAllBytes(Path.Combine(content, "images", "fuzz.png"), png);
                    string scene = Path.Combine(content, "scene.json");
                    string text = File.ReadAllText(scene);
                    int at = text.IndexOf("{ \"type\": \"Image\",", StringComparison.Ordinal);
                    // Puts the path into the first Image component. The search is for exact text,
                    // spaces included, so a change in how scene.json is laid out must be matched
                    // here.
                    File.WriteAllText(scene, text.Insert(at + "{ \"type\": \"Image\",".Length, " \"ImagePath\": \"images/fuzz.png\","));
                    return $"HUD image {damage}";
                }

            case "template chain":
                {
                    // These count references, not templates: 1 link writes FuzzT0, which refers to
                    // FuzzT1, and FuzzT1 as the leaf.
                    int[] lengths = [1, 63, 64, 65, 500, 12_000];
                    int links = lengths[random.Next(lengths.Length)];
                    var chain = new StringBuilder("{ \"templates\": {");
                    for (int l = 0; l < links; l++)
                    {
                        chain.Append(CultureInfo.InvariantCulture, $"\"FuzzT{l}\": {{ \"template\": \"FuzzT{l + 1}\" }},\n");
                    }

                    chain.Append(CultureInfo.InvariantCulture, $"\"FuzzT{links}\": {{ \"name\": \"FuzzLeaf\" }} }} }}");
                    File.WriteAllText(Path.Combine(content, "templates", "fuzz.json"), chain.ToString());
                    Replace(Path.Combine(content, "scene.json"), "\"templates\": [", "\"templates\": [\"templates/fuzz.json\", ");
                    // The level uses the head of the chain, so building this child means following
                    // every link down to the leaf.
                    Replace(Path.Combine(content, "levels", "level1.json"), "\"children\": [", "\"children\": [{ \"template\": \"FuzzT0\" }, ");
                    return $"a chain of {links} templates";
                }

            case "physics number":
                {
                    // One number on a line that sets a collider, a body or an object's scale becomes an extreme one.
                    string[] files = Directory.GetFiles(Path.Combine(content, "templates"), "*.json");
                    // GetFiles promises no order, so the same draw can pick a different file on
                    // another file system.
                    string file = files[random.Next(files.Length)];
                    string[] lines = File.ReadAllLines(file);
                    // The closing quote in the search text matches any name that ends in Collider,
                    // whatever comes before it.
                    int[] candidates = [.. Enumerable.Range(0, lines.Length).Where(l => lines[l].Contains("Collider\"", StringComparison.Ordinal)
                    || lines[l].Contains("\"Rigidbody\"", StringComparison.Ordinal) || lines[l].Contains("\"scale\"", StringComparison.Ordinal))];
                    // The content stays undamaged in this case, and both runs still have to pass.
                    if (candidates.Length == 0)
                    {
                        return "no physics line";
                    }

                    int line = candidates[random.Next(candidates.Length)];
                    MatchCollection numbers = NumberPattern().Matches(lines[line]);
                    if (numbers.Count == 0)
                    {
                        return "no number";
                    }

                    Match number = numbers[random.Next(numbers.Count)];
                    string extreme = _extremes[random.Next(_extremes.Length)];
                    // Cuts by position rather than by value, so in "scale": [1, 1] only the chosen
                    // 1 changes.
                    lines[line] = string.Concat(lines[line].AsSpan(0, number.Index), extreme, lines[line].AsSpan(number.Index + number.Length));
                    File.WriteAllLines(file, lines);
                    return $"{Path.GetFileName(file)}:{line + 1} {number.Value} -> {extreme}";
                }

            default:
                {
                    string[] targets = ["levels/level1.json", "templates/player.json", "scene.json", GameContent.HudFontPath, "settings"];
                    string target = targets[random.Next(targets.Length)];
                    string path = target == "settings" ? Path.Combine(settings, "settings.json") : Path.Combine(content, target);
                    // The settings folder does not exist yet when it is the target; for content
                    // files this does nothing.
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    // The path must be free, because neither a pipe, a link nor a folder can be
                    // created over an existing file.
                    if (File.Exists(path))
                    {
                        File.Delete(path);
                    }

                    string[] specials = ["fifo", "/dev/zero", "folder", "link outside"];
                    string special = specials[random.Next(specials.Length)];
                    switch (special)
                    {
                        case "fifo":
                            // Needs the Unix mkfifo command, and waits so that the pipe exists
                            // before the program runs. Opening a pipe that has no writer blocks,
                            // which would show up as a hang in Run.
                            using (Process mkfifo = Process.Start("mkfifo", [path]))
                            {
                                mkfifo.WaitForExit();
                            }

                            break;
                        case "/dev/zero":
                            // Reading this device never reaches an end, so a reader without a
                            // limit would not finish.
                            File.CreateSymbolicLink(path, "/dev/zero");
                            break;
                        case "folder":
                            Directory.CreateDirectory(path);
                            break;
                        default:
                            string outside = Path.Combine(_root, "outside.json");
                            // The target is well-formed JSON beside the case folder, so what sets
                            // it apart is where it lies, not damage.
                            File.WriteAllText(outside, "{ \"name\": \"Outside\" }");
                            File.CreateSymbolicLink(path, outside);
                            break;
                    }

                    return $"{target} is a {special}";
                }
        }
    }

    // The program in this process; the guard only keeps a hang from stalling the whole test run.
    private static (int Code, string Err) Run(string context, params string[] args)
    {
        var errors = new StringWriter();
        int code = -1;
        // The explicit 8 MB stack gives recursive work, such as on a chain of 12,000 templates,
        // the same room whatever the platform's default. As a background thread, a hung run does
        // not keep the process alive. An exception that escapes here ends the test process instead
        // of failing one case.
        var worker = new Thread(() => code = AppEntry.Run(args, new StringWriter(), errors), 8 * 1024 * 1024) { IsBackground = true };
        worker.Start();
        // The exit code and error text are read only after the thread has ended; after 60 seconds
        // the case fails instead.
        Assert.True(worker.Join(TimeSpan.FromSeconds(60)), $"{context}: kegfire {string.Join(' ', args)} hangs");
        return (code, errors.ToString());
    }

    private static void Count(SortedDictionary<string, int> tally, string key) => tally[key] = tally.GetValueOrDefault(key) + 1;

    /// <summary>
    /// Changes the first occurrence only. The text must be present: otherwise the index is -1 and
    /// taking the span throws, which fails the test.
    /// </summary>
    private static void Replace(string file, string find, string with)
    {
        string text = File.ReadAllText(file);
        int at = text.IndexOf(find, StringComparison.Ordinal);
        File.WriteAllText(file, string.Concat(text.AsSpan(0, at), with, text.AsSpan(at + find.Length)));
    }

}
