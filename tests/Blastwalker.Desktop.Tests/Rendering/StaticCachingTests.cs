/*
 * Checks how SceneScan and StaticCache react to scene changes, by counting walks, builds and drawn
 * visuals instead of looking at pixels. The fixture starts a Runtime whose scene holds a row of
 * static blocks, one mover and one canvas, and refreshes once, so a test begins with the cache
 * already built. A test then changes the scene, may run a frame, calls Refresh and compares what
 * Drawn counts. Drawn can itself mark the cache stale, so its place before or after Refresh
 * matters.
 */
using System.Numerics;
using Blastwalker.Desktop.Rendering;
using Blastwalker.Engine;

namespace Blastwalker.Desktop.Tests.Rendering;

/// <summary>
/// When the scene is walked again and when the static batches are built again: often enough that nothing
/// stale is drawn, rarely enough that a large arena costs nothing per frame.
/// </summary>
public class StaticCachingTests
{
    /// <summary>
    /// Up is Z because the view runs straight down Y and the two must not be parallel. From 40 up,
    /// 60 degrees reaches about 23 units each way around (10, 10), so the row at x 0 to 19 is
    /// wholly in view and culling never lowers the counts.
    /// </summary>
    private static readonly ViewPose Overhead = new(new Vector3(10, 40, 10), -Vector3.UnitY, Vector3.UnitZ, 60f);

    private sealed class Fixture
    {
        public Fixture(int blocks = 20)
        {
            var scenes = new SceneCatalog();
            scenes.Add("Test", s =>
            {
                // One unit apart, so neighbouring blocks touch and the merged geometry can leave
                // out the sides between them.
                for (var i = 0; i < blocks; i++)
                {
                    Blocks.Add(AddVisual(s, $"Block {i}", new Vector3(i, 0.5f, 0), isStatic: true));
                }

                Mover = AddVisual(s, "Mover", new Vector3(0, 0.5f, 2), isStatic: false);
                s.CreateObject("Canvas").AddComponent<Canvas>();
            });
            Runtime = new Runtime(new GameSetup { Scenes = scenes, Resources = new Resources() });
            // Blocks and Mover are filled by the scene callback, so they can be used only once the
            // scene has started.
            Runtime.Start("Test");
            Scene = Runtime.ActiveScene!;
            Refresh();
        }

        public Runtime Runtime { get; }

        public Scene Scene { get; }

        public SceneScan Scan { get; } = new();

        public StaticCache Cache { get; } = new();

        public List<Visual> Blocks { get; } = new();

        public Visual Mover { get; private set; } = null!;

        public void Frame() => Runtime.Frame(1 / 30f);

        /// <summary>
        /// The scan goes first because the cache works from its result. True means the batches were
        /// rebuilt.
        /// </summary>
        public bool Refresh()
        {
            Scan.Scan(Scene);
            return Cache.Refresh(Scene, Scan);
        }

        /// <summary>
        /// Visuals drawn from the cache under an overhead view, as the renderer would send them: instances of
        /// the batches and boxes of the merged chunks.
        /// </summary>
        public int Drawn()
        {
            var frustum = Frustum.From(Overhead.ViewProjection(1f));
            var into = new Matrix4x4[4096];
            // A failed update counts no merged boxes and starts the stale flag, which the batches
            // below may also raise.
            var stale = !Cache.Merged.Update(new ViewSpec(Overhead.ViewProjection(1f), Overhead.Position, 800, 800));
            var total = stale ? 0 : Cache.Merged.ShownInView;
            foreach (var batch in Cache.Batches)
            {
                total += batch.CullInto(into, frustum, ref stale);
            }

            if (stale)
            {
                // Makes the next Refresh rebuild, so this count is not a pure query.
                Cache.MarkStale();
            }

            return total;
        }

        /// <summary>Quads of this colour in the merged chunks.</summary>
        public int MergedFacesOf(Color4 colour)
        {
            var c = Colors.ToRaylib(colour);
            var faces = 0;
            foreach (var chunk in Cache.Merged.Chunks)
            {
                var colours = chunk.Geometry.Colors;
                // Four colours belong to one quad, and its first corner speaks for all of them.
                for (var i = 0; i < colours.Length; i += 4)
                {
                    faces += colours[i].Equals(c) ? 1 : 0;
                }
            }

            return faces;
        }
    }

    private static Visual AddVisual(Scene scene, string name, Vector3 position, bool isStatic)
    {
        var o = scene.CreateObject(name);
        o.Position = position;
        var v = o.AddComponent<Visual>();
        v.Static = isStatic;
        return v;
    }

    [Fact]
    public void Frames_without_a_change_of_make_up_neither_walk_the_scene_nor_rebuild()
    {
        var f = new Fixture();
        var (walks, builds) = (f.Scan.Walks, f.Cache.Builds);

        for (var i = 0; i < 5; i++)
        {
            f.Mover.Object.Position += Vector3.UnitX;
            f.Frame();
            Assert.False(f.Refresh());
        }

        Assert.Equal((walks, builds), (f.Scan.Walks, f.Cache.Builds));
        Assert.Single(f.Scan.Moving);
        Assert.Single(f.Scan.Canvases);
        Assert.Equal(20, f.Drawn());
    }

