/*
 * Checks how arena text is read, refused, printed and played. Malformed text goes to
 * ArenaFile.Parse and must raise ArenaFileException with a position; well-formed text is checked
 * through the returned layout. The other tests build a GameFixture from text or from a level, step
 * it so that the scene is running, and then compare printed text, spawn points, labels or the
 * door. Grid cells are (x, z) with z counted from the bottom row, while refusals give line and
 * column counted from 1 at the top left.
 */
using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Arena;

public class ArenaFileTests
{
    [Theory]
    [InlineData("", 1, 1, "holds no arena")]
    [InlineData("\n\n", 1, 1, "holds no arena")]
    [InlineData("WWW\nW1.\nWWW", 2, 3, "gap in the outer wall")]
    [InlineData("WWWWW\nW1..B\nWWWWW", 2, 5, "gap in the outer wall")]
    [InlineData("WWWWW\nW1..W\nWW.WW", 3, 3, "gap in the outer wall")]
    [InlineData("WWWWW\n21..W\nWWWWW", 2, 1, "gap in the outer wall")]
    [InlineData("WWWWW\nW...W\nWWWWW", 1, 1, "no spawn point 1")]
    [InlineData("WWWWW\nW1.1W\nWWWWW", 2, 4, "second human's spawn point 1 (the first is at line 2, column 2)")]
    [InlineData("WWWWW\nW1.W\nWWWWW", 2, 5, "this row has 4 cells, the first row 5")]
    [InlineData("WWWW\nW1..W\nWWWW", 2, 5, "this row has 5 cells, the first row 4")]
    [InlineData("W W W W\nW 1 W\nW W W W", 2, 6, "this row has 3 cells, the first row 4")]
    [InlineData("WW\nW1\nWW", 1, 3, "2 cells wide")]
    [InlineData("WWWWW\nW1..W", 2, 1, "2 rows high")]
    [InlineData("WWWWW\nW1x.W\nWWWWW", 2, 3, "unknown cell 'x'")]
    [InlineData("WWWWW\nW1\t.W\nWWWWW", 2, 3, "unknown cell U+0009")]
    [InlineData("W W W W W\nW 1  . W\nW W W W W", 2, 5, "separated by one blank or by none")]
    [InlineData("WWWWW\nW1 .W\nWWWWW", 2, 3, "separated by one blank or by none")]
    [InlineData("WWWWW\nW1D.W\nWWWWW", 2, 3, "a door stands only in the right-hand wall")]
    [InlineData("WWWWW\nW1..DG\nW...DG\nWWWWW", 3, 5, "a second door (the first is at line 2, column 5)")]
    [InlineData("WWWWW\nW...W\nW1..W\nWW.WW", 4, 3, "gap in the outer wall")]
    [InlineData("WW.WW\nW1..W\nWWWWW", 1, 3, "gap in the outer wall")]
    [InlineData("WWWWW\nD1..W\nWWWWW", 2, 1, "a door stands only in the right-hand wall")]
    [InlineData("WWDWW\nW1..W\nWWWWW", 1, 3, "a door stands only in the right-hand wall")]
    [InlineData("WWWWW\nW1..W\nWWDWW", 3, 3, "a door stands only in the right-hand wall")]
    [InlineData("WWWWW\nW1..W\nWWWWDG", 3, 5, "a door stands only in the right-hand wall (not at a corner)")]
    [InlineData("WWWWW\nW1..D\nWWWWW", 2, 5, "the door needs the goal G just beyond it")]
    [InlineData("WWWWW\nW1..WG\nWWWWW", 2, 6, "the goal stands only just beyond a door")]
    [InlineData("WWWWW\nW1G.W\nWWWWW", 2, 3, "the goal stands only just beyond a door")]
    [InlineData("WWWWW\nW1..W\nWWWWW\n\nWWWWW", 5, 1, "nothing may follow the arena")]
    [InlineData("WWWWW\nW1..W\nWWWWW\n01234\nW", 5, 1, "nothing may follow the arena")]
    [InlineData(" 2  W W W W W\n 1  W 1 . . B\n 0  W W W W W\n    0 1 2 3 4", 2, 13, "gap in the outer wall: 'B'")]
    public void A_file_that_is_not_a_closed_arena_is_refused_naming_line_and_column(string text, int line, int column, string reason)
    {
        var e = Assert.Throws<ArenaFileException>(() => ArenaFile.Parse(text));
        Assert.Equal((line, column), (e.Line, e.Column));
        Assert.Contains(reason, e.Reason);
        Assert.StartsWith($"line {line}, column {column}: ", e.Message);
    }

