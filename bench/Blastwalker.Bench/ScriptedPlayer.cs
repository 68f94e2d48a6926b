using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Bench;

/// <summary>
/// A simple player that drives the human's character through the input layer, frame by frame, as keys would:
/// out of every live bomb's lines when standing in one (to the nearest cell outside them, by a way timed at its own
/// pace), else a step back from an opponent next to it, else to a power-up in reach, else to the nearest cell beside
/// a block or two cells in line from an opponent, where it drops a bomb when a way out would be left. Counting the
/// bombs the opponents could drop near where they stand, it neither drops nor waits where those would shut it in.
/// It steers to cell centres by predicting where each key choice stops.
/// </summary>
public sealed class ScriptedPlayer
{
    private readonly Runtime runtime;
    private readonly ArenaView view = new();
    private readonly DangerMap lines = new();
    private readonly GridPaths paths = new();
    private readonly List<(int X, int Z)> route = new();
    private readonly List<Player> players = new();
    private readonly CellTest free;
    private readonly CellTest freeOutside;
    private readonly CellTest passable;

    private const double Margin = 0.15;

    /// <summary>How many steps from where it stands an opponent may yet drop a bomb, as far as standing and dropping go.</summary>
    private const int ThreatSteps = 2;

    private readonly EscapeSearch escape = new();

    public ScriptedPlayer(Runtime runtime)
    {
        this.runtime = runtime;
        // Opponents stand like walls and walk into what is in their way: a cell next to one is not free.
        free = (x, z) => view.KindAt(x, z) == CellKind.Free && !view.BombAt(x, z) && !NearOpponent(x, z);
        freeOutside = (x, z) => free(x, z) && !InLines(x, z);
        passable = (x, z) => view.KindAt(x, z) == CellKind.Free && !view.BombAt(x, z) && !opponents.Any(o => o.X == x && o.Z == z);
    }

    private bool InLines(int x, int z) => lines.BurnStart(x, z) < double.PositiveInfinity || lines.BurnEnd(x, z) > view.Now;

    /// <summary>What it did last frame and where to, for watching a game.</summary>
    public string Mode { get; private set; } = "";

    /// <summary>Sets this frame's buttons; call before each frame.</summary>
    public void Drive()
    {
        var input = runtime.Input;
        foreach (var b in new[] { "Up", "Down", "Left", "Right", "Submit" })
        {
            input.SetButton(b, false);
        }

        var scene = runtime.ActiveScene!;
        var map = scene.FindObjectOfType<Global_Game_Controller>()?.map;
        scene.FindObjectsOfType(players, inPlayOnly: true);
        var me = players.FirstOrDefault(p => p.IsHuman && !p.dead);
        if (map is null || me is null)
        {
            return;
        }

        view.Refresh(scene, map);
        opponents.Clear();
        foreach (var o in players)
        {
            if (!o.IsHuman && !o.dead)
            {
                var (ox, oz) = Cells.CellOf(o.Object.Position);
                opponents.Add((ox, oz, o.explosion_power));
            }
        }

        Fill(lines, null, withThreats: false);
        Fill(threats, null, withThreats: true);
        stepSeconds = StepSeconds(me);
        var p = me.Object.Position;
        var (x, z) = Cells.CellOf(p);
        (int X, int Z)? next = null;
        var mode = "out of lines";
        if (InLines(x, z))
        {
            // The way out, timed at its own pace, so it never runs through a blast as it goes off.
            // Out of the opponents' reach too where it can be; else past them if need be, through a cell beside
            // one, and else as long out of harm as it can.
            var found = escape.Find(threats, x, z, view.Now, stepSeconds, Margin, free, route)
                || escape.Find(lines, x, z, view.Now, stepSeconds, Margin, free, route)
                || escape.Find(lines, x, z, view.Now, stepSeconds, Margin, passable, route);
            if (!found)
            {
                // The longest-lived way, keeping clear of the opponents.
                escape.Find(lines, x, z, view.Now, stepSeconds, Margin, free, route);
            }

            next = route.Count > 0 ? route[0] : null;
        }
        else if (NearOpponent(x, z))
        {
            // A step back from an opponent that has come too close.
            mode = "step back";
            paths.Flood(view.Width, view.Height, x, z, freeOutside);
            if (paths.ReachedCount > 1 && paths.PathTo(paths.Reached(1).X, paths.Reached(1).Z, route))
            {
                next = route[0];
            }
        }
        else
        {
            mode = "to target";
            paths.Flood(view.Width, view.Height, x, z, freeOutside);
            Func<int, int, bool> powerup = (cx, cz) => view.Powerups.Any(u => u.X == cx && u.Z == cz) && !Threatened(cx, cz);
            Func<int, int, bool> bombSpot = (cx, cz) => BesideBlockOrOpponent(cx, cz, me) && !Threatened(cx, cz);
            // Keep to the goal chosen while it is still worth going to: choosing afresh from each cell on the way
            // swings between two goals as the cell under the character changes at the lane's middle.
            var keepGoal = goal is { } g && paths.DistanceTo(g.X, g.Z) >= 0 && (powerup(g.X, g.Z) || bombSpot(g.X, g.Z));
            var target = keepGoal ? goal : Nearest(powerup) ?? Nearest(bombSpot);
            if (Threatened(x, z))
            {
                // A bomb where an opponent stands would shut it in here: first to where it would not.
                mode = "away from opponents";
                target = Nearest((cx, cz) => !Threatened(cx, cz)) ?? target;
            }

            goal = target;
            if (target == (x, z))
            {
                if (me.bombs > 0 && !view.BombAt(x, z) && Centred(p, x, z) && RetreatWith(x, z, me))
                {
                    input.PressButton("Submit");
                    goal = null;
                }
            }
            else if (target is { } t && paths.PathTo(t.X, t.Z, route) && route.Count > 0)
            {
                next = route[0];
            }
        }

        var (tx, tz) = next ?? (x, z);
        Mode = $"{mode} from {p.X:F2},{p.Z:F2} to {tx},{tz}";
        Steer(input, me, tx, tz);
    }

