/*
 * Gives a test its own folder under the system's temporary path, made by the constructor and
 * deleted with all its contents by Dispose; the GUID in the name keeps tests that run at once
 * apart.
 */
namespace Blastwalker.Desktop.Tests.Support;

/// <summary>A fresh folder for one test's files, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "blastwalker-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>A FIFO named <paramref name="name"/> in the folder.</summary>
    public string Fifo(string name)
    {
        var path = File(name);
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        return path;
    }

    public string[] Entries() => Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        // An IOException during the delete, such as from a file still in use, does not fail the
        // test; other exceptions still escape.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