    [Fact]
    public void Sizes_over_99_are_refused_at_the_first_cell_or_row_too_many()
    {
        var wide = Assert.Throws<ArenaFileException>(() => ArenaFile.Parse(new string('W', 100)));
        Assert.Equal((1, 100), (wide.Line, wide.Column));
        Assert.Contains("100 cells wide", wide.Reason);

        var ring = new string('W', 5);
        // 1 + 1 + 97 + 1 = 100 rows, closed all round and with a spawn point 1, so the row count
        // is the one thing wrong.
        var rows = new[] { ring, "W1..W" }.Concat(Enumerable.Repeat("W...W", 97)).Append(ring);
        var high = Assert.Throws<ArenaFileException>(() => ArenaFile.Parse(string.Join('\n', rows)));
        Assert.Equal((100, 1), (high.Line, high.Column));
        Assert.Contains("more than 99 rows", high.Reason);
    }

    /// <summary>
    /// The human takes one of the 64 places: 63 opponents load, 64 make 65 characters, and 9408
    /// fill all 97 * 97 = 9409 inner cells. The refusal names the full count although it points at
    /// the first character too many.
    /// </summary>
    [Theory]
    [InlineData(63, null)]
    [InlineData(64, "the arena holds 65 characters; an arena file may hold at most 64 (the human and 63 opponents)")]
    [InlineData(9_408, "the arena holds 9409 characters")]
    public void An_arena_holds_at_most_64_characters_and_the_refusal_names_the_count(int opponents, string? refusal)
    {
        // Opponents fill the 97 x 97 inside of the largest arena row by row after the human's cell.
        var inside = string.Concat(Enumerable.Range(0, 97 * 97).Select(k => k == 0 ? '1' : k <= opponents ? "234567arfd"[k % 10] : '.'));
        // The wall takes column 1, so cell k of the first inner row lands in column k + 2;
        // opponent 64 is therefore at column 66.
        var rows = Enumerable.Range(0, 97).Select(r => $"W{inside.Substring(r * 97, 97)}W");
        var text = string.Join('\n', rows.Prepend(new string('W', 99)).Append(new string('W', 99)));
        if (refusal is null)
        {
            Assert.Equal(opponents + 1, ArenaFile.Parse(text).Spawns.Count);
            return;
        }

        var e = Assert.Throws<ArenaFileException>(() => ArenaFile.Parse(text));
        Assert.Contains(refusal, e.Reason);
        // At the first character over the limit: the 64th opponent, in the inside's first row.
        Assert.Equal((2, 66), (e.Line, e.Column));
    }

    [Theory]
    [InlineData("WWWWWW\nW1.a.DG\nWWWWWW")]
    [InlineData("W W W W W W\nW 1 . a . D G\nW W W W W W\n")]
    [InlineData("\n 2  W W W W W W\n 1  W 1 . a . D G\n 0  W W W W W W\n    0 1 2 3 4 5 6\n\n")]
    [InlineData("WWWWWW\r\nW1.a.DG\r\nWWWWWW\r\n")]
    public void Labels_footer_blanks_and_line_ends_are_optional(string text)
    {
        var layout = ArenaFile.Parse(text);
        // The goal lies outside the grid: the six cells up to and including the door make the
        // width, and the G shows in HasGoal.
        Assert.Equal((6, 3), (layout.Width, layout.Height));
        Assert.True(layout.HasGoal);
        Assert.Equal('D', layout[5, 1]);
        Assert.Equal(
            new[] { new ArenaSpawn(1, 1, true, null), new ArenaSpawn(3, 1, false, AI_MOVE_MODE.AGGRESSIVE) },
            layout.Spawns);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(9)]
    [InlineData(20)]
    [InlineData(50)]
    public void A_printed_level_loads_back_and_prints_the_same(int level)
    {
        var printed = ArenaText.Render(level);
        var fx = GameFixture.FromArena(printed, level);
        fx.Step();
        Assert.Equal(printed, ArenaText.Render(fx.Map, fx.Controller.map_parent!));
        // One human plus one opponent per level, capped at 7 characters in all: level 3 gives 4,
        // level 20 gives 7.
        Assert.Equal(Math.Min(level + 1, 7), fx.Characters.Count);

        // The opponents' planner sees the same grid as on the level itself.
        var built = new GameFixture(level);
        // Equal print-outs do not prove equal grids, since walkability is answered from the map's
        // own array; hence the comparison cell by cell.
        built.Step();
        for (var i = 0; i < built.Map.width; i++)
        {
            for (var j = 0; j < built.Map.height; j++)
            {
                Assert.Equal(built.Map.is_walkable(i, j), fx.Map.is_walkable(i, j));
            }
        }
    }

