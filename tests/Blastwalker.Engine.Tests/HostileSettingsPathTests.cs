using System.Diagnostics;

namespace Blastwalker.Engine.Tests;

/// <summary>
/// What the settings store makes of whatever a player (or an accident) leaves at the settings path: damaged
/// files go aside, things that are not regular files are never opened, moved or replaced, links are followed.
/// </summary>
public class HostileSettingsPathTests
{
    public enum Outcome
    {
        /// <summary>Read as settings; a save writes there (through a link to its target).</summary>
        Loads,

        /// <summary>Damaged: moved aside with a warning; a save writes a fresh file.</summary>
        SetAside,

        /// <summary>Not a regular file: left exactly as it is, the settings live in memory.</summary>
        KeptInMemory,

        /// <summary>Read, but a save is refused and the file stays as it was.</summary>
        SaveRefused,
    }

    [Theory]
    [InlineData("garbage", Outcome.SetAside)]
    [InlineData("oversized", Outcome.SetAside)]
    [InlineData("fifo", Outcome.KeptInMemory)]
    [InlineData("device", Outcome.KeptInMemory)]
    [InlineData("directory", Outcome.KeptInMemory)]
    [InlineData("link to /dev/zero", Outcome.KeptInMemory)]
    [InlineData("link loop", Outcome.KeptInMemory)]
    [InlineData("link to a file", Outcome.Loads)]
    [InlineData("dangling link", Outcome.Loads)]
    [InlineData("link to a damaged file", Outcome.SetAside)]
    [InlineData("read-only file", Outcome.SaveRefused)]
    public async Task EachHostilePathHasItsOutcome(string what, Outcome expected)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var dir = new TempDirectory();
        var path = dir.File("settings.json");
        var target = Make(what, dir, path);
        var before = Snapshot(path);
        var entriesBefore = dir.Entries();
        var warnings = new StringWriter();

        // A FIFO opened for reading would wait for a writer forever: the store must come back at once.
        var store = await Task.Run(() => new JsonFileSettings(path, warnings)).WaitAsync(TimeSpan.FromSeconds(20));

        switch (expected)
        {
            case Outcome.Loads:
                Assert.Null(store.Unusable);
                Assert.Null(store.QuarantinedTo);
                Assert.Equal("", warnings.ToString());
                Assert.Equal(what == "link to a file" ? 3 : 0, store.GetInt("level"));
                break;
            case Outcome.SetAside:
                Assert.NotNull(store.QuarantinedTo);
                Assert.Contains(store.QuarantinedTo, warnings.ToString());
                Assert.False(File.Exists(target));
                Assert.Equal(Path.GetDirectoryName(target), Path.GetDirectoryName(store.QuarantinedTo));
                Assert.False(store.HasKey("level"));
                break;
            case Outcome.KeptInMemory:
                Assert.NotNull(store.Unusable);
                Assert.Contains("kept in memory", warnings.ToString());
                Assert.Null(store.QuarantinedTo);
                Assert.Equal(before, Snapshot(path));
                Assert.Equal(entriesBefore, dir.Entries());
                break;
            case Outcome.SaveRefused:
                Assert.Equal(3, store.GetInt("level"));
                break;
        }

        store.SetInt("level", 9);
        if (expected == Outcome.SaveRefused)
        {
            var e = Assert.Throws<UnauthorizedAccessException>(store.Save);
            Assert.Contains("read-only", e.Message);
            Assert.Equal(before, Snapshot(path));
            Assert.Equal(entriesBefore, dir.Entries());
            return;
        }

        store.Save();
        Assert.Equal(9, store.GetInt("level"));
        if (expected == Outcome.KeptInMemory)
        {
            Assert.Equal(before, Snapshot(path));
            Assert.Equal(entriesBefore, dir.Entries());
            return;
        }

