/*
 * Checks how long a merged chunk may reuse the triangle indices stored for one view. The scene
 * tests build an Arena, whose Update scans the scene and hands the scan to the cache, which groups
 * static visuals into chunks and drops stored views that no longer hold. A made-up quad passed to
 * SetView takes the place of a real look, so the tests need only ask HasViewFor whether it
 * survived. The last test needs no scene and calls ScreenRect directly to see where a box lands on
 * screen.
 */
using System.Numerics;
using Blastwalker.Desktop.Rendering;
using Blastwalker.Engine;

namespace Blastwalker.Desktop.Tests.Rendering;

/// <summary>
/// What a chunk keeps of a still view, and when it must look again: another view, another build, a box
/// shown or hidden over it on screen.
/// </summary>
public class ChunkViewTests
{
    private static readonly ViewPose Overhead = new(new Vector3(4, 30, 4), -Vector3.UnitY, Vector3.UnitZ, 60f);

    /// <summary>
    /// The cast matters: 800 / 600 in integers is 1, which would give a square aspect instead of
    /// 4:3.
    /// </summary>
    private static ViewSpec Spec(ViewPose pose, int width = 800, int height = 600) =>
        new(pose.ViewProjection(width / (float)height), pose.Position, width, height);

    private sealed class Arena
    {
        public Arena(Action<Scene> build)
        {
            var scenes = new SceneCatalog();
            scenes.Add("Test", build);
            Runtime = new Runtime(new GameSetup { Scenes = scenes, Resources = new Resources() });
            // Runs the build callback, so visuals that a test captures in its lambda are set by
            // the time the constructor returns.
            Runtime.Start("Test");
            Scene = Runtime.ActiveScene!;
        }

        public Runtime Runtime { get; }

        public Scene Scene { get; }

        public SceneScan Scan { get; } = new();

        public StaticCache Cache { get; } = new();

        /// <summary>
        /// The scan comes first because the cache works from its result. No game frame runs here,
        /// so a test sees only changes that take hold in the scene at once.
        /// </summary>
        public void Update(in ViewSpec view)
        {
            Scan.Scan(Scene);
            Cache.Update(Scene, Scan, view);
        }

        /// <summary>Gives every chunk in view a (made-up) look from this view.</summary>
        public void LookAll(in ViewSpec view)
        {
            // InView reflects the last cache update, so Update has to run before this, and chunks
            // outside the view get no look.
            foreach (var index in Cache.Merged.InView)
            {
                Cache.Merged.Chunks[index].SetView([0, 1, 2, 0, 2, 3], view);
            }
        }

        /// <summary>
        /// Single throws when the visual is in no chunk, as when it was not merged, or in more than
        /// one.
        /// </summary>
        public StaticChunk ChunkOf(Visual v) => Cache.Merged.Chunks.Single(c => c.Members.Any(b => b.Visual == v));
    }

    private static Visual Cube(Scene s, float x, float z)
    {
        var v = s.CreateObject("Cube").AddComponent<Visual>();
        v.Object.Position = new Vector3(x, 0, z);
        v.Static = true;
        return v;
    }

    [Fact]
    public void A_look_holds_for_its_own_view_and_build_only()
    {
        Visual cube = null!;
        var arena = new Arena(s => cube = Cube(s, 2, 2));
        var view = Spec(Overhead);
        arena.Update(view);
        var chunk = arena.ChunkOf(cube);

        Assert.False(chunk.HasViewFor(view));
        chunk.SetView([0, 1, 2, 0, 2, 3], view);
        Assert.True(chunk.HasViewFor(view));

        // Moved a hair, another screen size, another aspect: other pixels.
        Assert.False(chunk.HasViewFor(Spec(Overhead with { Position = Overhead.Position + new Vector3(1e-4f, 0, 0) })));
        Assert.False(chunk.HasViewFor(Spec(Overhead, 801, 600)));
        // The size in pixels stays and only the projection goes from 4:3 to 1:1, so comparing
        // sizes alone would not be enough.
        Assert.False(chunk.HasViewFor(view with { ViewProjection = Overhead.ViewProjection(1f) }));

        // Building again from the same members must still drop the look, since the stored indices
        // belong to one build of the geometry.
        chunk.Build(new OcclusionGrid(chunk.Members));
        Assert.False(chunk.HasViewFor(view));
    }

