using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// The computer's controller. Once a frame it runs a small state machine: the idle state looks around with rays,
/// then dodges, picks up a power-up in sight, drops a bomb when one would hit something and leave a way out, or
/// follows or plans a path by its movement policy; the other states make one movement step or one drop.
/// Opponents move by writing their position, so they keep their cells exactly.
/// </summary>
public sealed partial class Ai_Controller : OpponentController
{
    public override OpponentKind Kind => OpponentKind.Classic;

    public override AI_MOVE_MODE Temperament { get => move_mode; set => move_mode = value; }

    public override AI_STATES State => state;

    public override IReadOnlyList<Vector3> PlannedPath => path;

    public override int KnownBombCount => wait_bombs.Count;

    public Template? bombTemplate;
    public AI_STATES state = AI_STATES.IDLE;
    public bool dodge;
    public bool drop_bomb_on_player;
    public AI_MOVE_MODE move_mode = AI_MOVE_MODE.AGGRESSIVE;

    /// <summary>Whom the aggressive policy walks toward; unset, the human's character (a mode with several players sets it).</summary>
    public Func<Ai_Controller, SceneObject?>? find_target;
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
        ProbeDetections(position);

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
                PlanPath(position, path);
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

        ProbeDetections(Object.Position);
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

    /// <summary>A new path by the movement policy, into <paramref name="into"/> (emptied first).</summary>
    private void PlanPath(Vector3 position, List<Vector3> into)
    {
        into.Clear();
        switch (move_mode)
        {
            case AI_MOVE_MODE.AGGRESSIVE:
                if ((find_target is not null ? find_target(this) : Scene.FindObjectOfType<Player_Controller>()?.Object) is { } target)
                {
                    PathInto(position, Round(target.Position), into);
                }

                break;
            case AI_MOVE_MODE.RANDOM:
                PathInto(position, get_random_walkable_node_position(), into);
                break;
            case AI_MOVE_MODE.FARM:
                into.Add(NextBreakable(Round(position), detections));
                break;
            case AI_MOVE_MODE.DEFENSIVE:
                SafePathInto(position, into, visitedScratch);
                break;
        }
    }

    // The own probe's list and the searches' lists are refilled each time rather than made anew: nothing keeps
    // them past the call that fills them.
    private readonly dir_dist[] detectionScratch = new dir_dist[4];
    private readonly List<Vector3> escapeScratch = new();
    private readonly List<Vector3> visitedScratch = new();

    /// <summary>Probes the own position into <see cref="detections"/>.</summary>
    private void ProbeDetections(Vector3 position)
    {
        ProbeInto(position, detectionScratch);
        detections.Clear();
        detections.AddRange(detectionScratch);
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
