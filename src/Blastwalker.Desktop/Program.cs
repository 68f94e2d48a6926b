/*
 * Turns the command line into one run of the program and the outcome into the process exit code.
 * Main answers informational requests first, then parses the options, reads an arena file if one
 * is named, and hands control to the single mode the options select. A LaunchException thrown on
 * the way ends in Main as one line on stderr and the exit code it carries.
 */
using Blastwalker.Desktop.Hosting;
using Blastwalker.Game;

namespace Blastwalker.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        WindowsConsole.JoinParent();
        StandardStreams.Secure();
        if (CommandLine.IsInformational(args))
        {
            return Informational(args);
        }

        // Null options mean the arguments were refused, and error is then relied on to hold the
        // reason.
        var (options, error) = CommandLine.Parse(args, Environment.GetEnvironmentVariable);
        if (options is null)
        {
            // One line, however many things the parser found.
            TellError($"blastwalker: {error!.ReplaceLineEndings("; ")} (see 'blastwalker --help')");
            return CommandLine.ExitBadArguments;
        }

        try
        {
            // Read inside the try, so a LaunchException from the file is reported just like one
            // from a mode.
            if (options.ArenaFile is { } arenaFile)
            {
                options = options with { Arena = GameSession.ReadArena(arenaFile) };
            }

            // Arms are tried from the top, so a mode named here wins even when Network is set:
            // Headless with Network runs HeadlessMode. The window is what remains.
            return options.Mode switch
            {
                LaunchMode.PrintArena => PrintArena(options.ArenaLevel),
                LaunchMode.ExportSounds => Audio.SoundExport.Run(options.ExportSoundsDir!, Console.Out),
                LaunchMode.ExportIcon => Branding.IconExport.Run(options.ExportIconDir!, Console.Out),
                LaunchMode.Headless => HeadlessMode.Run(options, Console.Out),
                LaunchMode.Serve => Serve.ServeMode.RunStdio(),
                LaunchMode.ServeSocket => Serve.ServeMode.RunSocket(options.ServeSocket!),
                _ when options.Network is not null => Network.NetworkMode.Run(options, Console.Out),
                _ => WindowMode.Run(options),
            };
        }
        catch (LaunchException e)
        {
            TellError($"blastwalker: {e.Message}");
            return e.ExitCode;
        }
    }

    /// <summary>Help or the version, written by the parser into a buffer first, so a full stdout is one line too.</summary>
    private static int Informational(string[] args)
    {
        var text = new StringWriter();
        var code = CommandLine.CreateRoot().Parse(args).Invoke(new System.CommandLine.InvocationConfiguration { Output = text });
        try
        {
            Console.Out.Write(text.ToString());
            // Flushed inside the try so that a failure of buffered output surfaces while it can
            // still change the exit code.
            Console.Out.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TellError($"blastwalker: cannot write to stdout: {e.Message}");
            return CommandLine.ExitFailure;
        }

        return code;
    }

    /// <summary>The one line of a failure; a stderr that cannot take it (a full disk) leaves the exit code to say it.</summary>
    private static void TellError(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static int PrintArena(int level)
    {
        string text;
        try
        {
            // A level that Render rejects counts as a bad argument, whereas a failed write below
            // counts as a general failure.
            text = ArenaText.Render(level);
        }
        catch (ArgumentException e)
        {
            throw new LaunchException($"--print-arena {level}: {e.Message}", CommandLine.ExitBadArguments);
        }

        try
        {
            // Ends the output with a newline without doubling one: "ab" gains it, "ab\n" stays as
            // it is.
            Console.Out.Write(text.EndsWith('\n') ? text : text + "\n");
            Console.Out.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"cannot write the arena to stdout: {e.Message}", CommandLine.ExitFailure);
        }

        return CommandLine.ExitOk;
    }
}