    /// <summary>
    /// The bottom row is z = 0, so the line with the 1 is z = 3 and the door stands at (8, 2). The
    /// four letters and the 2 make five opponents.
    /// </summary>
    private const string Pocket = """
        WWWWWWWWW
        W1..a...W
        W.W.W.W.DG
        Wf.r.d.2W
        WWWWWWWWW
        """;

    [Fact]
    public void Lettered_opponents_keep_their_policy_numbered_ones_draw_it_and_all_count_as_enemies()
    {
        var fx = GameFixture.FromArena(Pocket, level: 4);
        fx.Step();
        Assert.Equal("5", fx.Label(Tags.Enemies));
        Assert.Equal("4", fx.Label(Tags.Level));
        var spawns = fx.Scene.FindObjectsOfType<startpos_script>(includeInactive: true);

        // The human, then numbered opponents, then lettered ones from the top down and left to right.
        Assert.Equal(
            new (int, int)[] { (1, 3), (7, 1), (4, 3), (1, 1), (3, 1), (5, 1) },
            spawns.Select(s => Cells.CellOf(s.Object.Position)).ToArray());
        Assert.True(spawns[0].character!.GetComponent<Player>()!.IsHuman);
        // Skipping two passes over the human and the numbered opponent; the letters then come in
        // the order a, f, r, d.
        var policies = spawns.Skip(2).Select(s => s.character!.GetComponent<Ai_Controller>()!.move_mode);
        Assert.Equal(new[] { AI_MOVE_MODE.AGGRESSIVE, AI_MOVE_MODE.FARM, AI_MOVE_MODE.RANDOM, AI_MOVE_MODE.DEFENSIVE }, policies);
        // The 2 names no policy, so its mode is drawn and the test can only bound it.
        Assert.InRange((int)spawns[1].character!.GetComponent<Ai_Controller>()!.move_mode, 0, 2);
        // Strip cuts the four label characters off each row and drops the last two pieces of the
        // split, the footer and the empty string after the final line end. What remains must equal
        // the source rows run together.
        Assert.Equal(Pocket.Replace("\n", "", StringComparison.Ordinal), Strip(ArenaText.Render(fx.Map, fx.Controller.map_parent!)));
    }

    /// <summary>A printed arena without labels, footer, blanks and line ends.</summary>
    private static string Strip(string printed) =>
        string.Concat(printed.Split('\n').SkipLast(2).Select(l => l[4..].Replace(" ", "", StringComparison.Ordinal)));

