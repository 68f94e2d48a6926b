/*
 * Checks that a copied game is independent of its source and yet plays on identically. Both are
 * driven by the same frame-dependent moves, then compared by state and by observation. Further
 * tests look into the copied scene for shared objects and make copies with one copier used
 * repeatedly. The observing and playing helpers also serve the other test classes of this
 * namespace.
 */
using System.Text;
using System.Text.Json;
using Blastwalker.Game.Serve;

namespace Blastwalker.Game.Tests.Serve;

public class SnapshotTests
{
    /// <summary>
    /// The writer must be disposed before the buffer is read, since that flushes its last bytes.
    /// The game name is fixed so that observations of different games can be equal. Calling this
    /// also uses up the pending events.
    /// </summary>
    internal static string Observe(ServedGame game)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            game.Observe(w, "g");
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Walks about and bombs, the same from any frame on: the moves depend on the frame number only.</summary>
    internal static void Play(ServedGame game, long frames)
    {
        for (var i = 0; i < frames; i++)
        {
            var f = game.Frame;
            // Each move lasts 20 frames and the round of four repeats after 80: frame 47 gives 47
            // / 20 = 2, so Left, and frame 80 starts again with Right. A copy thus continues in
            // the middle of a move just as its source does.
            string[] names = (f / 20 % 4) switch
            {
                0 => ["Right"],
                1 => ["Down", "Submit"],
                2 => ["Left"],
                _ => ["Up"],
            };
            game.SetActions(1, SeatActions.Parse(names).Actions!);
            game.Step(1);
        }
    }

    [Theory]
    [InlineData(6, 3, 120)]
    [InlineData(2, 1, 200)]
    [InlineData(12, 5, 90)]
    public void A_copy_steps_to_the_same_observations_as_its_original(int level, int seed, int at)
    {
        var game = ServedGame.Create(new ServedGameOptions { Level = level, Seed = seed });
        Play(game, at);
        // The result is dropped; the call matters because it uses up the events of the frames
        // played so far.
        Observe(game);
        var copy = game.Copy();
        for (var block = 0; block < 12; block++)
        {
            Play(game, 25);
            Play(copy, 25);
            Assert.Equal(StateSnapshot.ToJson(game.Runtime), StateSnapshot.ToJson(copy.Runtime));
            Assert.Equal(Observe(game), Observe(copy));
        }
    }

    [Theory]
    [InlineData(OpponentKind.Classic)]
    [InlineData(OpponentKind.Sharp)]
    public void The_difficulty_of_a_reset_picks_the_opponents_controller_and_a_copy_keeps_it(OpponentKind kind)
    {
        var game = ServedGame.Create(new ServedGameOptions { Level = 3, Seed = 1, Difficulty = kind });
        game.Step(2);
        var copy = game.Copy();
        foreach (var g in new[] { game, copy })
        {
            var opponents = g.Runtime.ActiveScene!.FindObjectsOfType<Player>().Where(p => !p.IsHuman).ToList();
            Assert.Equal(3, opponents.Count);
            Assert.All(opponents, o => Assert.Equal(kind, OpponentController.Of(o.Object)!.Kind));
        }
    }

    [Fact]
    public void Copies_by_one_copier_and_by_others_in_turn_share_no_scene_object_or_component()
    {
        // Each copy notes on the originals where their copies are; a note left by an earlier copy must never be
        // taken for one of a later copy, whichever copier made it.
        var game = ServedGame.Create(new ServedGameOptions { Level = 2, Seed = 1 });
        Play(game, 60);
        var kept = new GraphCopy();
        var games = new List<ServedGame> { game };
        games.Add(game.Copy(kept));
        games.Add(game.Copy());
        games.Add(game.Copy(kept));
        // A copy of a copy, made by the copier that made its source.
        games.Add(games[1].Copy(kept));

        // Compares by identity, so adding fails only when the very same object turns up in two
        // games, not when two are merely equal.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var g in games)
        {
            var scene = g.Runtime.ActiveScene!;
            foreach (var o in scene.Objects)
            {
                Assert.Same(scene, o.Scene);
                Assert.True(seen.Add(o));
                foreach (var c in o.Components)
                {
                    Assert.Same(o, c.Object);
                    Assert.True(seen.Add(c));
                }
            }
        }

        // The source moves on first and the copies follow one at a time, so state still shared
        // with it would show as a difference.
        Play(game, 50);
        foreach (var g in games.Skip(1))
        {
            Play(g, 50);
            Assert.Equal(StateSnapshot.ToJson(game.Runtime), StateSnapshot.ToJson(g.Runtime));
        }
    }

    [Theory]
    [InlineData(2, 1, 60)]
    [InlineData(6, 3, 240)]
    public void What_a_copy_takes_with_its_owner_is_referenced_from_that_owner_alone(int level, int seed, int at)
    {
        var game = ServedGame.Create(new ServedGameOptions { Level = level, Seed = seed });
        Play(game, at);
        // Gives the copier a set that tells objects apart by identity; the play afterwards shows
        // that a copy made this way still steps as its source.
        var checking = new GraphCopy { OwnedMet = new HashSet<object>(ReferenceEqualityComparer.Instance) };
        var copy = game.Copy(checking);
        Play(game, 30);
        Play(copy, 30);
        Assert.Equal(StateSnapshot.ToJson(game.Runtime), StateSnapshot.ToJson(copy.Runtime));
    }
}
