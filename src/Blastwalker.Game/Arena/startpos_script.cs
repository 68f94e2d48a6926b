using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// A spawn point: when it starts it makes one character from the shared template, the human's at the flagged
/// spawn point (with the camera on it), an opponent with a random movement policy everywhere else.
/// </summary>
public sealed class startpos_script : Component
{
    public bool player_controller;

    /// <summary>An opponent's policy chosen by an arena file; null draws one as usual.</summary>
    public AI_MOVE_MODE? fixed_move_mode;

    /// <summary>The character this spawn point made, which keeps the spawn point's number in traces.</summary>
    public SceneObject? character;
    private Template? player_template;
    private readonly List<OpponentController> computers = new();

    protected override void Start()
    {
        player_template = Game.Resources.Load("Player");
        if (player_template is null)
        {
            return;
        }

        var clone = Instantiate(player_template, Object.Position, Quaternion.Identity);
        character = clone;
        if (player_controller)
        {
            clone.GetComponents(computers);
            foreach (var computer in computers)
            {
                computer.Enabled = false;
            }

            var follow = Scene.FindObjectOfType<camera_follow_player>();
            if (follow is not null)
            {
                follow.player_controller = clone.GetComponent<Player_Controller>();
                follow.offset = camera_follow_player.DefaultOffset;
            }
        }
        else
        {
            if (clone.GetComponent<Player_Controller>() is { } human)
            {
                human.Enabled = false;
            }

            // One computer controller plays, of the kind the settings ask for; the others never start.
            var kind = OpponentKinds.FromSettings(Game.Settings);
            clone.GetComponents(computers);
            OpponentController? playing = null;
            foreach (var computer in computers)
            {
                computer.Enabled = computer.Kind == kind;
                if (computer.Kind == kind)
                {
                    playing = computer;
                }
            }

            Scene.FindObjectOfType<Global_Game_Controller>()?.update_labels();
            if (playing is not null)
            {
                playing.Temperament = fixed_move_mode ?? (AI_MOVE_MODE)Game.Random.Range(0, 3);
            }
        }
    }
}
