namespace Blastwalker.Engine;

/// <summary>Persistent integer settings by key, with an explicit save.</summary>
public interface ISettingsStore
{
    bool HasKey(string key);

    /// <summary>The stored value, or <paramref name="fallback"/> when the key is missing.</summary>
    int GetInt(string key, int fallback = 0);

    void SetInt(string key, int value);

    void DeleteKey(string key);

    /// <summary>Writes the settings to storage now.</summary>
    void Save();
}

/// <summary>Settings that live only as long as the process: tests and the headless runner without a file.</summary>
public sealed class MemorySettings : ISettingsStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => values.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value) => values[key] = value;

    public void DeleteKey(string key) => values.Remove(key);

    public void Save() => SaveCount++;
}
