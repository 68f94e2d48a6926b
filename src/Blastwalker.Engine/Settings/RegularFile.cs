using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Blastwalker.Engine;

/// <summary>What a path names, as far as reading it safely goes.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    SymbolicLink,
    Fifo,
    CharacterDevice,
    BlockDevice,
    Socket,
    Other,
}

/// <summary>A path that is there but is not a regular file (a FIFO, a device, a directory), so it is never read.</summary>
public sealed class NotRegularFileException : IOException
{
    public NotRegularFileException(string path, FileKind kind)
        : base($"{path} is {RegularFile.Describe(kind)}, not a regular file")
    {
        Kind = kind;
    }

    public FileKind Kind { get; }
}

/// <summary>A regular file larger than the reader accepts.</summary>
public sealed class FileTooLargeException : IOException
{
    public FileTooLargeException(string path, long limit)
        : base($"{path} is larger than {RegularFile.DescribeSize(limit)}")
    {
        Limit = limit;
    }

    public long Limit { get; }
}

/// <summary>
/// Reads files the player names without trusting them: only regular files, only up to a limit, and never in a way
/// that can block. A FIFO blocks an ordinary open until a writer comes and a device like /dev/zero never ends, so
/// the kind is looked at first and the file opened non-blocking, then looked at again through the open handle in
/// case the path changed in between.
/// </summary>
public static partial class RegularFile
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int ORdOnly = 0;
    private const int ONoCtty = 0x100;
    private const int ONonBlock = 0x800;
    private const int OCloExec = 0x80000;
    private const int ENoEnt = 2;
    private const int ENotDir = 20;

    /// <summary>What <paramref name="path"/> names; a symbolic link is followed unless <paramref name="followLinks"/> is false.</summary>
    public static FileKind KindOf(string path, bool followLinks = true)
    {
        if (OperatingSystem.IsLinux())
        {
            var buffer = default(StatxBuffer);
            if (Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, ref buffer) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno is ENoEnt or ENotDir)
                {
                    return FileKind.Missing;
                }

                throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}");
            }

            return KindOfMode(buffer.Mode);
        }

        // Elsewhere only what the runtime tells apart.
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget is not null)
        {
            return FileKind.SymbolicLink;
        }

        if (Directory.Exists(path))
        {
            return FileKind.Directory;
        }

        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>
    /// All of a regular file, at most <paramref name="limit"/> bytes. Throws <see cref="FileNotFoundException"/>,
    /// <see cref="NotRegularFileException"/>, <see cref="FileTooLargeException"/> or another <see cref="IOException"/>
    /// (or <see cref="UnauthorizedAccessException"/>) for a file that cannot be read.
    /// </summary>
    public static byte[] ReadAll(string path, long limit)
    {
        var kind = KindOf(path);
        if (kind == FileKind.Missing)
        {
            throw new FileNotFoundException($"{path} does not exist", path);
        }

        if (kind != FileKind.Regular)
        {
            throw new NotRegularFileException(path, kind);
        }

        using var handle = OpenForReading(path, out var size);
        if (size > limit)
        {
            throw new FileTooLargeException(path, limit);
        }

        // Read into a buffer of the size the file had when opened; a file still growing is read on, up to the limit.
        var data = new byte[size];
        var length = 0;
        while (true)
        {
            if (length == data.Length)
            {
                if (RandomAccess.Read(handle, new byte[1], length) == 0)
                {
                    return data;
                }

                if (length >= limit)
                {
                    throw new FileTooLargeException(path, limit);
                }

                Array.Resize(ref data, (int)Math.Min(limit + 1, Math.Max(4096, (long)data.Length * 2)));
            }

            var n = RandomAccess.Read(handle, data.AsSpan(length), length);
            if (n == 0)
            {
                return data[..length];
            }

            length += n;
            if (length > limit)
            {
                throw new FileTooLargeException(path, limit);
            }
        }
    }

    /// <summary>As <see cref="ReadAll"/>, decoded as <see cref="File.ReadAllText(string)"/> does (UTF-8 unless a byte-order mark says otherwise).</summary>
    public static string ReadAllText(string path, long limit) => Decode(ReadAll(path, limit));

    /// <summary>Whether the bytes start with the byte-order mark of UTF-16 or UTF-32, so that they are not UTF-8.</summary>
    public static bool HasWideByteOrderMark(byte[] bytes) =>
        // UTF-16 either way and UTF-32 either way (its little-endian mark starts as UTF-16's does).
        bytes is [0xFF, 0xFE, ..] or [0xFE, 0xFF, ..] or [0x00, 0x00, 0xFE, 0xFF, ..];

    /// <summary>The text of a file's bytes: UTF-8 unless a byte-order mark says otherwise.</summary>
    public static string Decode(byte[] bytes)
    {
        if (HasWideByteOrderMark(bytes))
        {
            using var reader = new StreamReader(new MemoryStream(bytes), detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }

        // UTF-8, with or without its mark.
        return bytes is [0xEF, 0xBB, 0xBF, ..] ? System.Text.Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3) : System.Text.Encoding.UTF8.GetString(bytes);
    }

    /// <summary>"a FIFO", "a directory" ... for messages.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a regular file",
        FileKind.Directory => "a directory",
        FileKind.SymbolicLink => "a symbolic link",
        FileKind.Fifo => "a FIFO",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        _ => "not a file",
    };

    /// <summary>"1 MB", "64 MB" or a byte count.</summary>
    public static string DescribeSize(long bytes) =>
        bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MB" : $"{bytes} bytes";

    /// <summary>The open file and its size when opened (it may still grow while it is read).</summary>
    private static SafeFileHandle OpenForReading(string path, out long size)
    {
        if (!OperatingSystem.IsLinux())
        {
            var opened = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            size = RandomAccess.GetLength(opened);
            return opened;
        }

        var fd = Open(path, ORdOnly | ONonBlock | ONoCtty | OCloExec);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            var message = $"{path}: {Marshal.GetPInvokeErrorMessage(errno)}";
            throw errno switch
            {
                ENoEnt or ENotDir => new FileNotFoundException(message, path),
                13 => new UnauthorizedAccessException(message),
                _ => new IOException(message),
            };
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var buffer = default(StatxBuffer);
        if (Statx(fd, "", AtEmptyPath, StatxType | StatxSize, ref buffer) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }

        var kind = KindOfMode(buffer.Mode);
        if (kind != FileKind.Regular)
        {
            handle.Dispose();
            throw new NotRegularFileException(path, kind);
        }

        size = (long)Math.Min(buffer.Size, long.MaxValue);
        return handle;
    }

    private static FileKind KindOfMode(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        0xA000 => FileKind.SymbolicLink,
        0x1000 => FileKind.Fifo,
        0x2000 => FileKind.CharacterDevice,
        0x6000 => FileKind.BlockDevice,
        0xC000 => FileKind.Socket,
        _ => FileKind.Other,
    };

    /// <summary>The kernel's struct statx, the same on every Linux architecture; only the type and size are read.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(28)]
        public ushort Mode;

        [FieldOffset(40)]
        public ulong Size;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, ref StatxBuffer buffer);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);
}
