/*
 * Starts the game as its own process, polls the state file it keeps rewriting until at least 6
 * frames are recorded, then sends SIGTERM with the kill command and examines the exit code, stderr
 * and both files. The frame count last seen while polling becomes the lower bound for the final
 * state.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Blastwalker.Desktop.Tests.Support;

namespace Blastwalker.Desktop.Tests;

/// <summary>SIGTERM sent to the window closes it as the quit button does: settings saved, the state written.</summary>
[Collection(WindowCollection.Name)]
public class WindowSignalTests
{
    [WindowFact]
    public void Sigterm_closes_the_window_with_its_settings_and_state_written()
    {
        using var dir = new TempDir();
        var settings = dir.File("settings.json");
        var stateFile = dir.File("state.json");
        using var run = ProgramRun.Start(["--level", "2", "--frames", "100000", "--settings", settings, "--state-out", stateFile, "--state-every", "2"]);

        // Running: the loop has written its state a few times.
        var clock = Stopwatch.StartNew();
        long frames = 0;
        // Polling also stops when the process exits or the deadline passes; the assertion after
        // the loop turns either into a failure.
        while (frames < 6 && !run.HasExited && clock.Elapsed < WatchedWindow.Deadline)
        {
            Thread.Sleep(20);
            try
            {
                // The file may not exist yet or may be held by the writer; both raise IOException
                // and lead to another try.
                using var state = JsonDocument.Parse(File.ReadAllText(stateFile));
                frames = state.RootElement.GetProperty("frames").GetInt64();
            }
            catch (IOException)
            {
            }
        }

        Assert.True(frames >= 6, "the window never ran");
        using (var kill = Process.Start("kill", ["-TERM", run.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        var result = run.Wait(ProgramRun.DefaultTimeout);
        // 143 is 128 + 15, the customary exit status for SIGTERM.
        Assert.True(result.ExitCode == 143, result.ToString());
        Assert.Contains("closed by SIGTERM", result.Stderr);
        using var final = JsonDocument.Parse(File.ReadAllText(stateFile));
        // An upper bound of 99999 shows that the signal, not the frame limit, ended the run.
        Assert.InRange(final.RootElement.GetProperty("frames").GetInt64(), frames, 100000 - 1);
        using var saved = JsonDocument.Parse(File.ReadAllText(settings));
        Assert.Equal(2, saved.RootElement.GetProperty("current_level").GetInt32());
    }
}
