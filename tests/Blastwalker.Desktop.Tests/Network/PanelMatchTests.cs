/*
 * Takes two complete menus through hosting and joining by clicks and key presses, then plays the
 * match they agreed on. Each Menu owns a runtime and a WindowLobby, and the panel reaches the
 * network through that lobby. Both menus are stepped in turn until each lobby hands over a started
 * match; those matches then go into two headless games, pumped in turn until both finish. Games
 * and lobbies share their clocks, and the lobbies are cancelled at the end whatever happens.
 */
using System.Globalization;
using Blastwalker.Desktop.Hosting;
using Blastwalker.Desktop.Network;
using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Desktop.Tests.Network;

/// <summary>A match hosted on one menu's versus set-up panel and joined from another's, over LiteNetLib on the loopback.</summary>
public class PanelMatchTests
{
    /// <summary>Player 2 bombs itself at frame 10: player 1 wins the one round.</summary>
    private const string EndingScript = "0-6 Right\n10 P2.Submit\n";

    /// <summary>
    /// One player's menu, run without a window. The constructor leaves it with the versus panel
    /// open, ready for clicks.
    /// </summary>
    private sealed class Menu
    {
        public readonly WindowLobby Lobby = new();
        public readonly Runtime Runtime;
        private readonly HeadlessRunner runner;

        public Menu()
        {
            // The lobby is passed in as the game's Network option, so a click on Host or Join in
            // this runtime acts on this Menu's own lobby.
            Runtime = new Runtime(GameBuild.CreateSetup(new MemorySettings(), 1, new GameOptions { Network = Lobby }));
            Runtime.Start(GameBuild.FirstScene);
            runner = new HeadlessRunner(Runtime);
            Step();
            // The scene needs a frame before its buttons can be looked up, and the panel gets two
            // after the click before a test uses it.
            Button("Versus").Click();
            Step();
            Step();
        }

        public versus_setup_panel Panel => Runtime.ActiveScene!.FindObjectOfType<versus_setup_panel>()!;

        /// <summary>
        /// Takes the first button of that name that is in play, so hidden ones are passed over.
        /// First throws when there is none, which fails the test at the click.
        /// </summary>
        public UIButton Button(string name) => Runtime.ActiveScene!.FindObjectsOfType<UIButton>().First(b => b.Object.Name == name && b.Object.InPlay);

        public void Step() => runner.Step();

        /// <summary>
        /// Puts all characters into the input before one step, so a whole text arrives within a
        /// single frame.
        /// </summary>
        public void Type(string text)
        {
            foreach (var c in text)
            {
                Runtime.Input.Type(c);
            }

            Step();
        }
    }

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.UdpClient(0);
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void A_match_hosted_on_one_panel_and_joined_from_another_plays_the_same_game_on_both()
    {
        var port = FreePort().ToString(CultureInfo.InvariantCulture);
        var host = new Menu();
        var joiner = new Menu();
        try
        {
            // The clicks step through the choices of each button; the last check of the test tells
            // where they must end: two players and one round to win.
            host.Button("Rounds").Click();
            host.Button("Rounds").Click();
            host.Button("Player 2").Click();
            // The host's port is set on the field directly, while the joiner below goes through
            // the keyboard.
            host.Panel.port.Text = port;
            host.Button("Host").Click();

            joiner.Button("Address").Click();
            joiner.Step();
            // Forty backspaces empty the field of whatever address it starts with, and the typed
            // one takes its place.
            joiner.Type(new string('\b', 40));
            joiner.Type("127.0.0.1:" + port);
            // Return ends the editing, and the step lets that take effect before Join is clicked.
            joiner.Runtime.Input.PressKey(Key.Return);
            joiner.Step();
            joiner.Button("Join").Click();

            // Bounded by turns and by time; each turn gives the library a moment.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            LockstepMatch? hosted = null, joined = null;
            for (var turn = 0; turn < 20_000 && clock.Elapsed < TimeSpan.FromSeconds(20) && (hosted is null || joined is null); turn++)
            {
                host.Step();
                joiner.Step();
                // Once a match has been taken the lobby is not asked again, so a match in hand
                // cannot be replaced by a later null while the other side is still starting.
                hosted ??= host.Lobby.TakeStarted();
                joined ??= joiner.Lobby.TakeStarted();
                Thread.Sleep(1);
            }

            Assert.NotNull(hosted);
            Assert.NotNull(joined);
            // Machines count from 0, host first, so the host is player 1 and the joiner player 2.
            Assert.Equal((1, 2), (hosted.Machine + 1, joined.Machine + 1));

            var games = new[] { (hosted, host.Lobby), (joined, joiner.Lobby) }.Select(m =>
            {
                // The game reads its lobby's clock, so the match goes on in the same time in which
                // it was started; another clock would make its times jump.
                var game = new NetworkGame(m.Item1, new LaunchOptions { Mode = LaunchMode.Headless, Frames = 120 }, InputScript.Parse(EndingScript, GameActions.Script), () => m.Item2.Now, TextWriter.Null) { Paced = false };
                var trace = new MemoryStream();
                FrameTrace? writer = null;
                game.Traced = runtime => (writer ??= new FrameTrace(trace)).Write(runtime);
                return (Game: game, Trace: trace);
            }).ToList();
            // The same stopwatch runs on, so the 40 seconds include the time spent in the lobby.
            for (var turn = 0; turn < 100_000 && clock.Elapsed < TimeSpan.FromSeconds(40) && games.Any(g => !g.Game.Finished); turn++)
            {
                games.ForEach(g => g.Game.Pump());
                Thread.Sleep(1);
            }

            Assert.All(games, g => Assert.Null(g.Game.Failure));
            Assert.All(games, g => Assert.Equal(120, g.Game.Frame));
            Assert.Equal(games[0].Trace.ToArray(), games[1].Trace.ToArray());
            var round = games[0].Game.Session!.Runtime.ActiveScene!.FindObjectOfType<versus_round>()!;
            // Reads the set-up back from the round: what was clicked on the host's panel is what
            // was played, and player 1 won.
            Assert.Equal((2, 1, 1), (round.match.Setup.Players, round.match.Setup.RoundsToWin, round.match.Winner));
        }
        finally
        {
            // Cancelled also when a check fails, so that neither lobby is left running for later
            // tests.
            host.Lobby.Cancel();
            joiner.Lobby.Cancel();
        }
    }
}
