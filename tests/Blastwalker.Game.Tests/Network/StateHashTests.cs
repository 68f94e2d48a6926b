/*
 * Takes the state hash of a running match, changes one thing by hand and takes it again. Playing
 * gives each test its own match of the same seed and script, and no frame runs between the two
 * hashes, so the change alone can account for a difference. The last test runs two equal matches
 * side by side instead.
 */
using System.Numerics;
using Blastwalker.Engine;
using Blastwalker.Game.Tests.Versus;

namespace Blastwalker.Game.Tests.Network;

/// <summary>The hash machines compare: it follows every rules field and nothing that only draws.</summary>
public class StateHashTests
{
    private static VersusFixture Playing()
    {
        // The Submit at frame 5 drops a bomb that is still lying there at frame 30; the "bomb"
        // case needs one to destroy.
        var f = new VersusFixture(players: 2, seed: 4, script: "0-20 Right\n5 Submit\n");
        f.Runner.Run(30);
        return f;
    }

    public static TheoryData<string> RulesChanges => new() { "position", "lifes", "bombs", "power", "speed", "kick", "random", "bomb", "block", "wins" };

    [Theory]
    [MemberData(nameof(RulesChanges))]
    public void AnyRulesFieldChangesTheHash(string change)
    {
        var f = Playing();
        var before = StateHash.Of(f.Runtime);
        var p = f.Character(2);
        // A name without a case here would change nothing, and the test would then fail on equal
        // hashes.
        switch (change)
        {
            // A thousandth of a cell is enough, so the hash does not work on rounded cells.
            case "position": p.Object.Position += new Vector3(0.001f, 0, 0); break;
            case "lifes": p.lifes++; break;
            case "bombs": p.bombs++; break;
            case "power": p.explosion_power++; break;
            case "speed": p.moveSpeed += 0.01f; break;
            case "kick": p.canKick = !p.canKick; break;
            // Drawing a number moves the generator on, though nothing in the scene changes.
            case "random": f.Runtime.Random.NextUInt(); break;
            case "bomb": f.Scene.Destroy(f.Scene.FindObjectsOfType<Bomb>(inPlayOnly: true).First().Object); break;
            case "block": f.ClearCells(f.Scene.Objects.Where(o => o.Tag == Tags.Breakable).Select(o => Cells.CellOf(o.Position)).First()); break;
            case "wins": f.Match.RoundEnded("Player 1 is the winner!", 1); break;
        }

        Assert.NotEqual(before, StateHash.Of(f.Runtime));
    }

    [Fact]
    public void WhatOnlyDrawsLeavesTheHashAlone()
    {
        var f = Playing();
        var before = StateHash.Of(f.Runtime);
        // Colours, the camera and label texts are all changed before the one comparison, so a
        // failure does not tell which of them reached the hash.
        foreach (var v in f.Scene.FindObjectsOfType<Visual>())
        {
            v.Color = new Color4(1, 0, 1);
        }

        var camera = f.Scene.FindObjectOfType<Camera>()!;
        camera.Object.Position += new Vector3(3, 2, 1);
        camera.FieldOfView = 70;
        foreach (var label in f.Scene.FindObjectsOfType<TextLabel>())
        {
            label.Text = "drawn only";
        }

        Assert.Equal(before, StateHash.Of(f.Runtime));
    }

    [Fact]
    public void TwoGamesOfTheSameSeedAndInputHashAlikeFrameByFrame()
    {
        var a = new VersusFixture(players: 3, who: "human,classic,classic", seed: 9, script: "0-40 Up\n");
        var b = new VersusFixture(players: 3, who: "human,classic,classic", seed: 9, script: "0-40 Up\n");
        for (var i = 0; i < 120; i++)
        {
            a.Runner.Step();
            b.Runner.Step();
            // Compared after each frame, so a failure stops at the first frame where the two games
            // part.
            Assert.Equal(StateHash.Of(a.Runtime), StateHash.Of(b.Runtime));
        }
    }
}
