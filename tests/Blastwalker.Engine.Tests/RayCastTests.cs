/*
 * Pins down what Physics.RayCast reports: the nearest collider, its distance and the point met,
 * for rays in the XZ plane. Each test builds a scene through Arena, which also runs one frame,
 * then casts and compares with distances worked out from the pieces' positions and sizes. A unit
 * block centred at c has its near face at c - 0.5, which explains most of the expected numbers.
 * The last two tests use RayCastThroughTree as the reference answer and require RayCast to match
 * it in full, including when nothing is hit.
 */
using System.Numerics;

namespace Blastwalker.Engine.Tests;

/// <summary>Ray casts in the plane: nearest hit, triggers, the origin's own collider, length, and what is not in play.</summary>
public class RayCastTests
{
    /// <summary>
    /// Builds the scene and runs one frame before handing the game over, so the casts meet a scene
    /// already in play. Changes a test makes afterwards are cast against without another frame
    /// unless the test steps itself.
    /// </summary>
    private static TestGame Arena(Action<Scene> build)
    {
        var game = new TestGame(build);
        game.Step();
        return game;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheNearestHitWinsWhateverTheOrderOfCreation(int seed)
    {
        var xs = Enumerable.Range(1, 40).ToList();
        var random = new GameRandom(seed);
        // A Fisher-Yates shuffle driven by the seed, so a failing order can be repeated. Range
        // leaves out its upper bound: with i = 39 it draws j from 0 to 39, which stays inside the
        // list.
        for (var i = xs.Count - 1; i > 0; i--)
        {
            var j = random.Range(0, i + 1);
            (xs[i], xs[j]) = (xs[j], xs[i]);
        }

        var game = Arena(scene =>
        {
            foreach (var x in xs)
            {
                // The offset of 3 keeps the origin clear of the pieces. For x = 1 the centre is at
                // 4 and the near face at 3.5, whatever place the shuffle gave it; the diagonal
                // piece has its near corner at (-3.5, -3.5).
                Pieces.Block(scene, x + 3, 0, $"Block{x}");
                Pieces.Block(scene, 0, x + 3, $"Row{x}");
                Pieces.Block(scene, -x - 3, -x - 3, $"Diagonal{x}");
            }
        });

        var hit = game.Physics.RayCast(Vector3.Zero, Vector3.UnitX, 100);
        Assert.Equal(("Block1", 3.5f), (hit?.Object.Name, hit!.Value.Distance));
        Assert.Equal(new Vector3(3.5f, 0, 0), hit.Value.Point);

        hit = game.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, 100);
        Assert.Equal("Row1", hit?.Object.Name);

        // This direction has length √2, not 1. The expected distance is 3.5 × √2, about 4.95, so
        // distances are in world units and not in multiples of the direction given.
        hit = game.Physics.RayCast(Vector3.Zero, new Vector3(-1, 0, -1), 100);
        Assert.Equal("Diagonal1", hit?.Object.Name);
        Assert.Equal(3.5f * MathF.Sqrt(2), hit!.Value.Distance, 1e-4f);
    }

    [Fact]
    public void TriggerVolumesAreReported()
    {
        var game = Arena(scene =>
        {
            Pieces.Block(scene, 3, 0, "Solid");
            // Created second but nearer, with its face at 1.5 against 2.5 for the solid one, so
            // neither creation order nor being a trigger may hide it.
            Pieces.Block(scene, 2, 0, "Trigger", trigger: true);
        });
        Assert.Equal("Trigger", game.Physics.RayCast(Vector3.Zero, Vector3.UnitX, 5)?.Object.Name);
    }

    [Fact]
    public void AColliderContainingTheOriginIsNeverReported()
    {
        var game = Arena(scene =>
        {
            // The first four pieces each cover x = 0 in a different way: a block from -0.5 to 0.5,
            // a circle from -0.2 to 0.6, a body from -0.4 to 0.2 and a trigger block from -0.05 to
            // 0.95. Only the fifth lies wholly ahead of the ray.
            Pieces.Block(scene, 0, 0, "Around");
            var round = scene.CreateObject("Round");
            round.Position = new Vector3(0.2f, 0, 0);
            round.AddComponent<CircleCollider>().Radius = 0.4f;
            Pieces.Walker(scene, -0.1f, 0, "Walker", radius: 0.3f, trigger: true);
            Pieces.Block(scene, 0.45f, 0, "Trigger around", trigger: true);
            Pieces.Block(scene, 3, 0, "Beyond");
        });
        Assert.Equal("Beyond", game.Physics.RayCast(Vector3.Zero, Vector3.UnitX, 5)?.Object.Name);
        // Nothing lies beyond on this side, so a null also shows that the ray does not report a
        // surrounding collider on its way out.
        Assert.Null(game.Physics.RayCast(Vector3.Zero, -Vector3.UnitX, 5));
    }

