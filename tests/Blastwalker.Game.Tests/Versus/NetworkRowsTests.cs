/*
 * Drives the versus set-up panel's network rows without a window: making a player remote, typing
 * the port and address, hosting, joining, and the lobby panel's status and cancel. Panel starts
 * the game with a FakeLobby in its options and clicks through to the set-up panel. The tests click
 * or type, step a frame so the scripts react, then read the labels and the calls the lobby
 * recorded. The last test feeds AddressField directly, with no game running.
 */
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Versus;

public class NetworkRowsTests
{
    /// <summary>
    /// Opens no connection: it records what the panel asks for and answers with whatever the test
    /// has put in Refuse and Now.
    /// </summary>
    private sealed class FakeLobby : INetworkLobby
    {
        public readonly List<string> Calls = new();
        public NetworkSeat[]? Seats;
        public VersusSetup? Setup;
        /// <summary>
        /// Null accepts the call. A text refuses it: the set-up panel then shows the text in its
        /// hint and opens no lobby.
        /// </summary>
        public string? Refuse;
        public LobbyStatus Now = new("waiting for players: 1 of 3", Over: false);

        public string? Host(int port, VersusSetup setup, NetworkSeat[] seats)
        {
            // Logged before the answer is given, so a refused call appears in Calls too.
            Calls.Add($"host {port}");
            (Setup, Seats) = (setup, seats);
            return Refuse;
        }

        public string? Join(string address)
        {
            Calls.Add($"join {address}");
            return Refuse;
        }

        public LobbyStatus Status() => Now;

        public void Cancel() => Calls.Add("cancel");
    }

    private sealed class Panel
    {
        public readonly FakeLobby Lobby = new();
        public readonly Runtime Runtime;
        private readonly HeadlessRunner runner;

        public Panel()
        {
            // Field initialisers run before the constructor body, so Lobby already exists when it
            // goes into the options.
            Runtime = new Runtime(GameBuild.CreateSetup(new MemorySettings(), 1, new GameOptions { Network = Lobby }));
            Runtime.Start(GameBuild.FirstScene);
            runner = new HeadlessRunner(Runtime);
            Frame();
            // Single throws if the menu has no such button or two of them, so a broken way in
            // fails here rather than later in a test.
            Runtime.ActiveScene!.FindObjectsOfType<UIButton>().Single(b => b.Object.Name == "Versus").Click();
            Frame();
            Frame();
        }

        public versus_setup_panel Script => Runtime.ActiveScene!.FindObjectOfType<versus_setup_panel>()!;

        /// <summary>A button of the set-up panel or the lobby (the menu behind has a Start and a Hint of its own).</summary>
        public UIButton Button(string name) => Runtime.ActiveScene!.FindObjectsOfType<UIButton>().Single(b => b.Object.Name == name && OnPanels(b.Object));

        public TextLabel Label(string name) => Runtime.ActiveScene!.FindObjectsOfType<TextLabel>().Single(l => l.Object.Name == name && OnPanels(l.Object));

        /// <summary>
        /// Climbs the parents until it meets one of the two panel objects; a root with neither name
        /// ends the climb with false. That keeps out the menu's own Hint, which would otherwise
        /// make Single throw.
        /// </summary>
        private static bool OnPanels(SceneObject o) =>
            o.Name is VersusSetupPanel.ObjectName or NetworkLobbyPanel.ObjectName || (o.Parent is { } up && OnPanels(up));

        public void Frame() => runner.Step();

        /// <summary>Types into the game's next frame, as the window hands over what was typed.</summary>
        public void Type(string text)
        {
            // All the characters are queued before the one frame is stepped, so the field gets
            // them together.
            foreach (var c in text)
            {
                Runtime.Input.Type(c);
            }

            Frame();
        }
    }

