using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// The bomb-drop pose: when the character's bomb count falls (it has just dropped one), it ducks for a moment,
/// head down and forward, body squashed, mitts down to the bomb. Looks only: it poses model parts that no clip
/// moves (the arms' height only; the walk swings them along z).
/// </summary>
public sealed class drop_pose : Component
{
    public const float Length = 0.3f;

    private Player? player;
    private SceneObject? body;
    private SceneObject? head;
    private SceneObject? armL;
    private SceneObject? armR;
    private Vector3 bodyScale;
    private Vector3 headAt;
    private float armY;
    private int lastBombs;
    private float time = Length;

    protected override void Start()
    {
        player = GetComponent<Player>();
        var model = Object.FindChild(Names.PlayerModel);
        body = model?.FindChild("Body");
        head = model?.FindChild("Head");
        armL = model?.FindChild("ArmL");
        armR = model?.FindChild("ArmR");
        bodyScale = body?.LocalScale ?? Vector3.One;
        headAt = head?.LocalPosition ?? Vector3.Zero;
        armY = armL?.LocalPosition.Y ?? 0f;
        lastBombs = player?.bombs ?? 0;
    }

    protected override void Update()
    {
        if (player is null)
        {
            return;
        }

        if (player.bombs < lastBombs)
        {
            time = 0f;
        }

        lastBombs = player.bombs;
        if (time >= Length)
        {
            return;
        }

        time = MathF.Min(Length, time + Time.DeltaTime);
        var w = MathF.Sin(MathF.PI * time / Length);
        if (body is not null)
        {
            body.LocalScale = bodyScale * new Vector3(1f + 0.08f * w, 1f - 0.14f * w, 1f + 0.08f * w);
        }

        if (head is not null)
        {
            head.LocalPosition = headAt + new Vector3(0, -0.07f * w, 0.06f * w);
        }

        Lower(armL, armY - 0.12f * w);
        Lower(armR, armY - 0.12f * w);
    }

    private static void Lower(SceneObject? arm, float y)
    {
        if (arm is not null)
        {
            arm.LocalPosition = arm.LocalPosition with { Y = y };
        }
    }
}
