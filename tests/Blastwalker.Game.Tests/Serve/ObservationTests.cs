/*
 * Plays one bomb through a small drawn arena and checks what the observation reports before the
 * drop, just after it and once the bomb has gone off. The test reads the JSON that the snapshot
 * tests' helper writes, picking out events by kind and cells as x, z pairs. The order matters:
 * each observation uses up the events gathered so far, so the assertions on a stretch of frames
 * must all read the one element taken after it.
 */
using System.Text.Json;
using Blastwalker.Game.Serve;

namespace Blastwalker.Game.Tests.Serve;

/// <summary>The observation's fields against a small arena.</summary>
public class ObservationTests
{
    /// <summary>
    /// Drawn with the highest z on top, while the observed rows start at z 0, so the drawing
    /// appears upside down there. The 1 in the second line is cell (1, 3), the d is the opponent at
    /// (5, 1), and G at (7, 2) lies beyond the seven-character rows.
    /// </summary>
    private const string Arena = """
        WWWWWWW
        W1.B..W
        W.W.W.DG
        W....dW
        WWWWWWW
        """;

    /// <summary>
    /// The clone keeps the element usable independently of the document it was parsed from.
    /// </summary>
    private static JsonElement Observe(ServedGame game) => JsonDocument.Parse(SnapshotTests.Observe(game)).RootElement.Clone();

    private static List<JsonElement> Events(JsonElement o, string kind) =>
        o.GetProperty("events").EnumerateArray().Where(e => e.GetProperty("event").GetString() == kind).ToList();

    private static int[] Cell(JsonElement e) => e.GetProperty("cell").EnumerateArray().Select(c => c.GetInt32()).ToArray();

    [Fact]
    public void The_grid_characters_bombs_blasts_and_events_are_those_of_the_arena()
    {
        var game = ServedGame.Create(new ServedGameOptions { Level = 1, Seed = 1, Arena = ArenaFile.Parse(Arena) });
        // The level controller lays the arena out in the first frame.
        game.Step(1);
        var start = Observe(game);
        Assert.Equal(1, start.GetProperty("level").GetInt32());
        Assert.Equal("Game", start.GetProperty("scene").GetString());
        var grid = start.GetProperty("grid");
        Assert.Equal(["WWWWWWW", "W.....W", "W.W.W.D", "W..B..W", "WWWWWWW"], grid.GetProperty("rows").EnumerateArray().Select(r => r.GetString()));
        Assert.Equal([6, 2], Cell(grid.GetProperty("door")));
        Assert.False(grid.GetProperty("door").GetProperty("open").GetBoolean());
        Assert.Equal([7, 2], grid.GetProperty("goal").EnumerateArray().Select(c => c.GetInt32()));

        game.SetActions(1, SeatActions.Parse(["Submit"]).Actions!);
        game.Step(1);
        var dropped = Observe(game);
        var human = dropped.GetProperty("characters").EnumerateArray().Single(c => c.GetProperty("seat").GetInt32() == 1);
        Assert.True(human.GetProperty("human").GetBoolean());
        Assert.Equal([1, 3], Cell(human));
        Assert.Equal(1, human.GetProperty("lives").GetInt32());
        Assert.Equal(1, human.GetProperty("bombs").GetInt32());
        Assert.Equal(2, human.GetProperty("power").GetInt32());
        Assert.Equal(5, human.GetProperty("speed").GetDouble());
        Assert.False(human.GetProperty("kick").GetBoolean());
        var opponent = dropped.GetProperty("characters").EnumerateArray().Single(c => c.GetProperty("seat").GetInt32() == 2);
        Assert.False(opponent.GetProperty("human").GetBoolean());
        Assert.Equal([5, 1], Cell(opponent));

        var bomb = dropped.GetProperty("bombs").EnumerateArray().Single(b => b.GetProperty("owner").GetInt32() == 1);
        Assert.Equal([1, 3], Cell(bomb));
        Assert.Equal(2, bomb.GetProperty("reach").GetInt32());
        Assert.InRange(bomb.GetProperty("fuse").GetDouble(), 2.9, 3.0);
        // Filtered by seat, so a bomb dropped by the opponent in the same frame would not upset
        // the count.
        var drop = Assert.Single(Events(dropped, "bomb_dropped"), e => e.GetProperty("seat").GetInt32() == 1);
        Assert.Equal([1, 3], Cell(drop));
        // Events are reported once.
        Assert.Empty(Observe(game).GetProperty("events").EnumerateArray());

        game.SetActions(1, SeatActions.None);
        // Runs just past the fuse: late enough for the explosion, early enough that its blasts
        // still burn. The human stays on its own bomb and dies, and the reach of 2 carries the
        // blast from x 1 to the block at x 3.
        game.Step(Frames(Bomb.Fuse + 0.2));
        var blown = Observe(game);
        Assert.Equal([3, 3], Cell(Assert.Single(Events(blown, "block_broken"))));
        Assert.Equal("W.....W", blown.GetProperty("grid").GetProperty("rows")[3].GetString());
        var death = Assert.Single(Events(blown, "death"));
        Assert.Equal(1, death.GetProperty("seat").GetInt32());
        var blasts = blown.GetProperty("blasts").EnumerateArray().ToList();
        Assert.Contains(blasts, b => Cell(b).SequenceEqual([1, 3]));
        Assert.All(blasts, b => Assert.InRange(b.GetProperty("left").GetDouble(), 0.0, 0.5));
        Assert.True(blown.GetProperty("characters").EnumerateArray().Single(c => c.GetProperty("seat").GetInt32() == 1).GetProperty("dead").GetBoolean());
    }

    /// <summary>
    /// Rounds up at 30 frames a second so that the time has fully passed: 0.5 seconds give 15
    /// frames, 0.51 give 16.
    /// </summary>
    private static int Frames(double seconds) => (int)Math.Ceiling(seconds * 30);
}
