using Blastwalker.Engine;

namespace Blastwalker.Desktop.Hosting;

/// <summary>
/// The player's settings file as the game sees it: a save that fails (a full disk, a read-only folder) is reported
/// on stderr and tried again at the next save, instead of ending the game in the middle of a level.
/// </summary>
internal sealed class GuardedSettings : ISettingsStore
{
    private readonly JsonFileSettings file;
    private readonly TextWriter warnings;
    private string? lastWarning;

    public GuardedSettings(JsonFileSettings file, TextWriter? warnings = null)
    {
        this.file = file;
        this.warnings = warnings ?? Console.Error;
    }

    public JsonFileSettings File => file;

    public bool HasKey(string key) => file.HasKey(key);

    public int GetInt(string key, int fallback = 0) => file.GetInt(key, fallback);

    public void SetInt(string key, int value) => file.SetInt(key, value);

    public void DeleteKey(string key) => file.DeleteKey(key);

    public void Save() => Guard(file.Save);

    public void SaveIfChanged() => Guard(file.SaveIfChanged);

    private void Guard(Action save)
    {
        try
        {
            save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The same fault at every save (a read-only file) is said once.
            var warning = $"warning: the settings could not be saved to {file.Path} ({e.Message}); the game goes on and tries again at the next save";
            if (warning != lastWarning)
            {
                warnings.WriteLine(warning);
                lastWarning = warning;
            }

            return;
        }

        lastWarning = null;
    }
}
