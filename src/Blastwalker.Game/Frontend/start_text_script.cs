using System.Globalization;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>The level banner: "LEVEL " and the stored level number, filled once when it starts.</summary>
public sealed class start_text_script : Component
{
    public const string Prefix = "LEVEL ";

    /// <summary>The line under the banner of level 0, for the keyboard and for the touch variant.</summary>
    public const string HowToPlay = "Arrows: walk      Space: drop a bomb      Blast the door on the right open, then walk out";
    public const string HowToPlayTouch = "Stick: walk      BOMB: drop a bomb      Blast the door on the right open, then walk out";

    public TextLabel? how_to_play;

    private TextLabel? text;

    protected override void Start()
    {
        text = GetComponent<TextLabel>();
        var level = Game.Settings.GetInt(Names.CurrentLevel);
        if (text is not null)
        {
            text.Text = Prefix + level.ToString(CultureInfo.InvariantCulture);
        }

        if (how_to_play is not null)
        {
            how_to_play.Text = level == 0 ? (Scene.Name == GameBuild.MobileScene ? HowToPlayTouch : HowToPlay) : "";
        }
    }
}
