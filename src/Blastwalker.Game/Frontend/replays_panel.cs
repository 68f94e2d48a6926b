using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// The menu's list of kept games: filled from the host's shelf each time it opens, newest first, one button a
/// game (its date, level, length and how it ended); pressing one plays it, Back closes the list.
/// </summary>
public sealed class replays_panel : Component
{
    public const string ObjectName = "ReplaysPanel";

    public IReplayShelf? shelf;
    public readonly List<UIButton> rows = new();
    public TextLabel? empty_label;
    public UIButton? back_button;
    private readonly List<ReplayChoice> shown = new();

    /// <summary>Opens the list with what the shelf holds now.</summary>
    public void open()
    {
        shown.Clear();
        shown.AddRange((shelf?.List() ?? []).Take(rows.Count));
        for (var i = 0; i < rows.Count; i++)
        {
            rows[i].Object.SetActive(i < shown.Count);
            rows[i].Label = i < shown.Count ? shown[i].Label : "";
        }

        if (empty_label is not null)
        {
            // The game under way is being recorded but never listed: "no games recorded" would read as a fault.
            empty_label.Text = shown.Count == 0 ? "No earlier games yet: what is played now is listed once the game is closed." : "";
        }

        Object.SetActive(true);
        var panel = GetComponent<UIPanel>();
        if (panel is not null)
        {
            panel.FirstFocus = shown.Count > 0 ? rows[0] : back_button;
        }
    }

    public void choose(int index)
    {
        if (index < shown.Count)
        {
            shelf?.Play(shown[index].Id);
        }
    }

    public void close() => Object.SetActive(false);
}
