using System.Numerics;

namespace Blastwalker.Engine.Tests;

/// <summary>
/// Static pieces live on one static body per square region of the arena: a piece that moves, leaves a rigid
/// body or comes back into play lands on the body of the region it is in now, and meets walkers and rays there only.
/// </summary>
public class StaticRegionTests
{
    private const int Region = PhysicsWorld.RegionSize;

    private static (SceneObject Walker, Driver Driver) Walker(Scene scene, float x, float z)
    {
        var o = Pieces.Walker(scene, x, z);
        var driver = o.AddComponent<Driver>();
        driver.Velocity = new Vector3(3, 0, 0);
        return (o, driver);
    }

    private static nkast.Aether.Physics2D.Dynamics.Body BodyOf(SceneObject piece) =>
        piece.GetComponent<BoxCollider>()!.Fixture!.Body;

    public enum Move
    {
        /// <summary>The game sets the piece's position.</summary>
        Placed,

        /// <summary>The piece takes a kinematic body, moves with it, and the body is taken away again.</summary>
        Carried,

        /// <summary>The piece leaves play, moves while out of it, and comes back.</summary>
        OutAndBack,
    }

    [Theory]
    [InlineData(Move.Placed, 3f, Region + 3f)]
    [InlineData(Move.Placed, Region - 1f, Region)]
    [InlineData(Move.Placed, 1f, -3f)]
    [InlineData(Move.Placed, 2f, 5f)]
    [InlineData(Move.Carried, 3f, 2 * Region + 3f)]
    [InlineData(Move.OutAndBack, Region + 2f, 2f)]
    public void APieceMovedStopsWalkersAndRaysWhereItIsNowOnly(Move move, float from, float to)
    {
        SceneObject? block = null, lane = null, oldLane = null;
        var game = new TestGame(scene =>
        {
            block = Pieces.Block(scene, from, 4, "Block");
            lane = Walker(scene, to - 3, 0).Walker;
            oldLane = Walker(scene, from - 3, 4).Walker;
            oldLane.GetComponent<Driver>()!.Driving = false;
        });
        game.Step();
        var piece = block!;
        var before = BodyOf(piece);
        switch (move)
        {
            case Move.Placed:
                piece.Position = new Vector3(to, 0, 0);
                break;
            case Move.Carried:
                var body = piece.AddComponent<Rigidbody>();
                body.IsKinematic = true;
                piece.Position = new Vector3(to, 0, 0);
                game.Step();
                Assert.Same(body, piece.GetComponent<BoxCollider>()!.Body);
                body.Enabled = false;
                break;
            case Move.OutAndBack:
                piece.SetActive(false);
                piece.Position = new Vector3(to, 0, 0);
                piece.SetActive(true);
                break;
        }

        Assert.Null(piece.GetComponent<BoxCollider>()!.Body);
        var now = BodyOf(piece);
        Assert.Equal(nkast.Aether.Physics2D.Dynamics.BodyType.Static, now.BodyType);
        Assert.Equal(MathF.Floor(from / Region) == MathF.Floor(to / Region), ReferenceEquals(before, now));

        oldLane!.GetComponent<Driver>()!.Driving = true;
        game.Step(60);
        Assert.InRange(lane!.Position.X, to - 0.91f, to - 0.89f);
        Assert.True(oldLane.Position.X > from + 1, $"the old place still blocks: {oldLane.Position.X}");

        // just beside the walkers, whose circles are smaller than a cell
        var hit = game.Physics.RayCast(new Vector3(to - 5, 0, 0.45f), Vector3.UnitX, 10);
        Assert.Same(piece, hit?.Object);
        Assert.Equal(4.5f, hit!.Value.Distance, 1e-4f);
        Assert.Null(game.Physics.RayCast(new Vector3(from - 5, 0, 4.45f), Vector3.UnitX, 10));
    }

    [Fact]
    public void AWalkerMeetsTheTriggersOfNeighbouringRegionsInTheOrderItCrossesThem()
    {
        var names = new List<string>();
        Probe? probe = null;
        var game = new TestGame(scene =>
        {
            for (var x = Region - 3; x <= Region + 2; x++)
            {
                Pieces.Block(scene, x, 0, $"T{x}", trigger: true);
            }

            var walker = Walker(scene, Region - 6, 0).Walker;
            probe = Probe.On(walker, "Walker");
            probe.OnEnter = (_, c) => names.Add($"in {c.Object.Name}");
            probe.OnExit = (_, c) => names.Add($"out {c.Object.Name}");
        });

        game.Step(100);
        var expected = new List<string>();
        for (var x = Region - 3; x <= Region + 2; x++)
        {
            expected.Add($"in T{x}");
            if (x > Region - 3)
            {
                expected.Add($"out T{x - 1}");
            }
        }

        expected.Add($"out T{Region + 2}");
        Assert.Equal(expected, names);
        Assert.Equal(2, game.Physics.RegionCount);
    }
}
