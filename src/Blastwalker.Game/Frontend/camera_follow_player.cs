using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>Keeps its object (the camera rig) at a fixed offset from the human's character, every frame, unsmoothed.</summary>
public sealed class camera_follow_player : Component
{
    public static readonly Vector3 DefaultOffset = new(-1, 0, -4);

    public Player_Controller? player_controller;
    public Vector3 offset;

    protected override void Start()
    {
        if (player_controller is null)
        {
            return;
        }

        player_controller = Scene.FindObjectOfType<Player_Controller>();
        offset = DefaultOffset;
    }

    protected override void Update()
    {
        if (player_controller.Exists())
        {
            Object.Position = player_controller!.Object.Position + offset;
        }
    }
}

/// <summary>The backdrop's marker; it does nothing by itself.</summary>
public sealed class play_background : Component
{
}

/// <summary>A control bound to this writes a word to the diagnostic log.</summary>
public sealed class debug : Component
{
    public void clicked() => Game.Log.Write("Hej");
}
