using System.Runtime.InteropServices;
using System.Text;

namespace Blastwalker.Desktop.Hosting;

/// <summary>
/// stdin, stdout and stderr made safe before anything else runs. A descriptor the shell left closed
/// (<c>2&gt;&amp;-</c>) would be handed to the next file opened, and the game's messages would land in it (its
/// settings, the display's socket): it is plugged with /dev/null first. stdout carries results, so a write there
/// that fails (closed, a full disk, a reader that went away) is an <see cref="IOException"/> the caller reports;
/// the runtime's own writer drops a broken pipe without a word. stderr carries only messages: a failure there is
/// dropped, so it can never end a run on its own.
/// </summary>
internal static partial class StandardStreams
{
    private const int FGetFd = 1;
    private const int FdCloExec = 1;
    private const int EBadF = 9;
    private const int EIntr = 4;
    private const int EAgain = 11;
    private const int ORdOnly = 0;
    private const int OWrOnly = 1;

    public static void Secure()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var stdoutClosed = false;
        var stderrClosed = false;
        for (var fd = 0; fd <= 2; fd++)
        {
            var flags = Fcntl(fd, FGetFd, 0);
            if (flags < 0 && Marshal.GetLastPInvokeError() == EBadF)
            {
                // The lowest free number is the one just found closed, the ones below it being open.
                var plug = Open("/dev/null", fd == 0 ? ORdOnly : OWrOnly);
                if (plug >= 0 && plug != fd)
                {
                    Dup2(plug, fd);
                    Close(plug);
                }
            }
            else if (flags < 0 || (flags & FdCloExec) == 0)
            {
                continue;
            }

            // Closed by the shell, or taken by the runtime itself before the program began (what the shell hands
            // over never has close-on-exec set, having just survived an exec): not ours to write.
            stdoutClosed |= fd == 1;
            stderrClosed |= fd == 2;
        }

        var utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        Console.SetOut(new StreamWriter(new DescriptorStream(1, stdoutClosed ? "stdout is closed" : null, dropFailures: false), utf8) { AutoFlush = true });
        Console.SetError(new StreamWriter(new DescriptorStream(2, stderrClosed ? "stderr is closed" : null, dropFailures: true), utf8) { AutoFlush = true });
    }

    /// <summary>Writes straight to a descriptor with write(2): no position of its own, no error left unsaid.</summary>
    private sealed class DescriptorStream : Stream
    {
        private readonly int fd;
        private readonly string? closed;
        private readonly bool dropFailures;

        public DescriptorStream(int fd, string? closed, bool dropFailures)
        {
            this.fd = fd;
            this.closed = closed;
            this.dropFailures = dropFailures;
        }

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override unsafe void Write(ReadOnlySpan<byte> buffer)
        {
            if (closed is not null)
            {
                if (dropFailures)
                {
                    return;
                }

                throw new IOException(closed);
            }

            fixed (byte* start = buffer)
            {
                var done = 0;
                while (done < buffer.Length)
                {
                    var n = WriteBytes(fd, start + done, buffer.Length - done);
                    if (n >= 0)
                    {
                        done += (int)n;
                        continue;
                    }

                    var errno = Marshal.GetLastPInvokeError();
                    if (errno == EIntr)
                    {
                        continue;
                    }

                    if (errno == EAgain)
                    {
                        // A descriptor someone else set non-blocking: wait a moment for room.
                        Thread.Sleep(1);
                        continue;
                    }

                    if (dropFailures)
                    {
                        return;
                    }

                    throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
                }
            }
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int Fcntl(int fd, int command, int argument);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint WriteBytes(int fd, byte* buffer, nint count);
}
