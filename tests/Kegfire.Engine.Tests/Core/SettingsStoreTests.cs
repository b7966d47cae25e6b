/*
 * Tests that FileSettingsStore keeps integers from one store to the next and copes with damaged
 * files, failed writes and unusable paths. Open creates a store on the test's own folder and
 * collects its warnings. Each further Open reads the file afresh, so comparing an old store with a
 * new one tells the value in memory from the value on disk. xUnit creates a new instance of the
 * class for each test case, so folder and warnings are not shared, and Dispose removes the folder.
 */
using Kegfire.Engine.Settings;

namespace Kegfire.Engine.Tests.Core;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kegfire-settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _warnings = [];

    public void Dispose()
    {
        // Not every test creates the folder, and Directory.Delete throws when it is missing.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private FileSettingsStore Open() => new(_dir, _warnings.Add);

    private string SettingsFile => Path.Combine(_dir, FileSettingsStore.FileName);

    [Fact]
    public void Values_survive_a_new_store_on_the_same_folder()
    {
        FileSettingsStore store = Open();
        Assert.False(store.HasKey("Level"));
        Assert.Equal(4, store.GetInt("Level", 4));
        store.SetInt("Level", 2);
        store.SetInt("Other", -5);

        // No save call comes before this, so each SetInt must have written the file itself.
        FileSettingsStore reopened = Open();
        Assert.True(reopened.HasKey("Level"));
        Assert.Equal((2, -5), (reopened.GetInt("Level"), reopened.GetInt("Other")));
        Assert.Empty(_warnings);
    }

    // A link at the temporary file's name (left there, or put there by someone else) is not written through: the
    // file it leads to keeps its bytes and the settings file stays a regular file holding the value.
    [Fact]
    public void A_link_at_the_temporary_name_is_replaced_not_written_through()
    {
        Directory.CreateDirectory(_dir);
        string victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // Creating a link on Windows needs a privilege or developer mode; without it the test
        // fails here, before the store is used.
        File.CreateSymbolicLink(SettingsFile + ".tmp", victim);

        Open().SetInt("Level", 3);

        Assert.Equal("keep me", File.ReadAllText(victim));
        // Checks the rename too: moving the link into place would leave the settings file itself
        // pointing at the victim.
        Assert.Null(new FileInfo(SettingsFile).LinkTarget);
        Assert.Equal(3, Open().GetInt("Level"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_leaves_the_old_value()
    {
        Open().SetInt("Level", 1);
        FileSettingsStore store = Open();
        // Stands in for a crash by throwing when the new content is written but not yet renamed.
        // SetInt must absorb the exception, as nothing here catches it.
        store.BeforeRename = () => throw new IOException("simulated crash");
        store.SetInt("Level", 2);

        // A new store sees the 1 still on disk, while the store that failed to write goes on
        // serving 2.
        Assert.Equal(1, Open().GetInt("Level"));
        Assert.Equal(2, store.GetInt("Level"));
        Assert.False(File.Exists(SettingsFile + ".tmp"));

        // The value that never reached the disk is written when it is set again, not skipped as unchanged.
        store.BeforeRename = null;
        store.SetInt("Level", 2);
        Assert.Equal(2, Open().GetInt("Level"));
    }

    [Fact]
    public void A_second_corrupt_file_keeps_the_first_backup()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(SettingsFile, "{ first");
        _ = Open();
        File.WriteAllText(SettingsFile, "{ second");
        _ = Open();

        // The directory listing has no guaranteed order, so the contents are sorted before they
        // are compared.
        string[] kept = [.. Directory.GetFiles(_dir, FileSettingsStore.FileName + ".corrupt-*").Select(File.ReadAllText).Order(StringComparer.Ordinal)];
        Assert.Equal(["{ first", "{ second"], kept);
        Assert.Equal(2, _warnings.Count);
    }

    /// <summary>
    /// Some cases are not JSON at all, while others parse but are not an object of integers: null,
    /// an array, a string, a fraction, and a number above the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"Level\": \"three\"}")]
    [InlineData("{\"Level\": 1.5}")]
    [InlineData("{\"Level\": 99999999999}")]
    [InlineData("\u0000\u00ff\u0001 binary")]
    public void A_corrupt_file_is_kept_as_a_backup_named_in_one_warning_and_defaults_are_used(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(SettingsFile, content);

        FileSettingsStore store = Open();

        Assert.False(store.HasKey("Level"));
        string warning = Assert.Single(_warnings);
        Assert.DoesNotContain('\n', warning);
        string backup = Assert.Single(Directory.GetFiles(_dir, FileSettingsStore.FileName + ".corrupt-*"));
        Assert.Contains(backup, warning, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(backup));
        // The damaged file was moved and not copied, which frees the name for the write below.
        Assert.False(File.Exists(SettingsFile));

        store.SetInt("Level", 3);
        Assert.Equal(3, Open().GetInt("Level"));
    }

    [Fact]
    public void A_write_that_cannot_reach_the_disk_keeps_the_value_for_the_run_and_warns_once()
    {
        // The settings folder path is taken by a plain file, so the folder can never be created.
        string blocked = _dir;
        Directory.CreateDirectory(Path.GetDirectoryName(blocked)!);
        File.WriteAllText(blocked, "not a folder");
        try
        {
            var store = new FileSettingsStore(Path.Combine(blocked, "inner"), _warnings.Add);
            store.SetInt("Level", 5);
            // A different value from the first, so this is a real second attempt to write and must
            // fail without a second warning.
            store.SetInt("Level", 6);
            Assert.Equal(6, store.GetInt("Level"));
            Assert.Single(_warnings);
        }
        finally
        {
            // Dispose looks only for a directory at this path, so the plain file has to be deleted
            // here.
            File.Delete(blocked);
        }
    }

    [Fact]
    public void A_store_on_an_unusable_path_does_not_throw()
    {
        // .NET rejects a null character in a path with an ArgumentException, not an IOException,
        // so the store has to handle that kind of failure as well.
        var store = new FileSettingsStore("bad\0path", _warnings.Add);
        store.SetInt("Level", 1);
        Assert.Equal(1, store.GetInt("Level"));
    }
}
