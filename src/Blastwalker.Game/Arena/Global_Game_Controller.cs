using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// The level controller: builds the level of the stored level number, keeps the enemy and level labels, removes
/// the door once no opponent is left, and restarts the level through the fader.
/// </summary>
public sealed class Global_Game_Controller : Component
{
    public const int FrameRate = 30;

    private TextLabel? level_label;
    private TextLabel? enemy_label;
    public SceneObject? map_parent;
    public Map? map;

    /// <summary>An arena read from a file, built in place of the level's own; each reload builds it again.</summary>
    public ArenaLayout? arena_layout;

    protected override void Start()
    {
        Time.TargetFrameRate = FrameRate;
        foreach (var label in Scene.FindObjectsOfType<TextLabel>())
        {
            if (label.Tag == Tags.Enemies)
            {
                enemy_label = label;
            }
            else if (label.Tag == Tags.Level)
            {
                level_label = label;
            }
        }

        var settings = Game.Settings;
        if (!settings.HasKey(Names.CurrentLevel))
        {
            settings.SetInt(Names.CurrentLevel, 1);
        }

        var level = settings.GetInt(Names.CurrentLevel);

        // Spawning opponents refresh the labels; an arena without any would keep the counter's placeholder.
        if (level_label is not null)
        {
            level_label.Text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        map = Object.AddComponent<Map>();
        var parent = map_parent ?? Scene.CreateObject("Arena");
        if (arena_layout is not null)
        {
            map.construct_from(arena_layout, parent);
        }
        else
        {
            var size = LevelRules.ArenaSize(level);
            map.construct(LevelRules.SpawnRequest(level), size, size, parent);
        }

        // With opponents to beat, only the last one's death opens the door: a blast must not open the way past them
        // (nor a farming opponent blow it open). A level without any is left by blasting the door.
        if (map.start_poses > 1)
        {
            Scene.FindObjectOfType<door_script>()?.hold_against_blasts();
        }
    }

    /// <summary>Counts the characters in play, refreshes both labels, and removes the door when at most one is left.</summary>
    public void update_labels()
    {
        var count = Scene.FindObjectsOfType<Player>(inPlayOnly: true).Count;
        int enemies;
        if (count > 1)
        {
            enemies = count - 1;
        }
        else
        {
            var door = Scene.FindObjectOfType<door_script>();
            if (door is not null)
            {
                Destroy(door.Object);
            }

            enemies = 0;
        }

        if (enemy_label is not null)
        {
            enemy_label.Text = enemies.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (level_label is not null)
        {
            level_label.Text = Game.Settings.GetInt(Names.CurrentLevel).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Plays the same level again: covers the screen and reloads the game scene.</summary>
    public void Restart() => SceneChange.FadeToGameScene(this);
}
