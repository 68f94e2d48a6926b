/*
 * Checks the JSON written about a running game: the frame trace, one line a frame, and the single
 * state snapshot. Trace steps a fixture and writes after each step, so a line shows the game as
 * that frame left it; the tests then compare the raw bytes or parse the lines. The snapshot test
 * sets an opponent's plan by hand and reads it back without stepping.
 */
using System.Text;
using System.Text.Json;
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Hosting;

public class FrameTraceTests
{
    /// <summary>
    /// Calls beforeFrame with a count from 0, ahead of the step. On a fixture that has not stepped
    /// yet, call f comes before the line whose "frame" is f + 1.
    /// </summary>
    private static string Trace(GameFixture fx, int frames, Action<int>? beforeFrame = null)
    {
        using var stream = new MemoryStream();
        // The trace is disposed before the bytes are taken, so whatever it writes on closing is
        // included; ToArray works even on a closed MemoryStream.
        using (var trace = new FrameTrace(stream))
        {
            for (var f = 0; f < frames; f++)
            {
                beforeFrame?.Invoke(f);
                fx.Step();
                trace.Write(fx.Runtime);
            }
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    [Fact]
    public void A_seed_and_a_script_give_the_same_bytes_and_another_seed_other_ones()
    {
        string Run(int seed)
        {
            // Each run builds its own fixture, so nothing but the seed and the script can carry
            // over between runs.
            var fx = new GameFixture(level: 6, seed: seed);
            fx.Runner.Script = InputScript.Parse("0-20 Down\n25 Submit\n30-60 Up\n", GameActions.Script);
            return Trace(fx, 240);
        }

        var first = Run(5);
        Assert.Equal(first, Run(5));
        Assert.Equal(240, first.Count(c => c == '\n'));

        // Six opponents draw their policies from the seed; some seed among a few gives another set.
        Assert.Contains(new[] { 6, 7, 8, 9 }, seed => Run(seed) != first);
    }

    [Fact]
    public void Bombs_show_where_they_lie_until_they_go_off_then_the_blasts_show_on_their_cells()
    {
        // The bottom row is Z = 0, which puts the human at (1, 1) and the opponent at (1, 3). The
        // bomb's cell (4, 2) is open on all four sides and out of line with both of them.
        var fx = GameFixture.FromArena("""
            WWWWWWW
            WaW...W
            WWW...DG
            W1....W
            WWWWWWW
            """);
        var text = Trace(fx, 110, f =>
        {
            if (f == 1)
            {
                // Placed before the second step, so frame 2 is the first line that can show it.
                fx.PlaceBomb(4, 2, size: 1);
            }
        });

        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        static List<(int, int)> CellsOf(JsonElement frame, string name) =>
            frame.GetProperty(name).EnumerateArray().Select(c => (c[0].GetInt32(), c[1].GetInt32())).ToList();

        var withBomb = lines.Where(l => CellsOf(l, "bombs").Count > 0).Select(l => l.GetProperty("frame").GetInt32()).ToList();
        // Comparing with an unbroken range proves that the bomb appears at frame 2 and is missing
        // from no line until it goes off.
        Assert.Equal(Enumerable.Range(2, withBomb.Count), withBomb);
        Assert.All(lines.Where(l => CellsOf(l, "bombs").Count > 0), l => Assert.Equal(new[] { (4, 2) }, CellsOf(l, "bombs")));
        // About three seconds of fuse at 30 frames a second, with two frames of play either way.
        Assert.InRange(withBomb.Count, 88, 92);

        // The centre, then the arms' first cells in their order (forward, right, back, left), in the frame after the last bomb line.
        var firstBlasts = lines.First(l => CellsOf(l, "blasts").Count > 0);
        Assert.Equal(withBomb[^1] + 1, firstBlasts.GetProperty("frame").GetInt32());
        // Size 1 gives one cell an arm: the centre and four neighbours make five entries, compared
        // in order.
        Assert.Equal(new[] { (4, 2), (4, 3), (5, 2), (4, 1), (3, 2) }, CellsOf(firstBlasts, "blasts"));
        // By frame 110 the blasts have burnt out again.
        Assert.Empty(CellsOf(lines[^1], "blasts"));

        var first = lines[0].GetProperty("characters");
        Assert.Equal(1, first[0].GetProperty("id").GetInt32());
        Assert.True(first[0].GetProperty("human").GetBoolean());
        // The human has no plan, so the field is absent rather than null.
        Assert.False(first[0].TryGetProperty("state", out _));
        Assert.Equal(2, first[1].GetProperty("id").GetInt32());
        Assert.Equal("AGGRESSIVE", first[1].GetProperty("move_mode").GetString());
        Assert.Equal(new[] { 1f, 0f, 3f }, first[1].GetProperty("position").EnumerateArray().Select(v => v.GetSingle()));
    }

    /// <summary>Every character of a line has the fields the README lists, in that order, with the stats they stand for.</summary>
    [Fact]
    public void A_line_names_every_field_of_each_character()
    {
        var fx = new GameFixture(level: 1);
        fx.Step();
        var human = fx.Human;
        human.lifes = 3;
        human.bombs = 4;
        // One frame gives one line, so the whole text parses as a single document. The lifes and
        // bombs set above have to come through that extra step unchanged.
        var line = JsonDocument.Parse(Trace(fx, 1)).RootElement;
        var characters = line.GetProperty("characters").EnumerateArray().ToList();
        string[] common = ["id", "human", "cell", "position", "facing", "lifes", "bombs", "dead"];
        Assert.Equal(common, characters[0].EnumerateObject().Select(p => p.Name));
        // The order counts: an opponent's line is the common fields followed by its four own.
        Assert.Equal(common.Concat(["state", "move_mode", "path", "known_bombs"]), characters[1].EnumerateObject().Select(p => p.Name));
        Assert.Equal((3, 4), (characters[0].GetProperty("lifes").GetInt32(), characters[0].GetProperty("bombs").GetInt32()));
        Assert.Equal(fx.Opponents[0].lifes, characters[1].GetProperty("lifes").GetInt32());
    }

    [Fact]
    public void The_state_names_an_opponents_plan_and_known_bombs_and_every_character_by_its_spawn_point()
    {
        var fx = new GameFixture(level: 3);
        fx.Step();
        // The human comes first in the state, so the second opponent is characters[2], with id 3.
        var ai = fx.Opponents[1].GetComponent<Ai_Controller>()!;
        ai.path.Clear();
        ai.path.Add(new System.Numerics.Vector3(1, 0, 2));
        // The 2.4 is there to show that the path is given in cells: it reads back as 2.
        ai.path.Add(new System.Numerics.Vector3(2.4f, 0, 2));
        ai.wait_bombs.Clear();
        ai.wait_bombs.Add(fx.PlaceBomb(3, 3).Object);

        // No step since the plan was set, so the opponent has had no chance to replace it.
        using var state = JsonDocument.Parse(StateSnapshot.ToJson(fx.Runtime));
        var characters = state.RootElement.GetProperty("characters").EnumerateArray().ToList();
        Assert.Equal(new[] { 1, 2, 3, 4 }, characters.Select(c => c.GetProperty("id").GetInt32()));
        var planned = characters[2];
        // GetRawText keeps the layout of the JSON, so spaces and line ends are stripped before
        // comparing.
        Assert.Equal("[[1,2],[2,2]]", planned.GetProperty("path").GetRawText().Replace(" ", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal).Replace("\r", "", StringComparison.Ordinal));
        Assert.Equal(1, planned.GetProperty("known_bombs").GetInt32());
        Assert.Equal(0, characters[1].GetProperty("known_bombs").GetInt32());
        Assert.False(characters[0].TryGetProperty("path", out _));
    }
}
