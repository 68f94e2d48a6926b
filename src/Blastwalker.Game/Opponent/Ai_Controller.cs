using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// The computer's controller. Once a frame it runs a small state machine: the idle state looks around with rays,
/// then dodges, picks up a power-up in sight, drops a bomb when one would hit something and leave a way out, or
/// follows or plans a path by its movement policy; the other states make one movement step or one drop.
/// Opponents move by writing their position, so they keep their cells exactly.
/// </summary>
public sealed partial class Ai_Controller : Controller
{
    public Template? bombTemplate;
    public AI_STATES state = AI_STATES.IDLE;
    public bool dodge;
    public bool drop_bomb_on_player;
    public AI_MOVE_MODE move_mode = AI_MOVE_MODE.AGGRESSIVE;
    public bool on_bomb;
    public bool bomb;
    public bool powerup;
    public bool follow;
    public List<SceneObject> wait_bombs = new();
    public Vector3 next_pos;
    public Vector3 next_dir;
    public List<Vector3> path = new();
    public Player? player;
    public Animator? animator;
    public List<dir_dist> detections = new();

    protected override void Start()
    {
        player = GetComponent<Player>();
        animator = Object.FindChild(Names.PlayerModel)?.GetComponent<Animator>();
        bomb = true;
        follow = true;
        powerup = true;
        dodge = true;
        HoldGround();
    }

    protected override void Update()
    {
        HoldProbes();
        try
        {
            Step();
        }
        finally
        {
            ForgetProbes();
        }
    }

    private void Step()
    {
        animator?.SetBool(Names.Walking, false);
        switch (state)
        {
            case AI_STATES.DODGE:
                move(next_dir, next_pos);
                break;
            case AI_STATES.BOMB:
                dropBomb();
                on_bomb = true;
                if (player is not null)
                {
                    player.bombs -= 1;
                }

                state = AI_STATES.IDLE;
                break;
            case AI_STATES.FOLLOW:
                move_path();
                break;
            case AI_STATES.CENTER:
                move(next_dir, Round(Object.Position));
                break;
            case AI_STATES.IDLE:
                Decide();
                break;
        }
    }

    /// <summary>The idle state's decision steps, in order; a step that settles the frame ends it.</summary>
    private void Decide()
    {
        var position = Object.Position;
        detections = get_closest_collisions(position);

        if (DodgeIfThreatened())
        {
            return;
        }

        if (dodge && wait_bombs.Count > 0 && !bombs_exist())
        {
            wait_bombs.Clear();
        }

        if (powerup && FirstTagged(detections, Tags.Powerup) is { } seen)
        {
            path.Clear();
            path.Add(position + seen.dir);
            state = AI_STATES.FOLLOW;
        }

        if (bomb && player is not null && player.bombs != 0 && time_to_place_bomb())
        {
            state = AI_STATES.BOMB;
            return;
        }

        if (follow)
        {
            if (path.Count > 0)
            {
                if (Vector3.Distance(position, path[0]) > 1.0f)
                {
                    path.Clear();
                }
                else
                {
                    state = AI_STATES.FOLLOW;
                    return;
                }
            }
            else
            {
                path = PlanPath(position);
            }
        }

        if (!Cells.SamePosition(position, Round(position)))
        {
            state = AI_STATES.CENTER;
        }
    }

    /// <summary>Probes the own position into <see cref="detections"/>, then dodges if a bomb is in sight or just dropped.</summary>
    public void bomb_check()
    {
        if (!dodge)
        {
            return;
        }

        detections = get_closest_collisions(Object.Position);
        DodgeIfThreatened();
    }

    /// <summary>A bomb in sight, or the one just dropped underfoot that no ray can see, sends the opponent one cell away.</summary>
    private bool DodgeIfThreatened()
    {
        if (!dodge || !(contains_tag(detections, Tags.Bomb) || on_bomb))
        {
            return false;
        }

        on_bomb = false;
        calculate_next_dodge_pos(detections);
        state = AI_STATES.DODGE;
        return true;
    }

    /// <summary>A new path by the movement policy.</summary>
    private List<Vector3> PlanPath(Vector3 position)
    {
        switch (move_mode)
        {
            case AI_MOVE_MODE.AGGRESSIVE:
                var human = Scene.FindObjectOfType<Player_Controller>();
                return human is null ? new List<Vector3>() : calculate_path_to(position, Round(human.Object.Position));
            case AI_MOVE_MODE.RANDOM:
                return calculate_path_to(position, get_random_walkable_node_position());
            case AI_MOVE_MODE.FARM:
                return calculate_next_closest_breakable(Round(position), detections);
            case AI_MOVE_MODE.DEFENSIVE:
                return calculate_safe_position_path(position);
            default:
                return new List<Vector3>();
        }
    }

    private static dir_dist? FirstTagged(List<dir_dist> list, string tag)
    {
        foreach (var d in list)
        {
            if (d.tag == tag)
            {
                return d;
            }
        }

        return null;
    }
}
