using System.Text.Json;
using Kegfire.Engine.IO;

namespace Kegfire.Engine.Settings;

/// <summary>
/// Settings kept in one JSON file of integers (<c>{ "Level": 2 }</c>).
/// Every write replaces the file atomically (<see cref="AtomicFile"/>): the new content goes to a temporary file in the
/// same folder, is flushed to disk and then renamed over the old file, so a crash at any moment leaves either the old
/// or the new file. An unreadable or corrupt file is moved aside as a backup and the store starts from defaults.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    /// <summary>The file name inside the settings folder.</summary>
    public const string FileName = "settings.json";

    /// <summary>Largest settings file read, in bytes; a larger one is treated as corrupt.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private static readonly JsonSerializerOptions _writeOptions = new() { WriteIndented = true };

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Action<string> _warn;
    private bool _writeFailureReported;

    // True while the file on disk holds exactly the values in memory; a failed write clears it, so setting the
    // same value again retries the write instead of being skipped as unchanged.
    private bool _fileCurrent;

    /// <summary>
    /// Opens the store in <paramref name="directory"/>, creating the folder when it is missing.
    /// <paramref name="warn"/> receives one-line warnings (a backed-up corrupt file, a failed write).
    /// </summary>
    public FileSettingsStore(string directory, Action<string>? warn = null)
    {
        Directory = directory;
        FilePath = Path.Combine(directory, FileName);
        _warn = warn ?? (_ => { });
        Load();
    }

    /// <summary>The settings folder.</summary>
    public string Directory { get; }

    /// <summary>The full path of the settings file.</summary>
    public string FilePath { get; }

    /// <summary>Runs between writing the temporary file and renaming it; lets tests simulate a crash there.</summary>
    internal Action? BeforeRename { get; set; }

    /// <summary>The per-user settings folder of this platform (<see cref="UserFolders.Settings"/>).</summary>
    public static string DefaultDirectory() => UserFolders.Settings();

    /// <inheritdoc />
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <inheritdoc />
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out int value) ? value : fallback;

    /// <inheritdoc />
    public void SetInt(string key, int value)
    {
        if (_fileCurrent && _values.TryGetValue(key, out int old) && old == value && File.Exists(FilePath))
        {
            return;
        }

        _values[key] = value;
        Save();
    }

    private void Load()
    {
        try
        {
            // A missing file is a first start. Anything else that is not a small regular file (a FIFO that would
            // wait for a writer, a link to /dev/zero that never ends, a huge file) is unreadable, never waited on.
            byte[]? bytes = RegularFile.Read(FilePath, MaxFileBytes, out string? problem);
            if (bytes is null)
            {
                if (problem == "file not found")
                {
                    return;
                }

                throw new IOException(problem);
            }

            // Editors on some systems start a UTF-8 file with a byte-order mark; it is not part of the JSON.
            ReadOnlySpan<byte> json = bytes.AsSpan();
            if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            {
                json = json[3..];
            }

            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(json);
            if (parsed is null)
            {
                throw new JsonException("the file holds null");
            }

            foreach ((string key, int value) in parsed)
            {
                _values[key] = value;
            }

            _fileCurrent = true;
        }
        catch (Exception ex) when (ex is JsonException || IsStorageFailure(ex))
        {
            _values.Clear();
            BackUpCorruptFile(ex.Message);
        }
    }

    private void BackUpCorruptFile(string reason)
    {
        string stamp = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            // An earlier backup is never overwritten: a second corrupt file within the same second gets a suffix.
            string backup = stamp;
            for (int n = 2; File.Exists(backup); n++)
            {
                backup = stamp + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            File.Move(FilePath, backup, overwrite: false);
            _warn($"settings: {FilePath} could not be read ({OneLine(reason)}); kept it as {backup} and started from defaults");
        }
        catch (Exception ex) when (IsStorageFailure(ex))
        {
            // A folder that refuses the move refuses the writes too: this one warning covers both.
            _writeFailureReported = true;
            _warn($"settings: {FilePath} could not be read ({OneLine(reason)}) nor moved aside ({OneLine(ex.Message)}); using defaults, and changes last this run only");
        }
    }

    private void Save()
    {
        try
        {
            byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(
                new SortedDictionary<string, int>(_values, StringComparer.Ordinal),
                _writeOptions);
            // Whatever has the settings file's name is replaced by the rename, never written through.
            AtomicFile.Write(FilePath, stream => stream.Write(bytes), ReplaceRule.Anything, BeforeRename);
            _fileCurrent = true;
        }
        catch (Exception ex) when (IsStorageFailure(ex))
        {
            _fileCurrent = false;
            if (!_writeFailureReported)
            {
                _writeFailureReported = true;
                _warn($"settings: could not write {FilePath} ({OneLine(ex.Message)}); values last this run only");
            }
        }
    }

    /// <summary>The failures a file system can raise for a bad, missing, locked or forbidden path.</summary>
    private static bool IsStorageFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
            or System.Security.SecurityException;

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
