using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// The bomb-drop pose: when the character's bomb count falls (it has just dropped one), it ducks for a moment,
/// head and cap down and forward, body squashed, mitts down to the bomb; the rims of the outline go along. Looks
/// only: it poses model parts that no clip moves (of the arms only their height; the walk swings them along z).
/// </summary>
public sealed class drop_pose : Component
{
    public const float Length = 0.3f;

    private static readonly string[] Squashed = { "Body", "BodyOutline" };
    private static readonly string[] Ducking = { "Head", "Cap", "HeadOutline", "CapOutline" };
    private static readonly string[] Lowered = { "ArmL", "ArmR" };

    private readonly List<(SceneObject Part, Vector3 Pose)> squashed = new();
    private readonly List<(SceneObject Part, Vector3 Pose)> ducking = new();
    private readonly List<(SceneObject Part, Vector3 Pose)> lowered = new();
    private Player? player;
    private int lastBombs;
    private float time = Length;

    protected override void Start()
    {
        player = GetComponent<Player>();
        lastBombs = player?.bombs ?? 0;
        if (Object.FindChild(Names.PlayerModel) is not { } model)
        {
            return;
        }

        Collect(model, Squashed, squashed, scale: true);
        Collect(model, Ducking, ducking, scale: false);
        Collect(model, Lowered, lowered, scale: false);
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
        foreach (var (part, pose) in squashed)
        {
            part.LocalScale = pose * new Vector3(1f + 0.08f * w, 1f - 0.14f * w, 1f + 0.08f * w);
        }

        foreach (var (part, pose) in ducking)
        {
            part.LocalPosition = pose + new Vector3(0, -0.07f * w, 0.06f * w);
        }

        foreach (var (part, pose) in lowered)
        {
            part.LocalPosition = part.LocalPosition with { Y = pose.Y - 0.12f * w };
        }
    }

    private static void Collect(SceneObject model, string[] names, List<(SceneObject, Vector3)> into, bool scale)
    {
        foreach (var name in names)
        {
            if (model.FindChild(name) is { } part)
            {
                into.Add((part, scale ? part.LocalScale : part.LocalPosition));
            }
        }
    }
}