    /// <summary>
    /// A circle whose edge runs exactly through the origin contains it, yet the physics library reports a ray
    /// leaving the edge inwards as a hit at distance 0: the engine's own check must leave it out.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, false)]
    [InlineData(0.4f, 0.4f, false)]
    [InlineData(0.4f, 0.4f, true)]
    public void ACircleWhoseEdgeRunsThroughTheOriginIsNotReported(float centreX, float radius, bool body)
    {
        var game = Arena(scene =>
        {
            if (body)
            {
                // Moving bodies and static pieces are answered by different parts of the cast, so
                // the edge case has to hold for both. Centre and radius are equal in each row,
                // which puts the edge at x = 0.
                Pieces.Walker(scene, centreX, 0, "Edge", radius);
            }
            else
            {
                var edge = scene.CreateObject("Edge");
                edge.Position = new Vector3(centreX, 0, 0);
                edge.AddComponent<CircleCollider>().Radius = radius;
            }

            Pieces.Block(scene, 4, 0, "Beyond");
        });

        var hit = game.Physics.RayCast(Vector3.Zero, Vector3.UnitX, 10);
        Assert.Equal(("Beyond", 3.5f), (hit?.Object.Name, hit?.Distance));
    }

    /// <summary>
    /// A blast of range i from a cell centre must reach the unit box centred i cells away: its near face is at
    /// i - 0.5, and a face exactly at the end of the ray counts as met.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(2, -1, 0)]
    [InlineData(3, 0, 1)]
    [InlineData(5, 0, -1)]
    [InlineData(8, 1, 0)]
    public void MaxLengthIsRespectedAndAFaceAtTheEndOfTheRayCounts(int cells, int dx, int dz)
    {
        var origin = new Vector3(3, 0.5f, 7);
        var game = Arena(scene => Pieces.Block(scene, origin.X + cells * dx, origin.Z + cells * dz, "Target"));
        var direction = new Vector3(dx, 0, dz);

        var hit = game.Physics.RayCast(origin, direction, cells);
        Assert.Equal("Target", hit?.Object.Name);
        Assert.Equal(cells - 0.5f, hit!.Value.Distance, 1e-5f);

        // With cells = 3 the face is at 2.5: a ray of 2.5 meets it and one of 2.49 does not.
        // Treating the end of the ray as excluded would break the first of these.
        Assert.Equal("Target", game.Physics.RayCast(origin, direction, cells - 0.5f)?.Object.Name);
        Assert.Null(game.Physics.RayCast(origin, direction, cells - 0.51f));
        // Longer than needed but pointing away, so a hit behind the origin would show here.
        Assert.Null(game.Physics.RayCast(origin, -direction, cells + 5));
    }

