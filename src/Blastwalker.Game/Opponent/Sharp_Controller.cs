using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// The sharper computer opponent. It reads the arena as a player does (<see cref="ArenaView"/>): where every bomb
/// it has noticed will burn and when (<see cref="DangerMap"/>), and plans over the grid with breadth-first search.
/// It only drops a bomb that leaves it a way out in time, never steps into a cell that will burn before it can
/// leave, hunts and traps the human, opens blocks toward the human, and picks up power-ups worth having. It walks
/// as the classic opponents do, cell by cell at half its speed, centred, and notices others' bombs only after
/// <see cref="reaction_delay"/>.
/// </summary>
public sealed partial class Sharp_Controller : OpponentController
{
    public Template? bombTemplate;

    /// <summary>How long a bomb someone else dropped goes unnoticed, in seconds of game time.</summary>
    public float reaction_delay = 0.2f;

    /// <summary>Whom to hunt instead of the story's human (versus: the nearest other player); null hunts the human.</summary>
    public Func<Sharp_Controller, Player?>? find_target;

    /// <summary>Kept clear of a burn's ends, in seconds: the blast reaches a body a frame or so either side.</summary>
    public float safety_margin = 0.12f;

    /// <summary>How often it looks again while it stands with nothing to do, in seconds.</summary>
    public float think_every = 0.25f;

    public AI_MOVE_MODE move_mode = AI_MOVE_MODE.AGGRESSIVE;
    public AI_STATES state = AI_STATES.IDLE;

    /// <summary>The cells it means to walk, the next first.</summary>
    public List<Vector3> path = new();

    public Player? player;
    public Animator? animator;

    private bool stepping;
    private Vector3 stepTarget;
    private double nextThink;
    private int knownBombs;

    public override OpponentKind Kind => OpponentKind.Sharp;

    public override AI_MOVE_MODE Temperament { get => move_mode; set => move_mode = value; }

    public override AI_STATES State => state;

    public override IReadOnlyList<Vector3> PlannedPath => path;

    public override int KnownBombCount => knownBombs;

    protected override void Start()
    {
        player = GetComponent<Player>();
        animator = Object.FindChild(Names.PlayerModel)?.GetComponent<Animator>();
        OpponentBody.HoldGround(this);
        InitSearches();

        // A character that has just appeared takes its reaction time to look around.
        nextThink = Time.Now + reaction_delay;
    }

    /// <summary>Enabled afresh (a held opponent let go), it drops its plan and looks again at once.</summary>
    protected override void OnEnable()
    {
        stepping = false;
        path.Clear();
        nextThink = Time.Now;
        state = AI_STATES.IDLE;
    }

    protected override void Update()
    {
        animator?.SetBool(Names.Walking, false);

        // A paused game stands still: no step, no decision, no drop.
        if (player is null || Time.DeltaTime <= 0f)
        {
            return;
        }

        if (stepping && !Walk())
        {
            return;
        }

        var position = Object.Position;
        var cell = Cells.Round(position);
        if (!Cells.SamePosition(position, cell))
        {
            state = AI_STATES.CENTER;
            BeginStep(cell);
            return;
        }

        if (Time.Now < nextThink)
        {
            return;
        }

        Decide();
    }

    /// <summary>One frame of the step under way; true on arrival.</summary>
    private bool Walk()
    {
        var arrived = OpponentBody.StepToward(Object, stepTarget, player!.moveSpeed, Time.DeltaTime);
        animator?.SetBool(Names.Walking, true);
        if (!arrived)
        {
            return false;
        }

        stepping = false;
        if (path.Count > 0 && Cells.SamePosition(path[0], stepTarget))
        {
            path.RemoveAt(0);
        }

        return true;
    }

    /// <summary>Starts walking to a neighbouring cell (or onto its own cell's centre), with this frame's step.</summary>
    private void BeginStep(Vector3 target)
    {
        stepTarget = target;
        stepping = true;
        var cell = Cells.Round(Object.Position);
        var offset = target - cell;
        OpponentBody.Face(Object, offset.LengthSquared() > 0f ? Vector3.Normalize(offset) : Vector3.Zero);
        Walk();
    }

    /// <summary>Stands still until the next look.</summary>
    private void Wait()
    {
        state = AI_STATES.IDLE;
        nextThink = Time.Now + think_every;
    }

    /// <summary>Seconds to walk one cell at its own speed, in whole frames.</summary>
    private double StepSeconds()
    {
        var dt = Time.DeltaTime;
        var perFrame = player!.moveSpeed * OpponentBody.SpeedFactor * dt;
        return perFrame <= 0f ? double.PositiveInfinity : Math.Ceiling(1.0 / perFrame - 1e-6) * dt;
    }
}
