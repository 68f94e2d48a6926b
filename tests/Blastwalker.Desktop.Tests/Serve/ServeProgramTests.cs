/*
 * Drives the serving program through ServeProcess, sending one JSON request a line and reading one
 * answer a line. The pipe tests compare stepped play with a headless run, then try an oversized
 * line and a reader that closes early. The socket test connects its own clients and ends the
 * server with a signal. Answers come in the order of the requests, so each one must be read before
 * the next can be matched to its request.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Blastwalker.Desktop.Tests.Support;

namespace Blastwalker.Desktop.Tests.Serve;

/// <summary>The program serving over a pipe and a socket: the same frames as a headless run, and hostile input.</summary>
public class ServeProgramTests
{
    /// <summary>
    /// Bounds the wait for the program to end and the wait for its socket file to appear.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Clone detaches the element from its document, so it can be kept and read after this method
    /// returns.
    /// </summary>
    private static JsonElement Json(string line) => JsonDocument.Parse(line).RootElement.Clone();

    /// <summary>Each character's seat, position, lives, bombs and death, in the state JSON's or the observation's words.</summary>
    private static List<string> Characters(JsonElement list, string seat, string lives) =>
        list.EnumerateArray().Select(c => $"{c.GetProperty(seat)} {string.Join(',', c.GetProperty("position").EnumerateArray().Select(v => v.GetRawText()))} {c.GetProperty(lives)} {c.GetProperty("bombs")} {c.GetProperty("dead")}").ToList();

    [Fact]
    public void Steps_over_the_pipe_reach_the_state_of_a_headless_run_of_the_same_script()
    {
        using var dir = new TempDir();
        var script = dir.File("play.txt");
        File.WriteAllText(script, "0-11 Right\n12 Submit\n13-30 Left\n31-40 Down\n");
        var headless = ProgramRun.Run(["--headless", "--frames", "150", "--level", "6", "--seed", "3", "--input", script]);
        Assert.True(headless.ExitCode == 0, headless.ToString());
        var state = Json(headless.Stdout);

        using var serve = new ServeProcess("--serve");
        serve.Ask("""{"request": "reset", "level": 6, "seed": 3, "observe": false}""");
        serve.Ask("""{"request": "step", "frames": 12, "actions": {"1": ["Right"]}}""");
        serve.Ask("""{"request": "step", "frames": 1, "actions": {"1": ["Submit"]}}""");
        serve.Ask("""{"request": "step", "frames": 18, "actions": {"1": ["Left"]}}""");
        serve.Ask("""{"request": "step", "frames": 10, "actions": {"1": ["Down"]}}""");
        // The script's ranges include both ends: 0-11 is 12 frames, then 1, 18 and 10 make 41.
        // These 109 frames without actions bring the total to the headless run's 150.
        var answer = Json(serve.Ask("""{"request": "step", "frames": 109, "observe": true}"""));
        var observation = answer.GetProperty("observation");

        Assert.Equal(state.GetProperty("frames").GetInt64(), answer.GetProperty("frame").GetInt64());
        // The two outputs name the same things differently, hence the property names passed in.
        // Positions are compared as raw JSON text, so they must agree digit for digit.
        Assert.Equal(Characters(state.GetProperty("characters"), "id", "lifes"), Characters(observation.GetProperty("characters"), "seat", "lives"));
        var blocks = observation.GetProperty("grid").GetProperty("rows").EnumerateArray().Sum(r => r.GetString()!.Count(c => c == 'B'));
        Assert.Equal(state.GetProperty("tags").GetProperty("Breakable").GetInt32(), blocks);
    }

    [Fact]
    public void A_100_MB_line_is_refused_without_being_held_and_the_session_goes_on()
    {
        using var serve = new ServeProcess("--serve");
        serve.Ask("""{"request": "reset", "level": 1, "observe": false}""");
        // 1048576 characters of one byte each, so a single chunk already fills the limit and a
        // hundred make 104857600 bytes with no line end.
        var chunk = new string('x', 1 << 20);
        for (var i = 0; i < 100; i++)
        {
            serve.Input.Write(chunk);
        }

        // The empty line sends just the line end that finishes the long line, then reads the
        // refusal.
        var refused = Json(serve.Ask(""));
        Assert.Contains("at most 1048576 bytes", refused.GetProperty("error").GetString());
        // This also shows that the long line got a single answer: a second refusal would be read
        // here and has no "frame".
        Assert.Equal(3, Json(serve.Ask("""{"request": "step", "frames": 3}""")).GetProperty("frame").GetInt64());
        // Held whole, the line alone would take 100 MB more than a served game needs.
        Assert.True(serve.PeakBytes() < 180L << 20, $"peak {serve.PeakBytes() >> 20} MB");
        // Closing the input is what tells the program to end. The peak is read before this, while
        // the process still has its entry under /proc.
        serve.Input.Close();
        Assert.Equal(0, serve.WaitForExit(Deadline));
    }

    [Fact]
    public void A_reader_that_goes_away_mid_answer_ends_the_program_cleanly()
    {
        using var serve = new ServeProcess("--serve");
        serve.Ask("""{"request": "reset", "level": 50, "observe": false}""");
        // Many large answers asked for, then the reading end closed before they are read.
        for (var i = 0; i < 200; i++)
        {
            // Sent without reading the answers, unlike Ask. The 200 requests come to about 4600
            // bytes, little enough for the pipe to hold even if the program is stuck writing.
            serve.Input.WriteLine("""{"request": "observe"}""");
        }

        serve.Process.StandardOutput.Close();
        try
        {
            for (var i = 0; i < 200; i++)
            {
                serve.Input.WriteLine("""{"request": "observe"}""");
            }

            serve.Input.Close();
        }
        catch (IOException)
        {
            // The program may be gone already.
        }

        // Whether or not the writes above failed, the exit code must be 0, so a closed output
        // counts as a normal end.
        Assert.Equal(0, serve.WaitForExit(Deadline));
    }

    [Fact]
    public void A_socket_serves_several_clients_at_once_each_with_games_of_its_own()
    {
        using var dir = new TempDir();
        var path = dir.File("serve.sock");
        using var serve = new ServeProcess("--serve-socket", path);
        var until = DateTime.UtcNow + Deadline;
        // The socket file shows that the server has got as far as binding its address. If it never
        // appears, the loop gives up at the deadline and the connections below fail the test.
        while (!File.Exists(path) && DateTime.UtcNow < until)
        {
            Thread.Sleep(20);
        }

        var frames = new long[3];
        // Each client writes to its own element of frames, so no lock is needed.
        Parallel.For(0, frames.Length, i =>
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            using var stream = new NetworkStream(socket);
            using var reader = new StreamReader(stream);
            using var writer = new StreamWriter(stream) { AutoFlush = true };
            // With two dollar signs, doubled braces hold the values and single braces stay as
            // JSON.
            writer.WriteLine($$"""{"request": "reset", "level": {{i + 1}}, "seed": {{i}}, "observe": false}""");
            // Takes the answer to the reset out of the way, so that the next line read belongs to
            // the step.
            reader.ReadLine();
            writer.WriteLine($$"""{"request": "step", "frames": {{10 * (i + 1)}}}""");
            frames[i] = Json(reader.ReadLine()!).GetProperty("frame").GetInt64();
            writer.WriteLine("""{"request": "close"}""");
            Assert.True(Json(reader.ReadLine()!).GetProperty("ended").GetBoolean());
        });

        // Clients sharing one game would see each other's steps in their frame counts.
        Assert.Equal([10L, 20L, 30L], frames);
        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", serve.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        // 143 is 128 + 15, the usual exit code for a process ended by SIGTERM. The socket file
        // must be gone even after such an end.
        Assert.Equal(143, serve.WaitForExit(Deadline));
        Assert.False(File.Exists(path));
    }
}
