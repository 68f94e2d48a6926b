using System.Diagnostics;
using System.Text;

namespace Blastwalker.Desktop.Tests.Support;

/// <summary>What a finished run of the real program left behind.</summary>
public sealed record ProgramResult(int ExitCode, string Stdout, string Stderr)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout ---\n{Stdout}\n--- stderr ---\n{Stderr}";
}

/// <summary>Runs the built program (blastwalker.dll beside this test assembly) as its own process.</summary>
public sealed class ProgramRun : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    private readonly Process process;
    private readonly StringBuilder stdout = new();
    private readonly StringBuilder stderr = new();

    private ProgramRun(Process process)
    {
        this.process = process;
    }

    public int Id => process.Id;

    public static string ProgramPath
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "blastwalker.dll");
            return File.Exists(path) ? path : throw new FileNotFoundException("the program is not built beside the tests", path);
        }
    }

    /// <summary>Starts the program; <paramref name="environment"/> entries with a null value are removed.</summary>
    public static ProgramRun Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? workingDirectory = null) =>
        Start(args, environment, workingDirectory, null);

    /// <summary>Starts another program (Wine running the Windows build, a shell) with the arguments, collecting its output.</summary>
    public static ProgramRun StartOther(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null) =>
        Start(args, environment, null, program);

    /// <summary>With a <paramref name="launcher"/>, that program is started with the arguments and runs the game itself.</summary>
    private static ProgramRun Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment, string? workingDirectory, string? launcher)
    {
        var info = new ProcessStartInfo(launcher ?? Dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
        };
        if (launcher is null)
        {
            info.ArgumentList.Add(ProgramPath);
        }

        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                info.Environment.Remove(key);
            }
            else
            {
                info.Environment[key] = value;
            }
        }

        var process = new Process { StartInfo = info };
        var run = new ProgramRun(process);
        process.OutputDataReceived += (_, e) => run.Append(run.stdout, e.Data);
        process.ErrorDataReceived += (_, e) => run.Append(run.stderr, e.Data);
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return run;
    }

    public static ProgramResult Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var list = args.ToList();
        for (var attempt = 1; ; attempt++)
        {
            using var run = Start(list, environment);
            var result = run.Wait(DefaultTimeout);
            if (attempt == WindowAttempts || !DisplayRefused(result, environment))
            {
                return result;
            }

            WaitForDisplay();
        }
    }

    /// <summary>
    /// A heavily loaded virtual screen now and then turns one connection away, right after a window has closed
    /// (seen at a load of ~90 on 15 cores, about one launch in a few hundred): the program then says "no display"
    /// although the display is there. That says nothing about the game, so such a launch is made again once the
    /// display answers, a few times at most. Runs given a display of their own are left alone.
    /// </summary>
    public const int WindowAttempts = 3;

    public static bool DisplayRefused(ProgramResult result, IReadOnlyDictionary<string, string?>? environment = null) =>
        result.ExitCode == CommandLine.ExitNoDisplay
        && result.Stderr.Contains("blastwalker: no display", StringComparison.Ordinal)
        && environment?.ContainsKey("DISPLAY") != true
        && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Waits until the display answers a connection again (or a generous deadline passes).</summary>
    public static void WaitForDisplay()
    {
        var clock = Stopwatch.StartNew();
        while (Hosting.DisplayCheck.Problem() is not null && clock.Elapsed < DefaultTimeout)
        {
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Runs the program with its stdout going straight to <paramref name="file"/> (such as /dev/full), set up by a
    /// shell; the result's stdout is then empty. <paramref name="prefix"/> goes before the program (xvfb-run ...).
    /// </summary>
    public static ProgramResult RunWithStdoutTo(string file, IEnumerable<string> args, params string[] prefix) =>
        RunInShell("exec \"$@\" > \"$0\"", file, args, prefix);

    /// <summary>
    /// Runs the program from a shell <paramref name="script"/> that starts it with <c>exec "$@"</c> and its own
    /// redirections (<c>exec "$@" 2&gt;&amp;-</c>); <paramref name="zero"/> is the script's <c>$0</c>.
    /// </summary>
    public static ProgramResult RunInShell(string script, string zero, IEnumerable<string> args, params string[] prefix)
    {
        using var run = Start(["-c", script, zero, .. prefix, Dotnet, ProgramPath, .. args], null, null, "/bin/sh");
        return run.Wait(DefaultTimeout);
    }

    private static string Dotnet
    {
        get
        {
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            return string.IsNullOrEmpty(dotnet) ? "dotnet" : dotnet;
        }
    }

    /// <summary>What the program has written to stderr so far, for a test that waits on a line.</summary>
    public string StderrSoFar
    {
        get
        {
            lock (stderr)
            {
                return stderr.ToString();
            }
        }
    }

    private void Append(StringBuilder into, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (into)
        {
            into.Append(line).Append('\n');
        }
    }

    public bool HasExited => process.HasExited;

    public ProgramResult Wait(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the program did not end within {timeout.TotalSeconds} s\n{Snapshot(-1)}");
        }

        process.WaitForExit(); // drains the output readers
        return Snapshot(process.ExitCode);
    }

    private ProgramResult Snapshot(int code)
    {
        lock (stdout)
        {
            lock (stderr)
            {
                return new ProgramResult(code, stdout.ToString(), stderr.ToString());
            }
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }
}
