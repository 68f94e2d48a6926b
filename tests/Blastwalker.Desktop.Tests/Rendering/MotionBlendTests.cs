using System.Numerics;
using Blastwalker.Desktop.Rendering;
using Blastwalker.Engine;

namespace Blastwalker.Desktop.Tests.Rendering;

/// <summary>Moving things drawn between their last two game frames, and never smeared across a jump.</summary>
public class MotionBlendTests
{
    private static SceneObject NewObject()
    {
        var scenes = new SceneCatalog();
        scenes.Add("Test", s => s.CreateObject("Mover"));
        var runtime = new Runtime(new GameSetup { Scenes = scenes, Resources = new Resources() });
        runtime.Start("Test");
        return runtime.ActiveScene!.Objects.First();
    }

    [Theory]
    // A walk of 0.2 in a game frame, drawn a quarter and three quarters of the way into the next one.
    [InlineData(true, 0.2f, 0.25f, 0.05f)]
    [InlineData(true, 0.2f, 0.75f, 0.15f)]
    [InlineData(true, 0.2f, 1f, 0.2f)]
    // A respawn or a teleport: drawn where it is now.
    [InlineData(true, 6f, 0.25f, 6f)]
    // New in this frame, or not drawn in the frame before (hidden, or drawing fell behind): where it is now.
    [InlineData(false, 0.2f, 0.25f, 0.2f)]
    public void AMoveIsBlendedAndAJumpIsNot(bool drawnInFrameBefore, float x, float alpha, float drawnAt)
    {
        var o = NewObject();
        var blend = new MotionBlend();
        if (drawnInFrameBefore)
        {
            blend.BeginDraw(1, 0.5f);
            Assert.Equal(0f, blend.PlacementOf(o).Position.X);
        }

        o.Position = new Vector3(x, 0, 0);
        blend.BeginDraw(2, alpha);
        Assert.Equal(drawnAt, blend.PlacementOf(o).Position.X, 1e-5f);

        // Drawn again in the same game frame: the same two states, a later fraction.
        blend.BeginDraw(2, 1f);
        Assert.Equal(x, blend.PlacementOf(o).Position.X, 1e-5f);
    }

    [Fact]
    public void RotationAndScaleAreBlendedTooAndASceneLoadStartsOver()
    {
        var o = NewObject();
        var blend = new MotionBlend();
        blend.BeginDraw(1, 0f);
        blend.PlacementOf(o);
        o.Yaw = 90f;
        o.LocalScale = new Vector3(3, 3, 3);
        blend.BeginDraw(2, 0.5f);
        var half = blend.PlacementOf(o);
        Assert.Equal(45f, SceneObject.YawOf(half.Rotation), 0.01f);
        Assert.Equal(2f, half.Scale.X, 1e-5f);

        o.Position = new Vector3(0.2f, 0, 0);
        blend.Forget();
        blend.BeginDraw(3, 0.5f);
        Assert.Equal(0.2f, blend.PlacementOf(o).Position.X, 1e-5f);
    }
}
