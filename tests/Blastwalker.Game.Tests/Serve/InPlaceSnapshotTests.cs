using System.Text.Json.Nodes;
using Blastwalker.Game.Serve;

namespace Blastwalker.Game.Tests.Serve;

/// <summary>
/// Snapshots restored into the game's own objects and taken into a closed snapshot's: each game of the session
/// is followed by a shadow that only ever makes fresh copies, and after every request the two must agree.
/// </summary>
public class InPlaceSnapshotTests
{
    /// <summary>
    /// Requests, separated by ';': <c>play N [event]</c> (the event must be among the frames' own), <c>goal</c>
    /// (the human set on the goal), <c>snap A [reusing B]</c> (B: a closed snapshot whose objects it must take),
    /// <c>restore A [to G] [anew]</c> (in place, the game keeping its identity, unless <c>anew</c>), <c>close A</c>.
    /// A restore into the game its snapshot pairs with hands the snapshot's objects to the game, and the session
    /// copies them back only if a request other than the snapshot's close comes first.
    /// </summary>
    [Theory]
    [InlineData("a bomb's blast breaks a block after the snapshot", 2, "play 10; snap a; play 150 block_broken; restore a; play 150 block_broken")]
    [InlineData("a bomb dropped after the snapshot vanishes", 2, "play 5; snap a; play 40 bomb_dropped; restore a; play 60 bomb_dropped")]
    [InlineData("the same snapshot restored twice", 6, "play 50; snap a; play 80; restore a; play 80; restore a; play 100")]
    [InlineData("restored into another game id, then back", 2, "play 50; snap a; play 30; restore a to g2 anew; play 40; restore a anew; play 30; restore a to g2 anew; restore a to g2; play 20")]
    [InlineData("two snapshots of one game restored in turns", 2, "play 40; snap a; play 60; snap b; play 60; restore a; play 30; restore b; play 30; restore a; play 30")]
    [InlineData("a closed snapshot's objects taken again", 6, "play 40; snap a; play 30; restore a; close a; play 20; snap b reusing a; play 90; restore b; close b; snap c reusing a; play 30; restore c; play 30")]
    [InlineData("a look-ahead over and over, objects made and gone between", 2, "play 5; snap a; play 40 bomb_dropped; restore a; close a; play 35; snap b reusing a; play 40; restore b; close b; play 35; snap c reusing a; play 40 block_broken; restore c; close c; play 35; snap d reusing a; play 40 death; restore d; close d; play 35; snap e reusing a; play 40; restore e; play 200 bomb_dropped")]
    [InlineData("restores the game takes whole, then more requests before the close", 6, "play 30; snap a; play 20; restore a; play 20; restore a; restore a; snap b; play 20; restore a; close a; play 10; restore b; play 10; restore b; close b; snap c reusing b; play 5")]
    [InlineData("a level advance after the snapshot, and one snapshotted", 1, "play 2; goal; play 2; snap a; play 100 level_advance; restore a; close a; play 40; snap b reusing a; play 60; restore b; play 30")]
    public void Restores_and_snapshots_in_place_step_on_as_fresh_copies(string why, int level, string script)
    {
        Assert.NotEmpty(why);
        var session = new ServeSession(new GraphCopy { OwnedMet = new HashSet<object>(ReferenceEqualityComparer.Instance) });
        Ask(session, $$"""{"request": "reset", "level": {{level}}, "seed": 2, "observe": false}""");
        var shadows = new Dictionary<string, ServedGame> { ["main"] = ServedGame.Create(new ServedGameOptions { Level = level, Seed = 2 }) };
        var snapshots = new Dictionary<string, (long Number, ServedGame Shadow)>();
        var closed = new Dictionary<string, ServedGame>();
        foreach (var request in script.Split(';', StringSplitOptions.TrimEntries))
        {
            var words = request.Split(' ');
            var game = session.GameAt("main")!;
            switch (words[0])
            {
                case "play":
                    SnapshotTests.Play(game, int.Parse(words[1]));
                    SnapshotTests.Play(shadows["main"], int.Parse(words[1]));
                    if (words.Length > 2)
                    {
                        Assert.Contains($"\"{words[2]}\"", Events(game));
                    }

                    break;
                case "goal":
                    foreach (var g in new[] { game, shadows["main"] })
                    {
                        var scene = g.Runtime.ActiveScene!;
                        scene.FindObjectsOfType<Player>().Single(p => p.IsHuman).Object.Position = scene.FindObjectOfType<goal_script>()!.Object.Position;
                    }

                    break;
                case "snap":
                    var number = Ask(session, """{"request": "snapshot"}""").GetProperty("id").GetInt64();
                    snapshots[words[1]] = (number, shadows["main"].Copy());
                    if (words.Length > 2)
                    {
                        Assert.Same(closed[words[3]], session.SnapshotAt(number));
                    }

                    break;
                case "restore":
                    var (id, anew) = (words.Length > 2 && words[2] == "to" ? words[3] : "main", words[^1] == "anew");
                    var before = session.GameAt(id);
                    var into = id == "main" ? "" : $", \"game\": \"{id}\"";
                    Ask(session, $$"""{"request": "restore", "id": {{snapshots[words[1]].Number}}{{into}}}""");
                    Assert.Equal(!anew, ReferenceEquals(before, session.GameAt(id)));
                    shadows[id] = snapshots[words[1]].Shadow.Copy();
                    break;
                case "close":
                    closed[words[1]] = session.SnapshotAt(snapshots[words[1]].Number)!;
                    Ask(session, $$"""{"request": "close", "id": {{snapshots[words[1]].Number}}}""");
                    snapshots.Remove(words[1]);
                    break;
            }

            foreach (var (id, shadow) in shadows)
            {
                var served = session.GameAt(id)!;
                Assert.Equal(shadow.Frame, served.Frame);
                Assert.Equal(StateSnapshot.ToJson(shadow.Runtime), StateSnapshot.ToJson(served.Runtime));
                Assert.Equal(Observation(shadow), Observation(served));
            }

            // A snapshot stays as it was taken, whatever was restored from it (once settled, where its game took its objects).
            foreach (var (number, shadow) in snapshots.Values.Where(s => !session.IsLent(s.Number)))
            {
                Assert.Equal(StateSnapshot.ToJson(shadow.Runtime), StateSnapshot.ToJson(session.SnapshotAt(number)!.Runtime));
            }
        }
    }

    private static System.Text.Json.JsonElement Ask(ServeSession session, string line)
    {
        var answer = ServeSessionTests.Ask(session, line);
        Assert.False(answer.TryGetProperty("error", out var error), error.ToString());
        return answer;
    }

    private static string Events(ServedGame game) => JsonNode.Parse(SnapshotTests.Observe(game))!["events"]!.ToJsonString();

    /// <summary>The observation without what depends on when it was last asked for (events and log lines).</summary>
    private static string Observation(ServedGame game)
    {
        var o = JsonNode.Parse(SnapshotTests.Observe(game))!.AsObject();
        o.Remove("events");
        o.Remove("log");
        o.Remove("events_dropped");
        return o.ToJsonString();
    }
}
