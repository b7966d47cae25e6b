namespace Kegfire.Engine.Settings;

/// <summary>A settings store that keeps values in memory only; for tests and headless runs.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    /// <inheritdoc />
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <inheritdoc />
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out int value) ? value : fallback;

    /// <inheritdoc />
    public void SetInt(string key, int value) => _values[key] = value;
}
