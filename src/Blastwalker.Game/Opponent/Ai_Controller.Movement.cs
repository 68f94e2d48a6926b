using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>Walking: one step a frame toward a point, following a path, dropping a bomb.</summary>
public sealed partial class Ai_Controller
{
    /// <summary>
    /// An opponent's body weighs so much that a character walking into it moves it by less than a float can tell:
    /// the human meets it as a wall, not as a crate to shove.
    /// </summary>
    public const float OpponentMass = 1e9f;

    /// <summary>Opponents' bodies pass through each other, so two of them can never pin each other between cells.</summary>
    public const short OpponentCollisionGroup = -1;

    /// <summary>How close past the next cell's far side an object may begin and still count as in the next cell.</summary>
    private const float NextCellSlack = 1e-3f;

    /// <summary>One frame's step toward <paramref name="position"/>, facing <paramref name="direction"/>; arrival makes the state IDLE.</summary>
    public void move(Vector3 direction, Vector3 position)
    {
        var speed = player?.moveSpeed ?? 0f;
        var step = speed * 0.5f * Time.DeltaTime;
        var current = Object.Position;
        var to = position - current;
        var distance = to.Length();
        if (distance == 0f)
        {
            // already there: no write, so the body is left alone
        }
        else if (distance <= step)
        {
            Object.Position = position;
        }
        else if (step > 0f)
        {
            Object.Position = current + to / distance * step;
        }

        if (Directions.FacingOf(direction) is { } facing)
        {
            var turned = SceneObject.YawRotation(facing);
            if (Object.Rotation != turned)
            {
                Object.Rotation = turned;
            }
        }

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
        if (bombTemplate is null)
        {
            return;
        }

        var p = Object.Position;
        var at = new Vector3(Cells.RoundHalfEven(p.X), bombTemplate.Position.Y, Cells.RoundHalfEven(p.Z));
        var clone = Instantiate(bombTemplate, at);
        wait_bombs.Add(clone);
        if (clone.GetComponent<Bomb>() is { } placed)
        {
            placed.explode_size = player?.explosion_power ?? placed.explode_size;
            placed.player = player;
        }
    }

    /// <summary>Makes the body unshovable and lets it pass other opponents; it still meets blasts, bombs and power-ups.</summary>
    private void HoldGround()
    {
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.Mass = OpponentMass;
            body.Velocity = Vector3.Zero;
        }

        if (GetComponent<Collider>() is { } shape)
        {
            shape.CollisionGroup = OpponentCollisionGroup;
        }
    }
}
