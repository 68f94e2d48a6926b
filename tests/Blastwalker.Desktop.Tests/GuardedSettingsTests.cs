/*
 * Wraps a JsonFileSettings in GuardedSettings and makes its file read-only, to show that a failed
 * save throws nothing, warns once and loses no value. The same object must then save successfully
 * when the file becomes writable again.
 */
using Blastwalker.Desktop.Hosting;
using Blastwalker.Engine;

namespace Blastwalker.Desktop.Tests;

public class GuardedSettingsTests
{
    [Fact]
    public void A_save_that_fails_warns_keeps_the_values_and_succeeds_later()
    {
        // Unix file modes cannot be set on Windows, so there the test returns early and passes
        // without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var dir = Directory.CreateTempSubdirectory("blastwalker-guard-");
        try
        {
            // A read-only file is refused, whoever runs the test (root included).
            var path = Path.Combine(dir.FullName, "settings.json");
            File.WriteAllText(path, "{}");
            File.SetUnixFileMode(path, UnixFileMode.UserRead);
            var warnings = new StringWriter();
            var settings = new GuardedSettings(new JsonFileSettings(path, warnings), warnings);
            settings.SetInt("current_level", 7);

            settings.Save();
            settings.SaveIfChanged();
            // Two failed saves, one by Save and one by SaveIfChanged, may leave only one warning
            // line.
            Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("could not be saved", warnings.ToString());
            Assert.Contains("read-only", warnings.ToString());
            Assert.Equal(7, settings.GetInt("current_level"));
            Assert.Equal("{}", File.ReadAllText(path));

            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            // The failed attempts must leave the change marked as unsaved; otherwise this call
            // would find nothing to write.
            settings.SaveIfChanged();
            // A second settings object reads the value from disk, not from the memory of the
            // first.
            Assert.Equal(7, new JsonFileSettings(path, TextWriter.Null).GetInt("current_level"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
