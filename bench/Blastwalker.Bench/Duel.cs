using System.Globalization;
using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Bench;

/// <summary>
/// Games against the opponents, headless. <c>-- duel [LEVEL [FROM TO [SECONDS]]]</c>: the <see cref="ScriptedPlayer"/>
/// plays level 3 against classic and against sharp opponents for seeds 1 to 10, each game to the first of: the human
/// dead (the opponents win), every opponent dead (the player wins), or 300 s (neither). <c>-- idle [LEVEL [FROM
/// TO]]</c>: the human stands idle; when the opponents kill it. DUEL_WATCH=1 prints the human's place, what the
/// scripted player is doing and where to, the opponents' places, the buttons held, the blasts and the bombs every
/// third frame (DUEL_ALL=1: every frame).
/// </summary>
public static class Duel
{
    public static int Run(string[] args)
    {
        var idle = args[0] == "idle";
        var level = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : idle ? 1 : 3;
        var from = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1;
        var to = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 10;
        var seconds = args.Length > 4 ? double.Parse(args[4], CultureInfo.InvariantCulture) : idle ? 30 : 300;
        foreach (var kind in new[] { OpponentKind.Classic, OpponentKind.Sharp })
        {
            var wins = 0;
            var losses = 0;
            var results = new List<string>();
            for (var seed = from; seed <= to; seed++)
            {
                var (outcome, at) = Play(level, seed, kind, seconds, scripted: !idle);
                wins += outcome == "opponents" ? 1 : 0;
                losses += outcome == "player" ? 1 : 0;
                results.Add(string.Create(CultureInfo.InvariantCulture, $"{seed}:{outcome}@{at:F1}s"));
            }

            Console.WriteLine($"level {level}, {OpponentKinds.Word(kind)}, {(idle ? "idle human" : "scripted player")}: opponents won {wins}, the player won {losses} of {to - from + 1}  [{string.Join(" ", results)}]");
        }

        return 0;
    }

    /// <summary>One game: who won ("opponents", "player" or "none") and when, in game seconds.</summary>
    public static (string Outcome, double At) Play(int level, int seed, OpponentKind kind, double seconds, bool scripted)
    {
        var runner = Levels.Run(level, seed, kind);
        var runtime = runner.Runtime;
        var scene = runtime.ActiveScene!;
        var player = scripted ? new ScriptedPlayer(runtime) : null;
        var human = scene.FindObjectsOfType<Player>().First(p => p.IsHuman);
        var frames = (long)Math.Ceiling(seconds * 30);
        for (long f = 0; f < frames; f++)
        {
            player?.Drive();
            runner.Step();
            if (Environment.GetEnvironmentVariable("DUEL_WATCH") is not null && (f % 3 == 0 || Environment.GetEnvironmentVariable("DUEL_ALL") is not null))
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {f}: human {human.Object.Position.X:F2},{human.Object.Position.Z:F2} ({player?.Mode}) opponents {string.Join(" ", scene.FindObjectsOfType<Player>(inPlayOnly: true).Where(o => !o.IsHuman).Select(o => $"{o.Object.Position.X:F1},{o.Object.Position.Z:F1}"))} lifes {human.lifes} bombs {human.bombs} held [{string.Join(",", new[] { "Up", "Down", "Left", "Right" }.Where(b => runtime.Input.GetButton(b)))}] blasts {string.Join(" ", scene.FindAllWithTag(Tags.Explosion, inPlayOnly: true).Select(o => $"{o.Position.X:F2},{o.Position.Z:F2}"))} bombs {string.Join(" ", scene.FindObjectsOfType<Bomb>(inPlayOnly: true).Select(b => Cells.CellOf(b.Object.Position) + "/" + b.explode_size))}"));
            }
            if (human.dead)
            {
                return ("opponents", runtime.Time.Now);
            }

            if (!scene.FindObjectsOfType<Player>(inPlayOnly: true).Any(p => !p.IsHuman))
            {
                return ("player", runtime.Time.Now);
            }
        }

        return ("none", runtime.Time.Now);
    }
}