    /// <summary>
    /// Whether, with a bomb here, some cell outside every bomb's lines can still be reached in time, those of a
    /// bomb each opponent could drop where it stands included: else the way out it counts on could be shut.
    /// </summary>
    private bool RetreatWith(int x, int z, Player me)
    {
        Fill(lines, (x, z, me.explosion_power), withThreats: true);
        return escape.Find(lines, x, z, view.Now, stepSeconds, Margin, free, route);
    }

    /// <summary>
    /// Whether standing here, with a bomb dropped now by each opponent where it stands, would leave no way out:
    /// a lane between bombs, or a dead end an opponent closes.
    /// </summary>
    private bool Threatened(int x, int z) => !escape.Find(threats, x, z, view.Now, stepSeconds, Margin, free, scratch);

    /// <summary>The lines of every live bomb, and of one more here if given, and of the opponents' if asked.</summary>
    private void Fill(DangerMap map, (int X, int Z, int Size)? extra, bool withThreats)
    {
        map.Clear(view);
        foreach (var b in view.Bombs)
        {
            map.AddBomb(b.X, b.Z, b.Size, b.ExplodesAt);
        }

        if (extra is { } e)
        {
            map.AddBomb(e.X, e.Z, e.Size, view.Now + Bomb.Fuse);
        }

        if (withThreats)
        {
            // Where it stands and within a few steps on: an opponent drops its bomb as it reaches a cell.
            foreach (var (ox, oz, size) in opponents)
            {
                for (var dx = -ThreatSteps; dx <= ThreatSteps; dx++)
                {
                    for (var dz = -ThreatSteps; dz <= ThreatSteps; dz++)
                    {
                        if (Math.Abs(dx) + Math.Abs(dz) <= ThreatSteps && view.KindAt(ox + dx, oz + dz) == CellKind.Free)
                        {
                            map.AddBomb(ox + dx, oz + dz, size, view.Now + Bomb.Fuse);
                        }
                    }
                }
            }
        }

        map.Build(view);
    }

    /// <summary>A cell's walk at full speed, with room for steering by keys.</summary>
    private static double StepSeconds(Player me) => 1.4 / Math.Max(me.moveSpeed, 0.1f);

    private static bool Centred(System.Numerics.Vector3 p, int x, int z) => MathF.Abs(p.X - x) < 0.2f && MathF.Abs(p.Z - z) < 0.2f;

