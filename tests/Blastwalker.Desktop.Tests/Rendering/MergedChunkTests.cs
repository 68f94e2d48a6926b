/*
 * Checks how static boxes are merged into chunk meshes and how those meshes are kept up to date.
 * Most tests lay cubes and floor tiles through an Arena, call its Update to scan the scene and
 * refresh the cache under an overhead view, and then count faces or read the chunk geometry. Two
 * tests skip the cache and ask MergedBox.TryCreate about a single visual. Later tests change the
 * scene after the first update and tell a rebuild of single chunks (ChunkRebuilds, Version) from a
 * build of the whole cache (Builds). Removing an object needs Frame, since it takes effect in a
 * game frame; hiding one needs only Update.
 */
using System.Numerics;
using Blastwalker.Desktop.Rendering;
using Blastwalker.Engine;

namespace Blastwalker.Desktop.Tests.Rendering;

/// <summary>
/// Static cubes and tiles merged into chunk meshes: which visuals qualify, where their faces go, which faces
/// are left out for good, which are drawn for an eye, and which chunks are built again when a box goes.
/// </summary>
public class MergedChunkTests
{
    private static readonly Color4 Stone = new(0.4f, 0.42f, 0.5f);
    private static readonly Color4 Grass = new(0.3f, 0.5f, 0.3f);

    /// <summary>
    /// Unlike a plain scene callback, build gets the arena itself, so that tests can lay pieces
    /// with Cube and Floor while the scene is being set up.
    /// </summary>
    private sealed class Arena
    {
        public Arena(Action<Arena> build)
        {
            var scenes = new SceneCatalog();
            scenes.Add("Test", s =>
            {
                // Has to be set before build runs, because Cube and Floor create their objects in
                // Scene, which is null until then.
                Scene = s;
                build(this);
            });
            Runtime = new Runtime(new GameSetup { Scenes = scenes, Resources = new Resources() });
            Runtime.Start("Test");
        }

        public Runtime Runtime { get; }

        public Scene Scene { get; private set; } = null!;

        public SceneScan Scan { get; } = new();

        public StaticCache Cache { get; } = new();

        public MergedStatics Merged => Cache.Merged;

        public Visual Cube(float x, float y, float z, float size = 1f, Color4? colour = null)
        {
            var v = Scene.CreateObject("Cube").AddComponent<Visual>();
            v.Object.Position = new Vector3(x, y, z);
            v.Size = new Vector3(size);
            v.Color = colour ?? Stone;
            v.Static = true;
            return v;
        }

        /// <summary>A floor tile as the game lays them: its top at y -0.5 under a cell at height 0.</summary>
        public Visual Floor(float x, float z, float size = 0.94f)
        {
            var v = Scene.CreateObject("Floor").AddComponent<Visual>();
            v.Object.Position = new Vector3(x, -1, z);
            v.Shape = Shape.Tile;
            // The height of 1 gives the tile no thickness: a tile's box is flat along the
            // direction it faces.
            v.Size = new Vector3(size, 1, size);
            v.Offset = new Vector3(0, 0.5f, 0);
            v.Color = Grass;
            v.Static = true;
            return v;
        }

        /// <summary>Scans and updates as a frame would, under a view from high above the given point.</summary>
        public void Update(float x = 4, float z = 4)
        {
            Scan.Scan(Scene);
            Cache.Update(Scene, Scan, Spec(Above(x, z)));
        }

        /// <summary>
        /// The game frame carries out pending removals before the scan, so a destroyed object is
        /// gone from it. The view goes back to the default point, whatever an earlier Update used.
        /// </summary>
        public void Frame()
        {
            Runtime.Frame(1 / 30f);
            Update();
        }

        /// <summary>All faces of all chunks towards a direction.</summary>
        public int Faces(FaceDirection d) => Merged.Chunks.Sum(c => c.Geometry.FaceCountOf(d));

        /// <summary>
        /// Counts the faces kept in the built geometry, whichever way they look, not the ones drawn
        /// for the current eye.
        /// </summary>
        public int AllFaces => Merged.Chunks.Sum(c => c.Geometry.FaceCount);
    }

    /// <summary>
    /// Looking straight down, UnitY would be parallel to the line of sight and useless as the up
    /// vector, hence UnitZ.
    /// </summary>
    private static ViewPose Above(float x, float z) => new(new Vector3(x, 60, z), -Vector3.UnitY, Vector3.UnitZ, 80f);

    /// <summary>
    /// The aspect of 1 has to agree with the square 800 by 800 screen.
    /// </summary>
    private static ViewSpec Spec(ViewPose pose) => new(pose.ViewProjection(1f), pose.Position, 800, 800);

