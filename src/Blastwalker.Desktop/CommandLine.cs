/*
 * Turns the command line into a LaunchOptions, or into a message saying what is wrong with it.
 * Parse has System.CommandLine read the words against the shared static options; parser errors
 * come back together, otherwise Check tests the values and their combinations and stops at the
 * first problem. Check calls CheckNetwork before ReplayProblem and CheckVersus, because what those
 * two allow depends on whether a networked match was asked for. IsInformational works on the raw
 * words and does not need a successful parse. File names are tested for emptiness here, not
 * opened, and the environment is read through the delegate the caller passes.
 */
using System.CommandLine;
using System.Globalization;
using System.Numerics;

namespace Blastwalker.Desktop;

/// <summary>The program's options and the checks that go beyond what the parser knows.</summary>
internal static class CommandLine
{
    /// <summary>
    /// These are process exit codes, so scripts may depend on the numbers. IconExport.Run, for one,
    /// returns ExitOk and puts ExitFailure into the LaunchException it throws when a file cannot be
    /// written.
    /// </summary>
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadArguments = 2;
    public const int ExitNoDisplay = 3;
    public const int ExitNetwork = 4;

    /// <summary>
    /// Check looks this variable up when --settings is absent. The help text of --settings is built
    /// from the same constant, so renaming it changes both together.
    /// </summary>
    public const string SettingsVariable = "BLASTWALKER_SETTINGS";

