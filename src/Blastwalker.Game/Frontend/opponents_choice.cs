using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// The choice of computer opponents on a menu or panel: a button that shows the present kind, which a press, Left
/// or Right (or the arrows beside it) changes. The choice is saved at once; a level already under way keeps the
/// opponents it started with.
/// </summary>
public sealed class opponents_choice : Component
{
    public UIButton? button;

    /// <summary>What the button says before the kind ("Opponents: ").</summary>
    public string caption = "Opponents: ";

    protected override void Start() => Refresh();

    protected override void OnEnable() => Refresh();

    /// <summary>The next kind (press or Right) or the one before (Left); with two kinds, either is the other.</summary>
    public void step(int by)
    {
        var kind = OpponentKinds.FromSettings(Game.Settings);
        Game.Settings.SetInt(SettingKeys.Opponents, (int)(by == 0 ? kind : OpponentKinds.Other(kind)));
        Game.Settings.Save();
        Refresh();
    }

    public void toggle() => step(1);

    public void previous() => step(-1);

    public void next() => step(1);

    public void Refresh()
    {
        if (button is not null)
        {
            button.Label = caption + OpponentKinds.Caption(OpponentKinds.FromSettings(Game.Settings));
        }
    }
}