    [Theory]
    [InlineData("cube", true)]
    [InlineData("tile", true)]
    [InlineData("cube turned a quarter", true)]
    [InlineData("tile on its side", true)]
    [InlineData("sphere", false)]
    [InlineData("cylinder", false)]
    [InlineData("cube turned 45", false)]
    [InlineData("emissive", false)]
    [InlineData("translucent", false)]
    [InlineData("mirrored", false)]
    [InlineData("flat cube", false)]
    [InlineData("moving", false)]
    public void Only_lit_opaque_cubes_and_tiles_that_keep_the_axes_are_merged(string what, bool merged)
    {
        Visual v = null!;
        var arena = new Arena(a =>
        {
            // Names that begin with "tile" start from a floor tile and the others from a cube.
            // Plain "cube" and "tile" match no case below and stay as laid, which makes them the
            // baseline.
            v = what.StartsWith("tile", StringComparison.Ordinal) ? a.Floor(0, 0) : a.Cube(0, 0, 0);
            switch (what)
            {
                // A quarter turn maps axes onto axes, so the result is still a box along them; the
                // 45 degree case further down is not.
                case "cube turned a quarter": v.Object.Yaw = 90; break;
                case "tile on its side": v.Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); break;
                case "sphere": v.Shape = Shape.Sphere; break;
                case "cylinder": v.Shape = Shape.Cylinder; break;
                case "cube turned 45": v.Object.Yaw = 45; break;
                case "emissive": v.Emissive = true; break;
                case "translucent": v.Color = Stone with { A = 0.5f }; break;
                case "mirrored": v.Object.LocalScale = new Vector3(-1, 1, 1); break;
                case "flat cube": v.Size = new Vector3(1, 0, 1); break;
                case "moving": v.Static = false; break;
            }
        });

        arena.Update();

