using System.Numerics;
using Blastwalker.Desktop.Rendering;

namespace Blastwalker.Desktop.Tests.Rendering;

/// <summary>What a point light reaches takes the shader build with the lights; the rest is drawn without their loop.</summary>
public class LightReachTests
{
    // A chunk's box: x and z from 0 to 8, floor to block tops.
    private static readonly Vector3 Min = new(0, -0.5f, 0);
    private static readonly Vector3 Max = new(8, 0.5f, 8);

    [Theory]
    // Inside the box, and just short of or just beyond its range from the nearest face.
    [InlineData(4f, 0.3f, 4f, 3.2f, true)]
    [InlineData(11.1f, 0.3f, 4f, 3.2f, true)]
    [InlineData(11.3f, 0.3f, 4f, 3.2f, false)]
    [InlineData(4f, 0.3f, -3.3f, 3.2f, false)]
    // Off a corner: within range along each axis alone but not across the diagonal.
    [InlineData(10.3f, 0.3f, 10.3f, 3.2f, false)]
    [InlineData(10f, 0.3f, 10f, 3.2f, true)]
    // High above the box.
    [InlineData(4f, 4f, 4f, 3.2f, false)]
    // A light of no range reaches nothing, even inside.
    [InlineData(4f, 0.3f, 4f, 0f, false)]
    public void ALightReachesABoxWithinItsRange(float x, float y, float z, float range, bool reaches) =>
        Assert.Equal(reaches, LightReach.Any([new Vector4(x, y, z, range)], Min, Max));

    [Fact]
    public void AnyOfSeveralLightsIsEnoughAndNoneReachesNothing()
    {
        var far = new Vector4(30, 0.3f, 30, 3.2f);
        var near = new Vector4(9, 0.3f, 2, 3.2f);
        Assert.True(LightReach.Any([far, near], Min, Max));
        Assert.False(LightReach.Any([far], Min, Max));
        Assert.False(LightReach.Any([], Min, Max));
    }
}
