using System.Globalization;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>The level banner: "LEVEL " and the stored level number, filled once when it starts.</summary>
public sealed class start_text_script : Component
{
    public const string Prefix = "LEVEL ";

    /// <summary>The line under the banner of level 0, for the keyboard (with its default keys) and for the touch variant.</summary>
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
            how_to_play.Text = level == 0 ? (Scene.Name == GameBuild.MobileScene ? HowToPlayTouch : HowToPlayWith(Game.Actions)) : "";
        }
    }

    /// <summary>
    /// The keyboard's line in the keys the player has bound: a bomb rebound to J drops only on J, so the line must
    /// not say Space. Without bindings (a game no device drives) it is the default line.
    /// </summary>
    public static string HowToPlayWith(ActionMap actions)
    {
        (string Action, int Arrow)[] walks = [(GameActions.Up, KeyCodes.Up), (GameActions.Left, KeyCodes.Left), (GameActions.Down, KeyCodes.Down), (GameActions.Right, KeyCodes.Right)];
        var walk = walks.All(w => OnDefaultKey(actions, w.Action, w.Arrow)) ? "Arrows" : string.Join(" ", walks.Select(w => FirstName(actions, w.Action) ?? "-"));
        var bomb = OnDefaultKey(actions, GameActions.Submit, KeyCodes.Space) ? "Space" : FirstName(actions, GameActions.Submit) ?? "-";
        return $"{walk}: walk      {bomb}: drop a bomb      Blast the door on the right open, then walk out";
    }

    /// <summary>The action still answers its default key, or has no bindings at all (nothing drives the game).</summary>
    private static bool OnDefaultKey(ActionMap actions, string action, int key) =>
        actions.BindingsOf(action) is var bound && (bound.Count == 0 || bound.Contains(InputBinding.OfKey(key)));

    /// <summary>The name of the action's first key, else of its first binding of any kind.</summary>
    private static string? FirstName(ActionMap actions, string action)
    {
        var bound = actions.BindingsOf(action).Where(b => b.Kind != BindingKind.None).ToList();
        var first = bound.Where(b => b.Kind == BindingKind.Key).Concat(bound).Cast<InputBinding?>().FirstOrDefault();
        return first?.ToString();
    }
}
