/*
 * Checks what collisions, overlap and blasts do to opponents that set their own position. Each
 * test draws a TestArena, whose constructor leaves the drawn opponents disabled and IDLE, then
 * arranges state by hand and steps frames. Drawn opponents act only once Release enables them.
 */
using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Opponent;

/// <summary>Opponents move by writing their position: what the physics still does with them.</summary>
public class OpponentPhysicsTests
{
    [Fact]
    public void The_human_walking_into_an_opponent_does_not_shift_it()
    {
        var arena = new TestArena(
            "WWWWWWW",
            "WH..o.W",
            "WWWWWWW");
        var ai = arena.Ai;
        var human = arena.Fx.Human;
        arena.Fx.Runtime.Input.SetButton("Right", true);
        arena.Fx.Step(40);
        Assert.Equal(TestArena.At(4, 1), ai.Object.Position);
        Assert.InRange(human.Object.Position.X, 3.1f, 3.2f);
    }

    [Fact]
    public void Two_opponents_on_one_cell_both_settle_on_it_exactly()
    {
        var arena = new TestArena(
            "WWWWW",
            "W...W",
            "W.o.W",
            "W...W",
            "WWWWW");
        var a = arena.Ai;
        // AddOpponent does not put b on the arena's held list, so b acts from the next frame. That
        // frame also fills in b.player, so its bombs can only be zeroed through it afterwards.
        var b = arena.AddOpponent(2.4f, 2.3f);
        a.player!.bombs = 0;
        arena.Fx.Step();
        b.player!.bombs = 0;
        b.state = AI_STATES.IDLE;
        arena.Release();
        arena.Fx.Step(30);
        Assert.Equal(TestArena.At(2, 2), a.Object.Position);
        Assert.Equal(TestArena.At(2, 2), b.Object.Position);
        Assert.Equal(AI_STATES.IDLE, a.state);
        Assert.Equal(AI_STATES.IDLE, b.state);
    }

    [Fact]
    public void A_blast_reaches_an_opponent_between_cells()
    {
        var arena = new TestArena(
            "WWWWWWW",
            "W.....W",
            "Wo....W",
            "WWWWWWW");
        var ai = arena.Ai;
        arena.Release();
        ai.player!.bombs = 0;
        // A target three cells off keeps the dodge going: at 1/12 unit a frame, six frames end
        // near x 1.5, half a unit from the blast at (2, 1).
        ai.state = AI_STATES.DODGE;
        ai.next_pos = TestArena.At(4, 1);
        arena.Fx.Step(6);
        Assert.InRange(ai.Object.Position.X, 1.4f, 1.6f);
        arena.Fx.Spawn("Explosion", TestArena.At(2, 1));
        arena.Fx.Step();
        Assert.False(ai.IsAlive);
    }
}