    /// <summary>
    /// The option objects double as keys: CreateRoot registers them and Check reads the results
    /// through the same instances. Value types are nullable so that an option left out (null)
    /// differs from one given as zero: --seed 0 yields 0, no --seed yields null. Plain switches are
    /// bool and read as false when absent.
    /// </summary>
    private static readonly Option<int?> LevelOption = Whole<int>("--level", "N", "Start at this level (stored as the setting current_level).");
    private static readonly Option<string?> SettingsOption = new("--settings") { HelpName = "FILE", Description = $"The settings file (also ${SettingsVariable})." };
    private static readonly Option<int?> SeedOption = Whole<int>("--seed", "N", "Seed of the random source (headless default 0).");
    private static readonly Option<bool> TouchOption = new("--touch") { Description = "The touch variant of the game." };
    private static readonly Option<bool> OverviewOption = new("--overview") { Description = "The camera frames the whole arena instead of following the character." };
    private static readonly Option<int?> PrintArenaOption = Whole<int>("--print-arena", "N", "Print the arena of level N as text and exit.");
    private static readonly Option<bool> HeadlessOption = new("--headless") { Description = "Run without a window, frames of 1/30 s; needs --frames." };
    private static readonly Option<long?> FramesOption = Whole<long>("--frames", "F", "Run this many frames, then stop.");
    private static readonly Option<string?> InputOption = new("--input") { HelpName = "FILE", Description = "Input script for --headless or --screenshot (frames of exactly 1/30 s)." };
    private static readonly Option<string?> StateOutOption = new("--state-out") { HelpName = "FILE", Description = "Write the game state as JSON here at the end (headless default: stdout)." };
    private static readonly Option<string?> ScreenshotOption = new("--screenshot") { HelpName = "FILE", Description = "Run --frames frames in the window, save the screen as PNG to this file and exit." };
    private static readonly Option<bool> BenchRenderOption = new("--bench-render") { Description = "Measure the window's frame rate at 1280x720 and print it." };
    private static readonly Option<string?> ArenaOption = new("--arena") { HelpName = "FILE", Description = "Play the arena of this text file, written as --print-arena prints one." };
    private static readonly Option<string?> ExportSoundsOption = new("--export-sounds") { HelpName = "DIR", Description = "Write every sound effect as a WAV file into this folder and exit." };
    private static readonly Option<string?> ExportIconOption = new("--export-icon") { HelpName = "DIR", Description = "Write the game's icon (PNG at 16 to 256 pixels, ICO, ICNS) into this folder and exit." };
    private static readonly Option<string?> GamepadMappingsOption = new("--gamepad-mappings") { HelpName = "FILE", Description = "Game-pad mappings in the SDL text format, for pads the built-in list does not know." };
    private static readonly Option<string?> TraceOption = new("--trace") { HelpName = "FILE", Description = "With --headless: write one JSON line per frame here (characters, opponents' plans, bombs, blasts)." };
    private static readonly Option<long?> StateEveryOption = Whole<long>("--state-every", "N", "In the window: also write the --state-out file every N frames while the game runs (for tests that watch it).");
    private static readonly Option<int?> ScreenshotWidthOption = Whole<int>("--screenshot-width", "W", "Save the screenshot scaled down to W pixels wide, its shape kept (small pictures for documents).");
    /// <summary>
    /// The parser takes any word here; Check turns it into a kind of opponent and refuses the words
    /// it does not know.
    /// </summary>
    private static readonly Option<string?> OpponentsOption = new("--opponents") { HelpName = "classic|sharp", Description = "Which computer opponents play (stored as the setting opponents)." };
    private static readonly Option<bool> ServeOption = new("--serve") { Description = "Play from another program: JSON requests a line on stdin, answers a line on stdout (see the README)." };
    private static readonly Option<string?> ServeSocketOption = new("--serve-socket") { HelpName = "PATH", Description = "The same over a Unix socket made at PATH, for several clients at once." };
    private static readonly Option<int?> VersusOption = Whole<int>("--versus", "N", "A versus match of N players (2 to 4) on one machine, past the menu.");
    /// <summary>
    /// The defaults named in the help texts of the versus options are not set on the options.
    /// CheckVersus fills them in, so a changed default has to be changed in both places.
    /// </summary>
    private static readonly Option<string?> PlayersOption = new("--players") { HelpName = "SPEC", Description = "With --versus: who plays each player, such as human,human,classic (default: player 1 a person, the rest sharp)." };
    private static readonly Option<int?> RoundsOption = Whole<int>("--rounds", "R", "With --versus: rounds to win the match (1, 3 or 5; default 3).");
    private static readonly Option<int?> VersusSizeOption = Whole<int>("--versus-size", "S", "With --versus: the arena's size (15, 21 or 31; default 15).");
    private static readonly Option<int?> FpsCapOption = Whole<int>("--fps-cap", "N", "In the window: draw at most N frames a second (0: the display's rate); the game runs its 30 whatever.");
    private static readonly Option<string?> RecordOption = new("--record") { HelpName = "FILE", Description = "Record the game played in the window into FILE (otherwise the last 20 games are kept)." };
    private static readonly Option<string?> ReplayOption = new("--replay") { HelpName = "FILE", Description = "Play a recording back: in the window, or with --headless (its length unless --frames)." };
    private static readonly Option<string?> HostOption = new("--host") { HelpName = "[ADDRESS:]PORT", Description = "Host a versus match over the network on this port (27960 is the usual one); --players may name remote people." };
    private static readonly Option<string?> JoinOption = new("--join") { HelpName = "HOST:PORT", Description = "Join the versus match a host offers over the network." };
    /// <summary>
    /// Held as plain text; CheckNetwork maps the word to a rule and treats a missing option as
    /// computer.
    /// </summary>
    private static readonly Option<string?> OnDropOption = new("--on-drop") { HelpName = "RULE", Description = "With --host: what a seat becomes when its machine drops: computer (default) or draw (the round ends as a draw)." };
    private static readonly Option<bool> BenchLatencyOption = new("--bench-latency") { Description = "Measure in the window how long a press takes to move the character on screen, and print it." };
    /// <summary>
    /// The default of 5 is applied where Check builds the LaunchOptions, which lets Check notice
    /// --bench-seconds given without a benchmark.
    /// </summary>
    private static readonly Option<double?> BenchSecondsOption = Number("--bench-seconds", "S", "Length of the measurement after 1 s of warm-up (default 5).");

