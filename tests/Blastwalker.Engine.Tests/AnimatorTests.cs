using System.Numerics;

namespace Blastwalker.Engine.Tests;

/// <summary>
/// An animator runs its clock and picks its clip the same with or without something drawing the game; only the
/// poses are left out when nothing draws them.
/// </summary>
public class AnimatorTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClockAndClipRunOnWhetherOrNotPosesAreWritten(bool drawn)
    {
        var game = TestGame.Empty();
        game.Runtime.HasRenderer = drawn;
        var model = game.Scene.CreateObject("Model");
        var piece = game.Scene.CreateObject("Piece", model);
        var walk = new AnimationClip("Walk", 1f, loop: true, (o, t) => o.FindChild("Piece")!.LocalPosition = new Vector3(t, 0, 0));
        var idle = new AnimationClip("Idle", 2f, loop: true, (o, t) => o.FindChild("Piece")!.LocalPosition = new Vector3(0, t, 0));
        var animator = model.AddComponent<Animator>();
        animator.DefaultClip = idle;
        animator.AddClip("walking", walk);

        game.Runner.Run(3);
        var before = animator.ClipTime;
        game.Runner.Run(1);
        Assert.Same(idle, animator.CurrentClip);
        Assert.Equal(before + 1 / 30f, animator.ClipTime, 5);
        Assert.Equal(drawn ? new Vector3(0, animator.ClipTime, 0) : Vector3.Zero, piece.LocalPosition);

        // A new clip starts its clock again.
        animator.SetBool("walking", true);
        game.Runner.Run(2);
        Assert.Same(walk, animator.CurrentClip);
        Assert.Equal(1 / 30f, animator.ClipTime, 5);
        Assert.Equal(drawn ? new Vector3(animator.ClipTime, 0, 0) : Vector3.Zero, piece.LocalPosition);
    }
}
