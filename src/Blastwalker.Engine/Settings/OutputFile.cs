using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Blastwalker.Engine;

/// <summary>
/// Writes a file the player named, whole or not at all and never blocking on the way in. A regular file (or none
/// yet) is written to a fresh temporary file beside it, created exclusively under a name no one can guess (so a
/// link planted there is never followed and two runs never share one), then renamed over it on
/// <see cref="Commit"/>; until then, and after a failure, the old file is untouched and the temporary one goes. A
/// symbolic link is written through to its target and stays a link. A FIFO or a character device (a pipe,
/// /dev/stdout, /dev/null) is written into, never replaced: it is opened without blocking, so a FIFO that nobody
/// reads is refused at once instead of waiting for a reader. Anything else (a directory, a block device, a
/// socket) is refused.
/// </summary>
public sealed partial class OutputFile : IDisposable
{
    /// <summary>A temporary file this old belongs to no write still running, whatever its process number says.</summary>
    private static readonly TimeSpan StaleAfter = TimeSpan.FromHours(1);

    private const int OWrOnly = 1;
    private const int ONoCtty = 0x100;
    private const int ONonBlock = 0x800;
    private const int OCloExec = 0x80000;
    private const int FGetFl = 3;
    private const int FSetFl = 4;
    private const int ENxIo = 6;

    private readonly FileStream stream;
    private readonly string? temporary;
    private readonly string target;
    private readonly bool durable;
    private readonly UnixFileMode? keepMode;
    private bool done;

    private OutputFile(FileStream stream, string target, string? temporary, bool durable, UnixFileMode? keepMode)
    {
        this.stream = stream;
        this.target = target;
        this.temporary = temporary;
        this.durable = durable;
        this.keepMode = keepMode;
    }

    /// <summary>What is written; for a regular file it lands at the path only on <see cref="Commit"/>.</summary>
    public Stream Stream => stream;

    /// <summary>The temporary file written before the rename, or null when the output is a FIFO or a device.</summary>
    public string? TemporaryPath => temporary;

    /// <summary>
    /// Opens <paramref name="path"/> for writing. <paramref name="regularOnly"/> refuses FIFOs and devices too
    /// (for files that must stay files, such as settings); <paramref name="durable"/> flushes to the disk before
    /// the rename, so that not even a power cut leaves an empty file. Throws <see cref="IOException"/> (a
    /// <see cref="NotRegularFileException"/> for the kinds refused) or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static OutputFile Open(string path, bool regularOnly = false, bool durable = false)
    {
        var kind = RegularFile.KindOf(path);
        if (kind is FileKind.Missing or FileKind.Regular)
        {
            return OpenTemporary(path, kind, durable);
        }

        if (regularOnly || kind is not (FileKind.Fifo or FileKind.CharacterDevice))
        {
            throw new NotRegularFileException(path, kind);
        }

        return new OutputFile(OpenStream(path, kind), path, null, durable: false, keepMode: null);
    }

    /// <summary>Writes all of <paramref name="data"/> to <paramref name="path"/> as <see cref="Open"/> describes.</summary>
    public static void Write(string path, ReadOnlySpan<byte> data, bool regularOnly = false, bool durable = false)
    {
        using var output = Open(path, regularOnly, durable);
        output.Stream.Write(data);
        output.Commit();
    }

    /// <summary>Puts what was written in place: the rename over the old file, or the last flush into a stream.</summary>
    public void Commit()
    {
        if (done)
        {
            throw new InvalidOperationException("the output was already committed");
        }

        stream.Flush(flushToDisk: durable);
        stream.Dispose();
        if (temporary is not null)
        {
            try
            {
                if (keepMode is { } mode && !OperatingSystem.IsWindows())
                {
                    // The new file keeps the old one's permissions (a player's 0600 stays 0600).
                    File.SetUnixFileMode(temporary, mode);
                }

                File.Move(temporary, target, overwrite: true);
            }
            catch
            {
                TryDelete(temporary);
                throw;
            }
        }

        done = true;
    }

    /// <summary>Without a <see cref="Commit"/>, the old file stays as it was and the temporary one is removed.</summary>
    public void Dispose()
    {
        if (done)
        {
            return;
        }

        done = true;
        try
        {
            stream.Dispose();
        }
        catch (IOException)
        {
            // A last buffered write that fails (a full disk) changes nothing: the file is given up anyway.
        }

        if (temporary is not null)
        {
            TryDelete(temporary);
        }
    }

