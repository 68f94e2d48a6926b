using System.Globalization;
using System.Text;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// The menu's story text: seven fragments always shown and seven more revealed one per level reached; a fragment
/// not yet revealed shows as a row of dashes in its place. Filled once, when the label starts.
/// </summary>
public sealed class Mission_Text_Script : Component
{
    private readonly string s_1 = "Welcome ";
    private readonly string secret_1 = "This is the story about ";
    private readonly string secret_2 = " a small game development project ";
    private readonly string s_2 = "  First of ";
    private readonly string s_3 = " this is a Blastwalker game. ";
    private readonly string secret_3 = " Hope you like it. ";
    private readonly string secret_4 = " Here is an example of how level progression could work. ";
    private readonly string s_4 = " Text ";
    private readonly string secret_5 = " secret ";
    private readonly string s_5 = "Text ";
    private readonly string secret_6 = " Secret";
    private readonly string s_6 = " text";
    private readonly string secret_7 = " secret.";
    private readonly string s_7 = "\n- AUTHER";

    protected override void Start()
    {
        if (GetComponent<TextLabel>() is { } label)
        {
            label.Text = create_text();
        }
    }

    public string create_text()
    {
        var level = Game.Settings.GetInt(Names.CurrentLevel);
        Game.Log.Write(level.ToString(CultureInfo.InvariantCulture));

        // Placeholders carry no blanks of their own: a hidden part runs straight into its neighbours.
        string Reveal(int i, string fragment, string placeholder) => level >= i ? fragment : placeholder;

        return new StringBuilder()
            .Append(s_1)
            .Append(Reveal(1, secret_1, "-- --- -- -----"))
            .Append(Reveal(2, secret_2, "-- ---- -- ---"))
            .Append(s_2)
            .Append(s_3)
            .Append(Reveal(3, secret_3, "--- --- ------"))
            .Append(Reveal(4, secret_4, "-------------------"))
            .Append(s_4)
            .Append(Reveal(5, secret_5, "--- -- ----"))
            .Append(s_5)
            .Append(Reveal(6, secret_6, "------- -- --"))
            .Append(s_6)
            .Append(Reveal(7, secret_7, "--- -- ----"))
            .Append(s_7)
            .ToString();
    }
}
