using System.Diagnostics;
using System.Globalization;
using Blastwalker.Game.Serve;

namespace Blastwalker.Bench;

/// <summary>
/// <c>-- serve-copy [LEVEL] [ROUNDS]</c>: what a whole-game copy is made of and where its time goes. A game of the
/// level (default 50) is played 300 frames; one copy counts the objects by type, then rounds of a snapshot and a
/// restore are timed, with the bytes allocated and the collections and their pauses during them: fresh copies (a
/// copy, and a copy of that, which the game goes on as), then in place as a look-ahead makes them (the closed
/// snapshot taken again into its own objects, restored into the game's), and as the session makes them when the
/// snapshot is closed after its restore (the game taking the snapshot's objects, no second copy).
/// </summary>
public static class ServeCopyBench
{
    public static int Run(string[] args)
    {
        var level = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 50;
        var rounds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 30;
        var game = ServedGame.Create(new ServedGameOptions { Level = level, Seed = 1 });
        game.Step(300);
        var copier = new GraphCopy();
        for (var i = 0; i < 5; i++)
        {
            game = game.Copy(copier).Copy(copier);
        }

        copier.Census = new Dictionary<Type, int>();
        game.Copy(copier);
        var census = copier.Census;
        copier.Census = null;
        Console.WriteLine(Line($"level {level} at frame 300: {census.Values.Sum()} objects in a copy"));
        foreach (var (type, count) in census.OrderByDescending(kv => kv.Value).Take(16))
        {
            Console.WriteLine(Line($"  {count,7} {Name(type)}"));
        }

        Rounds("fresh copies", rounds, () =>
        {
            var snapshot = game.Copy(copier);
            game = snapshot.Copy(copier);
        });

        // As a look-ahead does it: the closed snapshot's objects taken again, the game restored into its own.
        GameSnapshot? spare = null;
        for (var i = 0; i < 3; i++)
        {
            spare = GameSnapshot.Take(game, "main", copier, spare);
            game = spare.Restore(game, copier);
        }

        Rounds("in place", rounds, () =>
        {
            spare = GameSnapshot.Take(game, "main", copier, spare);
            game = spare.Restore(game, copier);
        });

        // As the session answers a restore followed by the snapshot's close: the game takes the snapshot's objects.
        Rounds("the game taking the snapshot's objects", rounds, () =>
        {
            spare = GameSnapshot.Take(game, "main", copier, spare);
            spare.Lend(game);
        });
        return 0;
    }

    private static void Rounds(string name, int rounds, Action round)
    {
        var times = new List<double>();
        var collections = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
        var paused = GC.GetTotalPauseDuration();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < rounds; i++)
        {
            var start = Stopwatch.GetTimestamp();
            round();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        var bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / rounds;
        var pause = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds / rounds;
        var counts = Enumerable.Range(0, 3).Select(g => GC.CollectionCount(g) - collections[g]).ToArray();
        var mean = times.Average();
        times.Sort();
        Console.WriteLine(Line($"snapshot plus restore, {name}: median {times[times.Count / 2]:F2} ms, cheapest {times[0]:F2} ms, mean {mean:F2} ms; {bytes / 1024} KB allocated a round; collections in {rounds} rounds (gen 0/1/2) {counts[0]}/{counts[1]}/{counts[2]}, paused {pause:F2} ms a round"));
    }

    private static string Line(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static string Name(Type type) =>
        type.IsGenericType ? $"{type.Name[..type.Name.IndexOf('`')]}<{string.Join(", ", type.GetGenericArguments().Select(Name))}>" : type.Name;
}