    [Fact]
    public void A_removed_block_is_no_longer_drawn_without_rebuilding_the_batches()
    {
        var f = new Fixture();
        var walks = f.Scan.Walks;

        f.Scene.Destroy(f.Blocks[3].Object);
        f.Frame();

        Assert.False(f.Refresh());
        // The removal costs one more walk but no build: 20 blocks less one leaves 19.
        Assert.Equal(walks + 1, f.Scan.Walks);
        Assert.Equal(19, f.Drawn());
    }

    [Fact]
    public void A_new_static_visual_rebuilds_even_when_an_object_went_since_the_last_frame()
    {
        var f = new Fixture();

        // Same object count as before: only the last object tells the make-up changed.
        f.Scene.Destroy(f.Blocks[0].Object);
        f.Frame();
        AddVisual(f.Scene, "New block", new Vector3(5, 0.5f, 5), isStatic: true);
        Assert.True(f.Refresh());
        Assert.Equal(20, f.Drawn());
    }

    [Fact]
    public void A_visual_added_to_an_existing_object_is_found()
    {
        var f = new Fixture();
        // The number of objects stays the same here; only a component is added, giving 20 + 1
        // visuals.
        var extra = f.Blocks[2].Object.AddComponent<Visual>();
        extra.Static = true;
        extra.Color = new Color4(1, 0, 0);

        Assert.True(f.Refresh());
        Assert.Equal(21, f.Drawn());
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("disabled")]
    [InlineData("inactive")]
    public void Hidden_static_visuals_are_skipped_and_come_back_when_shown(string how)
    {
        var f = new Fixture();
        var block = f.Blocks[7];
        void Show(bool on)
        {
            switch (how)
            {
                case "hidden": block.Visible = on; break;
                case "disabled": block.Enabled = on; break;
                default: block.Object.SetActive(on); break;
            }
        }

        Show(false);
        f.Refresh();
        Assert.Equal(19, f.Drawn());
        Show(true);
        f.Refresh();
        Assert.Equal(20, f.Drawn());
        // The one build is the fixture's own: hiding and showing are handled without another.
        Assert.Equal(1, f.Cache.Builds);
    }

    [Fact]
    public void Hidden_moving_visuals_are_filtered_each_frame()
    {
        var f = new Fixture();
        f.Mover.Visible = false;
        f.Refresh();
        Assert.Empty(f.Scan.Moving);
        // Visible again, so only the inactive object can explain the empty list that follows.
        f.Mover.Visible = true;
        f.Mover.Object.SetActive(false);
        f.Refresh();
        Assert.Empty(f.Scan.Moving);
    }

    [Fact]
    public void A_static_visual_that_moved_or_changed_colour_after_all_is_rebuilt_where_it_is_now()
    {
        var f = new Fixture();
        f.Blocks[4].Object.Position = new Vector3(4, 0.5f, 6);
        f.Blocks[5].Color = new Color4(0, 0, 1);
        f.Drawn(); // drawing notices and marks the cache stale

        Assert.True(f.Refresh());
        // A box has six sides. Between two neighbours block 5 would show four; with block 4 gone
        // to z = 6 it shows five.
        Assert.Equal(20, f.Drawn());
        // In the new colour; block 4 moved away, so only the side towards block 6 is hidden.
        Assert.Equal(5, f.MergedFacesOf(new Color4(0, 0, 1)));
        Assert.False(f.Refresh());
    }

    [Fact]
    public void Chunked_culling_keeps_exactly_the_instances_a_plain_test_keeps()
    {
        // No row of blocks, and the batch is built directly, so the cache plays no part.
        var f = new Fixture(blocks: 0);
        var visuals = new List<Visual>();
        for (var x = 0; x < 60; x++)
        {
            for (var z = 0; z < 60; z++)
            {
                visuals.Add(AddVisual(f.Scene, "Tile", new Vector3(x, 0, z), isStatic: true));
            }
        }

        // The tiles differ only in position, so the first one's key serves for the whole batch.
        var batch = new StaticBatch(BatchKey.Of(visuals[0]));
        batch.Build(visuals);
        var pose = new ViewPose(new Vector3(12, 11, 3), Vector3.Normalize(new Vector3(0, -10.5f, 6.2f)), Vector3.Normalize(new Vector3(0, 6.2f, 10.5f)), 50f);
        var frustum = Frustum.From(pose.ViewProjection(16f / 9f));

        // The reference answer tests each visual's bounding sphere by itself, centre in X, Y, Z
        // and radius in W, with no chunks involved.
        var expected = visuals.Count(v =>
        {
            InstanceTransform.Of(v, out var b);
            return frustum.Intersects(new Vector3(b.X, b.Y, b.Z), b.W);
        });
        var stale = false;
        var kept = batch.CullInto(new Matrix4x4[visuals.Count], frustum, ref stale);

        Assert.Equal(expected, kept);
        // Between 50 and 900 of the 3600 tiles: a view that kept nothing or everything would agree
        // with the plain test without proving much.
        Assert.InRange(kept, 50, visuals.Count / 4);
        Assert.True(batch.ChunkCount > 20);
        Assert.False(stale);
    }
}
