using System.Net.Sockets;
using Blastwalker.Desktop.Hosting;
using Blastwalker.Engine;
using Blastwalker.Game.Serve;

namespace Blastwalker.Desktop.Serve;

/// <summary>
/// <c>--serve</c>: one session over standard input and output. <c>--serve-socket PATH</c>: a Unix socket at
/// PATH, each client a session of its own on a thread of its own, until SIGINT or SIGTERM.
/// </summary>
internal static class ServeMode
{
    /// <summary>Clients served at once; more wait to be accepted.</summary>
    public const int MaxClients = 64;

    public static int RunStdio()
    {
        using var input = Console.OpenStandardInput();
        using var output = new BufferedStream(Console.OpenStandardOutput(), 1 << 16);
        LineServer.Run(input, output, new ServeSession());
        try
        {
            output.Flush();
        }
        catch (IOException)
        {
            // The reader left first: nothing more to say.
        }

        return CommandLine.ExitOk;
    }

    public static int RunSocket(string path)
    {
        if (RegularFile.KindOf(path, followLinks: false) != FileKind.Missing)
        {
            throw new LaunchException($"--serve-socket {path}: something is there already; the socket needs a free name", CommandLine.ExitBadArguments);
        }

        using var interruption = Interruption.Listen();
        using var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            listener.Bind(new UnixDomainSocketEndPoint(path));
            listener.Listen(MaxClients);
        }
        catch (ArgumentException)
        {
            throw new LaunchException($"--serve-socket {path}: the path is too long for a socket address (at most 108 bytes)", CommandLine.ExitBadArguments);
        }
        catch (SocketException e)
        {
            throw new LaunchException($"--serve-socket {path}: {e.Message}", CommandLine.ExitFailure);
        }

        var clients = new SemaphoreSlim(MaxClients);
        try
        {
            Console.Error.WriteLine($"blastwalker: serving on {path}");
            while (!interruption.Requested)
            {
                // Waits in short slices so that a signal ends the loop promptly, also while every place is taken.
                if (!clients.Wait(200))
                {
                    continue;
                }

                if (!listener.Poll(200_000, SelectMode.SelectRead))
                {
                    clients.Release();
                    continue;
                }

                var client = listener.Accept();
                var thread = new Thread(() => Serve(client, clients)) { IsBackground = true, Name = "serve client" };
                thread.Start();
            }
        }
        finally
        {
            listener.Close();
            File.Delete(path);
        }

        return interruption.ExitCode;
    }

    private static void Serve(Socket client, SemaphoreSlim clients)
    {
        try
        {
            using var stream = new NetworkStream(client, ownsSocket: true);
            using var output = new BufferedStream(stream, 1 << 16);
            LineServer.Run(stream, output, new ServeSession());
            try
            {
                output.Flush();
            }
            catch (IOException)
            {
            }
        }
        finally
        {
            clients.Release();
        }
    }
}
