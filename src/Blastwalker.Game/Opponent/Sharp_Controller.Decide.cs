using System.Numerics;

namespace Blastwalker.Game;

/// <summary>The sharp opponent's judgement: flee, bomb, or where to go next.</summary>
public sealed partial class Sharp_Controller
{
    /// <summary>How far (in steps) a power-up is worth a detour.</summary>
    public const int PowerupReach = 6;

    /// <summary>How near the human must come before a defensive opponent leaves its open ground.</summary>
    public const int DefensiveReach = 5;

    private const int MaxPower = 6;
    private const float MaxSpeed = 8f;

    private ArenaWatch? watch;
    private Map? arena;
    private ArenaView? view;
    private readonly DangerMap danger = new();
    private readonly DangerMap trial = new();
    private readonly GridPaths paths = new();
    private readonly EscapeSearch escape = new();
    private readonly BlockRoute blockRoute = new();
    private readonly List<(int X, int Z)> route = new();
    private CellTest calm = null!;
    private CellTest open = null!;
    private CellTest humanOpen = null!;
    private double now;

    // The cells the human's body covers, and a cell about to hold a bomb (both closed to walking).
    private int humanX0 = 1, humanX1 = 0, humanZ0 = 1, humanZ1 = 0;
    private (int X, int Z)? bombing;

    /// <summary>The block it is opening toward the human, if any.</summary>
    private (int X, int Z)? openTarget;

    private void InitSearches()
    {
        open = Open;
        calm = (x, z) => Open(x, z) && danger.SafeFrom(x, z, now, safety_margin);
        humanOpen = (x, z) => view!.KindAt(x, z) == CellKind.Free && !view.BombAt(x, z) && bombing != (x, z);
    }

    private bool Open(int x, int z) =>
        view!.KindAt(x, z) == CellKind.Free && !view.BombAt(x, z) && !HumanOn(x, z) && bombing != (x, z);

    private bool HumanOn(int x, int z) => x >= humanX0 && x <= humanX1 && z >= humanZ0 && z <= humanZ1;

    private void Decide()
    {
        view = ArenaWatch.Look(this, ref watch, ref arena);
        if (view is null)
        {
            Wait();
            return;
        }

        now = Time.Now;
        ReadHuman();
        FillDanger(danger, null);
        knownBombs = danger.BombCount;
        var (x, z) = Cells.CellOf(Object.Position);
        var stepSeconds = StepSeconds();
        if (!danger.SafeFrom(x, z, now, safety_margin))
        {
            Flee(x, z, stepSeconds);
            return;
        }

        if (TryBomb(x, z, stepSeconds))
        {
            return;
        }

        paths.Flood(view.Width, view.Height, x, z, calm);
        if (PlanGoal(x, z) is { } goal && goal != (x, z) && paths.PathTo(goal.X, goal.Z, route) && route.Count > 0)
        {
            SetPath(route);
            state = AI_STATES.FOLLOW;
            BeginStep(path[0]);
            return;
        }

        path.Clear();
        Wait();
    }

    /// <summary>Whom it hunts: the human of the story, or whom <see cref="find_target"/> names (versus).</summary>
    private Player? Target => find_target is not null ? find_target(this) : view!.Human;

    /// <summary>Where the human's body is, as cells; nothing when there is no human in play.</summary>
    private void ReadHuman()
    {
        humanX0 = humanZ0 = 1;
        humanX1 = humanZ1 = 0;
        if (Target is not { } human)
        {
            return;
        }

        // The body reaches a neighbouring cell once it is more than a little off its own cell's centre.
        const float reach = Content.CharacterTemplates.CharacterRadius;
        var p = human.Object.Position;
        humanX0 = (int)Cells.RoundHalfEven(p.X - reach + 0.5f - 1e-3f);
        humanX1 = (int)Cells.RoundHalfEven(p.X + reach - 0.5f + 1e-3f);
        humanZ0 = (int)Cells.RoundHalfEven(p.Z - reach + 0.5f - 1e-3f);
        humanZ1 = (int)Cells.RoundHalfEven(p.Z + reach - 0.5f + 1e-3f);
        var (cx, cz) = Cells.CellOf(p);
        humanX0 = Math.Min(humanX0, cx);
        humanX1 = Math.Max(humanX1, cx);
        humanZ0 = Math.Min(humanZ0, cz);
        humanZ1 = Math.Max(humanZ1, cz);
    }

    /// <summary>The bombs it has noticed (its own at once, others' after the reaction delay), and one more it thinks of dropping.</summary>
    private void FillDanger(DangerMap map, (int X, int Z)? extra)
    {
        map.Clear(view!);
        foreach (var b in view!.Bombs)
        {
            if (b.Exploded || ReferenceEquals(b.Owner, player) || now - b.LitAt >= reaction_delay)
            {
                map.AddBomb(b.X, b.Z, b.Size, b.ExplodesAt);
            }
        }

        if (extra is { } e)
        {
            // Its fuse is lit at the bomb's start, a frame after the drop.
            map.AddBomb(e.X, e.Z, player!.explosion_power, now + Bomb.Fuse + Time.DeltaTime);
        }

        map.Build(view);
    }

