/*
 * Checks that a file written through OutputFile shows either its old or its new content, and that
 * pipes, devices and links are handled without harm to other files. Most tests work in their own
 * TempDirectory and compare both the file's text and the directory's entries, so a leftover
 * temporary file fails them. A write goes through Open, Stream and Commit, or through the one-call
 * Write. Tests that need symbolic links or Linux devices return early on other systems and so pass
 * there without checking anything.
 */
using System.Diagnostics;
using System.Text;

namespace Blastwalker.Engine.Tests;

/// <summary>The one writer of every file the game puts out: whole or not at all, never blocking, never through a planted link.</summary>
public class OutputFileTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWriteGivenUpLeavesTheOldFileAsItWasAndNoTemporaryFile(bool oldFileThere)
    {
        using var dir = new TempDirectory();
        var path = dir.File("state.json");
        if (oldFileThere)
        {
            File.WriteAllText(path, "old");
        }

        // A write that fails half-way (a full disk, an exception while building the content).
        using (var output = OutputFile.Open(path))
        {
            // The flush pushes the partial bytes out to the temporary file, so the checks that
            // follow see a real half-written state while the target still has its old content or
            // is still absent.
            output.Stream.Write("half a fi"u8);
            output.Stream.Flush();
            Assert.NotNull(output.TemporaryPath);
            Assert.True(File.Exists(output.TemporaryPath));
            Assert.Equal(oldFileThere ? "old" : null, File.Exists(path) ? File.ReadAllText(path) : null);
        }

        // The using block ended without Commit, so disposal had to delete the temporary file and
        // leave the target alone.
        Assert.Equal(oldFileThere ? new[] { "state.json" } : [], dir.Entries());
        Assert.Equal(oldFileThere ? "old" : null, File.Exists(path) ? File.ReadAllText(path) : null);
    }

    [Fact]
    public void TwoWritesToOneFileAtOnceBothLandWhole()
    {
        using var dir = new TempDirectory();
        var path = dir.File("state.json");

        // Two runs sharing one state file: each has its own temporary file, so neither's rename loses the other's.
        using var first = OutputFile.Open(path);
        first.Stream.Write("first"u8);
        // This write starts and finishes while the first is still open, so the later Commit
        // replaces it: the last to commit wins, not the last to open.
        OutputFile.Write(path, "second"u8);
        Assert.Equal("second", File.ReadAllText(path));
        first.Commit();

        Assert.Equal("first", File.ReadAllText(path));
        Assert.Equal(new[] { "state.json" }, dir.Entries());
    }

    [Fact]
    public void ALinkIsWrittenThroughAndALinkPlantedAtAnOldTemporaryNameIsNot()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var dir = new TempDirectory();
        var victim = dir.File("victim");
        File.WriteAllText(victim, "precious");
        var target = dir.File("target.json");
        var link = dir.File("state.json");
        File.CreateSymbolicLink(link, target);
        // Two guessable temporary names, one from the target's name and one that adds the process
        // id, lead to the victim. Opening either for writing would follow the link and overwrite
        // it.
        File.CreateSymbolicLink(target + ".tmp", victim);
        File.CreateSymbolicLink(dir.File($".target.json.{Environment.ProcessId}.tmp"), victim);

        OutputFile.Write(link, "state"u8);

        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Equal(FileKind.SymbolicLink, RegularFile.KindOf(link, followLinks: false));
        Assert.Equal(FileKind.Regular, RegularFile.KindOf(target, followLinks: false));
        Assert.Equal("state", File.ReadAllText(target));
        // The five are the victim, the target, the link and the two planted links; a sixth would
        // be a temporary file left behind.
        Assert.Equal(5, dir.Entries().Length);
    }

    [Theory]
    [InlineData("fifo nobody reads", "nobody reads")]
    [InlineData("directory", "a directory")]
    [InlineData("/dev/full", "")]
    [InlineData("fifo with a reader", null)]
    [InlineData("/dev/null", null)]
    public async Task AFifoOrADeviceIsWrittenIntoWithoutWaitingOrRefusedAtOnce(string what, string? refusal)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var dir = new TempDirectory();
        var path = what.StartsWith('/') ? what : dir.File("out");
        FileStream? reader = null;
        if (what.StartsWith("fifo", StringComparison.Ordinal))
        {
            using var mkfifo = Process.Start("mkfifo", [path]);
            mkfifo.WaitForExit();

            // Read and write at once: opening it so never waits for the other end.
            reader = what == "fifo with a reader" ? new FileStream(path, FileMode.Open, FileAccess.ReadWrite) : null;
        }
        else if (what == "directory")
        {
            Directory.CreateDirectory(path);
        }

        using (reader)
        {
            // The write runs on another thread under a time limit, so an open that blocks on a
            // pipe fails the test with a TimeoutException, which is no IOException, instead of
            // hanging the run.
            var write = Task.Run(() => OutputFile.Write(path, "{\"frames\":3}\n"u8)).WaitAsync(TimeSpan.FromSeconds(20));
            if (refusal is not null)
            {
                var e = await Assert.ThrowsAnyAsync<IOException>(() => write);
                Assert.Contains(refusal, e.Message);
            }
            else
            {
                await write;
            }

            if (reader is not null)
            {
                var buffer = new byte[64];
                // The write has already completed here; its few bytes wait in the pipe's buffer
                // because this end was open throughout.
                var n = reader.Read(buffer);
                Assert.Equal("{\"frames\":3}\n", Encoding.UTF8.GetString(buffer, 0, n));
            }
        }

        // Never replaced, and nothing left beside it.
        Assert.NotEqual(FileKind.Regular, RegularFile.KindOf(path));
        Assert.Equal(what.StartsWith('/') ? [] : new[] { "out" }, dir.Entries());
    }

    [Fact]
    public void AFileThatMustStayAFileRefusesAFifo()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The same device is accepted without the flag in the theory above, so the refusal comes
        // from regularOnly alone.
        Assert.Throws<NotRegularFileException>(() => OutputFile.Write("/dev/null", "x"u8, regularOnly: true));
    }
}