        // The scene holds one visual, so the count of merged boxes is 1 or 0.
        Assert.Equal(merged, arena.Merged.BoxCount == 1);
        // What is not merged is still drawn: as an instance of a batch or as a moving visual.
        Assert.Equal(!merged, arena.Cache.Batches.Sum(b => b.Count) + arena.Scan.Moving.Count == 1);
    }

    [Fact]
    public void A_box_spans_the_corners_its_instance_would_have()
    {
        Visual v = null!;
        var arena = new Arena(a =>
        {
            var parent = a.Scene.CreateObject("Parent");
            // Worked out by hand: the scaled size is (1, 1, 0.25) and the yaw of 90 turns +z to
            // +x, which puts the centre at (4, 1.5, 2) and swaps the x and z extents. The box runs
            // from (3.875, 1, 1.5) to (4.125, 2, 2.5).
            parent.Position = new Vector3(3, 1, 2);
            parent.LocalScale = new Vector3(2, 1, 1);
            parent.Yaw = 90;
            v = a.Scene.CreateObject("Child", parent).AddComponent<Visual>();
            v.Size = new Vector3(0.5f, 1, 0.25f);
            v.Offset = new Vector3(0, 0.5f, 1);
            v.Static = true;
        });

        // TryCreate reads the visual directly, so neither a scan nor a cache update is needed
        // first.
        var box = MergedBox.TryCreate(v)!;
        // InstanceTransform returns raylib's layout with the translation in the last column;
        // Vector3.Transform expects it in the last row, hence the transpose.
        var m = Matrix4x4.Transpose(InstanceTransform.Of(v, out _));
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            // The three low bits of i choose the sign along x, y and z: i = 5 gives the corner
            // (0.5, -0.5, 0.5) of the unit cube.
            var corner = Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), m);
            min = Vector3.Min(min, corner);
            max = Vector3.Max(max, corner);
        }

        Assert.True(Vector3.Distance(min, box.Min) < 1e-4f, $"{min} vs {box.Min}");
        Assert.True(Vector3.Distance(max, box.Max) < 1e-4f, $"{max} vs {box.Max}");
        // Only a tile has a facing; a cube shows all six sides and leaves it null.
        Assert.Null(box.TileFacing);
    }

    [Theory]
    [InlineData(0f, "PosY")]
    [InlineData(90f, "PosZ")]
    [InlineData(-90f, "NegZ")]
    [InlineData(180f, "NegY")]
    public void A_tile_faces_where_its_up_axis_is_turned(float pitchDegrees, string facing)
    {
        var expected = Enum.Parse<FaceDirection>(facing);
        Visual v = null!;
        _ = new Arena(a =>
        {
            v = a.Floor(2, 3);
            // A positive turn about +x carries +y towards +z, so 90 degrees gives PosZ and -90
            // gives NegZ.
            v.Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDegrees * MathF.PI / 180f);
        });

        var box = MergedBox.TryCreate(v)!;

        Assert.Equal(expected, box.TileFacing);
        // Flat along the axis it faces, 0.94 across the other two.
        var extent = box.Max - box.Min;
        Assert.Equal(0f, MergedBox.Component(extent, expected.Axis()), 1e-4f);
        // With one extent 0, the other two have to add up to 1.88.
        Assert.Equal(0.94f * 2 + 0f, extent.X + extent.Y + extent.Z, 1e-4f);
    }

    [Fact]
    public void Faces_no_eye_can_see_are_left_out_and_the_rest_kept()
    {
        var arena = new Arena(a =>
        {
            // Two walls side by side, on the floor; a smaller block on the floor; a tile alone.
            a.Cube(1, 0, 1);
            a.Cube(2, 0, 1);
            a.Floor(1, 1);
            a.Floor(2, 1);
            var block = a.Cube(4, 0, 1, 0.9f);
            // Lowers the block so that it spans y from -0.5 to 0.4 and rests on the tile, as a
            // crate does, instead of floating 0.05 above it.
            block.Offset = new Vector3(0, -0.05f, 0);
            a.Floor(4, 1);
            a.Floor(6, 1);
        });

        arena.Update();

        // Walls: 12 faces less the two they share. The floor under the walls goes; under the block the tile
        // is wider than the block, so it stays. All bottoms stay (they cost nothing from above).
        Assert.Equal(3 + 2, arena.Faces(FaceDirection.PosY));
        // The undersides of the three cubes; a tile has a single face, its top.
        Assert.Equal(3, arena.Faces(FaceDirection.NegY));
        // The right wall and the block. The left wall's side lies against the right wall, and the
        // same happens the other way round for NegX below.
        Assert.Equal(2, arena.Faces(FaceDirection.PosX));
        Assert.Equal(2, arena.Faces(FaceDirection.NegX));
        Assert.Equal(3, arena.Faces(FaceDirection.PosZ));
        Assert.Equal(3, arena.Faces(FaceDirection.NegZ));
        // Counts boxes, not faces: the two tiles under the walls are included although they have
        // no face left.
        Assert.Equal(7, arena.Merged.ShownInView);
    }

    [Fact]
    public void Boxes_that_only_share_a_place_hide_nothing_of_each_other()
    {
        var arena = new Arena(a =>
        {
            a.Cube(1, 0, 1);
            a.Cube(1, 0, 1, colour: Grass);
            a.Cube(3, 0, 1, 2f);
            a.Cube(3, 0, 1, 1f, Grass);
        });

        arena.Update();

        // The twins keep all their faces; the small cube inside the large one loses all of its own.
        Assert.Equal(6 + 6 + 6, arena.AllFaces);
    }

    [Fact]
    public void Faces_come_out_wound_outwards_with_their_normal_and_the_visual_colour()
    {
        var arena = new Arena(a =>
        {
            a.Cube(1, 0, 1, 0.8f);
            a.Floor(3, 1);
            var wall = a.Cube(5, 0.5f, 2);
            wall.Size = new Vector3(1, 2, 0.5f);
            // Turned, the wall is 0.5 along x and 1 along z, so winding and normals are also
            // checked on a box whose axes were swapped.
            wall.Object.Yaw = 90;
        });

        arena.Update();

        // Single also asserts that the three pieces share one chunk.
        var g = arena.Merged.Chunks.Single().Geometry;
        var stone = Colors.ToRaylib(Stone);
        for (var face = 0; face < g.FaceCount; face++)
        {
            var p = g.Positions.AsSpan(face * 4, 4);
            var normal = g.Normals[face * 4];
            // The cross product of two edges from the first corner points to the side from which
            // the corners run counter-clockwise.
            var turn = Vector3.Cross(p[1] - p[0], p[2] - p[0]);
            // raylib's meshes run counter-clockwise seen from outside: the turn points along the normal.
            Assert.True(Vector3.Dot(Vector3.Normalize(turn), normal) > 0.999f, $"face {face}: {turn} vs {normal}");
            Assert.Equal(1f, normal.Length(), 1e-6f);
            var indices = g.Indices.AsSpan(face * 6, 6).ToArray();
            // A face owns four vertices and six indices. Less the face's first vertex they have to
            // be 0, 1, 2, 0, 2, 3; face 2, for example, holds 8, 9, 10, 8, 10, 11.
            Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, indices.Select(i => i - face * 4));
        }

        // Two cubes of six faces in stone and one tile face in grass; dividing by 4 turns vertices
        // into faces.
        Assert.Equal(12, g.Colors.Count(c => c.Equals(stone)) / 4);
        Assert.Equal(1, g.Colors.Count(c => c.Equals(Colors.ToRaylib(Grass))) / 4);
    }

    [Theory]
    [InlineData(4f, 60f, 4f)] // high above the middle
    [InlineData(-20f, 30f, -20f)] // beyond one corner
    [InlineData(3.3f, 0.1f, 40f)] // low, inside the boxes' x range
    [InlineData(2.5f, -5f, 2.5f)] // below everything
    [InlineData(1.5f, 0.2f, 2.5f)] // among the boxes
    public void The_faces_drawn_for_an_eye_are_exactly_those_that_face_it(float x, float y, float z)
    {
        // The fixed seed lays the same boxes for each eye and each run, so a failure can be
        // repeated.
        var random = new Random(7);
        var arena = new Arena(a =>
        {
            for (var i = 0; i < 60; i++)
            {
                var v = a.Cube(random.Next(8), random.Next(3) * 0.5f, random.Next(8), 0.3f + 0.6f * random.NextSingle());
                v.Size *= new Vector3(1, 0.5f + random.NextSingle(), 1);
            }

            for (var i = 0; i < 20; i++)
            {
                a.Floor(random.Next(8), random.Next(8), 0.5f);
            }
        });
        arena.Update();
        var eye = new Vector3(x, y, z);

        var g = arena.Merged.Chunks.Single().Geometry;
        for (var d = 0; d < FaceDirections.Count; d++)
        {
            var direction = (FaceDirection)d;
            var first = g.FirstFace(direction);
            // Only a count is returned, so the faces of a direction must be ordered with those
            // facing the eye first. For PosX these are the faces whose plane lies below the eye's
            // x: an eye at 3.3 sees one at 3 but not one at 4.
            var drawn = g.FacingCount(direction, eye);
            for (var i = 0; i < g.FaceCountOf(direction); i++)
            {
                var face = first + i;
                // Corners 0 and 2 are opposite each other, so their midpoint is the centre of the
                // face.
                var centre = (g.Positions[face * 4] + g.Positions[face * 4 + 2]) / 2;
                var facing = Vector3.Dot(g.Normals[face * 4], eye - centre) > 0;
                // Reads as facing == (i < drawn), which fails both for a face drawn in vain and
                // for one left out. A face seen exactly edge-on counts as not facing.
                Assert.True(facing == i < drawn, $"{direction} face {i} of {g.FaceCountOf(direction)}: facing {facing}, drawn {drawn}");
            }
        }
    }

    [Fact]
    public void A_removed_wall_brings_back_what_it_hid_in_its_chunk_and_the_next_one()
    {
        Visual right = null!;
        var arena = new Arena(a =>
        {
            // Cells 7 and 8 lie in neighbouring chunks.
            a.Cube(7, 0, 4);
            right = a.Cube(8, 0, 4);
            a.Floor(7, 4);
            a.Floor(8, 4);
            a.Cube(20, 0, 20);
        });
        arena.Update(8, 4);
        // Taken after the first update, so the checks below can show that the removal caused no
        // build of the whole cache and kept the list of chunks.
        var (builds, chunks) = (arena.Cache.Builds, arena.Merged.Chunks.Count);
        // Two walls of five faces each (the floor under them goes), the far cube's six.
        Assert.Equal(5 + 5 + 6, arena.AllFaces);

        arena.Scene.Destroy(right.Object);
        arena.Frame();

        // The left wall's side towards it and the floor under it are back; the far chunk was left alone.
        Assert.Equal(6 + 1 + 6, arena.AllFaces);
        Assert.Equal(1, arena.Merged.Chunks[0].Geometry.FaceCountOf(FaceDirection.PosX));
        // The chunk that lost the wall and its neighbour, whose own boxes did not change but whose
        // hidden side came back.
        Assert.Equal(2, arena.Merged.ChunkRebuilds);
        Assert.Equal((builds, chunks), (arena.Cache.Builds, arena.Merged.Chunks.Count));
        Assert.Equal(1, arena.Merged.Chunks[2].Version);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("disabled")]
    [InlineData("inactive")]
    public void A_hidden_box_leaves_its_chunk_at_once_and_comes_back_when_shown(string how)
    {
        Visual wall = null!;
        var arena = new Arena(a =>
        {
            wall = a.Cube(2, 0, 2);
            a.Floor(2, 2);
        });
        arena.Update();
        void Show(bool on)
        {
            switch (how)
            {
                case "hidden": wall.Visible = on; break;
                case "disabled": wall.Enabled = on; break;
                // Covers "inactive", which switches off the whole object rather than the visual
                // alone.
                default: wall.Object.SetActive(on); break;
            }
        }

        Show(false);
        arena.Update();
        // The tile's top, which the wall had covered, is the one face left.
        Assert.Equal(1, arena.AllFaces);
        Assert.Equal(1, arena.Merged.ShownInView);

        Show(true);
        arena.Update();
        // The wall's six faces; the tile below is covered again.
        Assert.Equal(6, arena.AllFaces);
        // Hiding and showing are dealt with by rebuilding the chunk, so the cache is still on its
        // first build.
        Assert.Equal(1, arena.Cache.Builds);
    }

    [Fact]
    public void Chunks_out_of_view_are_neither_checked_nor_built_until_seen()
    {
        Visual far = null!;
        var arena = new Arena(a =>
        {
            a.Cube(2, 0, 2);
            far = a.Cube(300, 0, 2);
        });
        arena.Update();
        Assert.Equal(1, arena.Merged.InViewCount);

        far.Visible = false;
        arena.Update();
        // The far box is hidden by now, but its chunk is outside the view, so the change has not
        // been acted on yet.
        Assert.Equal(0, arena.Merged.ChunkRebuilds);

        arena.Scan.Scan(arena.Scene);
        arena.Cache.Update(arena.Scene, arena.Scan, Spec(Above(300, 2)));
        Assert.Equal(1, arena.Merged.ChunkRebuilds);
        // The chunk now in view has the hidden box as its only member, so nothing in it is shown.
        Assert.Equal(0, arena.Merged.ShownInView);
    }

    [Fact]
    public void In_a_large_view_a_static_visual_changed_after_all_is_noticed_within_a_few_frames()
    {
        var cubes = new List<Visual>();
        var arena = new Arena(a =>
        {
            for (var i = 0; i < 100; i++)
            {
                for (var j = 0; j < 100; j++)
                {
                    // Cubes of 0.5 stand 2 apart and touch nowhere, so no box affects its
                    // neighbours' faces.
                    cubes.Add(a.Cube(i * 2, 0, j * 2, 0.5f));
                }
            }
        });
        var wide = Spec(new ViewPose(new Vector3(100, 400, 100), -Vector3.UnitY, Vector3.UnitZ, 80f));
        arena.Scan.Scan(arena.Scene);
        arena.Cache.Update(arena.Scene, arena.Scan, wide);
        Assert.Equal(10_000, arena.Merged.ShownInView);

        cubes[5_050].Color = Grass;
        var frames = 0;
        // Calls the merged part directly because its result is needed: it stays true until the
        // changed colour is found. A call checks a limited number of boxes, so a full round over
        // 10,000 may take several, and the limit below allows for one round.
        while (arena.Merged.Update(wide))
        {
            frames++;
            Assert.True(frames <= 10_000 / MergedStatics.ChangeChecksPerFrame + 1, $"not seen after {frames} frames");
        }

        arena.Cache.Update(arena.Scene, arena.Scan, wide);
        // A changed colour leads to a second build of the whole cache, unlike a hidden box, which
        // only has its chunk rebuilt.
        Assert.Equal(2, arena.Cache.Builds);
        Assert.Equal(10_000, arena.Merged.ShownInView);
    }

    [Fact]
    public void A_crowded_chunk_is_split_so_every_mesh_fits_16_bit_indices()
    {
        var arena = new Arena(a =>
        {
            for (var i = 0; i < 60; i++)
            {
                for (var j = 0; j < 60; j++)
                {
                    // 3,600 cubes of 24 vertices make 86,400, more than the 65,536 that 16-bit
                    // indices can address. The gaps of 0.08 between them keep all faces in place.
                    a.Cube(i * 0.13f, 0, j * 0.13f, 0.05f);
                }
            }
        });

        arena.Update();

        Assert.True(arena.Merged.Chunks.Count >= 2);
        Assert.All(arena.Merged.Chunks, c =>
        {
            Assert.InRange(c.Members.Count, 1, MergedStatics.MaxBoxesPerChunk);
            // The highest index is 65,535, so a mesh may hold one vertex more than that; an empty
            // chunk would fail too.
            Assert.InRange(c.Geometry.Positions.Length, 1, ushort.MaxValue + 1);
        });
        // No cube may be lost or doubled by the split, which makes 21,600 faces over all chunks.
        Assert.Equal(3600 * 6, arena.AllFaces);
    }
}
