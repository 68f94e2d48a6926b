/*
 * Checks the banner that greets the player with the level number, and level 0's line of help. One
 * test builds a scene with nothing but the banner in it; the others run the whole game scene,
 * where the level controller stores a missing level before the banner reads it. That is why an
 * absent level reads LEVEL 0 in the first and LEVEL 1 in the second.
 */
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Flow;

public class BannerTests
{
    /// <summary>
    /// Null when the scene has no banner; SingleOrDefault throws when it has more than one.
    /// </summary>
    private static string? Banner(Scene scene) => scene.FindObjectsOfType<start_text_script>().SingleOrDefault()?.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void A_banner_with_no_stored_level_reads_LEVEL_0_and_stores_nothing()
    {
        var settings = new MemorySettings();
        var game = new Runtime(new GameSetup
        {
            Scenes = SceneWith(scene => scene.CreateObject("Banner").AddComponent<TextLabel>().Object.AddComponent<start_text_script>()),
            Resources = new Resources(),
            Settings = settings,
        });
        game.Start("Banner");
        game.Frame(1f / 30);
        Assert.Equal("LEVEL 0", Banner(game.ActiveScene!));
        Assert.False(settings.HasKey(Names.CurrentLevel));
    }

    [Theory]
    [InlineData(4, "LEVEL 4")]
    [InlineData(0, "LEVEL 0")]
    [InlineData(-2, "LEVEL -2")]
    [InlineData(null, "LEVEL 1")] // the level controller, ahead of the banner, stores and builds level 1
    public void The_game_scene_greets_the_level_it_builds_then_the_banner_goes(int? stored, string expected)
    {
        var fx = new GameFixture(level: stored);
        fx.Step();
        Assert.Equal(expected, Banner(fx.Scene));
        var banner = fx.Scene.FindObjectsOfType<start_text_script>().Single();
        // Brackets the banner's life: still up after about 2 s, switched off by about 3.5 s.
        fx.Seconds(2);
        Assert.True(banner.IsActiveAndEnabled);
        fx.Seconds(1.5);
        Assert.False(banner.Object.ActiveSelf);
    }

    [Theory]
    [InlineData("", "Arrows: walk      Space: drop a bomb")] // a game no device drives has no bindings
    [InlineData("Up=Up,W Down=Down Left=Left Right=Right Submit=Space,Return", "Arrows: walk      Space: drop a bomb")]
    [InlineData("Up=I Down=K Left=J Right=L Submit=E", "I J K L: walk      E: drop a bomb")]
    [InlineData("Up=Up Down=Down Left=Left Right=Right Submit=-,Return", "Arrows: walk      Return: drop a bomb")]
    public void Level_0s_line_names_the_keys_the_player_has_bound(string bindings, string expected)
    {
        var fx = new GameFixture(level: 0);
        foreach (var action in bindings.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // "Submit=-,Return" becomes the action Submit with no first binding and Return as the
            // second, so the line has to name the second. An empty text defines nothing.
            var (name, keys) = (action.Split('=')[0], action.Split('=')[1].Split(','));
            fx.Runtime.Actions.Define(name, keys.Select(k => k == "-" ? InputBinding.None : InputBinding.OfKey(KeyCode(k))).ToArray());
        }

        fx.Step();
        Assert.Contains(expected + "      Blast the door on the right open, then walk out", fx.Scene.FindObjectsOfType<TextLabel>().Select(l => l.Text));
    }

    /// <summary>
    /// Names not listed are single letters, whose character code serves as the key code: "I" gives
    /// 73.
    /// </summary>
    private static int KeyCode(string name) => name switch
    {
        "Up" => KeyCodes.Up,
        "Down" => KeyCodes.Down,
        "Left" => KeyCodes.Left,
        "Right" => KeyCodes.Right,
        "Space" => KeyCodes.Space,
        "Return" => KeyCodes.Enter,
        _ => name[0],
    };

    private static SceneCatalog SceneWith(Action<Scene> build)
    {
        var catalog = new SceneCatalog();
        catalog.Add("Banner", build);
        return catalog;
    }
}
