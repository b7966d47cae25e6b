using Kegfire.Engine.IO;

namespace Kegfire.Engine.Tests.IO;

/// <summary>
/// The one writer behind the settings file, crash reports and command-line outputs: a failure anywhere leaves the
/// folder as it was (no temporary file under its unique name is left behind), a link at a temporary name is passed
/// over rather than written through, and a target swapped for a link during the write is refused at the rename.
/// </summary>
public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kegfire-atomic-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Target => Path.Combine(_folder, "target.json");

    // "none" fails nowhere: under Never the rename itself then fails, as the target exists.
    [Theory]
    [InlineData(ReplaceRule.RegularFileOnly, "write")]
    [InlineData(ReplaceRule.RegularFileOnly, "rename")]
    [InlineData(ReplaceRule.RegularFileOnly, "none")]
    [InlineData(ReplaceRule.Anything, "write")]
    [InlineData(ReplaceRule.Anything, "rename")]
    [InlineData(ReplaceRule.Anything, "none")]
    [InlineData(ReplaceRule.Never, "write")]
    [InlineData(ReplaceRule.Never, "none")]
    public void The_folder_afterwards_holds_the_old_or_the_new_target_and_nothing_else(ReplaceRule rule, string failAt)
    {
        File.WriteAllText(Target, "old");
        void Write(Stream stream)
        {
            stream.Write("new"u8);
            if (failAt == "write")
            {
                throw new IOException("disk full");
            }
        }

        Action? beforeRename = failAt == "rename" ? () => throw new IOException("crash") : null;
        bool fails = failAt != "none" || rule == ReplaceRule.Never;

        if (fails)
        {
            Assert.ThrowsAny<IOException>(() => AtomicFile.Write(Target, Write, rule, beforeRename));
        }
        else
        {
            Assert.Null(AtomicFile.Write(Target, Write, rule, beforeRename));
        }

        Assert.Equal([Target], Directory.GetFileSystemEntries(_folder));
        Assert.Equal(fails ? "old" : "new", File.ReadAllText(Target));
    }

    [Theory]
    [InlineData(ReplaceRule.RegularFileOnly)]
    [InlineData(ReplaceRule.Anything)]
    [InlineData(ReplaceRule.Never)]
    public void Links_at_the_temporary_names_are_passed_over_not_written_through(ReplaceRule rule)
    {
        string victim = Path.Combine(_folder, "victim.txt");
        File.WriteAllText(victim, "keep me");
        string[] planted = [.. Enumerable.Range(0, 3).Select(n => Path.Combine(_folder, $".target.json.{Environment.ProcessId}.{n}.tmp"))];
        foreach (string link in planted)
        {
            File.CreateSymbolicLink(link, victim);
        }

        Assert.Null(AtomicFile.Write(Target, stream => stream.Write("new"u8), rule));

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal("new", File.ReadAllText(Target));
        Assert.Null(new FileInfo(Target).LinkTarget);
        Assert.All(planted, link => Assert.Equal(victim, new FileInfo(link).LinkTarget));
        Assert.Equal(planted.Length + 2, Directory.GetFileSystemEntries(_folder).Length);
    }

    // The target is swapped for a link while the bytes are written: only a regular file may be replaced, so the
    // link stays, the file it leads to keeps its bytes and the reason comes back; the other rule replaces the link.
    [Theory]
    [InlineData(ReplaceRule.RegularFileOnly, "is a symbolic link")]
    [InlineData(ReplaceRule.Anything, null)]
    public void A_target_swapped_for_a_link_during_the_write(ReplaceRule rule, string? problem)
    {
        string victim = Path.Combine(_folder, "victim.txt");
        File.WriteAllText(victim, "keep me");
        File.WriteAllText(Target, "old");
        void Swap()
        {
            File.Delete(Target);
            File.CreateSymbolicLink(Target, victim);
        }

        Assert.Equal(problem, AtomicFile.Write(Target, stream => stream.Write("new"u8), rule, Swap));

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(problem is null, new FileInfo(Target).LinkTarget is null);
        Assert.Equal(2, Directory.GetFileSystemEntries(_folder).Length);
    }
}
