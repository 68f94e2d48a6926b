/*
 * Checks the serving protocol from the outside: a line of JSON goes into a session and the parsed
 * answer is inspected. One test feeds refused requests, each row to a session of its own. Another
 * keeps a single session alive through steps, errors, snapshots, restores and closes, where each
 * expected frame number follows from the requests before it. The last fills a session up to its
 * limits on games and snapshots. The request helper is also used by the in-place snapshot tests.
 */
using System.Text;
using System.Text.Json;
using Blastwalker.Game.Serve;

namespace Blastwalker.Game.Tests.Serve;

/// <summary>The protocol's requests and errors, line in, line out.</summary>
public class ServeSessionTests
{
    /// <summary>
    /// Sends the line as UTF-8 bytes and parses a copy of the answer; the clone lets the element
    /// outlive its document. An error comes back as an ordinary answer, so callers must look for it
    /// themselves.
    /// </summary>
    internal static JsonElement Ask(ServeSession session, string line) =>
        JsonDocument.Parse(session.Handle(Encoding.UTF8.GetBytes(line)).ToArray()).RootElement.Clone();

    /// <summary>
    /// Runs the lines in order through one new session and returns only the last answer, so the
    /// lines before it serve as preparation.
    /// </summary>
    private static JsonElement LastAnswer(params string[] lines)
    {
        var session = new ServeSession();
        JsonElement answer = default;
        foreach (var line in lines)
        {
            answer = Ask(session, line);
        }

        return answer;
    }

    /// <summary>
    /// A constant, because attribute arguments must be; rows needing a running game put it before
    /// their own request, parted by a newline.
    /// </summary>
    private const string Reset = """{"request": "reset", "level": 1, "seed": 2, "observe": false}""";

