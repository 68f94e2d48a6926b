using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>Walking: one step a frame toward a point, following a path, dropping a bomb.</summary>
public sealed partial class Ai_Controller
{
    public const float OpponentMass = OpponentBody.Mass;

    public const short OpponentCollisionGroup = OpponentBody.CollisionGroup;

    /// <summary>How close past the next cell's far side an object may begin and still count as in the next cell.</summary>
    private const float NextCellSlack = 1e-3f;

    /// <summary>One frame's step toward <paramref name="position"/>, facing <paramref name="direction"/>; arrival makes the state IDLE.</summary>
    public void move(Vector3 direction, Vector3 position)
    {
        OpponentBody.StepToward(Object, position, player?.moveSpeed ?? 0f, Time.DeltaTime);
        OpponentBody.Face(Object, direction);
        animator?.SetBool(Names.Walking, true);
        if (Vector3.Distance(Object.Position, position) == 0f)
        {
            state = AI_STATES.IDLE;
        }
    }

    /// <summary>
    /// One frame of following <see cref="path"/>: stops (centring first when off-centre) where the next cell holds an
    /// object other than a power-up, or where a bomb or blast is in sight from the target; drops an entry on arrival.
    /// </summary>
    public void move_path()
    {
        if (path.Count == 0)
        {
            state = AI_STATES.IDLE;
            return;
        }

        var target = path[0];
        var position = Object.Position;
        var cell = Round(position);
        var offset = target - cell;
        var direction = offset.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(offset);

        var lookAhead = lookAheadScratch;
        var here = scratch;
        ProbeInto(target, lookAhead);
        ProbeInto(position, here);
        if (ContainsTag(lookAhead, Tags.Bomb) || ContainsTag(lookAhead, Tags.Explosion) || NextCellTaken(here, direction, position - cell))
        {
            state = Cells.SamePosition(position, cell) ? AI_STATES.IDLE : AI_STATES.CENTER;
        }
        else
        {
            move(direction, target);
        }

        if (path.Count > 0 && Vector3.Distance(Object.Position, path[0]) == 0f)
        {
            path.RemoveAt(0);
        }
    }

    /// <summary>
    /// Whether the cell ahead of the opponent's cell holds something in the way (a power-up never is). Measured from
    /// the cell, not from where the opponent stands: halfway between two cells its ray meets an object two cells on
    /// at exactly one unit, which must not read as the next cell.
    /// </summary>
    private bool NextCellTaken(dir_dist[] here, Vector3 direction, Vector3 offCell)
    {
        for (var i = 0; i < here.Length; i++)
        {
            var d = here[i];
            if (d.dir != direction || d.tag == Tags.Powerup)
            {
                continue;
            }

            // The last probe was of this position, so its reach belongs to these records.
            var ahead = Vector3.Dot(offCell, direction) + lastReach[i];
            if (d.dist == 0 && ahead < 1.5f - NextCellSlack)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Drops a bomb on the opponent's cell and remembers it; the bomb count is the BOMB state's business.</summary>
    public void dropBomb()
    {
        if (BombDrop.Place(this, bombTemplate, player, kickable: false) is { } clone)
        {
            wait_bombs.Add(clone);
        }
    }

    private void HoldGround() => OpponentBody.HoldGround(this);
}