    /// <summary>
    /// Holds the keys that bring the character to a stop nearest the target, axis by axis. A held key sets the
    /// speed for the next frame's physics steps (the body moves first, then the controllers run), a released one
    /// leaves a third of the speed each frame: so the keys act a frame late and a stop drifts on, farther at
    /// higher speed. Predicting where each choice stops keeps it on cell centres at any speed.
    /// </summary>
    private void Steer(InputState input, Player me, float tx, float tz)
    {
        var p = me.Object.Position;
        var v = me.GetComponent<Rigidbody>()?.Velocity ?? default;
        var (now, next) = StepsAhead();
        // What a frame's damping leaves of a released speed.
        var keep = 1 - (me.GetComponent<character_damping>()?.drag ?? 0) / 30.0;
        Hold(input, "Right", "Left", Choose(p.X, v.X, tx, me.moveSpeed, keep, now, next));
        Hold(input, "Up", "Down", Choose(p.Z, v.Z, tz, me.moveSpeed, keep, now, next));
    }

    private static void Hold(InputState input, string plus, string minus, int way)
    {
        if (way != 0)
        {
            input.SetButton(way > 0 ? plus : minus, true);
        }
    }

    /// <summary>-1, 0 or 1: the key on one axis whose stop lands nearest <paramref name="target"/>.</summary>
    private static int Choose(float position, float velocity, float target, float speed, double keep, double now, double next)
    {
        var moved = position + velocity * now;
        var best = 0;
        var bestMiss = double.MaxValue;
        foreach (var way in new[] { 0, 1, -1 })
        {
            var v = way == 0 ? velocity * keep : way * speed;
            // After this choice the keys are let go: the speed dies away by the same fraction each frame.
            var stop = moved + v * next + v * keep / (1 - keep) / 30.0;
            var miss = Math.Abs(stop - target);
            if (miss < bestMiss - 1e-4)
            {
                best = way;
                bestMiss = miss;
            }
        }

        return best;
    }

    private readonly long[] stepCounts = new long[4];
    private int drives;

    /// <summary>
    /// The physics time of this frame and of the next: the fixed steps fall one or two to a frame in a pattern
    /// that repeats every three frames, read from the steps taken before.
    /// </summary>
    private (double Now, double Next) StepsAhead()
    {
        var steps = runtime.ActiveScene!.Physics.StepCount;
        Array.Copy(stepCounts, 0, stepCounts, 1, 3);
        stepCounts[0] = steps;
        drives++;
        const double step = PhysicsWorld.FixedStep;
        if (drives < 4)
        {
            return (1.0 / 30.0, 1.0 / 30.0);
        }

        // stepCounts[k] - stepCounts[k + 1] is the steps of the frame k + 1 frames back.
        return ((stepCounts[2] - stepCounts[3]) * step, (stepCounts[1] - stepCounts[2]) * step);
    }

    private readonly List<(int X, int Z, int Power)> opponents = new();
    private readonly DangerMap threats = new();
    private readonly List<(int X, int Z)> scratch = new();
    private double stepSeconds;
    private (int X, int Z)? goal;

    private bool NearOpponent(int x, int z)
    {
        foreach (var (ox, oz, _) in opponents)
        {
            if (Math.Abs(ox - x) + Math.Abs(oz - z) <= 1)
            {
                return true;
            }
        }

        return false;
    }

    private bool BesideBlockOrOpponent(int x, int z, Player me)
    {
        foreach (var (dx, dz) in DangerMap.Steps)
        {
            if (view.KindAt(x + dx, z + dz) == CellKind.Block)
            {
                return true;
            }
        }

        // Two cells from an opponent in a line with nothing between: its bomb reaches, the opponent does not.
        foreach (var (ox, oz, _) in opponents)
        {
            var inRow = oz == z && Math.Abs(ox - x) == 2 && view.KindAt((ox + x) / 2, z) == CellKind.Free;
            var inColumn = ox == x && Math.Abs(oz - z) == 2 && view.KindAt(x, (oz + z) / 2) == CellKind.Free;
            if (inRow || inColumn)
            {
                return true;
            }
        }

        return false;
    }

    private (int X, int Z)? Nearest(Func<int, int, bool> wanted)
    {
        for (var i = 0; i < paths.ReachedCount; i++)
        {
            var (cx, cz) = paths.Reached(i);
            if (wanted(cx, cz))
            {
                return (cx, cz);
            }
        }

        return null;
    }
}