    /// <summary>
    /// A row is split at real newlines into requests. The \n inside the arena row is written in a
    /// raw string, so it stays a JSON escape and the request remains one line; its x is the fourth
    /// character of the arena's second line. Rows without a reset before them also show which
    /// errors need no game, and the deeply nested last row gets the same answer as text that is not
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData("not json", "not a JSON object")]
    [InlineData("[1, 2]", "a request is a JSON object")]
    [InlineData("{}", "naming itself in \"request\"")]
    [InlineData("""{"request": "jump"}""", "\"jump\" is no request")]
    [InlineData("""{"request": 7}""", "naming itself in \"request\"")]
    [InlineData("""{"request": "step"}""", "no game \"main\"")]
    [InlineData(Reset + "\n" + """{"request": "step", "frames": 1e300}""", "\"frames\" is a whole number")]
    [InlineData(Reset + "\n" + """{"request": "step", "frames": 99999999999999999999999}""", "\"frames\" is a whole number")]
    [InlineData(Reset + "\n" + """{"request": "step", "frames": 100001}""", "\"frames\" is from 0 to 100000")]
    [InlineData(Reset + "\n" + """{"request": "step", "frames": -1}""", "\"frames\" is from 0 to 100000")]
    [InlineData(Reset + "\n" + """{"request": "step", "actions": {"2": ["Up"]}}""", "only seat 1")]
    [InlineData(Reset + "\n" + """{"request": "step", "actions": {"1": ["Jump"]}}""", "\"Jump\" is not a name a script knows")]
    [InlineData(Reset + "\n" + """{"request": "step", "actions": {"1": ["Up 5-9 Down"]}}""", "is not a name the input script knows")]
    [InlineData(Reset + "\n" + """{"request": "step", "actions": {"1": "Up"}}""", "a list of names")]
    [InlineData(Reset + "\n" + """{"request": "step", "actions": {"1": ["Horizontal=x"]}}""", "is not an axis value")]
    [InlineData(Reset + "\n" + """{"request": "step", "seats": [1, 2]}""", "only seat 1")]
    [InlineData(Reset + "\n" + """{"request": "step", "observe": "yes"}""", "\"observe\" is true or false")]
    [InlineData("""{"request": "reset", "level": -1}""", "\"level\" is from 0 to")]
    [InlineData("""{"request": "reset", "seed": 4294967296}""", "\"seed\" is from")]
    [InlineData("""{"request": "reset", "difficulty": "hard"}""", "\"hard\" is no difficulty")]
    [InlineData("""{"request": "reset", "arena": "WWWWW\nW1.xW\nWWWWW"}""", "arena: line 2, column 4: unknown cell 'x'")]
    [InlineData("""{"request": "reset", "game": ""}""", "\"game\" is 1 to 64 characters")]
    [InlineData("""{"request": "restore", "id": 99}""", "no snapshot 99")]
    [InlineData("""{"request": "restore"}""", "\"id\" is missing")]
    [InlineData("""{"request": "close", "id": 3}""", "no snapshot 3 to close")]
    [InlineData("""{"request": "close", "game": "other"}""", "no game \"other\" to close")]
    [InlineData("""{"a":""" + """[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]}""", "not a JSON object")]
    public void A_request_that_cannot_be_done_is_answered_with_an_error(string lines, string message)
    {
        var answer = LastAnswer(lines.Split('\n'));
        Assert.Contains(message, answer.GetProperty("error").GetString());
        // Even an error carries a frame, also when the session has no game yet.
        Assert.True(answer.TryGetProperty("frame", out _));
    }

    [Fact]
    public void Every_request_answers_with_the_frame_and_a_session_goes_on_after_errors()
    {
        var session = new ServeSession();
        // No "observe" is given here, and a reset then includes the observation; a step without
        // it, further down, leaves it out.
        var reset = Ask(session, """{"request": "reset", "level": 2, "seed": 4}""");
        Assert.Equal(0, reset.GetProperty("frame").GetInt64());
        Assert.Equal(ObservationWriter.Version, reset.GetProperty("observation").GetProperty("version").GetInt32());

        Assert.True(Ask(session, "{{{").TryGetProperty("error", out _));
        var step = Ask(session, """{"request": "step", "frames": 10, "actions": {"1": ["Right"]}, "observe": true}""");
        Assert.Equal(10, step.GetProperty("frame").GetInt64());
        Assert.Equal(10, step.GetProperty("frames_run").GetInt64());
        Assert.Equal(10, step.GetProperty("observation").GetProperty("frame").GetInt64());
        Assert.False(Ask(session, """{"request": "step", "frames": 3}""").TryGetProperty("observation", out _));

        // A refused step runs no frames: the game stays at 10 + 3 = 13.
        var error = Ask(session, """{"request": "step", "actions": {"1": ["Fly"]}}""");
        Assert.Equal(13, error.GetProperty("frame").GetInt64());

        var id = Ask(session, """{"request": "snapshot"}""").GetProperty("id").GetInt64();
        Ask(session, """{"request": "step", "frames": 20}""");
        // The game had gone on to frame 33; the restore takes it back to the 13 at which the
        // snapshot was taken.
        var restored = Ask(session, $$"""{"request": "restore", "id": {{id}}, "observe": true}""");
        Assert.Equal(13, restored.GetProperty("frame").GetInt64());

        // A snapshot restores as often as asked, into another game too.
        var other = Ask(session, $$"""{"request": "restore", "id": {{id}}, "game": 2}""");
        // A game may be named by a number, which is answered as text; the close below, naming "2",
        // therefore ends this same game.
        Assert.Equal("2", other.GetProperty("game").GetString());
        Assert.Equal(13, Ask(session, """{"request": "observe", "game": 2}""").GetProperty("frame").GetInt64());

        Assert.Equal(id, Ask(session, $$"""{"request": "close", "id": {{id}}}""").GetProperty("id").GetInt64());
        Ask(session, """{"request": "close", "game": "2"}""");
        Assert.Contains("no game \"2\"", Ask(session, """{"request": "observe", "game": "2"}""").GetProperty("error").GetString());

        // A close that names neither a snapshot nor a game ends the whole session.
        Assert.True(Ask(session, """{"request": "close"}""").GetProperty("ended").GetBoolean());
        Assert.True(session.Ended);
    }

    [Fact]
    public void Games_and_snapshots_are_bounded()
    {
        var session = new ServeSession();
        for (var i = 0; i < ServeSession.MaxGames; i++)
        {
            // Each number names a new game, and all of them up to the limit must be accepted.
            Assert.False(Ask(session, $$"""{"request": "reset", "game": {{i}}, "arena": "WWWWW\nW1..W\nWWWWW", "observe": false}""").TryGetProperty("error", out _));
        }

        // The name must be a new one, since the request has to ask for a game beyond those already
        // held.
        Assert.Contains("at most 64 games", Ask(session, """{"request": "reset", "game": "one more"}""").GetProperty("error").GetString());
        for (var i = 0; i < ServeSession.MaxSnapshots; i++)
        {
            // All snapshots come from one game, so the limit is reached without any other game
            // taking part.
            Ask(session, """{"request": "snapshot", "game": 0}""");
        }

        Assert.Contains("at most 64 snapshots", Ask(session, """{"request": "snapshot", "game": 0}""").GetProperty("error").GetString());
    }
}