    [Fact]
    public void A_box_shown_or_hidden_sends_back_to_look_the_chunks_it_overlaps_on_screen_and_no_others()
    {
        Visual near = null!;
        Visual far = null!;
        Visual behind = null!;
        var eye = new Vector3(30, 60, 2);
        var arena = new Arena(s =>
        {
            near = Cube(s, 2, 2);
            far = Cube(s, 60, 2);
            // On the line from the eye through the near cube, half as far again: another chunk, the same
            // spot on screen.
            behind = Cube(s, -12, 2);
            // From the eye, 1.5 times (-28, -60, 0) gives (-12, -30, 2), which replaces the height
            // of 0 that Cube set.
            behind.Object.Position = eye + 1.5f * (new Vector3(2, 0, 2) - eye);
        });
        var view = Spec(new ViewPose(eye, Vector3.Normalize(new Vector3(0, -1, 0.001f)), Vector3.UnitZ, 90f));
        arena.Update(view);
        Assert.Equal(3, arena.Cache.Merged.InViewCount);
        arena.LookAll(view);

        near.Visible = false;
        arena.Update(view);

        // The chunk of near changed itself, the one of behind shares its spot on screen, and far
        // stands 58 units away along x.
        Assert.False(arena.ChunkOf(near).HasViewFor(view));
        Assert.False(arena.ChunkOf(behind).HasViewFor(view));
        Assert.True(arena.ChunkOf(far).HasViewFor(view));

        near.Visible = true;
        arena.Update(view);
        // Gives all three chunks a look again, so that one missing below can only come from
        // switching far off.
        arena.LookAll(view);
        far.Object.SetActive(false);
        arena.Update(view);

        Assert.False(arena.ChunkOf(far).HasViewFor(view));
        Assert.True(arena.ChunkOf(near).HasViewFor(view));
        Assert.True(arena.ChunkOf(behind).HasViewFor(view));
    }

    [Fact]
    public void A_box_wider_than_a_chunk_gets_a_chunk_of_its_own()
    {
        Visual ground = null!;
        Visual cube = null!;
        var arena = new Arena(s =>
        {
            ground = s.CreateObject("Ground").AddComponent<Visual>();
            ground.Object.Position = new Vector3(0, -0.52f, 0);
            ground.Shape = Shape.Tile;
            ground.Size = new Vector3(400, 1, 400);
            ground.Static = true;
            cube = Cube(s, 1, 1);
        });

        arena.Update(Spec(Overhead));

        // Sharing the cube's chunk, the ground would make it cover the whole screen.
        Assert.Single(arena.ChunkOf(ground).Members);
        Assert.Single(arena.ChunkOf(cube).Members);
    }

    [Theory]
    [InlineData(4f, 0f, 4f, true)]
    [InlineData(4f, 40f, 4f, false)]
    public void A_box_covers_its_own_place_on_screen_and_all_of_it_from_behind_the_eye(float x, float y, float z, bool onScreen)
    {
        var view = Spec(Overhead);
        var centre = new Vector3(x, y, z);

        // The cube of side 1 is centred 30 below the eye or 10 above it; looking straight down,
        // the second is behind the eye.
        var (min, max) = view.ScreenRect(centre - new Vector3(0.5f), centre + new Vector3(0.5f));

        if (onScreen)
        {
            // Straight below the eye: the middle of the screen, a pixel more than the box on each side.
            Assert.True(min.X < 0 && max.X > 0 && min.Y < 0 && max.Y > 0, $"{min} {max}");
            Assert.True(max.X - min.X < 0.2f, $"{min} {max}");
        }
        else
        {
            // Projecting a point behind the eye mirrors it to a wrong finite place, so such a box
            // has to count as covering everything.
            Assert.True(min.X < -1e30f && max.X > 1e30f, $"{min} {max}");
        }
    }
}