    /// <summary>Out of the cells that will burn, by the way that reaches lasting safety soonest.</summary>
    private void Flee(int x, int z, double stepSeconds)
    {
        escape.Find(danger, x, z, now, stepSeconds, safety_margin, open, route);
        SetPath(route);
        state = AI_STATES.DODGE;
        if (route.Count == 0 || route[0] == (x, z))
        {
            // Waiting out a burn on the spot is part of the way, a whole step of it: the way was timed so.
            nextThink = now + stepSeconds - (Time.DeltaTime / 2);
            return;
        }

        BeginStep(path[0]);
    }

    /// <summary>Drops a bomb here when it would hit the human, trap the human or open a block it wants, and leaves a way out.</summary>
    private bool TryBomb(int x, int z, double stepSeconds)
    {
        if (player!.bombs <= 0 || bombTemplate is null || view!.BombAt(x, z))
        {
            return false;
        }

        var power = player.explosion_power;
        var reason = HumanInBlast(x, z, power) || BlockWorthOpening(x, z, power);
        var human = Target;
        var humanNear = human is not null && Math.Abs(humanX0 - x) + Math.Abs(humanZ0 - z) <= power + 4;
        if (!reason && !humanNear)
        {
            return false;
        }

        bombing = (x, z);
        try
        {
            FillDanger(trial, (x, z));
            if (!reason)
            {
                // A trap: with this bomb down, the human has no way out in time at its own speed.
                var (hx, hz) = Cells.CellOf(human!.Object.Position);
                var humanStep = 1.0 / Math.Max(human.moveSpeed, 0.1f);
                reason = !escape.Find(trial, hx, hz, now, humanStep, 0.0, humanOpen, route);
            }

            if (!reason || !escape.Find(trial, x, z, now, stepSeconds, safety_margin, open, route))
            {
                return false;
            }
        }
        finally
        {
            bombing = null;
        }

        if (BombDrop.Drop(this, bombTemplate, player) is null)
        {
            return false;
        }

        SetPath(route);
        state = AI_STATES.BOMB;
        nextThink = 0;
        return true;
    }