    [Fact]
    public void A_player_row_offers_a_remote_person_and_Host_sends_the_seats_and_shows_the_lobby()
    {
        var p = new Panel();
        // With this click the match has three seats, so the counts on the Host button must add up
        // to three.
        p.Button("Players").Click();
        p.Button("Player 2").Click();
        Assert.Equal("Player 2: remote (at another machine)", p.Button("Player 2").Label);
        Assert.Equal("Player 3: sharp (computer)", p.Button("Player 3").Label);
        Assert.Equal("Host: 1 here, 1 remote, 1 computer", p.Button("Host").Label);

        // A remote player cannot play on one machine.
        p.Button("Start").Click();
        Assert.Equal(GameBuild.MenuScene, p.Runtime.ActiveScene!.Name);
        Assert.StartsWith("A remote player needs a networked match", p.Label("Hint").Text);

        p.Button("Host").Click();
        // The single entry also shows that the refused Start never reached the lobby.
        Assert.Equal(["host 27960"], p.Lobby.Calls);
        Assert.Equal([NetworkSeat.Here, NetworkSeat.Remote, NetworkSeat.Computer], p.Lobby.Seats);
        // Who counts from 0, so this is player 2. A remote player is still Human in the setup;
        // only the seats array tells it from one at this machine.
        Assert.Equal(PlayerKind.Human, p.Lobby.Setup!.Who[1]);
        p.Frame();
        Assert.Equal("waiting for players: 1 of 3", p.Label("Status").Text);
        Assert.Equal("Cancel", p.Runtime.FocusedPanel?.Focused?.Label);

        // The panel reads Status again as frames pass. Over changes the button's label to Back,
        // but its object is still named Cancel, so the lookup by name holds.
        p.Lobby.Now = new LobbyStatus("the host left", Over: true);
        p.Frame();
        Assert.Equal(("the host left", "Back"), (p.Label("Status").Text, p.Button("Cancel").Label));
        p.Runtime.Input.PressKey(Key.Escape);
        p.Frame();
        // Leaving a lobby that is already over still calls Cancel on it.
        Assert.Equal("cancel", p.Lobby.Calls[^1]);
        Assert.Null(p.Runtime.ActiveScene!.FindObjectsOfType<network_lobby_panel>().SingleOrDefault(l => l.Object.InPlay));

        // Round again: the remote person becomes a computer opponent.
        p.Button("Player 2").Click();
        Assert.Equal("Player 2: classic (computer)", p.Button("Player 2").Label);
    }

    [Fact]
    public void The_port_and_address_are_typed_into_their_fields_and_Host_and_Join_take_them_or_say_why_not()
    {
        var p = new Panel();
        p.Button("Player 2").Click();
        p.Button("Port").Click();
        p.Frame();
        Assert.Same(p.Script.port, p.Script.Editing);

        // Letters, dots and the colon are not digits; Backspace erases; the field ends on Return.
        p.Type("\b\b\b\b\b");
        p.Type("ab.:4");
        p.Type("0000");
        // Only the 4 of "ab.:4" gets in, and the zeros make it 40000. The underscore shows while
        // the field is being edited and goes when editing ends.
        Assert.Equal("Port: 40000_", p.Button("Port").Label);
        p.Runtime.Input.PressKey(Key.Return);
        p.Frame();
        Assert.Null(p.Script.Editing);
        Assert.Equal("Port: 40000", p.Button("Port").Label);

        // Five digits fit the field, so its length cannot stop 70000; the range is checked on
        // Host, before the lobby is called.
        p.Script.port.Text = "70000";
        p.Button("Host").Click();
        Assert.Empty(p.Lobby.Calls);
        Assert.Equal("The port is a number from 1 to 65535.", p.Label("Hint").Text);

        p.Button("Address").Click();
        p.Frame();
        // More than enough backspaces to empty the address before the new one is typed.
        p.Type(new string('\b', 20));
        p.Type("LocalHost;27961/x");
        p.Runtime.Input.PressKey(Key.Escape);
        p.Frame();
        // Capitals become small letters, the semicolon becomes a colon and the slash is dropped.
        // The x after the port stays: the field filters characters, and judging the whole address
        // is left to Join.
        Assert.Equal("Join address: localhost:27961x", p.Button("Address").Label);
        p.Lobby.Refuse = "Type the host as HOST:PORT";
        p.Button("Join").Click();
        Assert.Equal(["join localhost:27961x"], p.Lobby.Calls);
        Assert.Equal("Type the host as HOST:PORT", p.Label("Hint").Text);
        Assert.Null(p.Runtime.ActiveScene!.FindObjectsOfType<network_lobby_panel>().SingleOrDefault(l => l.Object.InPlay));
    }

    /// <summary>
    /// In the third row the colon comes from the semicolon, while spaces, hyphen and slash vanish.
    /// The rows with lengths 8 and 5 keep the first characters and drop the rest.
    /// </summary>
    [Theory]
    [InlineData(false, 40, "192.168.1.20:27960", "192.168.1.20:27960")]
    [InlineData(false, 40, "../etc/passwd", "..etcpasswd")]
    [InlineData(false, 40, "rm -rf /; x", "rmrf:x")]
    [InlineData(false, 8, "localhost:27960", "localhos")]
    [InlineData(true, 5, "27960123", "27960")]
    [InlineData(true, 5, "-1 2.3", "123")]
    public void The_field_takes_only_host_and_port_characters_and_no_more_than_its_length(bool digitsOnly, int length, string typed, string kept)
    {
        var field = new AddressField(digitsOnly, length);
        field.Feed(typed);
        Assert.Equal(kept, field.Text);
        // A full field must still take a backspace, which removes just the last character.
        field.Feed("\b");
        Assert.Equal(kept[..^1], field.Text);
    }
}