    /// <summary>A long ray gives the same nearest hit wherever it lies: just inside, at and beyond its first short look.</summary>
    [Theory]
    [InlineData(3.5f, 50f)]
    [InlineData(4f, 50f)]
    [InlineData(4.5f, 50f)]
    [InlineData(9.5f, 50f)]
    [InlineData(49.5f, 50f)]
    [InlineData(7.5f, 8f)]
    public void ALongRayFindsTheNearestHitAtAnyDistance(float face, float length)
    {
        var game = Arena(scene =>
        {
            // The centre is half a unit behind the wanted face: for face = 9.5 the blocks stand at
            // 10 and 12. The second is there to be reported wrongly if a longer look does not keep
            // the nearest.
            Pieces.Block(scene, face + 0.5f, 0, "Near");
            Pieces.Block(scene, face + 2.5f, 0, "Far");
        });

        var hit = game.Physics.RayCast(Vector3.Zero, Vector3.UnitX, length);
        Assert.Equal("Near", hit?.Object.Name);
        Assert.Equal(face, hit!.Value.Distance, 1e-4f);
        Assert.Null(game.Physics.RayCast(Vector3.Zero, Vector3.UnitX, face - 0.01f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void AnEmptyRayMeetsNothing(float length)
    {
        var game = Arena(scene => Pieces.Block(scene, 1, 0));
        // The block's face is only 0.5 away, so the nulls come from the rays themselves: no
        // length, no direction, or a direction straight up with no part in the plane. A zero
        // direction cannot be normalised and must not turn into a hit.
        Assert.Null(game.Physics.RayCast(Vector3.Zero, Vector3.UnitX, length));
        Assert.Null(game.Physics.RayCast(Vector3.Zero, Vector3.Zero, 5));
        Assert.Null(game.Physics.RayCast(Vector3.Zero, Vector3.UnitY, 5));
    }

    [Fact]
    public void InactiveDisabledAndRemovedCollidersAreNotHit()
    {
        SceneObject? near = null, middle = null, far = null, last = null;
        var game = Arena(scene =>
        {
            near = Pieces.Block(scene, 1, 0, "Near");
            middle = Pieces.Block(scene, 2, 0, "Middle");
            far = Pieces.Block(scene, 3, 0, "Far");
            last = Pieces.Block(scene, 4, 0, "Last");
        });

        // Casts afresh on each call, so every change below is seen by the next one. The blocks
        // stand in a row, and taking out the nearest uncovers the one behind it.
        string? Hit() => game.Physics.RayCast(Vector3.Zero, Vector3.UnitX, 10)?.Object.Name;
        near!.SetActive(false);
        Assert.Equal("Middle", Hit());
        middle!.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Equal("Far", Hit());
        // Deactivating and disabling count at once, but a destroyed object stays until the frame
        // ends, hence the step before the next cast.
        game.Scene.Destroy(far!);
        game.Step();
        Assert.Equal("Last", Hit());

        near.SetActive(true);
        Assert.Equal("Near", Hit());
    }

    [Fact]
    public void CollidersAreHitWhereTheyAreNow()
    {
        SceneObject? block = null, walker = null;
        var game = Arena(scene =>
        {
            block = Pieces.Block(scene, 5, 0, "Block");
            walker = Pieces.Walker(scene, 0, 5, "Walker");
        });

        // A static piece moved by the game.
        block!.Position = new Vector3(2, 0, 0);
        // No step comes between the move and the cast, so the cast itself must notice the new
        // position: the centre at 2 puts the face at 1.5.
        Assert.Equal(1.5f, game.Physics.RayCast(Vector3.Zero, Vector3.UnitX, 10)!.Value.Distance, 1e-5f);

        // A body moved by physics.
        walker!.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, -3);
        game.Step(15);
        // The expected distance is taken from where the body is now, less its radius of 0.4. The
        // check below makes sure that it really moved from 5, or a stale position could pass.
        var z = walker.Position.Z;
        Assert.True(z < 4f);
        var hit = game.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, 10);
        Assert.Equal("Walker", hit?.Object.Name);
        Assert.Equal(z - 0.4f, hit!.Value.Distance, 1e-4f);
    }

    [Fact]
    public void ACollidersShapeFollowsItsSizeInPlay()
    {
        BoxCollider? box = null;
        CircleCollider? circle = null;
        var game = Arena(scene =>
        {
            box = Pieces.Block(scene, 3, 0, "Box").GetComponent<BoxCollider>();
            circle = Pieces.Walker(scene, 0, 3, "Circle", radius: 0.4f).GetComponent<CircleCollider>();
        });

        // A width of 3 around x = 3 brings the face to 1.5, and shifting the centre by 1 moves it
        // to 2.5. Neither change is followed by a step, so a cached shape would give the old
        // distance.
        box!.Size = new Vector3(3, 1, 3);
        Assert.Equal(1.5f, game.Physics.RayCast(Vector3.Zero, Vector3.UnitX, 10)!.Value.Distance, 1e-5f);
        box.Center = new Vector3(1, 0, 0);
        Assert.Equal(2.5f, game.Physics.RayCast(Vector3.Zero, Vector3.UnitX, 10)!.Value.Distance, 1e-5f);

        circle!.Radius = 1f;
        Assert.Equal(2f, game.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, 10)!.Value.Distance, 1e-4f);
    }

