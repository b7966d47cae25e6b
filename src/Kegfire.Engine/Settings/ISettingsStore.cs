namespace Kegfire.Engine.Settings;

/// <summary>
/// The persistent integer settings store. Reads and writes never throw into the game: a store that cannot
/// write keeps the value in memory and reports the problem once through its warning sink.
/// </summary>
public interface ISettingsStore
{
    /// <summary>True when a value is stored under <paramref name="key"/>.</summary>
    bool HasKey(string key);

    /// <summary>The value stored under <paramref name="key"/>, or <paramref name="fallback"/> when there is none.</summary>
    int GetInt(string key, int fallback = 0);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> and persists it at once.</summary>
    void SetInt(string key, int value);
}
