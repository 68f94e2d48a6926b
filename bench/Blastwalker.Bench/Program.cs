/*
 * Chooses a measurement by the first argument and passes the whole array on, so that word stays at
 * args[0] and options start at args[1].
 */
using BenchmarkDotNet.Running;

namespace Blastwalker.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "soak")
        {
            return OpponentSoak.Run(args);
        }

        if (args.Length > 0 && args[0] is "duel" or "idle")
        {
            return Duel.Run(args);
        }

        if (args.Length > 0 && args[0] is "cpu" or "slowest" or "versus")
        {
            return FrameCpu.Run(args);
        }

        if (args.Length > 0 && args[0] == "serve-copy")
        {
            return ServeCopyBench.Run(args);
        }

        if (args.Length > 0 && args[0] == "serve")
        {
            return ServeBench.Run(args);
        }

        // Reached with no arguments or an unmatched first word; BenchmarkDotNet then reads the
        // arguments itself.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
