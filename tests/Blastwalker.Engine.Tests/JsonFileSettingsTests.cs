/*
 * Tests an integer settings store that keeps its values in memory and writes them to a JSON file
 * when told to save. Each test works in its own temporary directory, which is disposed at the end.
 * Loading happens in the constructor, so a second store on the same path is how a test sees what
 * really reached the disk. Warnings go to the writer passed in, which is a StringWriter where a
 * test wants to read them.
 */
namespace Blastwalker.Engine.Tests;

/// <summary>The persistent settings file: round trip, damaged files, atomic saves.</summary>
public class JsonFileSettingsTests
{
    [Fact]
    public void ValuesSurviveASaveAndAFreshLoad()
    {
        using var dir = new TempDirectory();
        var path = dir.File("nested/settings.json");
        var store = new JsonFileSettings(path, TextWriter.Null);
        store.SetInt("level", 3);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        // Set and deleted before the save, so this key must not reach the file. The two int limits
        // above check that the whole range survives the round trip.
        store.SetInt("gone", 1);
        store.DeleteKey("gone");
        store.Save();

        var warnings = new StringWriter();
        var loaded = new JsonFileSettings(path, warnings);
        Assert.Equal((3, int.MinValue, int.MaxValue), (loaded.GetInt("level"), loaded.GetInt("min"), loaded.GetInt("max")));
        Assert.False(loaded.HasKey("gone"));
        Assert.Equal("", warnings.ToString());
        Assert.Null(loaded.QuarantinedTo);
    }

    [Fact]
    public void AMissingKeyGivesTheFallbackAndAMissingFileAnEmptyStore()
    {
        using var dir = new TempDirectory();
        var store = new JsonFileSettings(dir.File("settings.json"), TextWriter.Null);
        Assert.False(store.HasKey("level"));
        Assert.Equal(0, store.GetInt("level"));
        Assert.Equal(-4, store.GetInt("level", -4));
        store.SetInt("level", 2);
        Assert.Equal(2, store.GetInt("level", -4));
        // Setting a value changes only the store in memory; without a save no file appears.
        Assert.Empty(dir.Entries());
    }

    /// <summary>
    /// The cases cover text that does not parse (no JSON, empty, cut short), values that are not an
    /// int, and a root that is not an object. 4294967296 is a whole number but lies above
    /// int.MaxValue, 2147483647. A single bad value condemns the whole file.
    /// </summary>
    [Theory]
    [InlineData("this is not JSON")]
    [InlineData("")]
    [InlineData("{\"level\": 2")]
    [InlineData("{\"level\": 1.5}")]
    [InlineData("{\"level\": \"2\"}")]
    [InlineData("{\"level\": 4294967296}")]
    [InlineData("{\"level\": null}")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    public void ADamagedFileIsMovedAsideWithAWarningAndTheStoreStartsEmpty(string content)
    {
        using var dir = new TempDirectory();
        var path = dir.File("settings.json");
        File.WriteAllText(path, content);
        var warnings = new StringWriter();

        var store = new JsonFileSettings(path, warnings);
        Assert.False(store.HasKey("level"));
        Assert.False(File.Exists(path));
        Assert.NotNull(store.QuarantinedTo);
        // The damaged text is kept unchanged under the new name, so its content can still be
        // recovered. The warning must name both the old and the new path.
        Assert.Equal(content, File.ReadAllText(store.QuarantinedTo));
        Assert.Contains(path, warnings.ToString());
        Assert.Contains(store.QuarantinedTo, warnings.ToString());

        // The game goes on with fresh settings and can save them.
        store.SetInt("level", 1);
        store.Save();
        Assert.Equal(1, new JsonFileSettings(path, TextWriter.Null).GetInt("level"));
    }

    [Fact]
    public void SavingRenamesANewFileOverTheOldOne()
    {
        using var dir = new TempDirectory();
        var path = dir.File("settings.json");
        var store = new JsonFileSettings(path, TextWriter.Null);
        store.SetInt("level", 1);
        store.Save();
        var before = File.ReadAllText(path);

        // A reader holding the old file keeps seeing all of it: the save never wrote into it.
        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        store.SetInt("level", 2);
        store.SetInt("lives", 3);
        store.Save();
        Assert.Equal(before, new StreamReader(reader).ReadToEnd());

        // No temporary file may be left behind once the save is done.
        Assert.Equal(new[] { "settings.json" }, dir.Entries());
        var reloaded = new JsonFileSettings(path, TextWriter.Null);
        Assert.Equal((2, 3), (reloaded.GetInt("level"), reloaded.GetInt("lives")));
    }

    [Fact]
    public void ASaveNeverWritesThroughALinkPlantedAtATemporaryName()
    {
        // The names a save used to write through: a link there to someone else's file must not be followed.
        if (OperatingSystem.IsWindows())
        {
            // Creating symbolic links on Windows can need extra rights, so the test passes there
            // without checking anything.
            return;
        }

        using var dir = new TempDirectory();
        var path = dir.File("settings.json");
        var victim = dir.File("victim");
        File.WriteAllText(victim, "precious");
        File.CreateSymbolicLink(dir.File($".settings.json.{Environment.ProcessId}.tmp"), victim);
        File.CreateSymbolicLink(path + ".tmp", victim);

        var store = new JsonFileSettings(path, TextWriter.Null);
        store.SetInt("level", 2);
        store.Save();

        Assert.Equal("precious", File.ReadAllText(victim));
        // Links are not followed here, so the settings path itself must be a regular file and not
        // a link to one.
        Assert.Equal(FileKind.Regular, RegularFile.KindOf(path, followLinks: false));
        Assert.Equal(2, new JsonFileSettings(path, TextWriter.Null).GetInt("level"));
        Assert.Equal(new[] { $".settings.json.{Environment.ProcessId}.tmp", "settings.json", "settings.json.tmp", "victim" }, dir.Entries());
    }

    [Fact]
    public void SaveIfChangedWritesOnlyAfterARealChange()
    {
        using var dir = new TempDirectory();
        var path = dir.File("settings.json");
        var store = new JsonFileSettings(path, TextWriter.Null);
        // A store that has just been opened counts as unchanged, so no file is created.
        store.SaveIfChanged();
        Assert.False(File.Exists(path));

        store.SetInt("level", 1);
        store.SaveIfChanged();
        Assert.Equal(1, new JsonFileSettings(path, TextWriter.Null).GetInt("level"));

        // A marker written behind the store's back shows whether it writes again.
        const string marker = "{\"marker\": 1}";
        File.WriteAllText(path, marker);
        store.SaveIfChanged();
        // Neither call changes anything: the level is already 1 and the other key does not exist.
        // The marker must therefore still be there after the save.
        store.SetInt("level", 1);
        store.DeleteKey("absent");
        store.SaveIfChanged();
        Assert.Equal(marker, File.ReadAllText(path));

        // Removing a key that exists is a change, so the file is written. The save replaces the
        // whole content with what the store holds and merges nothing, which is why the marker's
        // key is gone as well.
        store.DeleteKey("level");
        store.SaveIfChanged();
        Assert.False(new JsonFileSettings(path, TextWriter.Null).HasKey("level"));
        Assert.False(new JsonFileSettings(path, TextWriter.Null).HasKey("marker"));
    }
}
