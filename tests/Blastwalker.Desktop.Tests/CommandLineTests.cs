/*
 * Feeds argument lists to CommandLine.Parse and checks the pair it returns: options and no error
 * for a good line, an error and null options for a refused one. The big table covers refusals, the
 * tests after it cover help detection, number ranges, defaults and the options of the separate
 * modes. The last test carries a parsed option on into the settings a game session opens. A new
 * option usually needs a row among the refusals and a check of its accepted value.
 */
namespace Blastwalker.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The lookup answers for the settings variable alone and gives null for other names, so
    /// results do not depend on the environment the tests run in.
    /// </summary>
    private static (LaunchOptions? Options, string? Error) Parse(string[] args, string? settingsVariable = null) =>
        CommandLine.Parse(args, name => name == CommandLine.SettingsVariable ? settingsVariable : null);

    /// <summary>
    /// The first string of a row is only a label for the failure message and is not matched against
    /// the error, so a row also passes when the line is refused for another reason. Keep the rest
    /// of a new row valid, so that the named fault is the one being tried. Several rows turn on a
    /// pair of options that are fine apart, such as --versus with --level, or --replay with --seed.
    /// </summary>
    [Theory]
    [InlineData("unknown option", "--frobnicate")]
    [InlineData("missing value", "--level")]
    [InlineData("not a number", "--level", "seven")]
    [InlineData("not a number", "--seed", "1.5")]
    [InlineData("frames below zero", "--headless", "--frames", "-1")]
    [InlineData("frames below zero", "--frames", "-5")]
    [InlineData("headless without frames", "--headless")]
    [InlineData("two modes", "--headless", "--frames", "3", "--screenshot", "a.png")]
    [InlineData("two modes", "--bench-render", "--print-arena", "3")]
    [InlineData("two modes", "--bench-render", "--bench-latency")]
    [InlineData("two modes", "--serve", "--serve-socket", "s.sock")]
    [InlineData("two modes", "--headless", "--frames", "3", "--serve")]
    [InlineData("empty socket path", "--serve-socket", "")]
    [InlineData("input outside headless", "--input", "script.txt")]
    [InlineData("bench seconds without bench", "--bench-seconds", "2")]
    [InlineData("bench seconds not positive", "--bench-render", "--bench-seconds", "0")]
    [InlineData("stray argument", "extra")]
    [InlineData("state every without a state file", "--frames", "9", "--state-every", "2")]
    [InlineData("state every headless", "--headless", "--frames", "9", "--state-out", "s.json", "--state-every", "2")]
    [InlineData("state every below one", "--frames", "9", "--state-out", "s.json", "--state-every", "0")]
    [InlineData("level below zero", "--level", "-1")]
    [InlineData("empty input path", "--headless", "--frames", "1", "--input", "")]
    [InlineData("empty state path", "--headless", "--frames", "1", "--state-out", "")]
    [InlineData("empty state path", "--frames", "1", "--state-out", "")]
    [InlineData("empty settings path", "--settings", "")]
    [InlineData("two modes", "--export-sounds", "dir", "--headless", "--frames", "1")]
    [InlineData("empty sounds folder", "--export-sounds", "")]
    [InlineData("empty icon folder", "--export-icon", "")]
    [InlineData("two modes", "--export-icon", "dir", "--print-arena", "1")]
    [InlineData("empty pad mappings path", "--gamepad-mappings", "")]
    [InlineData("screenshot width without a screenshot", "--screenshot-width", "640")]
    [InlineData("screenshot width too small", "--screenshot", "a.png", "--screenshot-width", "8")]
    [InlineData("opponents of no kind", "--opponents", "hard")]
    [InlineData("opponents in capitals", "--opponents", "Sharp")]
    [InlineData("opponents without a kind", "--opponents")]
    [InlineData("versus of one", "--versus", "1")]
    [InlineData("versus of five", "--versus", "5")]
    [InlineData("players without versus", "--players", "human,human")]
    [InlineData("rounds without versus", "--rounds", "3")]
    [InlineData("rounds not offered", "--versus", "2", "--rounds", "2")]
    [InlineData("size not offered", "--versus", "2", "--versus-size", "17")]
    [InlineData("players list too short", "--versus", "3", "--players", "human,classic")]
    [InlineData("unknown player", "--versus", "2", "--players", "human,wizard")]
    [InlineData("versus and a level", "--versus", "2", "--level", "3")]
    [InlineData("versus and an arena", "--versus", "2", "--arena", "a.txt")]
    [InlineData("versus recorded", "--versus", "2", "--record", "a.rec")]
    [InlineData("record headless", "--headless", "--frames", "3", "--record", "g.rec")]
    [InlineData("record a replay", "--replay", "a.rec", "--record", "g.rec")]
    [InlineData("empty record path", "--record", "")]
    [InlineData("empty replay path", "--headless", "--replay", "")]
    [InlineData("replay with its own input", "--headless", "--replay", "a.rec", "--input", "s.txt")]
    [InlineData("replay with a level", "--replay", "a.rec", "--level", "3")]
    [InlineData("replay with a seed", "--headless", "--replay", "a.rec", "--seed", "3")]
    [InlineData("fps cap headless", "--headless", "--frames", "3", "--fps-cap", "60")]
    [InlineData("fps cap while measuring drawing at full speed", "--bench-render", "--fps-cap", "60")]
    [InlineData("fps cap below zero", "--fps-cap", "-1")]
    public void Bad_command_lines_are_refused_with_a_message(string why, params string[] args)
    {
        var (options, error) = Parse(args);
        // Options are checked before the message so that an accepted line is reported together
        // with its arguments.
        Assert.True(options is null, $"{why}: accepted {string.Join(' ', args)}");
        Assert.False(string.IsNullOrWhiteSpace(error), why);
    }

    /// <summary>
    /// What counts is the position of the word. In --state-out /h the option takes /h as its file
    /// name, so no help is asked for; in --state-out s.json --version the value is already used up
    /// and --version stands alone. With --arena -h --headless the value is -h even though it looks
    /// like an option.
    /// </summary>
    [Theory]
    [InlineData(false, "--state-out", "/h")]
    [InlineData(false, "--input", "/?")]
    [InlineData(false, "--settings", "--version")]
    [InlineData(false, "--arena", "-h", "--headless")]
    [InlineData(true, "--headless", "/h")]
    [InlineData(true, "--state-out", "s.json", "--version")]
    [InlineData(true, "/?")]
    public void Help_and_the_version_are_asked_for_only_where_no_option_takes_them_as_its_value(bool informational, params string[] args)
    {
        Assert.Equal(informational, CommandLine.IsInformational(args));
    }

    /// <summary>
    /// The table above refuses --headless without --frames; a replay lifts that demand. In the same
    /// way --fps-cap and --record, refused in headless runs, are accepted for the window.
    /// </summary>
    [Fact]
    public void A_headless_replay_needs_no_frame_count_and_the_window_takes_a_cap_and_a_recording_file()
    {
        Assert.Equal("a.rec", Parse(["--headless", "--replay", "a.rec"]).Options!.ReplayFile);
        var play = Parse(["--fps-cap", "75", "--record", "g.rec"]).Options!;
        Assert.Equal((75, "g.rec"), (play.FpsCap, play.RecordFile));
    }

    [Fact]
    public void The_message_names_the_offending_option()
    {
        Assert.Contains("--frobnicate", Parse(["--frobnicate"]).Error);
        // Here the option itself is known and its value is bad, so the message must name --frames
        // and not just quote -2.
        Assert.Contains("--frames", Parse(["--headless", "--frames", "-2"]).Error);
    }

    /// <summary>
    /// Level and seed are held to the 32-bit range and frames to the 64-bit one, so the limits
    /// quoted are 2^31 - 1, -2^31 and 2^63 - 1. The 20 nines for --frames overflow even 64 bits and
    /// must still be reported as too large, not as no number. 7e3 is refused as text: exponent
    /// notation is not a whole number here.
    /// </summary>
    [Theory]
    [InlineData("--level takes at most 2147483647, not 99999999999", "--level", "99999999999")]
    [InlineData("--seed takes at least -2147483648, not -99999999999", "--seed", "-99999999999")]
    [InlineData("--frames takes at most 9223372036854775807", "--headless", "--frames", "99999999999999999999")]
    [InlineData("--level needs a whole number, not \"7e3\"", "--level", "7e3")]
    public void A_whole_number_out_of_range_is_told_apart_from_one_that_is_no_number(string message, params string[] args)
    {
        Assert.Contains(message, Parse(args).Error);
    }

    [Fact]
    public void Versus_keeps_its_players_rounds_and_size_and_defaults_to_one_person_against_sharp_opponents()
    {
        // The space after the first comma is deliberate input: names in the list are accepted with
        // blanks around them. Four names match --versus 4; the refusals above show that a shorter
        // list is an error.
        var given = Parse(["--headless", "--frames", "9", "--versus", "4", "--players", "human, classic,human,classic", "--rounds", "5", "--versus-size", "31"]).Options!.Versus!;
        Assert.Equal((4, 5, 31), (given.Players, given.RoundsToWin, given.Size));
        Assert.Equal([Game.PlayerKind.Human, Game.PlayerKind.Classic, Game.PlayerKind.Human, Game.PlayerKind.Classic], given.Who);

        var plain = Parse(["--versus", "3"]).Options!.Versus!;
        // Without further options a match of three gets 3 rounds to win and size 15.
        Assert.Equal((3, 3, 15), (plain.Players, plain.RoundsToWin, plain.Size));
        // Only the first three entries are compared, one for each player in the match, so the test
        // says nothing about entries beyond them.
        Assert.Equal([Game.PlayerKind.Human, Game.PlayerKind.Sharp, Game.PlayerKind.Sharp], plain.Who.Take(3));
        Assert.Contains("\"wizard\" is not a player", Parse(["--versus", "2", "--players", "human,wizard"]).Error);
    }

    [Fact]
    public void No_arguments_open_the_window_with_the_defaults()
    {
        var options = Parse([]).Options!;
        Assert.Equal(LaunchMode.Window, options.Mode);
        // Level, seed and frames stay null instead of taking a number, which lets later code tell
        // an option left out from one given as 0.
        Assert.Null(options.Level);
        Assert.Null(options.Seed);
        Assert.Null(options.Frames);
        Assert.Null(options.SettingsFile);
        Assert.False(options.Touch);
        Assert.False(options.Overview);
    }

    [Fact]
    public void Headless_keeps_frames_input_state_seed_level_and_touch()
    {
        // The -4 after --seed starts with a dash and must still be taken as the seed's value, not
        // as an unknown option.
        var options = Parse(["--headless", "--frames", "90", "--input", "in.txt", "--state-out", "out.json", "--seed", "-4", "--level", "12", "--touch", "--overview"]).Options!;
        Assert.Equal(LaunchMode.Headless, options.Mode);
        Assert.Equal(90, options.Frames);
        Assert.Equal("in.txt", options.InputFile);
        Assert.Equal("out.json", options.StateOut);
        Assert.Equal(-4, options.Seed);
        Assert.Equal(12, options.Level);
        Assert.True(options.Touch);
        Assert.True(options.Overview);
    }

    /// <summary>
    /// With both given, option.json from --settings beats env.json from the variable; the variable
    /// counts only when the option is absent.
    /// </summary>
    [Theory]
    [InlineData(null, null, null)]
    [InlineData("env.json", null, "env.json")]
    [InlineData("env.json", "option.json", "option.json")]
    [InlineData(null, "option.json", "option.json")]
    [InlineData("", null, null)]
    public void The_settings_option_wins_over_the_environment(string? variable, string? option, string? expected)
    {
        string[] args = option is null ? [] : ["--settings", option];
        Assert.Equal(expected, Parse(args, variable).Options!.SettingsFile);
    }

    [Fact]
    public void Other_modes_are_recognised()
    {
        var shot = Parse(["--screenshot", "shot.png", "--frames", "12"]).Options!;
        Assert.Equal((LaunchMode.Screenshot, "shot.png", 12L), (shot.Mode, shot.ScreenshotFile, shot.Frames!.Value));
        // A screenshot has a default length of 30 frames, whereas a window run without --frames
        // keeps null.
        Assert.Equal(30, Parse(["--screenshot", "shot.png"]).Options!.Frames);

        var bench = Parse(["--bench-render", "--level", "8", "--bench-seconds", "2.5"]).Options!;
        // Bench seconds may be fractional, and 5 is used when the option is missing.
        Assert.Equal((LaunchMode.BenchRender, 8, 2.5), (bench.Mode, bench.Level!.Value, bench.BenchSeconds));
        Assert.Equal(5, Parse(["--bench-render"]).Options!.BenchSeconds);
        var latency = Parse(["--bench-latency", "--level", "0", "--bench-seconds", "30", "--fps-cap", "144"]).Options!;
        // The latency bench accepts a frame cap, while the table above refuses the same cap for
        // --bench-render.
        Assert.Equal((LaunchMode.BenchLatency, 30.0, 144), (latency.Mode, latency.BenchSeconds, latency.FpsCap!.Value));

        var arena = Parse(["--print-arena", "9"]).Options!;
        // The number after --print-arena goes into ArenaLevel, not into Level, which belongs to
        // --level.
        Assert.Equal((LaunchMode.PrintArena, 9), (arena.Mode, arena.ArenaLevel));

        var window = Parse(["--frames", "40", "--state-out", "s.json"]).Options!;
        // A frame count does not by itself make a run headless: with --frames and --state-out the
        // mode is still Window.
        Assert.Equal((LaunchMode.Window, 40L, "s.json"), (window.Mode, window.Frames!.Value, window.StateOut));
        Assert.Null(window.StateEvery);
        // Writing the state repeatedly needs --state-out but no frame count, and the interval is
        // null unless asked for.
        Assert.Equal(3, Parse(["--state-out", "s.json", "--state-every", "3"]).Options!.StateEvery);
    }

    /// <summary>
    /// Without --opponents the parsed kind is null and nothing may be stored, so the game's own
    /// default stays in force.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("classic", Blastwalker.Game.OpponentKind.Classic)]
    [InlineData("sharp", Blastwalker.Game.OpponentKind.Sharp)]
    public void Opponents_choose_the_kind_and_go_into_the_settings_given(string? word, Blastwalker.Game.OpponentKind? kind)
    {
        var options = Parse(word is null ? ["--headless", "--frames", "1"] : ["--headless", "--frames", "1", "--opponents", word]).Options!;
        Assert.Equal(kind, options.Opponents);
        var settings = Hosting.GameSession.OpenSettings(options, headless: true);
        // HasKey is asked first so that a key never written gives null and cannot be mistaken for
        // a stored number.
        int? stored = settings.HasKey(Blastwalker.Game.SettingKeys.Opponents) ? settings.GetInt(Blastwalker.Game.SettingKeys.Opponents) : null;
        // The settings hold the kind as the enum's integer value, so renumbering OpponentKind
        // would change what a stored setting means.
        Assert.Equal((int?)kind, stored);
    }
}
