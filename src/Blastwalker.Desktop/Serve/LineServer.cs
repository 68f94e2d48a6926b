using System.Buffers;
using Blastwalker.Game.Serve;

namespace Blastwalker.Desktop.Serve;

/// <summary>
/// Feeds request lines from a stream to a session and writes each answer as one line. A line longer than
/// <see cref="MaxLineBytes"/> is skipped to its end without being kept and answered with an error, so no input can
/// make the process hold more than that.
/// </summary>
internal static class LineServer
{
    /// <summary>Far above any request (a 99 x 99 arena's text is about 20 KB).</summary>
    public const int MaxLineBytes = 1 << 20;

    private static readonly byte[] TooLong = System.Text.Encoding.UTF8.GetBytes(
        $"{{\"request\":null,\"frame\":null,\"error\":\"a request line is at most {MaxLineBytes} bytes\"}}\n");

    /// <summary>Answers until the input ends, the session is closed or the output is gone (all clean ends).</summary>
    public static void Run(Stream input, Stream output, ServeSession session)
    {
        var buffer = new byte[1 << 16];
        var line = new ArrayBufferWriter<byte>(1 << 12);
        var skipping = false;
        while (!session.Ended)
        {
            int read;
            try
            {
                read = input.Read(buffer);
            }
            catch (IOException)
            {
                return;
            }

            if (read == 0)
            {
                // A last line without its newline is still a request.
                if (!skipping && line.WrittenCount > 0)
                {
                    Answer(session, line.WrittenSpan, output);
                }

                return;
            }

            var rest = buffer.AsSpan(0, read);
            while (rest.Length > 0 && !session.Ended)
            {
                var newline = rest.IndexOf((byte)'\n');
                var part = newline < 0 ? rest : rest[..newline];
                if (!skipping)
                {
                    if (line.WrittenCount + part.Length > MaxLineBytes)
                    {
                        skipping = true;
                        line.Clear();
                    }
                    else
                    {
                        line.Write(part);
                    }
                }

                if (newline < 0)
                {
                    break;
                }

                if (skipping)
                {
                    if (!Write(output, TooLong))
                    {
                        return;
                    }
                }
                else if (!IsBlank(line.WrittenSpan) && !Answer(session, line.WrittenSpan, output))
                {
                    return;
                }

                skipping = false;
                line.Clear();
                if (line.Capacity > MaxLineBytes / 4)
                {
                    // A long line's room is given back.
                    line = new ArrayBufferWriter<byte>(1 << 12);
                }

                rest = rest[(newline + 1)..];
            }
        }
    }

    private static bool IsBlank(ReadOnlySpan<byte> line) => line.Trim(" \t\r"u8).IsEmpty;

    private static bool Answer(ServeSession session, ReadOnlySpan<byte> line, Stream output)
    {
        var answer = session.Handle(line);
        return Write(output, answer.Span) && Write(output, "\n"u8);
    }

    /// <summary>False once the reader has gone (a closed pipe or socket): the conversation is over.</summary>
    private static bool Write(Stream output, ReadOnlySpan<byte> bytes)
    {
        try
        {
            output.Write(bytes);
            if (bytes.Length > 0 && bytes[^1] == (byte)'\n')
            {
                output.Flush();
            }

            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or System.Net.Sockets.SocketException)
        {
            return false;
        }
    }
}
