/*
 * Checks what a bomb does when a human walks into it, with and without the ability to kick.
 * DropAndStepOff leaves the human just below a bomb it dropped in cell (1, 8); the tests then hold
 * Up to push, let go and follow the bomb until it rests or explodes. The last test builds the same
 * scene without the ability, to show that the bomb then stays put.
 */
using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Characters;

/// <summary>
/// A kicker's bomb is pushed up the one-cell corridor of column 1 on level 0 (walls on the left, pillars and
/// blocks on the right), cleared from row 9 up to <c>top</c>.
/// </summary>
public class KickTests
{
    private static (GameFixture Fx, Player Human, Bomb Bomb) DropAndStepOff(int top)
    {
        var fx = new GameFixture(level: 0);
        fx.Step();
        for (var z = 9; z <= top; z++)
        {
            fx.ClearCell(1, z);
        }

        var human = fx.Human;
        // Set before the drop, as the bomb must have a movable body right after it. The nine lives
        // let the human survive its own bomb.
        human.canKick = true;
        human.lifes = 9;
        human.GetComponent<Player_Controller>()!.DropBomb();
        var bomb = fx.Bombs.Single();
        Assert.False(bomb.GetComponent<Rigidbody>()!.IsKinematic);

        fx.Runtime.Input.SetButton("Down", true);
        fx.Step(12);
        fx.Runtime.Input.SetButton("Down", false);
        // Once the human is off the bomb its collider must be solid, or walking back would pass
        // through instead of pushing.
        Assert.False(bomb.Object.FindChild(Names.Collider)!.GetComponent<Collider>()!.IsTrigger);
        return (fx, human, bomb);
    }

    [Theory]
    [InlineData(13, 30, 13.05f)]   // up to the outer wall
    [InlineData(11, 16, 11.05f)]   // up to the block left at (1, 12)
    public void A_pushed_bomb_slides_on_alone_and_stops_at_what_is_solid(int top, int pushFrames, float stopZ)
    {
        var (fx, human, bomb) = DropAndStepOff(top);

        // Walk up into the bomb and push it for a while, then let go: it slides on by itself.
        fx.Runtime.Input.SetButton("Up", true);
        fx.Step(pushFrames);
        fx.Runtime.Input.SetButton("Up", false);
        var pushedTo = bomb.Object.Position.Z;
        Assert.True(pushedTo > 9f, $"pushed to {pushedTo}");
        fx.Step(6);
        var humanAt = human.Object.Position.Z;
        Assert.True(bomb.Object.Position.Z > pushedTo + 0.3f);
        fx.Step(6);
        Assert.Equal(humanAt, human.Object.Position.Z, 2);

        // From the drop to here the longer case runs 84 frames, about 2.8 s, and the bomb must
        // come to rest before it explodes.
        fx.Step(30);
        Assert.Equal(stopZ, bomb.Object.Position.Z, 0.03f);
        Assert.Equal(1f, bomb.Object.Position.X, 2);
        Assert.True(bomb.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
        Assert.False(bomb.HasExploded);
    }

    [Fact]
    public void A_bomb_pushed_off_its_cell_aims_from_its_cell_but_lays_its_arms_along_its_own_lines()
    {
        var (fx, _, bomb) = DropAndStepOff(13);
        fx.Runtime.Input.SetButton("Up", true);
        fx.Step(30);
        fx.Runtime.Input.SetButton("Up", false);
        Assert.True(fx.Runner.RunUntil(() => bomb.HasExploded, 120));

        var at = bomb.Object.Position;
        // Resting near z 13.05, the bomb has its centre blast at 13 and its lower arm at about
        // 12.05. Aiming from cell 13 finds the wall in row 14, so no blast may lie beyond 13.5.
        Assert.NotEqual(Cells.Round(at), at);
        var blasts = fx.Tagged(Tags.Explosion).Select(o => o.Position).ToList();
        Assert.Contains(Cells.Round(at), blasts);
        Assert.Contains(at + new Vector3(0, 0, -1), blasts);
        Assert.DoesNotContain(blasts, b => b.Z > 13.5f);
    }

    [Fact]
    public void A_bomb_that_cannot_be_kicked_holds_its_cell()
    {
        var fx = new GameFixture(level: 0);
        fx.Step();
        // The cells above are emptied so that nothing but the bomb itself can hold it in place.
        fx.ClearCells((1, 9), (1, 10), (1, 11));
        var human = fx.Human;
        human.GetComponent<Player_Controller>()!.DropBomb();
        var bomb = fx.Bombs.Single();
        fx.Runtime.Input.SetButton("Down", true);
        fx.Step(12);
        fx.Runtime.Input.SetButton("Down", false);
        fx.Runtime.Input.SetButton("Up", true);
        fx.Step(20);
        Assert.Equal(new Vector3(1, 0, 8), bomb.Object.Position);
        Assert.True(human.Object.Position.Z < 7.2f);
    }
}
