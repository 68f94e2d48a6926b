/*
 * Drives the main menu headless from a scripted list of key presses and checks the list of kept
 * games. Menu starts the first scene with a given shelf, or none, and returns a runner that has
 * not yet stepped. The tests then run up to a frame between two scripted presses and look at the
 * focused object, so the frame counts and the script must change together. Shelf records the ids
 * asked for instead of playing them.
 */
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Flow;

/// <summary>The menu's "Replays" list of the games the host keeps.</summary>
public class ReplaysMenuTests
{
    private sealed class Shelf(params ReplayChoice[] kept) : IReplayShelf
    {
        public List<string> Played { get; } = new();

        public IReadOnlyList<ReplayChoice> List() => kept;

        public void Play(string id) => Played.Add(id);
    }

    private static (Runtime Runtime, HeadlessRunner Runner) Menu(IReplayShelf? shelf, string script)
    {
        var runtime = new Runtime(GameBuild.CreateSetup(new MemorySettings(), 1, new GameOptions { Replays = shelf }));
        runtime.Start(GameBuild.FirstScene);
        return (runtime, new HeadlessRunner(runtime, InputScript.Parse(script, GameActions.Script)));
    }

    private static string? Focus(Runtime runtime) => runtime.FocusedPanel?.Focused?.Object.Name;

    [Fact]
    public void Replays_beside_Options_lists_the_kept_games_and_plays_the_one_chosen()
    {
        var shelf = new Shelf(new ReplayChoice("2026-12-25 14:05   level 3   1:24   quit", "a"), new ReplayChoice("2026-12-24 09:00   level 0   0:40   window closed", "b"));
        // Down over the opponents' row to Options, Right to Replays, open, down to the second game, choose it.
        var (runtime, runner) = Menu(shelf, "40 Down\n43 Down\n46 Right\n49 Return\n52 Down\n55 Return\n");
        // 48 frames take in the Right at 46 but stop short of the Return at 49, so the list is
        // still closed.
        runner.Run(48);
        Assert.Equal("Replays", Focus(runtime));
        runner.Run(3);
        // The space in "Replay " keeps the menu's own "Replays" button out of the rows.
        var rows = runtime.ActiveScene!.FindObjectsOfType<UIButton>().Where(b => b.Object.Name.StartsWith("Replay ", StringComparison.Ordinal) && b.Object.ActiveInHierarchy).ToList();
        Assert.Equal(["2026-12-25 14:05   level 3   1:24   quit", "2026-12-24 09:00   level 0   0:40   window closed"], rows.Select(r => r.Label));
        Assert.Equal("Replay 0", Focus(runtime));
        runner.Run(10);
        Assert.Equal(["b"], shelf.Played);
    }

    [Fact]
    public void An_empty_shelf_says_so_and_Back_returns_to_the_menu()
    {
        var (runtime, runner) = Menu(new Shelf(), "40 Down\n43 Down\n46 Right\n49 Return\n53 Return\n");
        runner.Run(51);
        Assert.Equal("Back", Focus(runtime));
        Assert.Contains(runtime.ActiveScene!.FindObjectsOfType<TextLabel>(), l => l.Text.StartsWith("No earlier games yet", StringComparison.Ordinal));
        // 51 + 4 = 55 frames, past the Return at 53 that presses Back.
        runner.Run(4);
        Assert.Equal("Replays", Focus(runtime));
    }

    [Fact]
    public void Without_a_shelf_the_menu_has_no_Replays_button()
    {
        var (runtime, runner) = Menu(null, "");
        runner.Run(2);
        // Inactive buttons are searched too, so a button that was merely hidden would fail here.
        Assert.DoesNotContain(runtime.ActiveScene!.FindObjectsOfType<UIButton>(includeInactive: true), b => b.Object.Name == "Replays");
    }
}