    /// <summary>An option holding a whole number, with a message a player can read when it is not one.</summary>
    private static Option<T?> Whole<T>(string name, string helpName, string description) where T : struct, IBinaryInteger<T>, IMinMaxValue<T> =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = result =>
            {
                // Anything but exactly one token becomes the empty string, which fails to parse
                // below and so ends in the "needs a whole number" message.
                var token = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
                // Only digits with an optional leading sign pass, whatever the system's language:
                // no spaces, separators or decimals. On failure BigInteger tells the causes apart.
                // For an int option, 3000000000 is a whole number with a positive sign, so the
                // message names the maximum 2147483647; 1.5 is no whole number at all. Zero fits
                // T, so the sign alone decides between too large and too small.
                if (T.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
                {
                    return value;
                }

                // A whole number too large for the option is not "not a number".
                result.AddError(!BigInteger.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole)
                    ? $"{name} needs a whole number, not \"{token}\""
                    : whole.Sign > 0 ? $"{name} takes at most {T.MaxValue}, not {token}" : $"{name} takes at least {T.MinValue}, not {token}");
                // This null cannot be mistaken for an option left out, because the error just
                // added makes Parse return before Check reads any value.
                return null;
            },
        };

    private static Option<double?> Number(string name, string helpName, string description) =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = result =>
            {
                var token = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
                // NumberStyles.Float admits exponents such as 1e1, and double parsing also accepts
                // NaN and Infinity. Those get through here, so Check tests for a finite value
                // itself.
                if (double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
                {
                    return value;
                }

                result.AddError($"{name} needs a number, not \"{token}\"");
                return null;
            },
        };

    public static RootCommand CreateRoot()
    {
        // An option has to be registered here to be recognised on the command line; declaring the
        // field is not enough. IsInformational builds its list of value-taking options from this
        // command too, so an option added here is covered there without further work.
        var root = new RootCommand("Blastwalker: a real-time arena game.")
        {
            LevelOption, SettingsOption, SeedOption, TouchOption, OverviewOption, PrintArenaOption, HeadlessOption, FramesOption,
            InputOption, StateOutOption, ScreenshotOption, BenchRenderOption, BenchSecondsOption,
        };
        // The initializer above and these calls fill the same collection, so where an option is
        // added makes no difference to how it is parsed.
        root.Options.Add(ArenaOption);
        root.Options.Add(TraceOption);
        root.Options.Add(StateEveryOption);
        root.Options.Add(ExportSoundsOption);
        root.Options.Add(GamepadMappingsOption);
        root.Options.Add(ScreenshotWidthOption);
        root.Options.Add(OpponentsOption);
        root.Options.Add(ServeOption);
        root.Options.Add(ServeSocketOption);
        root.Options.Add(ExportIconOption);
        root.Options.Add(VersusOption);
        root.Options.Add(PlayersOption);
        root.Options.Add(RoundsOption);
        root.Options.Add(VersusSizeOption);
        root.Options.Add(FpsCapOption);
        root.Options.Add(RecordOption);
        root.Options.Add(ReplayOption);
        root.Options.Add(HostOption);
        root.Options.Add(JoinOption);
        root.Options.Add(OnDropOption);
        root.Options.Add(BenchLatencyOption);
        return root;
    }

    /// <summary>Parses and checks the arguments: the options, or the message for a bad command line.</summary>
    public static (LaunchOptions? Options, string? Error) Parse(string[] args, Func<string, string?> environment)
    {
        // The messages of all parser errors are joined, one a line, so a player sees them
        // together. Check runs on an error-free result, which lets it take null to mean "not
        // given".
        var result = CreateRoot().Parse(args);
        if (result.Errors.Count > 0)
        {
            return (null, string.Join(Environment.NewLine, result.Errors.Select(e => e.Message)));
        }

        return Check(result, environment);
    }

    private static (LaunchOptions? Options, string? Error) Check(ParseResult r, Func<string, string?> environment)
    {
        var headless = r.GetValue(HeadlessOption);
        var screenshot = r.GetValue(ScreenshotOption);
        var bench = r.GetValue(BenchRenderOption);
        var printArena = r.GetValue(PrintArenaOption);
        var frames = r.GetValue(FramesOption);
        var benchSeconds = r.GetValue(BenchSecondsOption);
        var latency = r.GetValue(BenchLatencyOption);

        // Each option that picks a way of running adds its name here, so a clash can be reported
        // with the names involved: --headless with --serve gives "--headless and --serve cannot be
        // used together". A new mode needs an entry here as well as in the LaunchMode choice
        // further down.
        var modes = new List<string>();
        if (headless)
        {
            modes.Add("--headless");
        }

        if (screenshot is not null)
        {
            modes.Add("--screenshot");
        }

        if (bench)
        {
            modes.Add("--bench-render");
        }

        if (latency)
        {
            modes.Add("--bench-latency");
        }

        if (printArena is not null)
        {
            modes.Add("--print-arena");
        }

        var exportSounds = r.GetValue(ExportSoundsOption);
        if (exportSounds is not null)
        {
            modes.Add("--export-sounds");
        }

        var serve = r.GetValue(ServeOption);
        var serveSocket = r.GetValue(ServeSocketOption);
        if (serve)
        {
            modes.Add("--serve");
        }

        if (serveSocket is not null)
        {
            modes.Add("--serve-socket");
        }

        // Tested before the clash of modes, so an empty path is reported even when another mode is
        // given beside it.
        if (serveSocket is { Length: 0 })
        {
            return Fail("--serve-socket needs a path for the socket");
        }

        var exportIcon = r.GetValue(ExportIconOption);
        if (exportIcon is not null)
        {
            modes.Add("--export-icon");
        }

        // Past this point at most one mode is set. The later tests and the choice of LaunchMode
        // rely on that.
        if (modes.Count > 1)
        {
            return Fail($"{string.Join(" and ", modes)} cannot be used together");
        }

        // A null does not match a relational pattern, so an option left out passes this test and
        // the similar ones below. Zero frames are allowed.
        if (frames is < 0)
        {
            return Fail($"--frames must be 0 or more, not {frames}");
        }

        var replay = r.GetValue(ReplayOption);
        var record = r.GetValue(RecordOption);
        var fpsCap = r.GetValue(FpsCapOption);
        // Runs early because the replay test below needs to know whether there is a network match.
        // The result is null when neither --host nor --join was given, and it goes on to
        // CheckVersus and into the LaunchOptions.
        var (network, networkError) = CheckNetwork(r);
        if (networkError is not null)
        {
            return Fail(networkError);
        }

        // What a recording holds of its own (the seed, level, variant, camera, arena and input) cannot be given beside it.
        var ownedByReplay = new (string Name, bool Given)[]
        {
            ("--input", r.GetValue(InputOption) is not null), ("--arena", r.GetValue(ArenaOption) is not null), ("--level", r.GetValue(LevelOption) is not null),
            ("--seed", r.GetValue(SeedOption) is not null), ("--touch", r.GetValue(TouchOption)), ("--overview", r.GetValue(OverviewOption)),
        }.Where(o => o.Given).Select(o => o.Name).FirstOrDefault();
        // The fourth argument says that nobody plays in the window, which rules out --record and
        // --fps-cap. Headless and screenshot runs count as such only without a network match, so
        // --host with --headless may still record. Of the options a recording replaces, the first
        // one given in the order listed above is named in the message.
        if (ReplayProblem(replay, record, fpsCap, (network is null && (headless || screenshot is not null)) || bench || printArena is not null || exportSounds is not null, ownedByReplay) is { } replayProblem)
        {
            return Fail(replayProblem);
        }

        // A headless run needs something to end it: a frame count or a recording, which brings its
        // own length. With --replay alone, Frames stays null in the options.
        if (headless && frames is null && replay is null)
        {
            return Fail("--headless needs --frames F (how many frames to run)");
        }

        // A script is played into a headless or screenshot run; with any other mode, or none, it
        // is refused rather than silently ignored.
        if (r.GetValue(InputOption) is not null && !headless && screenshot is null)
        {
            return Fail("--input is only for --headless or --screenshot");
        }

        var screenshotWidth = r.GetValue(ScreenshotWidthOption);
        if (screenshotWidth is not null && screenshot is null)
        {
            return Fail("--screenshot-width is only for --screenshot");
        }

        if (screenshotWidth is < 16)
        {
            return Fail($"--screenshot-width must be 16 pixels or more, not {screenshotWidth}");
        }

        // Accepted for either benchmark, since both take their length from this one value.
        if (benchSeconds is not null && !bench && !latency)
        {
            return Fail("--bench-seconds is only for --bench-render and --bench-latency");
        }

        // The finite test is needed beside the comparison: NaN <= 0 is false, so NaN would pass
        // the second half, and so would positive infinity.
        if (benchSeconds is not null && (!double.IsFinite(benchSeconds.Value) || benchSeconds <= 0))
        {
            return Fail($"--bench-seconds must be a positive number of seconds, not {benchSeconds}");
        }

        var arena = r.GetValue(ArenaOption);
        var trace = r.GetValue(TraceOption);
        // --arena is not a mode and so is not in the list of modes; its clash with --print-arena
        // has to be tested separately.
        if (arena is not null && printArena is not null)
        {
            return Fail("--arena and --print-arena cannot be used together");
        }

        if (arena is { Length: 0 })
        {
            return Fail("--arena needs a file name");
        }

        // The test for the mode comes before the one for an empty name, so an empty --trace
        // without --headless gets the message about the mode.
        if (trace is not null && !headless)
        {
            return Fail("--trace is only for --headless");
        }

        if (trace is { Length: 0 })
        {
            return Fail("--trace needs a file name");
        }

        if (exportSounds is { Length: 0 })
        {
            return Fail("--export-sounds needs a folder name");
        }

        if (exportIcon is { Length: 0 })
        {
            return Fail("--export-icon needs a folder name");
        }

        var padMappings = r.GetValue(GamepadMappingsOption);
        if (padMappings is { Length: 0 })
        {
            return Fail("--gamepad-mappings needs a file name");
        }

        if (screenshot is { Length: 0 })
        {
            return Fail("--screenshot needs a file name");
        }

        var stateEvery = r.GetValue(StateEveryOption);
        // Needs --state-out as well, since that is the file to be rewritten. Without it there
        // would be nowhere to put the state between frames.
        if (stateEvery is not null && (headless || bench || printArena is not null || r.GetValue(StateOutOption) is null))
        {
            return Fail("--state-every is only for a window run with --state-out");
        }

        // Zero is refused here, unlike for --frames, because an interval of no frames has no
        // meaning.
        if (stateEvery is < 1)
        {
            return Fail($"--state-every must be 1 or more, not {stateEvery}");
        }

        // An empty name reaches no file: say so here rather than fail deep inside a run.
        foreach (var (option, value) in new[] { ("--input", r.GetValue(InputOption)), ("--state-out", r.GetValue(StateOutOption)), ("--settings", r.GetValue(SettingsOption)) })
        {
            if (value is { Length: 0 })
            {
                return Fail($"{option} needs a file name");
            }
        }

        // The pattern tests the value and names it in one step: level is bound to the negative
        // number for the message, and an absent option does not match.
        if (r.GetValue(LevelOption) is < 0 and var level)
        {
            return Fail($"--level must be 0 or more (the levels start at 0), not {level}");
        }

        if (printArena is < 0)
        {
            return Fail($"--print-arena must be 0 or more (the levels start at 0), not {printArena}");
        }

        var opponentsWord = r.GetValue(OpponentsOption);
        // Two cases give null: no option, which is kept as null in LaunchOptions, and a word that
        // Parse does not know, which the next test turns into an error.
        var opponents = opponentsWord is null ? null : Blastwalker.Game.OpponentKinds.Parse(opponentsWord);
        if (opponentsWord is not null && opponents is null)
        {
            return Fail($"--opponents must be classic or sharp, not \"{opponentsWord}\"");
        }

        // The second argument gathers the options that belong to the single-player game, which a
        // versus match refuses. The network match goes along because a host's seats can stand in
        // for --versus.
        var (versus, versusError) = CheckVersus(r, arena is not null || printArena is not null || r.GetValue(LevelOption) is not null || r.GetValue(TouchOption), network);
        if (versusError is not null)
        {
            return Fail(versusError);
        }

        var settingsFile = r.GetValue(SettingsOption);
        // Noted before the environment is consulted, so SettingsFromOption tells a path typed on
        // the command line from one found in the variable.
        var settingsGiven = settingsFile is not null;
        // The option wins over the variable. An empty option was refused above, so this branch
        // means that it was left out. An empty variable counts as unset and leaves SettingsFile
        // null.
        if (string.IsNullOrEmpty(settingsFile))
        {
            var fromEnvironment = environment(SettingsVariable);
            settingsFile = string.IsNullOrEmpty(fromEnvironment) ? null : fromEnvironment;
        }

        // The order of these tests does not matter, as at most one mode can be set by now. With
        // none set the game runs in the window; --host, --join, --replay and --versus are not
        // modes and do not change this.
        var mode = headless ? LaunchMode.Headless
            : screenshot is not null ? LaunchMode.Screenshot
            : bench ? LaunchMode.BenchRender
            : latency ? LaunchMode.BenchLatency
            : printArena is not null ? LaunchMode.PrintArena
            : exportSounds is not null ? LaunchMode.ExportSounds
            : serve ? LaunchMode.Serve
            : serveSocket is not null ? LaunchMode.ServeSocket
            : exportIcon is not null ? LaunchMode.ExportIcon
            : LaunchMode.Window;

        // Defaults that depend on the mode are filled in here. A screenshot without --frames runs
        // 30 frames, one second at 1/30 s each, while other modes keep null. ArenaLevel falls back
        // to 0, which has no bearing unless the mode is PrintArena.
        return (new LaunchOptions
        {
            Mode = mode,
            Level = r.GetValue(LevelOption),
            Opponents = opponents,
            SettingsFile = settingsFile,
            SettingsFromOption = settingsGiven,
            Seed = r.GetValue(SeedOption),
            Touch = r.GetValue(TouchOption),
            Overview = r.GetValue(OverviewOption),
            ArenaLevel = printArena ?? 0,
            Frames = frames ?? (mode == LaunchMode.Screenshot ? 30 : null),
            InputFile = r.GetValue(InputOption),
            StateOut = r.GetValue(StateOutOption),
            ScreenshotFile = screenshot,
            ScreenshotWidth = screenshotWidth,
            BenchSeconds = benchSeconds ?? 5,
            ArenaFile = arena,
            TraceFile = trace,
            StateEvery = stateEvery,
            ExportSoundsDir = exportSounds,
            ExportIconDir = exportIcon,
            GamepadMappingsFile = padMappings,
            ServeSocket = serveSocket,
            Versus = versus,
            FpsCap = fpsCap,
            RecordFile = record,
            ReplayFile = replay,
            Network = network,
        }, null);
    }

    /// <summary>What is wrong with --replay, --record and --fps-cap on this command line, if anything.</summary>
    private static string? ReplayProblem(string? replay, string? record, int? fpsCap, bool notPlay, string? ownedByReplay)
    {
        // Empty names come first, so the tests below can take a non-null name as a real request.
        if (replay is { Length: 0 } || record is { Length: 0 })
        {
            return replay is { Length: 0 } ? "--replay needs a file name" : "--record needs a file name";
        }

        // Recording a replay is refused with the same message as recording where nobody plays.
        if (record is not null && (notPlay || replay is not null))
        {
            return "--record is only for playing in the window";
        }

        // --replay is not tested against notPlay, because a recording can be played back headless.
        // The frame cap is, since it concerns drawing in the window. The cap may be combined with
        // --replay there.
        if (fpsCap is not null && notPlay)
        {
            return "--fps-cap is only for the window";
        }

        if (fpsCap is < 0)
        {
            return $"--fps-cap must be 0 or more, not {fpsCap}";
        }

        // The recording supplies these values itself, so a second source for one of them would
        // contradict it. For example, --replay with --seed 5 ends here and names --seed.
        if (replay is not null && ownedByReplay is not null)
        {
            return $"--replay plays the game the recording holds: it cannot be used with {ownedByReplay}";
        }

        return null;
    }

    /// <summary>The versus match the command line asks for, if any, or what is wrong with it.</summary>
    private static (Game.VersusSetup? Setup, string? Error) CheckVersus(ParseResult r, bool storyAsked, Network.NetworkOptions? network)
    {
        // The count comes from --versus or, for a host who left it out, from the number of seats
        // CheckNetwork worked out. It stays null when no versus match is set up on this command
        // line.
        var players = r.GetValue(VersusOption) ?? (network?.IsHost == true ? network.SeatOwners.Length : null);
        // A host's text goes through Seats, whose Spec part is what ParsePlayers reads below. The
        // null-forgiving mark holds because a host has a count from the line above, from one
        // source or the other.
        var spec = network?.IsHost == true ? Network.NetworkOptions.Seats(r.GetValue(PlayersOption) ?? HostSpec(players!.Value)).Spec : r.GetValue(PlayersOption);
        var rounds = r.GetValue(RoundsOption);
        var size = r.GetValue(VersusSizeOption);
        // Both parts null means that no match was asked for and nothing is wrong. Options that
        // only shape a match are an error here, so that they are not silently dropped.
        if (players is null)
        {
            return spec is not null || rounds is not null || size is not null ? (null, "--players, --rounds and --versus-size are only for --versus") : (null, null);
        }

        if (storyAsked)
        {
            return (null, "--versus cannot be used with --level, --arena, --print-arena or --touch");
        }

        // A networked match records every seat; a match on one machine does not yet.
        if (network is null && (r.GetValue(RecordOption) is not null || r.GetValue(ReplayOption) is not null))
        {
            return (null, "--versus cannot be recorded or replayed yet (a recording holds player 1's input alone)");
        }

        // Tested before the player list is built, so a count out of range gets this message and
        // not one about the list.
        if (players is < 2 or > Engine.Seats.Max)
        {
            return (null, $"--versus needs 2 to {Engine.Seats.Max} players, not {players}");
        }

        // The allowed values live in VersusSetup, but the message spells them out, so a changed
        // list needs a changed text. The same goes for the sizes below.
        if (rounds is not null && Array.IndexOf(Game.VersusSetup.RoundChoices, rounds.Value) < 0)
        {
            return (null, $"--rounds must be 1, 3 or 5, not {rounds}");
        }

        if (size is not null && Array.IndexOf(Game.VersusSetup.Sizes, size.Value) < 0)
        {
            return (null, $"--versus-size must be 15, 21 or 31, not {size}");
        }

        Game.PlayerKind[] who;
        try
        {
            // Without --players, the list is built from the count: 3 gives "human,sharp,sharp".
            // ParsePlayers reports a bad list by throwing FormatException, which is turned into an
            // ordinary error message here.
            who = Game.VersusSetup.ParsePlayers(spec ?? string.Join(",", Enumerable.Range(1, players.Value).Select(p => p == 1 ? "human" : "sharp")), players.Value);
        }
        catch (FormatException e)
        {
            return (null, $"--players {spec}: {e.Message}");
        }

        return (new Game.VersusSetup { Players = players.Value, Who = who, RoundsToWin = rounds ?? 3, Size = size ?? 15 }, null);
    }

    /// <summary>A host's players by default: the host's person, and a person at another machine in every other seat.</summary>
    private static string HostSpec(int players) => string.Join(",", Enumerable.Range(1, players).Select(p => p == 1 ? "human" : "remote"));

    /// <summary>The networked match the command line asks for, if any, or what is wrong with it.</summary>
    private static (Network.NetworkOptions? Options, string? Error) CheckNetwork(ParseResult r)
    {
        var host = r.GetValue(HostOption);
        var join = r.GetValue(JoinOption);
        var onDrop = r.GetValue(OnDropOption);
        var spec = r.GetValue(PlayersOption);
        // With neither option there is no network match, yet two leftovers are still caught:
        // --on-drop, and a remote seat in --players. The entries are trimmed, so "human, remote"
        // is caught too.
        if (host is null && join is null)
        {
            return onDrop is not null ? (null, "--on-drop is only for --host")
                : spec?.Split(',').Any(p => p.Trim() == "remote") == true ? (null, "--players: remote players are only for --host") : (null, null);
        }

        if (host is not null && join is not null)
        {
            return (null, "--host and --join cannot be used together");
        }

        if (join is not null)
        {
            // The joining machine takes the match from the host, so any option that would define
            // it is refused. What remains is the address, the one property set on the result
            // below.
            if (r.GetValue(VersusOption) is not null || spec is not null || r.GetValue(RoundsOption) is not null || r.GetValue(VersusSizeOption) is not null || r.GetValue(SeedOption) is not null || onDrop is not null)
            {
                return (null, "--join plays the host's match: --versus, --players, --rounds, --versus-size, --seed and --on-drop are the host's to give");
            }

            var (endPoint, joinError) = Network.NetworkOptions.ParseJoin(join);
            return joinError is not null ? (null, joinError) : (new Network.NetworkOptions { HostAddress = endPoint }, null);
        }

        var (listen, hostError) = Network.NetworkOptions.ParseListen(host!);
        if (hostError is not null)
        {
            return (null, hostError);
        }

        // Null is kept for an unknown word, which is why the first arm casts to the nullable type.
        // A missing option and "computer" give the same rule.
        var rule = onDrop switch
        {
            null or "computer" => (Engine.DropRule?)Engine.DropRule.Computer,
            "draw" => Engine.DropRule.Draw,
            _ => null,
        };
        if (rule is null)
        {
            return (null, $"--on-drop must be computer or draw, not \"{onDrop}\"");
        }

        var players = r.GetValue(VersusOption) ?? 2;
        // The clamp leaves the message about a bad count to CheckVersus. With --versus 1 the
        // default would be just "human", and the test below would complain about a missing remote
        // player; clamped to 2 it is "human,remote", which passes, and CheckVersus then reports
        // the range. A plain --host also gives "human,remote".
        var (owners, _) = Network.NetworkOptions.Seats(spec ?? HostSpec(Math.Clamp(players, 2, Engine.Seats.Max)));
        // Owner numbers above 0 and below ComputerSeat are the ones that count as remote people.
        // Without one, nobody could join the match.
        if (!owners.Any(o => o is > 0 and < Engine.LockstepMatch.ComputerSeat))
        {
            return (null, "--host needs at least one remote player in --players (such as human,remote)");
        }

        return (new Network.NetworkOptions { Listen = listen, SeatOwners = owners, OnDrop = rule.Value }, null);
    }

    /// <summary>
    /// Keeps the convention of Parse and Check: either the options or the message is set, and the
    /// other is null.
    /// </summary>
    private static (LaunchOptions?, string?) Fail(string message) => (null, message);

    /// <summary>
    /// Whether the arguments ask for help or the version, which the parser answers itself. The word after an
    /// option that takes a value is that value, never a request for help: <c>--state-out /h</c> names a file.
    /// </summary>
    public static bool IsInformational(string[] args)
    {
        // Switches are left out, as no value follows them: in --headless -h the second word is
        // still examined. Names and aliases both go into the set, compared by exact case.
        var takesValue = CreateRoot().Options.Where(o => o.ValueType != typeof(bool) && o.Arity.MaximumNumberOfValues > 0)
            .SelectMany(o => o.Aliases.Prepend(o.Name)).ToHashSet(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            // Reached only for words that are not the value of an earlier option, since those are
            // stepped over below.
            if (args[i] is "--help" or "-h" or "-?" or "/?" or "/h" or "--version")
            {
                return true;
            }

            if (takesValue.Contains(args[i]))
            {
                // Together with the loop's own step this passes over the value: for --state-out
                // /h, the /h is not looked at and the result is false. In the form --state-out=/h
                // the whole word is not in the set, so the next word is examined as usual.
                i++;
            }
        }

        return false;
    }
}
