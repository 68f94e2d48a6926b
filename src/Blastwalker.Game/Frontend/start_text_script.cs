using System.Globalization;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>The level banner: "LEVEL " and the stored level number, filled once when it starts.</summary>
public sealed class start_text_script : Component
{
    public const string Prefix = "LEVEL ";

    private TextLabel? text;

    protected override void Start()
    {
        text = GetComponent<TextLabel>();
        var level = Game.Settings.GetInt(Names.CurrentLevel);
        if (text is not null)
        {
            text.Text = Prefix + level.ToString(CultureInfo.InvariantCulture);
        }
    }
}
