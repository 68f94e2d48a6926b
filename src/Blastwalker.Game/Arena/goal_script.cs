using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>The way out: the human's living character touching it stores the next level and loads it.</summary>
public sealed class goal_script : Component
{
    private bool advancing;

    protected override void OnContact(Contact contact)
    {
        if (contact.OtherTag != Tags.Player)
        {
            return;
        }

        var character = contact.OtherObject.GetComponent<Player>();
        if (character is null || !character.IsHuman || character.dead)
        {
            return;
        }

        // A second touch while the screen fades must not raise the level again.
        if (advancing)
        {
            return;
        }

        advancing = true;
        Game.Sound.Play(Sounds.LevelChange);
        var settings = Game.Settings;
        var level = settings.GetInt(Names.CurrentLevel);
        settings.SetInt(Names.CurrentLevel, level == int.MaxValue ? level : level + 1);
        settings.Save();
        SceneChange.FadeToGameScene(this);
    }
}