    /// <summary>
    /// The first load counts in SceneLoads, so the restart brings it to 2 and the goal to 3. The
    /// restart must leave the stored level at 6 while the goal raises it to 7; the arena is the
    /// same both times.
    /// </summary>
    [Fact]
    public void Restart_and_the_goal_load_the_same_arena_again_while_the_level_counts_on()
    {
        const string open = """
            WWWWWW
            W1...DG
            WWWWWW
            """;
        var fx = GameFixture.FromArena(open, level: 6);
        fx.Step();
        var printed = ArenaText.Render(fx.Map, fx.Controller.map_parent!);

        fx.Controller.Restart();
        Assert.True(fx.Runner.RunUntil(() => fx.Runtime.SceneLoads == 2, 60));
        fx.Step();
        Assert.Equal(printed, ArenaText.Render(fx.Map, fx.Controller.map_parent!));
        Assert.Equal(6, fx.Settings.GetInt(Names.CurrentLevel));

        // Nobody to beat: blast the door open and walk into the goal.
        fx.PlaceBomb(4, 1, size: 1);
        // The fuse burns for about 3 seconds, so 4 cover the explosion. The human waits at (1, 1),
        // three cells from a bomb that reaches one.
        fx.Seconds(4);
        Assert.Null(fx.Scene.FindObjectOfType<door_script>());
        fx.Runtime.Input.SetButton("Right", true);
        Assert.True(fx.Runner.RunUntil(() => fx.Runtime.SceneLoads == 3, 200));
        fx.Runtime.Input.SetButton("Right", false);
        fx.Step();
        Assert.Equal(7, fx.Settings.GetInt(Names.CurrentLevel));
        Assert.Equal(printed, ArenaText.Render(fx.Map, fx.Controller.map_parent!));
    }

    /// <summary>A door next to an opponent walled into a pocket of its own, where nothing reaches it.</summary>
    private const string Sealed = """
        WWWWWWW
        WaW...W
        WWW...DG
        W1....W
        WWWWWWW
        """;

    /// <summary>
    /// The door is at (6, 2) and the opponent at (1, 3) has walls on all four sides. Replacing its
    /// letter with a free cell keeps the walls as they are, so the cases differ only in the
    /// opponent and the level number.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_blast_opens_the_door_only_where_the_arena_starts_without_opponents(bool withOpponent, bool opens)
    {
        var fx = GameFixture.FromArena(withOpponent ? Sealed : Sealed.Replace('a', '.'), level: withOpponent ? 1 : 0);
        fx.Step();
        // Right beside the door, while the human at (1, 1) is outside the cross and so still
        // counts at the end.
        fx.PlaceBomb(5, 2, size: 2);
        var blastCells = new HashSet<(int, int)>();
        // 130 frames run well past the fuse of about 90. Cells are gathered in each frame because
        // a blast lasts only a while.
        for (var f = 0; f < 130; f++)
        {
            fx.Step();
            blastCells.UnionWith(fx.BlastCells());
        }

        Assert.Equal(!opens, fx.Scene.FindObjectOfType<door_script>() is { Object.InPlay: true });
        Assert.Equal(opens, blastCells.Contains((6, 2)));
        Assert.NotNull(fx.Scene.FindObjectOfType<goal_script>());
        Assert.Equal(withOpponent ? 2 : 1, fx.Characters.Count);
    }

    [Fact]
    public void The_door_that_withstands_blasts_still_goes_with_the_last_opponent()
    {
        var fx = GameFixture.FromArena(Sealed, level: 1);
        fx.Step();
        var opponent = fx.Opponents.Single();
        fx.Spawn("Explosion", opponent.Object.Position);
        fx.Step(2);
        Assert.Empty(fx.Opponents);
        Assert.Null(fx.Scene.FindObjectOfType<door_script>());
        Assert.Equal("0", fx.Label(Tags.Enemies));
    }

    /// <summary>
    /// Level 0 is the built level without opponents, so the rule is the same as for arenas from
    /// text: the door breaks only where none start.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(6, false)]
    [InlineData(50, false)]
    public void Built_levels_keep_the_door_breakable_only_at_level_0(int level, bool breakable)
    {
        var fx = new GameFixture(level);
        fx.Step();
        var door = fx.Scene.FindObjectOfType<door_script>()!;
        Assert.Equal(breakable, door.Tag == Tags.Breakable);
        Assert.Equal(breakable, door.GetComponent<breakable_script>()!.IsActiveAndEnabled);
        // The last column and, by integer division, the middle row: (14, 0, 7) on the 15 x 15
        // level 0.
        Assert.Equal(new Vector3(fx.Map.width - 1, 0, fx.Map.height / 2), door.Object.Position);
    }
}
