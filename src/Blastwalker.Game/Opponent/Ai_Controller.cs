using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>The opponent's states.</summary>
public enum AI_STATES
{
    DODGE = 0,
    BOMB = 1,
    FOLLOW = 2,
    IDLE = 3,
    CENTER = 4,
}

/// <summary>How an opponent picks a path when it has none.</summary>
public enum AI_MOVE_MODE
{
    AGGRESSIVE = 0,
    RANDOM = 1,
    FARM = 2,
    DEFENSIVE = 3,
}

/// <summary>
/// The computer's controller. For now opponents only stand their ground: they take blasts and die like any
/// character, but do not yet move or drop bombs.
/// </summary>
public sealed class Ai_Controller : Controller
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

    protected override void Start()
    {
        player = GetComponent<Player>();
        animator = Object.FindChild(Names.PlayerModel)?.GetComponent<Animator>();
        bomb = true;
        follow = true;
        powerup = true;
        dodge = true;
    }
}
