using System.Diagnostics;
using System.Text.Json;

namespace Blastwalker.Desktop.Tests.Support;

/// <summary>
/// The real window, run until the test is done with it, writing its state file every other frame. A test waits
/// for the state it needs (with a generous deadline) instead of for a fixed time, so a slow or busy machine only
/// makes it slower: keys are sent once the window has the focus and the game loop is seen running.
/// </summary>
public sealed class WatchedWindow : IDisposable
{
    /// <summary>How long a test waits for one thing: far beyond what an idle machine needs.</summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(45);

    // The run's own bound, only so that a test runner killed halfway leaves no window behind for long.
    private const string FrameBound = "9000";

    private readonly ProgramRun run;
    private readonly string stateFile;
    private JsonDocument? last;

    private WatchedWindow(ProgramRun run, string stateFile)
    {
        this.run = run;
        this.stateFile = stateFile;
    }

    /// <summary>Opens the window with <paramref name="args"/>, waits until it is shown, focused and its game runs.</summary>
    public static WatchedWindow Open(TempDir dir, params string[] args) => OpenFor(dir, FrameBound, args);

    /// <summary>The same for a run that ends by itself after <paramref name="frames"/> game frames.</summary>
    public static WatchedWindow OpenFor(TempDir dir, string frames, params string[] args)
    {
        var stateFile = dir.File("state.json");
        for (var attempt = 1; ; attempt++)
        {
            var run = ProgramRun.Start([.. args, "--frames", frames, "--settings", dir.File("settings.json"), "--state-out", stateFile, "--state-every", "2"]);
            var id = Xdotool.FindWindow(run, Deadline);
            if (id is null && run.HasExited && attempt < ProgramRun.WindowAttempts && ProgramRun.DisplayRefused(run.Wait(Deadline)))
            {
                run.Dispose();
                ProgramRun.WaitForDisplay();
                continue;
            }

            return Watch(new WatchedWindow(run, stateFile), id);
        }
    }

    private static WatchedWindow Watch(WatchedWindow window, string? id)
    {
        try
        {
            if (id is null)
            {
                throw new InvalidOperationException($"the window never appeared\n{window.Output()}");
            }

            window.WindowId = id;
            if (!Xdotool.Focus(id, Deadline))
            {
                throw new InvalidOperationException($"the window never got the keyboard focus\n{window.Output()}");
            }

            // Frames drawn after the focus came: the loop is polling the keyboard, so a key sent now is seen as
            // it is sent, not found queued later beside its own release.
            var first = window.WaitFor(_ => true, "the game's first state").GetProperty("frames").GetInt64();
            window.WaitFor(s => s.GetProperty("frames").GetInt64() >= first + 4, "frames after the focus came");
            return window;
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    /// <summary>The window's X id, for sending the mouse to it.</summary>
    public string WindowId { get; private set; } = "";

    /// <summary>The state file the run writes, the last time at its end.</summary>
    public string StateFile => stateFile;

    /// <summary>Waits until the program ends by itself (a quit) and returns how it ended.</summary>
    public ProgramResult WaitForExit() => run.Wait(Deadline);

    /// <summary>Waits until the game's state satisfies <paramref name="condition"/> and returns that state.</summary>
    public JsonElement WaitFor(Func<JsonElement, bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (Read() is { } state && condition(state))
            {
                return state;
            }

            if (run.HasExited)
            {
                throw new InvalidOperationException($"the program ended while waiting for {what}\n{Output()}\nlast state: {LastState()}");
            }

            if (clock.Elapsed > Deadline)
            {
                throw new TimeoutException($"no {what} within {Deadline.TotalSeconds} s\nlast state: {LastState()}");
            }

            Thread.Sleep(20);
        }
    }

    /// <summary>The human's character in a state.</summary>
    public static JsonElement Human(JsonElement state) =>
        state.GetProperty("characters").EnumerateArray().First(c => c.GetProperty("human").GetBoolean());

    /// <summary>How many objects carry a tag in a state (0 when none is left).</summary>
    public static int Tagged(JsonElement state, string tag) =>
        state.GetProperty("tags").TryGetProperty(tag, out var count) ? count.GetInt32() : 0;

    private JsonElement? Read()
    {
        string text;
        try
        {
            text = File.ReadAllText(stateFile);
        }
        catch (IOException)
        {
            return null; // not written yet
        }

        // The file is renamed into place whole, so what is there parses.
        last?.Dispose();
        last = JsonDocument.Parse(text);
        return last.RootElement;
    }

    private string LastState() => last is null ? "(none written)" : last.RootElement.GetRawText();

    private string Output() => run.HasExited ? run.Wait(TimeSpan.FromSeconds(5)).ToString() : "(still running)";

    public void Dispose()
    {
        last?.Dispose();
        run.Dispose();
    }
}
