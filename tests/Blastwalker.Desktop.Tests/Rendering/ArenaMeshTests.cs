using System.Numerics;
using Blastwalker.Desktop.Rendering;
using Blastwalker.Engine;

namespace Blastwalker.Desktop.Tests.Rendering;

/// <summary>
/// The static arena as the renderer sees it: pieces reach the cells through the scene's change reports, and
/// a chunk's mesh leaves out exactly the faces that neighbours cover.
/// </summary>
public class ArenaMeshTests
{
    private sealed class Arena
    {
        public Arena(Action<Scene> build)
        {
            var scenes = new SceneCatalog();
            scenes.Add("Test", build);
            Runtime = new Runtime(new GameSetup { Scenes = scenes, Resources = new Resources() });
            Runtime.Observer = Tracker;
            Runtime.Start("Test");
        }

        public Runtime Runtime { get; }

        public SceneTracker Tracker { get; } = new();

        public Scene Scene => Runtime.ActiveScene!;

        public ChunkGeometry Chunk(int x = 0, int z = 0) => ChunkBuilder.Build(Tracker.Cells, new ChunkKey(x, z));

        /// <summary>Quads of a group whose centre lies over the cell.</summary>
        public int QuadsAt(ChunkGeometry g, FaceGroup group, int x, int z)
        {
            var mesh = g.Groups[(int)group];
            var count = 0;
            for (var i = 0; i < mesh.VertexCount; i += 4)
            {
                var centre = (mesh.Positions[i] + mesh.Positions[i + 2]) / 2;
                var inward = centre - mesh.Normals[i] * 0.01f;
                if (Cell.At(inward) == new Cell(x, z))
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>A floor tile under every cell of the rows given, and the pieces drawn by letter: W wall, C crate.</summary>
    private static void Lay(Scene s, params string[] rows)
    {
        for (var z = 0; z < rows.Length; z++)
        {
            for (var x = 0; x < rows[z].Length; x++)
            {
                Piece(s, x, -1, z, Shape.Tile, new Vector3(1, 1, 1), new Vector3(0, 0.5f, 0));
                if (rows[z][x] == 'W')
                {
                    Piece(s, x, 0, z, Shape.Cube, Vector3.One, Vector3.Zero);
                }
                else if (rows[z][x] == 'C')
                {
                    Piece(s, x, 0, z, Shape.Cube, new Vector3(1, 0.9f, 1), new Vector3(0, -0.05f, 0));
                }
            }
        }
    }

    private static Visual Piece(Scene s, int x, int y, int z, Shape shape, Vector3 size, Vector3 offset)
    {
        var o = s.CreateObject($"{shape} {x},{z}");
        o.Position = new Vector3(x, y, z);
        var v = o.AddComponent<Visual>();
        v.Shape = shape;
        v.Size = size;
        v.Offset = offset;
        v.Static = true;
        return v;
    }

    [Fact]
    public void Faces_between_neighbours_and_tiles_under_boxes_are_left_out_and_the_rest_kept()
    {
        var arena = new Arena(s => Lay(s, "WW.", "C.W"));
        var g = arena.Chunk();

        // Two walls side by side: each keeps its top and three sides; the sides they share are gone.
        Assert.Equal((1, 1), (arena.QuadsAt(g, FaceGroup.Up, 0, 0), arena.QuadsAt(g, FaceGroup.Up, 1, 0)));
        Assert.Equal(0, arena.QuadsAt(g, FaceGroup.PlusX, 0, 0));
        Assert.Equal(0, arena.QuadsAt(g, FaceGroup.MinusX, 1, 0));
        Assert.Equal(1, arena.QuadsAt(g, FaceGroup.PlusX, 1, 0));

        // A crate under a wall: the crate's top face stays (it is lower), its side against the wall goes, and the
        // wall keeps its side towards the lower crate.
        Assert.Equal(0, arena.QuadsAt(g, FaceGroup.MinusZ, 0, 1));
        Assert.Equal(1, arena.QuadsAt(g, FaceGroup.PlusZ, 0, 0));
        Assert.Equal(1, arena.QuadsAt(g, FaceGroup.Up, 0, 1));

        // Nothing resting on the floor shows its underside; a tile shows only where no box stands on it.
        Assert.Equal(0, g.Groups[(int)FaceGroup.Down].VertexCount);
        var floorTiles = g.Groups[(int)FaceGroup.Up].Positions.Count(p => MathF.Abs(p.Y + 0.5f) < 1e-4f) / 4;
        Assert.Equal(2, floorTiles);
        // Walls 4 + 4 + 5 quads, the crate 4, two tiles.
        Assert.Equal(19, g.QuadCount);
    }

    [Fact]
    public void Neighbours_across_a_chunk_border_hide_each_others_faces()
    {
        // Cells 7 and 8 lie in different chunks.
        var arena = new Arena(s =>
        {
            Piece(s, 7, 0, 0, Shape.Cube, Vector3.One, Vector3.Zero);
            Piece(s, 8, 0, 0, Shape.Cube, Vector3.One, Vector3.Zero);
        });

        Assert.Equal(0, arena.QuadsAt(arena.Chunk(0, 0), FaceGroup.PlusX, 7, 0));
        Assert.Equal(0, arena.QuadsAt(arena.Chunk(1, 0), FaceGroup.MinusX, 8, 0));
        // Without a floor under them their undersides show.
        Assert.Equal(1, arena.QuadsAt(arena.Chunk(1, 0), FaceGroup.Down, 8, 0));
    }

    [Fact]
    public void A_removed_block_and_a_hidden_visual_reach_the_cells_and_mark_their_chunks_for_rebuilding()
    {
        Visual crate = null!;
        Visual wall = null!;
        var arena = new Arena(s =>
        {
            Lay(s, "W.");
            crate = Piece(s, 1, 0, 0, Shape.Cube, new Vector3(1, 0.9f, 1), new Vector3(0, -0.05f, 0));
            wall = Piece(s, 8, 0, 0, Shape.Cube, Vector3.One, Vector3.Zero);
        });
        var tracker = arena.Tracker;
        Assert.Contains(new ChunkKey(0, 0), tracker.DirtyChunks);
        tracker.DirtyChunks.Clear();
        tracker.DirtyCells.Clear();
        Assert.Equal(0, arena.QuadsAt(arena.Chunk(), FaceGroup.MinusX, 1, 0));

        arena.Scene.Destroy(crate.Object);
        Assert.Empty(tracker.DirtyChunks);
        arena.Runtime.Frame(1 / 30f);

        // Gone at the end of the frame it was broken in: its chunk is due, and the wall shows the side it hid.
        Assert.Equal(new[] { new ChunkKey(0, 0) }, tracker.DirtyChunks.Where(c => c == new ChunkKey(0, 0)));
        Assert.Contains(new Cell(1, 0), tracker.DirtyCells);
        var g = arena.Chunk();
        Assert.Equal(0, arena.QuadsAt(g, FaceGroup.Up, 1, 0) - 1);
        Assert.Equal(1, arena.QuadsAt(g, FaceGroup.PlusX, 0, 0));
        Assert.DoesNotContain(tracker.Cells.In(new Cell(1, 0)).ToArray(), p => p.Visual == crate);

        tracker.DirtyChunks.Clear();
        wall.Visible = false;
        Assert.Contains(new ChunkKey(1, 0), tracker.DirtyChunks);
        Assert.True(arena.Chunk(1, 0).IsEmpty);
        wall.Visible = true;
        Assert.False(arena.Chunk(1, 0).IsEmpty);
    }

    /// <summary>
    /// A block broken on one side of a chunk border marks the chunk on the other side too, whose wall had its face
    /// towards the block left out: that face must come back.
    /// </summary>
    [Theory]
    [InlineData(8, 0, 7, 0, "PlusX")]
    [InlineData(7, 0, 8, 0, "MinusX")]
    [InlineData(0, 8, 0, 7, "PlusZ")]
    [InlineData(0, 7, 0, 8, "MinusZ")]
    public void A_block_broken_at_a_chunk_border_rebuilds_the_neighbours_chunk(int crateX, int crateZ, int wallX, int wallZ, string face)
    {
        var wallFace = Enum.Parse<FaceGroup>(face);
        Visual crate = null!;
        var arena = new Arena(s =>
        {
            crate = Piece(s, crateX, 0, crateZ, Shape.Cube, Vector3.One, Vector3.Zero);
            Piece(s, wallX, 0, wallZ, Shape.Cube, Vector3.One, Vector3.Zero);
        });
        var wallChunk = new Cell(wallX, wallZ).Chunk;
        Assert.NotEqual(new Cell(crateX, crateZ).Chunk, wallChunk);
        Assert.Equal(0, arena.QuadsAt(arena.Chunk(wallChunk.X, wallChunk.Z), wallFace, wallX, wallZ));
        arena.Tracker.DirtyChunks.Clear();

        arena.Scene.Destroy(crate.Object);
        arena.Runtime.Frame(1 / 30f);
        Assert.Contains(wallChunk, arena.Tracker.DirtyChunks);
        Assert.Equal(1, arena.QuadsAt(arena.Chunk(wallChunk.X, wallChunk.Z), wallFace, wallX, wallZ));
    }

    [Fact]
    public void Moving_large_and_see_through_visuals_stay_out_of_the_cells()
    {
        Visual runner = null!;
        var arena = new Arena(s =>
        {
            runner = s.CreateObject("Runner").AddComponent<Visual>();
            var ground = Piece(s, 0, -1, 0, Shape.Tile, new Vector3(400, 1, 400), Vector3.Zero);
            var glass = Piece(s, 3, 0, 0, Shape.Cube, Vector3.One, Vector3.Zero);
            glass.Color = new Color4(1, 1, 1, 0.5f);
            s.CreateObject("Light").AddComponent<PointLight>();
        });
        var tracker = arena.Tracker;
        tracker.Compact();
        Assert.Equal(new[] { runner }, tracker.Moving);
        Assert.Equal(2, tracker.Loose.Count);
        Assert.Equal(0, tracker.Cells.Count);
        Assert.Single(tracker.Lights);

        // Made static, it joins the cells; removed, it leaves every list.
        runner.Static = true;
        tracker.Compact();
        Assert.Empty(tracker.Moving);
        Assert.Single(tracker.Cells.In(new Cell(0, 0)).ToArray());
        arena.Scene.Destroy(runner.Object);
        arena.Runtime.Frame(1 / 30f);
        tracker.Compact();
        Assert.Empty(tracker.Cells.In(new Cell(0, 0)).ToArray());
        Assert.Empty(tracker.Moving);
    }

    [Fact]
    public void A_box_shades_the_floor_on_its_far_side_from_the_sun_and_darkens_its_foot()
    {
        var arena = new Arena(s => Lay(s, "...", ".W.", "..."));
        var mask = new ShadowMask();
        Assert.True(mask.Compute(arena.Tracker.Cells));
        var sun = Vector2.Normalize(new Vector2(ShadowMask.SunDirection.X, ShadowMask.SunDirection.Z));
        var centre = new Vector2(1, 1);

        // Just past the box away from the sun the ray towards it runs through the box, high up; the side facing
        // the sun and the floor well away are in the light.
        var behind = centre - sun * 0.75f;
        Assert.True(mask.Sample(behind.X, behind.Y).ShadeHeight > 0f);
        var front = centre + sun * 0.75f;
        Assert.Equal(ShadowMask.Base, mask.Sample(front.X, front.Y).ShadeHeight);
        var far = centre - sun * 1.6f;
        Assert.Equal(ShadowMask.Base, mask.Sample(far.X, far.Y).ShadeHeight);

        // The contact shade is deepest at the foot and gone a third of a cell away.
        Assert.True(mask.Sample(1.52f, 1f).Contact < 0.7f);
        Assert.Equal(1f, mask.Sample(1.9f, 1f).Contact);
    }

    [Fact]
    public void Boxes_broken_far_apart_in_one_frame_are_baked_apart_and_shade_as_a_fresh_bake_does()
    {
        var rows = Enumerable.Range(0, 20).Select(z => z == 2 ? "..C.............C.." : z == 17 ? "................C..." : "...................").ToArray();
        var arena = new Arena(s => Lay(s, rows));
        var mask = new ShadowMask();
        Assert.True(mask.Compute(arena.Tracker.Cells));
        arena.Tracker.DirtyCells.Clear();

        foreach (var name in new[] { "Cube 2,2", "Cube 16,17" })
        {
            arena.Scene.Destroy(arena.Scene.Objects.Single(o => o.Name == name));
        }

        arena.Runtime.Frame(1 / 30f);
        Assert.True(mask.Rebake(arena.Tracker.Cells, arena.Tracker.DirtyCells));
        Assert.Equal(2, mask.BoxesBaked);
        var fresh = new ShadowMask();
        Assert.True(fresh.Compute(arena.Tracker.Cells));
        for (var x = 0.05f; x < 19f; x += 0.25f)
        {
            for (var z = 0.05f; z < 19f; z += 0.25f)
            {
                Assert.Equal(fresh.Sample(x, z), mask.Sample(x, z));
            }
        }

        Assert.True(fresh.Texels.SequenceEqual(mask.Texels));
    }

    [Fact]
    public void Each_block_broken_in_turn_leaves_the_texels_a_fresh_bake_gives_a_tall_tower_among_them_too()
    {
        // Crates packed round a tower as tall as the shadows reach, inside a wall, broken one by one and the tower
        // last: every shade, contact shade and softened edge they leave on their neighbours goes, in all directions.
        var rows = new[] { "WWWWWWW", "WCCCCCW", "WCCCCCW", "WCC.CCW", "WCCCCCW", "WCCCCCW", "WWWWWWW" };
        var arena = new Arena(s =>
        {
            Lay(s, rows);
            Piece(s, 3, 0, 3, Shape.Cube, new Vector3(1, ShadowMask.HeightRange, 1), new Vector3(0, ShadowMask.HeightRange / 2 - 0.5f, 0));
        });
        var mask = new ShadowMask();
        Assert.True(mask.Compute(arena.Tracker.Cells));
        arena.Tracker.DirtyCells.Clear();
        var breaking = arena.Scene.Objects.Where(o => o.Name.StartsWith("Cube", StringComparison.Ordinal) && rows[(int)o.Position.Z][(int)o.Position.X] != 'W');
        foreach (var crate in breaking.OrderBy(o => o.Position.X == 3 && o.Position.Z == 3).ToList())
        {
            arena.Scene.Destroy(crate);
            arena.Runtime.Frame(1 / 30f);
            Assert.True(mask.Rebake(arena.Tracker.Cells, arena.Tracker.DirtyCells));
            arena.Tracker.DirtyCells.Clear();
            var fresh = new ShadowMask();
            Assert.True(fresh.Compute(arena.Tracker.Cells));
            Assert.True(fresh.Texels.SequenceEqual(mask.Texels), $"after {crate.Name}");
        }
    }
}