    /// <summary>
    /// Removes the temporary files beside <paramref name="path"/>'s file that writes killed on the way left behind:
    /// their process is gone (or they are over an hour old). Files of writes still running are left alone.
    /// </summary>
    public static void RemoveLeftovers(string path)
    {
        // A FIFO or a device is written into: it never has temporary files beside it.
        if (RegularFile.KindOf(path) is not (FileKind.Missing or FileKind.Regular))
        {
            return;
        }

        var target = FinalTarget(Path.GetFullPath(path));
        var dir = Path.GetDirectoryName(target)!;
        var prefix = TemporaryPrefix(target);
        string[] candidates;
        try
        {
            candidates = Directory.GetFiles(dir, $"{prefix}*.tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        foreach (var file in candidates)
        {
            // ".NAME.PID.tmp" or ".NAME.PID.RANDOM.tmp".
            var middle = Path.GetFileName(file)[prefix.Length..^".tmp".Length];
            var dot = middle.IndexOf('.', StringComparison.Ordinal);
            var pidText = dot < 0 ? middle : middle[..dot];
            if (!int.TryParse(pidText, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || pid == Environment.ProcessId)
            {
                continue;
            }

            if (!ProcessRuns(pid) || DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > StaleAfter)
            {
                TryDelete(file);
            }
        }
    }

    /// <summary>".NAME." : how the temporary files of a write to <paramref name="target"/> begin.</summary>
    public static string TemporaryPrefix(string target) => $".{Path.GetFileName(target)}.";

    private static OutputFile OpenTemporary(string path, FileKind kind, bool durable)
    {
        var target = FinalTarget(Path.GetFullPath(path));
        var dir = Path.GetDirectoryName(target)!;
        UnixFileMode? keepMode = kind == FileKind.Regular && !OperatingSystem.IsWindows() ? File.GetUnixFileMode(target) : null;
        for (var attempt = 0; ; attempt++)
        {
            // The process number tells a leftover of a killed write from one under way; the random part makes
            // the name unguessable and unique among this process's own writes.
            var name = $"{TemporaryPrefix(target)}{Environment.ProcessId}.{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6))}.tmp";
            var temporary = Path.Combine(dir, name);
            try
            {
                // CreateNew is O_CREAT | O_EXCL: it fails on anything already there, a symbolic link included.
                var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1 << 16);
                return new OutputFile(stream, target, temporary, durable, keepMode);
            }
            catch (DirectoryNotFoundException)
            {
                throw new DirectoryNotFoundException($"the folder {dir} does not exist");
            }
            catch (IOException) when (attempt < 8 && Path.Exists(temporary))
            {
                // Taken (by chance or by someone planting it): another name.
            }
        }
    }

    /// <summary>The file a chain of symbolic links ends at (or <paramref name="path"/> itself).</summary>
    private static string FinalTarget(string path) =>
        RegularFile.KindOf(path, followLinks: false) == FileKind.SymbolicLink
            ? Path.GetFullPath(new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)!.FullName)
            : path;

    /// <summary>A FIFO or a character device, opened without waiting for a reader, then written as usual.</summary>
    private static FileStream OpenStream(string path, FileKind kind)
    {
        if (!OperatingSystem.IsLinux())
        {
            return new FileStream(path, FileMode.Open, FileAccess.Write);
        }

        var fd = OpenFile(path, OWrOnly | ONonBlock | ONoCtty | OCloExec);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == ENxIo)
            {
                throw new IOException($"{path} is {RegularFile.Describe(kind)} that nobody reads");
            }

            var message = $"{path}: {Marshal.GetPInvokeErrorMessage(errno)}";
            throw errno == 13 ? new UnauthorizedAccessException(message) : new IOException(message);
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);

        // Open, so a reader is there: from now on writes wait for it as a pipe's writer does.
        var flags = Fcntl(fd, FGetFl, 0);
        if (flags < 0 || Fcntl(fd, FSetFl, flags & ~ONonBlock) < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }

        return new FileStream(handle, FileAccess.Write, bufferSize: 1 << 16);
    }

    private static bool ProcessRuns(int pid)
    {
        if (OperatingSystem.IsLinux())
        {
            return Directory.Exists($"/proc/{pid}");
        }

        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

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

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenFile(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int Fcntl(int fd, int command, int argument);
}
