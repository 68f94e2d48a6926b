using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Opponent;

/// <summary>What an opponent's rays report: free cells, tags, run values and the bombs it remembers.</summary>
public class ProbeTests
{
    private static string Show(List<dir_dist> det) =>
        string.Join(" ", det.Select(d => $"{Name(d.dir)}:{d.dist}/{(d.tag == "" ? "-" : d.tag)}/{d.path_value}"));

    private static string Name(Vector3 dir) =>
        dir == Directions.Forward ? "F" : dir == Directions.Back ? "B" : dir == Directions.Left ? "L" : dir == Directions.Right ? "R" : "?";

    [Theory]
    // A breakable block ahead, a power-up and a character one cell off, a bomb one free cell away.
    [InlineData("F:0/Breakable/0 B:1/powerup/1 L:1/Bomb/0 R:1/Player/1", true,
        "WWWWWWW",
        "W..W..W",
        "W..B..W",
        "Wb.o.HW",
        "W.....W",
        "W..p..W",
        "WWWWWWW")]
    // A wall in the adjacent cell, a block and a bomb each two free cells off.
    [InlineData("F:0/Wall/0 B:2/Breakable/2 L:2/Bomb/0 R:1/Wall/1", true,
        "WWWWWWW",
        "W.....W",
        "W...W.W",
        "Wb..o.W",
        "W.....W",
        "W.....W",
        "W...B.W",
        "WWWWWWW")]
    // A bomb right beside it: seen, but not remembered.
    [InlineData("F:1/Wall/1 B:1/Wall/1 L:0/Bomb/0 R:1/Wall/1", false,
        "WWWWW",
        "W...W",
        "Wbo.W",
        "W...W",
        "WWWWW")]
    // A gap in the ring: nothing met within the arena's larger side plus one ends there, with an empty tag.
    [InlineData("F:7/-/7 B:1/Wall/1 L:2/Wall/2 R:2/Wall/2", false,
        "WWW.WWW",
        "W.....W",
        "W..o..W",
        "W.....W",
        "WWWWWWW")]
    public void A_probe_reports_four_records_in_order_and_remembers_bombs_seen_at_a_distance(string expected, bool remembers, params string[] rows)
    {
        var arena = new TestArena(rows);
        var ai = arena.Ai;
        var at = ai.Object.Position;
        Assert.Equal(expected, Show(ai.get_closest_collisions(at)));
        ai.get_closest_collisions(at);
        Assert.Equal(remembers ? arena.Bombs.Select(b => b.Object.FindChild(Names.Collider)!) : [], ai.wait_bombs);
    }

    [Fact]
    public void A_bomb_under_the_opponent_is_not_seen_in_any_direction()
    {
        var arena = new TestArena(
            "WWWWW",
            "W...W",
            "W.o.W",
            "W...W",
            "WWWWW");
        var ai = arena.Ai;
        arena.Fx.PlaceBomb(2, 2);
        arena.Fx.Step();
        var det = ai.get_closest_collisions(ai.Object.Position);
        Assert.Equal("F:1/Wall/1 B:1/Wall/1 L:1/Wall/1 R:1/Wall/1", Show(det));
        Assert.Empty(ai.wait_bombs);
    }

    [Fact]
    public void Known_bombs_answer_line_tests_while_they_exist_and_tags_match_exactly()
    {
        var arena = new TestArena(
            "WWWWWWW",
            "W.....W",
            "W.....W",
            "W.o..bW",
            "WWWWWWW");
        var ai = arena.Ai;
        Assert.False(ai.old_bomb_collision(TestArena.At(5, 3)));
        Assert.False(ai.bombs_exist());

        var det = ai.get_closest_collisions(ai.Object.Position);
        Assert.True(Ai_Controller.contains_tag(det, "Bomb"));
        Assert.False(Ai_Controller.contains_tag(det, "bomb"));
        Assert.False(Ai_Controller.contains_tag([], "Bomb"));
        Assert.True(ai.bombs_exist());

        // Same column or same row, however far and whatever stands between; off-centre matches nothing.
        Assert.True(ai.old_bomb_collision(TestArena.At(5, 40)));
        Assert.True(ai.old_bomb_collision(TestArena.At(-3, 1)));
        Assert.True(ai.old_bomb_collision(TestArena.At(1, 1)));
        Assert.False(ai.old_bomb_collision(TestArena.At(4, 2)));
        Assert.False(ai.old_bomb_collision(TestArena.At(5.5f, 1.5f)));

        // Gone off and removed: the list still holds it, but it no longer counts.
        arena.Fx.Seconds(3.5);
        Assert.Single(ai.wait_bombs);
        Assert.False(ai.bombs_exist());
        Assert.False(ai.old_bomb_collision(TestArena.At(5, 3)));
    }
}
