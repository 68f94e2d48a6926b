using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// The human's controller: named buttons (and, in the touch variant, the stick's axes) become the character's
/// velocity, facing and walking animation; the bomb keys drop a bomb on the character's cell.
/// </summary>
public sealed class Player_Controller : Controller
{
    private string FireAxis = "Fire 1";
    public bool canDropBombs = true;
    public bool canMove = true;
    public Template? bombTemplate;
    private Rigidbody? rigidBody;
    private SceneObject? myTransform;
    private Animator? animator;
    private Player? player;
    private bool mobile;
    private readonly List<Collider> overlaps = new();

    /// <summary>The seat whose actions steer this character: 1 in the story, a player's number in versus.</summary>
    public int seat = 1;

    /// <summary>True in the touch variant, which reads the analogue axes.</summary>
    public bool IsMobile => mobile;

    public string FireButtonName => FireAxis;

    protected override void Start()
    {
        mobile = !Game.IsSceneInBuild(GameBuild.GameScene);
        player = GetComponent<Player>();
        rigidBody = GetComponent<Rigidbody>();
        myTransform = Object;
        animator = Object.FindChild(Names.PlayerModel)?.GetComponent<Animator>();
    }

    // The walk is set before the physics steps, so a press moves the character in the frame that reads it; the
    // character's damping ran at the end of the frame before, as it would have just ahead of a frame hook.
    protected override void BeforePhysics()
    {
        animator?.SetBool(Names.Walking, false);
        if (player is null || rigidBody is null || myTransform is null)
        {
            return;
        }

        var input = Game.Input;
        var s = player.moveSpeed;
        var before = rigidBody.Velocity;
        if (input.GetButton(seat, "Up"))
        {
            Walk(v => new Vector3(v.X, v.Y, s), 0f);
        }

        if (input.GetButton(seat, "Left"))
        {
            Walk(v => new Vector3(-s, v.Y, v.Z), 270f);
        }

        if (input.GetButton(seat, "Down"))
        {
            Walk(v => new Vector3(v.X, v.Y, -s), 180f);
        }

        if (input.GetButton(seat, "Right"))
        {
            Walk(v => new Vector3(s, v.Y, v.Z), 90f);
        }

        if (!mobile)
        {
            SlideAroundCorners(input, s, before);
        }

        if (mobile)
        {
            var h = input.GetAxis(seat, "Horizontal");
            var v = input.GetAxis(seat, "Vertical");
            var current = rigidBody.Velocity;
            var target = new Vector3(h * s, current.Y, v * s);
            if (Vector3.DistanceSquared(target, current) >= 1e-10f)
            {
                rigidBody.Velocity = target;
                myTransform.Yaw = FindDegree(h, v);
                animator?.SetBool(Names.Walking, true);
            }
        }
    }

    protected override void Update()
    {
        // Only the bindings drop bombs (Return and keypad Enter among the defaults), so a rebound bomb key is the only one.
        if (player is not null && rigidBody is not null && canDropBombs && Game.Input.GetButtonDown(seat, "Submit"))
        {
            DropBomb();
        }
    }

    /// <summary>A turn pressed a little early or late slides into the lane instead of stopping on the pillar's corner.</summary>
    private void SlideAroundCorners(InputState input, float s, Vector3 before)
    {
        // The direction each axis ended up with, as the buttons above wrote it (the later button wins).
        var dz = input.GetButton(seat, "Down") ? -1 : input.GetButton(seat, "Up") ? 1 : 0;
        var dx = input.GetButton(seat, "Right") ? 1 : input.GetButton(seat, "Left") ? -1 : 0;
        if ((dx == 0 && dz == 0) || rigidBody is null)
        {
            return;
        }

        var p = Object.Position;
        var v = rigidBody.Velocity;
        var radius = GetComponent<CircleCollider>()?.Radius ?? 0.5f;
        var adjusted = CornerSlide.Adjust(new Vector2(p.X, p.Z), new Vector2(v.X, v.Z), dx, dz, s, radius, Time.DeltaTime,
            new Vector2(before.X, before.Z), IsBlocked);
        rigidBody.Velocity = new Vector3(adjusted.X, v.Y, adjusted.Y);
    }

    /// <summary>Something solid stands on the cell: a wall, a pillar, a block, the door or a bomb.</summary>
    private bool IsBlocked(int x, int z)
    {
        overlaps.Clear();
        Scene.Physics.OverlapPoint(new Vector3(x, 0, z), overlaps);
        foreach (var c in overlaps)
        {
            if (!c.IsTrigger && c.Object.Tag != Tags.Player)
            {
                return true;
            }
        }

        return false;
    }

    private void Walk(Func<Vector3, Vector3> velocity, float facing)
    {
        rigidBody!.Velocity = velocity(rigidBody.Velocity);
        myTransform!.Yaw = facing;
        animator?.SetBool(Names.Walking, true);
    }

    /// <summary>Facing in degrees for a stick position, measured from the stick's up (+z) towards +x, in [0, 360).</summary>
    public static float FindDegree(float x, float y)
    {
        var a = MathF.Atan2(x, y);
        var degrees = (float)(a / Math.PI * 180.0);
        if (degrees < 0)
        {
            degrees += 360f;
        }

        return degrees;
    }

    /// <summary>Drops one bomb on the character's cell, if the character has one left.</summary>
    public void DropBomb()
    {
        player ??= GetComponent<Player>();
        BombDrop.Drop(this, bombTemplate, player);
    }
}