        // Written where the path leads; a link stays a link.
        Assert.Equal(9, new JsonFileSettings(path, TextWriter.Null).GetInt("level"));
        Assert.Equal(what.Contains("link") ? FileKind.SymbolicLink : FileKind.Regular, RegularFile.KindOf(path, followLinks: false));
        Assert.Equal(FileKind.Regular, RegularFile.KindOf(target));
        Assert.DoesNotContain(dir.Entries(), e => e.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>Puts the hostile thing at <paramref name="path"/>; returns the file that holds (or would hold) the data.</summary>
    private static string Make(string what, TempDirectory dir, string path)
    {
        var data = dir.File("data.json");
        switch (what)
        {
            case "garbage":
                File.WriteAllText(path, "\u0001 this is not JSON");
                return path;
            case "oversized":
                // Valid JSON, but no settings file is a megabyte of anything.
                File.WriteAllText(path, "{\"level\": 3" + new string(' ', (int)JsonFileSettings.MaxFileBytes) + "}");
                return path;
            case "fifo":
                Run("mkfifo", path);
                return path;
            case "device":
                // A device node of our own where the test may make one (root), else a link to the null device.
                if (Environment.UserName == "root")
                {
                    Run("mknod", path, "c", "1", "3");
                }
                else
                {
                    File.CreateSymbolicLink(path, "/dev/null");
                }

                return path;
            case "directory":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "mine");
                return path;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                return "/dev/zero";
            case "link loop":
                File.CreateSymbolicLink(path, dir.File("other.json"));
                File.CreateSymbolicLink(dir.File("other.json"), path);
                return path;
            case "link to a file":
                File.WriteAllText(data, "{\"level\": 3}");
                File.CreateSymbolicLink(path, "data.json");
                return data;
            case "dangling link":
                File.CreateSymbolicLink(path, "data.json");
                return data;
            case "link to a damaged file":
                File.WriteAllText(data, "[1, 2");
                File.CreateSymbolicLink(path, "data.json");
                return data;
            case "read-only file":
                File.WriteAllText(path, "{\"level\": 3}");
                if (!OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                }

                return path;
            default:
                throw new ArgumentException(what);
        }
    }

    /// <summary>What is at the path, without following it: kind, link target and content of a regular file.</summary>
    private static string Snapshot(string path)
    {
        var kind = RegularFile.KindOf(path, followLinks: false);
        return kind switch
        {
            FileKind.SymbolicLink => $"link -> {new FileInfo(path).LinkTarget}",
            FileKind.Regular => $"file {File.ReadAllText(path)}",
            FileKind.Directory => $"directory {string.Join(',', Directory.GetFileSystemEntries(path))}",
            _ => kind.ToString(),
        };
    }

    private static void Run(string program, params string[] args)
    {
        using var process = Process.Start(program, args);
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }

    [Fact]
    public void TwoDamagedFilesInTheSameSecondAreBothKept()
    {
        using var dir = new TempDirectory();
        var path = dir.File("settings.json");
        var asides = new List<string>();
        foreach (var content in new[] { "first damaged", "second damaged", "third damaged" })
        {
            File.WriteAllText(path, content);
            asides.Add(new JsonFileSettings(path, TextWriter.Null).QuarantinedTo!);
        }

        Assert.Equal(3, asides.Distinct().Count());
        Assert.Equal(new[] { "first damaged", "second damaged", "third damaged" }, asides.Select(File.ReadAllText));
    }

    [Fact]
    public void ASaveRemovesTemporaryFilesOfSavesThatNeverFinished()
    {
        using var dir = new TempDirectory();
        var path = dir.File("settings.json");
        var deadPid = Enumerable.Range(400_000, 1000).First(pid => !Directory.Exists($"/proc/{pid}"));
        var dead = dir.File($".settings.json.{deadPid}.tmp");
        var deadUnique = dir.File($".settings.json.{deadPid}.0a1b2c3d4e5f.tmp");
        var living = dir.File(".settings.json.1.0a1b2c3d4e5f.tmp");
        var unrelated = dir.File(".other.json.77.tmp");
        foreach (var file in new[] { dead, deadUnique, living, unrelated })
        {
            File.WriteAllText(file, "{");
        }

        var store = new JsonFileSettings(path, TextWriter.Null);
        store.SetInt("level", 1);
        store.Save();

        // Process 1 is alive, so its save may be under way; a name of another file is not ours to touch.
        Assert.Equal(new[] { ".other.json.77.tmp", ".settings.json.1.0a1b2c3d4e5f.tmp", "settings.json" }, dir.Entries());
    }

    [Fact]
    public void ASaveKeepsTheFilesPermissions()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var dir = new TempDirectory();
        var path = dir.File("settings.json");
        File.WriteAllText(path, "{\"level\": 1}");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var store = new JsonFileSettings(path, TextWriter.Null);
        store.SetInt("level", 2);
        store.Save();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
