using System.Diagnostics;
using Blastwalker.Desktop.Tests.Support;

namespace Blastwalker.Desktop.Tests.Serve;

/// <summary>The real program with its standard input and output held by the test, as a bot holds them.</summary>
internal sealed class ServeProcess : IDisposable
{
    private readonly Process process;

    public ServeProcess(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var info = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) ? "dotnet" : dotnet)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ProgramRun.ProgramPath);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        process = Process.Start(info)!;
        process.StandardInput.AutoFlush = true;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
    }

    public Process Process => process;

    public StreamWriter Input => process.StandardInput;

    public string Ask(string line)
    {
        Input.WriteLine(line);
        return process.StandardOutput.ReadLine() ?? throw new EndOfStreamException("the program closed its output");
    }

    /// <summary>The exit code, once the program has ended by itself within the time.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            throw new TimeoutException("the program did not end");
        }

        return process.ExitCode;
    }

    /// <summary>The most memory the process has held so far, from the kernel's accounts.</summary>
    public long PeakBytes()
    {
        var line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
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
