using Blastwalker.Desktop.Hosting;
using Blastwalker.Engine;

namespace Blastwalker.Desktop.Tests;

public class GuardedSettingsTests
{
    [Fact]
    public void A_save_that_fails_warns_keeps_the_values_and_succeeds_later()
    {
        var dir = Directory.CreateTempSubdirectory("blastwalker-guard-");
        try
        {
            // A folder where the file should be: the rename over it fails, whoever runs the test.
            var path = Path.Combine(dir.FullName, "settings.json");
            Directory.CreateDirectory(path);
            var warnings = new StringWriter();
            var settings = new GuardedSettings(new JsonFileSettings(path, warnings), warnings);
            settings.SetInt("current_level", 7);

            settings.Save();
            Assert.Contains("could not be saved", warnings.ToString());
            Assert.Equal(7, settings.GetInt("current_level"));

            Directory.Delete(path);
            settings.SaveIfChanged();
            Assert.Equal(7, new JsonFileSettings(path, TextWriter.Null).GetInt("current_level"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
