using System.Text.Json;

namespace Blastwalker.Engine;

/// <summary>
/// Settings kept as a small JSON object of integers. Saving writes a temporary file beside the real one and
/// renames it over the old, so a crash never leaves a half-written file; temporary files a crash left behind go at
/// the next save. A file that cannot be read (garbage, more than 1 MB) is moved aside with a warning and the game
/// starts as if there were none. Something that is not a regular file at the path (a FIFO, a device, a directory)
/// is never opened, moved or replaced: the settings then live in memory only. A symbolic link is followed, so
/// reads and saves go to the file it points to and the link stays.
/// </summary>
public sealed class JsonFileSettings : ISettingsStore
{
    /// <summary>Settings are a few lines; anything bigger is not ours.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly TextWriter warnings;
    private bool dirty;

    public JsonFileSettings(string path, TextWriter? warnings = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.warnings = warnings ?? Console.Error;
        (TargetPath, Unusable) = Resolve(Path);
        if (Unusable is not null)
        {
            this.warnings.WriteLine($"warning: the settings path {Path} {Unusable}; the settings are kept in memory and not saved");
            return;
        }

        Load();
    }

    /// <summary>The path as given, made absolute.</summary>
    public string Path { get; }

    /// <summary>The file read and written: <see cref="Path"/>, or the file a symbolic link there points to.</summary>
    public string TargetPath { get; }

    /// <summary>Why the path cannot hold settings ("is a FIFO, not a regular file"), or null when it can.</summary>
    public string? Unusable { get; }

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

    /// <summary>
    /// Why <paramref name="path"/> cannot hold settings (a FIFO, a device, a directory, a link that leads nowhere
    /// sane), or null when it can: missing or a regular file, directly or through symbolic links.
    /// </summary>
    public static string? ProblemWith(string path) => Resolve(System.IO.Path.GetFullPath(path)).Problem;

    /// <summary>Saves only when something changed since the last save.</summary>
    public void SaveIfChanged()
    {
        if (dirty)
        {
            Save();
        }
    }

    /// <summary>
    /// Writes the settings. Nothing is written where the path cannot hold settings; a read-only file or one that
    /// turned into something other than a regular file since the start is reported (an exception) and left alone.
    /// </summary>
    public void Save()
    {
        if (Unusable is not null)
        {
            return;
        }

        var kind = RegularFile.KindOf(TargetPath);
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            throw new NotRegularFileException(TargetPath, kind);
        }

        if (kind == FileKind.Regular && (File.GetAttributes(TargetPath) & FileAttributes.ReadOnly) != 0)
        {
            throw new UnauthorizedAccessException($"{TargetPath} is read-only");
        }

        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(TargetPath)!);
        OutputFile.RemoveLeftovers(TargetPath);
        var sorted = new SortedDictionary<string, int>(values, StringComparer.Ordinal);
        var json = JsonSerializer.Serialize(sorted, new JsonSerializerOptions { WriteIndented = true });

        // A failed write leaves the old file as it was and no half-written file beside it.
        OutputFile.Write(TargetPath, System.Text.Encoding.UTF8.GetBytes(json + "\n"), regularOnly: true, durable: true);
        dirty = false;
    }

    /// <summary>The link's final target and why the path cannot hold settings, if it cannot.</summary>
    private static (string Target, string? Problem) Resolve(string path)
    {
        var target = path;
        try
        {
            if (RegularFile.KindOf(path, followLinks: false) == FileKind.SymbolicLink)
            {
                target = System.IO.Path.GetFullPath(new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)!.FullName);
            }

            var kind = RegularFile.KindOf(target);
            if (kind is FileKind.Missing or FileKind.Regular)
            {
                return (target, null);
            }

            return (target, target == path
                ? $"is {RegularFile.Describe(kind)}, not a regular file"
                : $"leads to {target}, {RegularFile.Describe(kind)}, not a regular file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (target, $"cannot be followed to a file ({e.Message})");
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAll(TargetPath, MaxFileBytes);
        }
        catch (FileNotFoundException)
        {
            return;
        }
        catch (NotRegularFileException e)
        {
            // It changed under us since the path was looked at: leave it alone all the same.
            warnings.WriteLine($"warning: the settings path {Path} cannot be used ({e.Message}); the game starts with fresh settings");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(e.Message);
            return;
        }

        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(bytes)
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
        catch (JsonException e)
        {
            SetAside(e.Message);
        }
    }

    /// <summary>Moves a damaged file to a name of its own (a second one in the same second gets "-2", and so on).</summary>
    private void SetAside(string why)
    {
        values.Clear();
        var stem = $"{TargetPath}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        for (var n = 1; n <= 1000; n++)
        {
            var aside = n == 1 ? stem : $"{stem}-{n}";
            if (System.IO.Path.Exists(aside))
            {
                continue;
            }

            try
            {
                File.Move(TargetPath, aside, overwrite: false);
                QuarantinedTo = aside;
                warnings.WriteLine($"warning: the settings file {TargetPath} could not be read ({why}); it was moved to {aside} and the game starts with fresh settings");
                return;
            }
            catch (IOException) when (System.IO.Path.Exists(aside))
            {
                // Another process took the name a moment ago: try the next.
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                warnings.WriteLine($"warning: the settings file {TargetPath} could not be read ({why}) nor moved aside ({moveError.Message}); the game starts with fresh settings");
                return;
            }
        }

        warnings.WriteLine($"warning: the settings file {TargetPath} could not be read ({why}) nor moved aside (too many damaged files beside it); the game starts with fresh settings");
    }
}
