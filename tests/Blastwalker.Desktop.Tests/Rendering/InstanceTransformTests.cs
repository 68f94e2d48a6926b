using System.Numerics;
using Blastwalker.Desktop.Rendering;
using Blastwalker.Engine;

namespace Blastwalker.Desktop.Tests.Rendering;

/// <summary>Where an instance of a visual ends up: the matrices the renderer hands to raylib.</summary>
public class InstanceTransformTests
{
    private static (Runtime Runtime, Scene Scene) Start(Action<Scene> build)
    {
        var scenes = new SceneCatalog();
        scenes.Add("Test", build);
        var runtime = new Runtime(new GameSetup { Scenes = scenes, Resources = new Resources() });
        runtime.Start("Test");
        return (runtime, runtime.ActiveScene!);
    }

    private static Visual AddVisual(Scene scene, string name, Vector3 position, bool isStatic, Shape shape = Shape.Cube)
    {
        var o = scene.CreateObject(name);
        o.Position = position;
        var v = o.AddComponent<Visual>();
        v.Static = isStatic;
        v.Shape = shape;
        return v;
    }

    /// <summary>Back from raylib's layout to System.Numerics, and a point of the unit mesh through it.</summary>
    private static Vector3 Apply(Matrix4x4 raylibLayout, Vector3 meshPoint) =>
        Vector3.Transform(meshPoint, Matrix4x4.Transpose(raylibLayout));

    [Fact]
    public void A_transform_scales_rotates_and_places_the_shape_with_its_offset_turned_along()
    {
        var (_, scene) = Start(s =>
        {
            var parent = s.CreateObject("Parent");
            parent.Position = new Vector3(2, 0, 3);
            parent.LocalScale = new Vector3(2, 2, 2);
            parent.Yaw = 90;
            var child = s.CreateObject("Child", parent);
            var v = child.AddComponent<Visual>();
            v.Size = new Vector3(0.5f, 1, 0.25f);
            v.Offset = new Vector3(0, 0, 1);
        });
        var visual = scene.FindObjectOfType<Visual>()!;

        var m = InstanceTransform.Of(visual, out var bounds);

        // raylib keeps the translation in the last column.
        Assert.Equal(new Vector3(m.M14, m.M24, m.M34), new Vector3(bounds.X, bounds.Y, bounds.Z));
        // Yaw 90 turns +z to +x: the offset of 1 ahead lands 1 to the right of the parent.
        AssertNear(new Vector3(3, 0, 3), new Vector3(bounds.X, bounds.Y, bounds.Z));
        // The mesh's +z face centre: half the depth (0.25 x 2) ahead of the centre, turned to +x as well.
        AssertNear(new Vector3(3.25f, 0, 3), Apply(m, new Vector3(0, 0, 0.5f)));
        AssertNear(new Vector3(3, 1, 3), Apply(m, new Vector3(0, 0.5f, 0)));
        Assert.Equal(0.5f * new Vector3(1, 2, 0.5f).Length(), bounds.W, 1e-4f);
    }

    [Fact]
    public void Cylinders_and_cones_are_centred_and_tiles_stay_flat_at_their_height()
    {
        var (_, scene) = Start(s =>
        {
            AddVisual(s, "Cylinder", new Vector3(0, 1, 0), isStatic: false, Shape.Cylinder);
            var tile = AddVisual(s, "Tile", new Vector3(4, 0.25f, 0), isStatic: true, Shape.Tile);
            tile.Size = new Vector3(0.9f, 0, 0.9f);
        });
        var visuals = scene.FindObjectsOfType<Visual>();

        // The unit cylinder runs from y -0.5 to 0.5; drawn, it spans the object's height -0.5..+0.5.
        var cylinder = InstanceTransform.Of(visuals[0], out _);
        var heights = ShapeGeometry.Of(Shape.Cylinder).Positions.Select(p => p.Y).ToList();
        Assert.Equal((-0.5f, 0.5f), (heights.Min(), heights.Max()));
        AssertNear(new Vector3(0, 0.5f, 0), Apply(cylinder, new Vector3(0, -0.5f, 0)));
        AssertNear(new Vector3(0, 1.5f, 0), Apply(cylinder, new Vector3(0, 0.5f, 0)));

        // A zero height would squash the tile's normal to nothing; it stays a unit in y, at the object's height.
        var tile = InstanceTransform.Of(visuals[1], out var tileBounds);
        AssertNear(new Vector3(4.45f, 0.25f, 0.45f), Apply(tile, new Vector3(0.5f, 0, 0.5f)));
        AssertNear(Vector3.UnitY, Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, Matrix4x4.Transpose(tile))));
        Assert.Equal(0.5f * MathF.Sqrt(0.81f * 2), tileBounds.W, 1e-4f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