    /// <summary>
    /// Casts are answered from a grid of the static pieces plus a direct test of the moving ones; they must give
    /// exactly the physics tree's answer (piece, distance, point), also after pieces broke, walkers moved and new
    /// pieces were put down.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheGridAnswersExactlyAsThePhysicsTree(int seed)
    {
        var random = new GameRandom(seed);
        var pieces = new List<SceneObject>();
        var game = Arena(scene =>
        {
            // One roll per cell of a 21 by 21 field decides its content: about a quarter unit
            // blocks, some of them triggers, then a few boxes off the grid, circles and moving
            // walkers, with well over half left empty.
            for (var x = -10; x <= 10; x++)
            {
                for (var z = -10; z <= 10; z++)
                {
                    var roll = random.Value();
                    if (roll < 0.25f)
                    {
                        pieces.Add(Pieces.Block(scene, x, z, trigger: roll < 0.04f));
                    }
                    else if (roll < 0.3f)
                    {
                        // Shifted by up to half a cell and between 0.3 and 1.3 wide, so such a box
                        // can reach over a cell's border and has to be found from more than one
                        // cell.
                        pieces.Add(Pieces.Block(scene, x + random.Value() - 0.5f, z, size: 0.3f + random.Value()));
                    }
                    else if (roll < 0.33f)
                    {
                        var round = scene.CreateObject("Round");
                        round.Position = new Vector3(x, 0, z + (random.Value() * 0.5f));
                        round.AddComponent<CircleCollider>().Radius = 0.2f + (random.Value() * 0.6f);
                        pieces.Add(round);
                    }
                    else if (roll < 0.36f)
                    {
                        var walker = Pieces.Walker(scene, x + (random.Value() * 0.5f), z, trigger: roll < 0.345f);
                        // Walkers are left out of the pieces list, so the removal loop never takes
                        // them; they drift during the later steps and keep the test of moving
                        // bodies in use.
                        walker.GetComponent<Rigidbody>()!.Velocity = new Vector3(random.Value() - 0.5f, 0, random.Value() - 0.5f);
                    }
                }
            }
        });

        void Compare(int casts)
        {
            // Runs after the build, after the removals and after the additions. It draws from the
            // same seeded generator as the scene, so adding or dropping a draw anywhere changes
            // everything that follows for that seed.
            for (var i = 0; i < casts; i++)
            {
                // cell centres along the axes, as the opponents probe, and anywhere in any direction, some from outside
                var axis = random.Value() < 0.5f;
                var origin = axis
                    ? new Vector3(random.Range(-12, 13), 0, random.Range(-12, 13))
                    : new Vector3((random.Value() * 30) - 15, 0, (random.Value() * 30) - 15);
                var direction = axis
                    ? random.Range(0, 4) switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitZ }
                    : new Vector3(random.Value() - 0.5f, 0, random.Value() - 0.5f);
                // One ray in five is shorter than 3, so that many end before or close to the first
                // piece; the rest reach up to 30, across the whole field.
                var length = random.Value() < 0.2f ? random.Value() * 3 : random.Value() * 30;
                Assert.Equal(game.Physics.RayCastThroughTree(origin, direction, length), game.Physics.RayCast(origin, direction, length));
            }
        }

        Compare(3000);
        // Every third piece goes, which empties places all over the field and leaves neighbours
        // standing beside them.
        for (var i = 0; i < pieces.Count; i += 3)
        {
            pieces[i].Scene.Destroy(pieces[i]);
        }

        game.Step(10);
        Compare(3000);

        // New pieces take the places the broken ones left in the grid's cells.
        for (var i = 0; i < 40; i++)
        {
            Pieces.Block(game.Scene, random.Range(-10, 11), random.Range(-10, 11), size: 0.3f + random.Value());
        }

        game.Step();
        Compare(3000);
    }

    /// <summary>
    /// Two identical boxes in one cell are met at exactly the same distance: the grid must then name the one the
    /// physics tree names, whichever came first, from every side.
    /// </summary>
    [Fact]
    public void AnExactTieIsAnsweredAsThePhysicsTreeAnswersIt()
    {
        var game = Arena(scene =>
        {
            for (var k = 0; k < 6; k++)
            {
                Pieces.Block(scene, 3 * k, 0, $"First {k}");
                Pieces.Block(scene, 3 * k, 0, $"Second {k}");
                Pieces.Block(scene, 3 * k, 4, $"Third {k}", size: 0.6f);
                Pieces.Block(scene, 3 * k, 4, $"Fourth {k}", size: 0.6f);
            }
        });

        var ties = 0;
        for (var k = 0; k < 6; k++)
        {
            foreach (var z in new[] { 0f, 4f })
            {
                foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (-2, 1) })
                {
                    var direction = new Vector3(dx, 0, dz);
                    // Starts 1.5 before the shared centre and runs 3, ending 1.5 past it. Columns
                    // are 3 apart, so the ray starts outside the neighbouring boxes; along X it
                    // meets the unit pair at 1 and the 0.6 pair at 1.2.
                    var origin = new Vector3(3 * k, 0, z) - (Vector3.Normalize(direction) * 1.5f);
                    var tree = game.Physics.RayCastThroughTree(origin, direction, 3);
                    Assert.Equal(tree, game.Physics.RayCast(origin, direction, 3));
                    ties += tree is not null ? 1 : 0;
                }
            }
        }

        // Six columns, two rows and six directions make 72 casts. Two nulls would also compare
        // equal, so the count proves that every cast really met a pair.
        Assert.Equal(72, ties);
    }
}
