using Blastwalker.Desktop.Hosting;
using Blastwalker.Game;

namespace Blastwalker.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (CommandLine.IsInformational(args))
        {
            return CommandLine.CreateRoot().Parse(args).Invoke();
        }

        var (options, error) = CommandLine.Parse(args, Environment.GetEnvironmentVariable);
        if (options is null)
        {
            Console.Error.WriteLine($"blastwalker: {error}");
            Console.Error.WriteLine("Try 'blastwalker --help' for the options.");
            return CommandLine.ExitBadArguments;
        }

        try
        {
            if (options.ArenaFile is { } arenaFile)
            {
                options = options with { Arena = GameSession.ReadArena(arenaFile) };
            }

            return options.Mode switch
            {
                LaunchMode.PrintArena => PrintArena(options.ArenaLevel),
                LaunchMode.Headless => HeadlessMode.Run(options, Console.Out),
                _ => WindowMode.Run(options),
            };
        }
        catch (LaunchException e)
        {
            Console.Error.WriteLine($"blastwalker: {e.Message}");
            return e.ExitCode;
        }
    }

    private static int PrintArena(int level)
    {
        string text;
        try
        {
            text = ArenaText.Render(level);
        }
        catch (ArgumentException e)
        {
            throw new LaunchException($"--print-arena {level}: {e.Message}", CommandLine.ExitBadArguments);
        }

        Console.Out.Write(text.EndsWith('\n') ? text : text + "\n");
        return CommandLine.ExitOk;
    }
}