    /// <summary>Whether a bomb here would reach a cell the human's body covers.</summary>
    private bool HumanInBlast(int x, int z, int power)
    {
        if (Target is null)
        {
            return false;
        }

        if (HumanOn(x, z))
        {
            return true;
        }

        foreach (var (dx, dz) in DangerMap.Steps)
        {
            for (var k = 1; k <= Math.Min(power, DangerMap.MaxArmCells); k++)
            {
                var kind = view!.KindAt(x + dx * k, z + dz * k);
                if (kind != CellKind.Free)
                {
                    break;
                }

                if (HumanOn(x + dx * k, z + dz * k))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Whether a bomb here would break a block it means to open that no bomb already dooms.</summary>
    private bool BlockWorthOpening(int x, int z, int power)
    {
        foreach (var (dx, dz) in DangerMap.Steps)
        {
            for (var k = 1; k <= Math.Min(power, DangerMap.MaxArmCells); k++)
            {
                var (bx, bz) = (x + dx * k, z + dz * k);
                var kind = view!.KindAt(bx, bz);
                if (kind == CellKind.Solid)
                {
                    break;
                }

                if (kind == CellKind.Block)
                {
                    var doomed = danger.BurnStart(bx, bz) < double.PositiveInfinity;
                    var wanted = openTarget == (bx, bz) || move_mode == AI_MOVE_MODE.FARM || (move_mode == AI_MOVE_MODE.RANDOM && Target is null);
                    if (!doomed && wanted)
                    {
                        return true;
                    }

                    break;
                }
            }
        }

        return false;
    }

    /// <summary>The cell to head for, by temperament, over the calm cells the last search reached.</summary>
    private (int X, int Z)? PlanGoal(int x, int z)
    {
        var best = Powerup();
        var bestDistance = best is { } p ? paths.DistanceTo(p.X, p.Z) : int.MaxValue;
        var attack = AttackCell(x, z, out var routeToHuman);
        if (attack is { } a)
        {
            var d = paths.DistanceTo(a.X, a.Z);
            if (move_mode != AI_MOVE_MODE.DEFENSIVE || d <= DefensiveReach)
            {
                if (d < bestDistance)
                {
                    best = a;
                    bestDistance = d;
                }
            }
        }

        openTarget = null;
        if (best is not null)
        {
            return best;
        }

        var human = Target;
        if (human is not null && !routeToHuman && move_mode != AI_MOVE_MODE.DEFENSIVE)
        {
            var (hx, hz) = Cells.CellOf(human.Object.Position);
            if (OpeningToward(x, z, hx, hz) is { } opening && paths.DistanceTo(opening.Before.X, opening.Before.Z) >= 0)
            {
                openTarget = opening.Block;
                return opening.Before;
            }
        }

        return move_mode switch
        {
            AI_MOVE_MODE.DEFENSIVE => OpenGround(),
            AI_MOVE_MODE.FARM => NearBlock(),
            _ => Roam(x, z),
        };
    }

    /// <summary>
    /// The block to open first on the cheapest way to the human, and where to stand for it. A search across a large
    /// arena is costly, so the answer holds while the block stands, the human keeps its cell and it is fresh.
    /// </summary>
    private ((int X, int Z) Block, (int X, int Z) Before)? OpeningToward(int x, int z, int hx, int hz)
    {
        if (opening is { } held && held.Human == (hx, hz) && now - held.At < OpeningLife
            && view!.KindAt(held.Block.X, held.Block.Z) == CellKind.Block)
        {
            return (held.Block, held.Before);
        }

        opening = null;
        if (!blockRoute.FirstBlock(view!, x, z, hx, hz, out var block, out var before))
        {
            return null;
        }

        opening = ((hx, hz), block, before, now);
        return (block, before);
    }

    private const double OpeningLife = 2.0;
    private ((int X, int Z) Human, (int X, int Z) Block, (int X, int Z) Before, double At)? opening;

    /// <summary>The nearest reachable cell from which a bomb would hit the human; whether any route to the human exists.</summary>
    private (int X, int Z)? AttackCell(int x, int z, out bool routeToHuman)
    {
        routeToHuman = false;
        if (Target is not { } human)
        {
            return null;
        }

        var (hx, hz) = Cells.CellOf(human.Object.Position);
        (int X, int Z)? best = null;
        var bestDistance = int.MaxValue;
        var power = Math.Min(player!.explosion_power, DangerMap.MaxArmCells);
        foreach (var (dx, dz) in DangerMap.Steps)
        {
            for (var k = 1; k <= power; k++)
            {
                var (cx, cz) = (hx + dx * k, hz + dz * k);
                if (view!.KindAt(cx, cz) != CellKind.Free)
                {
                    break;
                }

                var d = paths.DistanceTo(cx, cz);
                if (d < 0)
                {
                    continue;
                }

                routeToHuman = true;
                // Where it stands now it has just found no safe drop: look for another place.
                if ((cx, cz) != (x, z) && d < bestDistance)
                {
                    best = (cx, cz);
                    bestDistance = d;
                }
            }
        }

        return best;
    }

    /// <summary>The nearest power-up worth having within a short detour.</summary>
    private (int X, int Z)? Powerup()
    {
        (int X, int Z)? best = null;
        var bestDistance = PowerupReach + 1;
        foreach (var p in view!.Powerups)
        {
            if (!Worth(p.Kind))
            {
                continue;
            }

            var d = paths.DistanceTo(p.X, p.Z);
            if (d > 0 && d < bestDistance)
            {
                best = (p.X, p.Z);
                bestDistance = d;
            }
        }

        return best;
    }

    private bool Worth(POWERUPS kind) => kind switch
    {
        POWERUPS.LIFE or POWERUPS.BOMB => true,
        POWERUPS.POWER => player!.explosion_power < MaxPower,
        POWERUPS.SPEED => player!.moveSpeed < MaxSpeed,
        _ => false,
    };

    /// <summary>The nearest reached cell with open ground on all four sides.</summary>
    private (int X, int Z)? OpenGround()
    {
        for (var i = 0; i < paths.ReachedCount; i++)
        {
            var (cx, cz) = paths.Reached(i);
            var free = 0;
            foreach (var (dx, dz) in DangerMap.Steps)
            {
                if (view!.KindAt(cx + dx, cz + dz) == CellKind.Free)
                {
                    free++;
                }
            }

            if (free == 4)
            {
                return (cx, cz);
            }
        }

        return null;
    }

    /// <summary>The nearest reached cell beside a block that no bomb dooms yet.</summary>
    private (int X, int Z)? NearBlock()
    {
        for (var i = 1; i < paths.ReachedCount; i++)
        {
            var (cx, cz) = paths.Reached(i);
            foreach (var (dx, dz) in DangerMap.Steps)
            {
                if (view!.KindAt(cx + dx, cz + dz) == CellKind.Block && danger.BurnStart(cx + dx, cz + dz) == double.PositiveInfinity)
                {
                    return (cx, cz);
                }
            }
        }

        return null;
    }

    /// <summary>A random reached cell: the walk goes on from there.</summary>
    private (int X, int Z)? Roam(int x, int z)
    {
        if (path.Count > 0)
        {
            var last = path[^1];
            var (lx, lz) = Cells.CellOf(last);
            if (paths.DistanceTo(lx, lz) > 0)
            {
                return (lx, lz);
            }
        }

        if (paths.ReachedCount <= 1)
        {
            return NearBlock();
        }

        return paths.Reached(Game.Random.Range(1, paths.ReachedCount));
    }

    private void SetPath(List<(int X, int Z)> cells)
    {
        path.Clear();
        foreach (var (cx, cz) in cells)
        {
            path.Add(new Vector3(cx, 0, cz));
        }
    }
}
