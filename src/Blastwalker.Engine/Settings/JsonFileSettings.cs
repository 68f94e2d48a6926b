using System.Text.Json;

namespace Blastwalker.Engine;

/// <summary>
/// Settings kept as a small JSON object of integers. Saving writes a temporary file beside the real one and
/// renames it over the old, so a crash never leaves a half-written file. A file that cannot be read is moved
/// aside with a warning and the game starts as if there were none.
/// </summary>
public sealed class JsonFileSettings : ISettingsStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly TextWriter warnings;
    private bool dirty;

    public JsonFileSettings(string path, TextWriter? warnings = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.warnings = warnings ?? Console.Error;
        Load();
    }

    public string Path { get; }

    /// <summary>Where a damaged file was moved, if one was.</summary>
    public string? QuarantinedTo { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => values.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        if (!values.TryGetValue(key, out var old) || old != value)
        {
            values[key] = value;
            dirty = true;
        }
    }

    public void DeleteKey(string key) => dirty |= values.Remove(key);

    /// <summary>Saves only when something changed since the last save.</summary>
    public void SaveIfChanged()
    {
        if (dirty)
        {
            Save();
        }
    }

    public void Save()
    {
        var dir = System.IO.Path.GetDirectoryName(Path)!;
        Directory.CreateDirectory(dir);
        var sorted = new SortedDictionary<string, int>(values, StringComparer.Ordinal);
        var json = JsonSerializer.Serialize(sorted, new JsonSerializerOptions { WriteIndented = true });
        var temp = TempPath;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(json);
                writer.Write('\n');
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, Path, overwrite: true);
        }
        catch
        {
            // A failed write leaves the old file as it was and no half-written file beside it.
            TryDelete(temp);
            throw;
        }

        dirty = false;
    }

    /// <summary>The file a save writes before renaming it over <see cref="Path"/>.</summary>
    internal string TempPath =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path)!, $".{System.IO.Path.GetFileName(Path)}.{Environment.ProcessId}.tmp");

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private void Load()
    {
        if (!File.Exists(Path))
        {
            return;
        }

        try
        {
            var text = File.ReadAllText(Path);
            var parsed = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(text)
                ?? throw new JsonException("the file holds no JSON object");
            foreach (var (key, element) in parsed)
            {
                if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out var v))
                {
                    throw new JsonException($"the value of \"{key}\" is not a 32-bit integer");
                }

                values[key] = v;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            var aside = $"{Path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try
            {
                File.Move(Path, aside, overwrite: true);
                QuarantinedTo = aside;
                warnings.WriteLine($"warning: the settings file {Path} could not be read ({e.Message}); it was moved to {aside} and the game starts with fresh settings");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                warnings.WriteLine($"warning: the settings file {Path} could not be read ({e.Message}) nor moved aside ({moveError.Message}); the game starts with fresh settings");
            }
        }
    }
}
