using System.Globalization;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// The set-up panel's choices. "Take devices" waits for bomb buttons: each press of a free device's bomb button
/// (Left Shift or Space, Right Ctrl or Return, a pad's south button) gives it to the next person without one; Esc
/// or every person served ends the wait. The choices are kept in the settings at Start. Where the host offers
/// network play, a player may also be a remote person, and the Host and Join rows open a networked match: the port
/// and the address are typed into fields that end on Return or Esc.
/// </summary>
public sealed class versus_setup_panel : Component
{
    public VersusMatch match = new();
    public UIButton? players_button;
    public readonly List<UIButton> player_buttons = new();
    public UIButton? size_button;
    public UIButton? rounds_button;
    public UIButton? powerups_button;
    public UIButton? devices_button;
    public TextLabel? hint_label;
    public UIImage? box;
    public TextLabel? title;
    public UIButton? start_button;
    public UIButton? back_button;
    public INetworkLobby? network;
    public UIButton? port_button;
    public UIButton? host_button;
    public UIButton? address_button;
    public UIButton? join_button;
    public network_lobby_panel? lobby;

    /// <summary>The players who play from another machine (people, hosted only).</summary>
    public readonly bool[] remote = new bool[Seats.Max];
    public readonly AddressField port = new(digitsOnly: true, maxLength: 5) { Text = "27960" };
    public readonly AddressField address = new(digitsOnly: false, maxLength: 40) { Text = "127.0.0.1:27960" };

    private VersusSetup setup = new();
    private bool taking;
    private long takeFrom;

    // Each device's bomb button in the frame before, while taking devices; null until the first frame has looked.
    private bool[]? bombDown;
    private bool leaving;
    private AddressField? editing;
    private long editFrom;
    private string? message;

    public VersusSetup Setup => setup;

    /// <summary>The field being typed into, if any.</summary>
    public AddressField? Editing => editing;

    /// <summary>True while the panel waits for bomb buttons.</summary>
    public bool TakingDevices => taking;

    protected override void OnEnable()
    {
        setup = VersusSetup.Load(Game.Settings);
        taking = false;
        editing = null;
        message = null;
        Refresh();
    }

    public void next_players()
    {
        setup = setup with { Players = setup.Players >= Seats.Max ? 2 : setup.Players + 1 };
        Refresh();
    }

    /// <summary>Steps a player through the kinds on offer: a person, then each computer opponent.</summary>
    public void next_kind(int player)
    {
        // With network play a person here becomes a remote person before the computer opponents come round.
        if (network is not null && setup.Who[player - 1] == PlayerKind.Human && !remote[player - 1])
        {
            remote[player - 1] = true;
            match.Devices[player - 1] = null;
            Refresh();
            return;
        }

        remote[player - 1] = false;
        var who = (PlayerKind[])setup.Who.Clone();
        var i = Array.IndexOf(VersusOpponents.Choices, who[player - 1]);
        who[player - 1] = VersusOpponents.Choices[(i + 1) % VersusOpponents.Choices.Length];
        setup = setup with { Who = who };
        if (who[player - 1] != PlayerKind.Human)
        {
            match.Devices[player - 1] = null;
        }

        Refresh();
    }

    public void next_size()
    {
        setup = setup with { Size = Next(VersusSetup.Sizes, setup.Size) };
        Refresh();
    }

    public void next_rounds()
    {
        setup = setup with { RoundsToWin = Next(VersusSetup.RoundChoices, setup.RoundsToWin) };
        Refresh();
    }

    public void toggle_powerups()
    {
        setup = setup with { Powerups = !setup.Powerups };
        Refresh();
    }

    /// <summary>Forgets the devices taken and waits for each person's bomb button.</summary>
    public void take_devices()
    {
        Array.Clear(match.Devices);
        taking = true;
        takeFrom = Time.FrameCount + 1;
        bombDown = null;
        SetListening(true);
        Refresh();
    }

    /// <summary>Types into the port field until Return or Esc.</summary>
    public void edit_port() => Edit(port);

    /// <summary>Types into the address field until Return or Esc.</summary>
    public void edit_address() => Edit(address);

    private void Edit(AddressField field)
    {
        StopTaking();
        editing = field;
        editFrom = Time.FrameCount + 1;
        SetListening(true);
        Refresh();
    }

    /// <summary>The seats of a hosted match, from the players' rows.</summary>
    public NetworkSeat[] NetworkSeats()
    {
        var seats = new NetworkSeat[setup.Players];
        for (var i = 0; i < seats.Length; i++)
        {
            seats[i] = setup.Who[i] != PlayerKind.Human ? NetworkSeat.Computer : remote[i] ? NetworkSeat.Remote : NetworkSeat.Here;
        }

        return seats;
    }

    /// <summary>Opens the match set up here to other machines on the port, and shows the lobby.</summary>
    public void host()
    {
        if (network is null || leaving)
        {
            return;
        }

        var seats = NetworkSeats();
        message = !int.TryParse(port.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number is < 1 or > 65535
            ? "The port is a number from 1 to 65535."
            : Array.IndexOf(seats, NetworkSeat.Remote) < 0 ? "Make a player remote to host a match for other machines."
            : Array.IndexOf(seats, NetworkSeat.Here) < 0 ? "Keep one player at this machine to host."
            : network.Host(number, setup, seats);
        if (message is null)
        {
            setup.Save(Game.Settings);
            lobby?.Show("HOSTING", $"port {number}");
        }

        Refresh();
    }

    /// <summary>Joins the match at the address typed, and shows the lobby.</summary>
    public void join()
    {
        if (network is null || leaving)
        {
            return;
        }

        message = network.Join(address.Text);
        if (message is null)
        {
            lobby?.Show("JOINING", address.Text);
        }

        Refresh();
    }

    protected override void Update()
    {
        if (editing is not null)
        {
            Type(editing);
            return;
        }

        if (!taking || Time.FrameCount < takeFrom)
        {
            return;
        }

        // The window samples the devices itself and shows them to the game only to look at.
        var devices = Game.Devices ?? Game.DeviceView;
        if (Game.Input.GetKeyDown(Key.Escape) || (devices?.WasKeyPressed(KeyCodes.Escape) ?? false))
        {
            StopTaking();
            return;
        }

        if (devices is not null && bombDown is null)
        {
            // A button still held from choosing "Take devices" takes nothing: only a press from here on counts.
            bombDown = VersusDevices.All.Select(d => d.BombDown(devices)).ToArray();
            return;
        }

        if (devices is not null && VersusDevices.Join(devices, setup, match.Devices, bombDown!) is { } player)
        {
            Game.Log.Write(string.Create(CultureInfo.InvariantCulture, $"Player {player} takes {match.Devices[player - 1]!.Value.Name}"));
            if (!PersonWithoutDevice())
            {
                StopTaking();
                return;
            }

            Refresh();
        }
    }

    private void Type(AddressField field)
    {
        if (Time.FrameCount < editFrom)
        {
            return;
        }

        var input = Game.Input;
        var done = input.GetKeyDownListening(Key.Escape) || input.GetKeyDownListening(Key.Return) || input.GetKeyDownListening(Key.KeypadEnter)
            || input.GetKeyDownListening(Key.Tab) || input.GetButtonDownListening(GameActions.Submit) || input.GetButtonDownListening(GameActions.Cancel);
        if (done)
        {
            editing = null;
            SetListening(false);
        }
        else
        {
            field.Feed(input.Typed);
        }

        Refresh();
    }

    private bool PersonWithoutDevice()
    {
        for (var p = 0; p < setup.Players; p++)
        {
            if (setup.Who[p] == PlayerKind.Human && match.Devices[p] is null)
            {
                return true;
            }
        }

        return false;
    }

    private void StopTaking()
    {
        taking = false;
        SetListening(false);
        Refresh();
    }

    private void SetListening(bool on)
    {
        if (GetComponent<UIPanel>() is { } panel)
        {
            panel.Listening = on;
        }
    }

    /// <summary>Keeps the choices and begins the match.</summary>
    public void start()
    {
        if (leaving)
        {
            return;
        }

        if (Array.IndexOf(NetworkSeats(), NetworkSeat.Remote) >= 0)
        {
            message = "A remote player needs a networked match: Host it, or make them a person here.";
            Refresh();
            return;
        }

        leaving = true;
        setup.Save(Game.Settings);
        match.Begin(setup);
        var fader = SceneChange.TransitionFader(Scene);
        if (fader is null)
        {
            Game.LoadScene(VersusScene.Name);
            return;
        }

        StartRoutine(fader.FadeAndLoadScene(fade_script.FadeDirection.In, VersusScene.Name));
    }

    public void close()
    {
        StopTaking();
        editing = null;
        Object.SetActive(false);
    }

    /// <summary>The rows one under another without gaps for the players not in the match, the box around them.</summary>
    private void Layout()
    {
        if (box is null || title is null || hint_label is null || start_button is null || back_button is null)
        {
            return;
        }

        var row = network is null ? 46f : 42f;
        var rows = new List<UIElement[]> { new UIElement[] { players_button! } };
        rows.AddRange(player_buttons.Take(setup.Players).Select(b => new UIElement[] { b }));
        rows.AddRange(new[] { size_button!, rounds_button!, powerups_button!, devices_button! }.Select(b => new UIElement[] { b }));
        if (network is not null)
        {
            rows.Add([port_button!, host_button!]);
            rows.Add([address_button!, join_button!]);
        }

        var height = 40 + 56 + (rows.Count * row) + 48 + 64;
        box.Size = box.Size with { Y = height };
        var y = (-height / 2) + 40;
        title.Offset = title.Offset with { Y = y };
        y += 56;
        foreach (var r in rows)
        {
            foreach (var e in r)
            {
                e.Offset = e.Offset with { Y = y };
            }

            y += row;
        }

        hint_label.Offset = hint_label.Offset with { Y = y };
        y += 48;
        start_button.Offset = start_button.Offset with { Y = y };
        back_button.Offset = back_button.Offset with { Y = y };
    }

    private static int Next(int[] choices, int now) => choices[(Array.IndexOf(choices, now) + 1) % choices.Length];

    /// <summary>Writes the choices into the buttons.</summary>
    public void Refresh()
    {
        var inv = CultureInfo.InvariantCulture;
        if (players_button is not null)
        {
            players_button.Label = string.Create(inv, $"Players: {setup.Players}");
        }

        var devices = VersusDevices.Assign(setup, match, Game.Devices);
        for (var i = 0; i < player_buttons.Count; i++)
        {
            var b = player_buttons[i];
            b.Object.SetActive(i < setup.Players);
            var kind = setup.Who[i];
            var on = kind != PlayerKind.Human ? "computer"
                : remote[i] ? "at another machine"
                : taking && match.Devices[i] is null ? "press your bomb button"
                : devices[i]?.Name ?? "no device";
            b.Label = string.Create(inv, $"Player {i + 1}: {(kind == PlayerKind.Human && remote[i] ? "remote" : VersusSetup.KindName(kind))} ({on})");
            b.TextColor = versus_seat.TextColourOf(i + 1);
        }

        Layout();
        if (size_button is not null)
        {
            size_button.Label = string.Create(inv, $"Arena: {setup.Size} x {setup.Size}");
        }

        if (rounds_button is not null)
        {
            rounds_button.Label = string.Create(inv, $"Rounds to win: {setup.RoundsToWin}");
        }

        if (powerups_button is not null)
        {
            powerups_button.Label = setup.Powerups ? "Power-ups: on" : "Power-ups: off";
        }

        if (devices_button is not null)
        {
            devices_button.Label = taking ? "Waiting for bomb buttons..." : "Take devices";
        }

        if (port_button is not null && host_button is not null && address_button is not null && join_button is not null)
        {
            port_button.Label = editing == port ? $"Port: {port.Text}_" : $"Port: {port.Text}";
            var seats = NetworkSeats();
            host_button.Label = string.Create(inv, $"Host: {seats.Count(s => s == NetworkSeat.Here)} here, {seats.Count(s => s == NetworkSeat.Remote)} remote, {seats.Count(s => s == NetworkSeat.Computer)} computer");
            address_button.Label = editing == address ? $"Join address: {address.Text}_" : $"Join address: {address.Text}";
            join_button.Label = "Join";
        }

        if (hint_label is not null)
        {
            hint_label.Text = editing is not null
                ? (editing == port ? "Type the port (digits), Backspace to erase.   Return or Esc: done" : "Type HOST:PORT (digits, dots, colon, letters), Backspace to erase.   Return or Esc: done")
                : message is not null ? message
                : taking
                ? "Each person: press your bomb button (Left Shift / Space, Right Ctrl / Return, pad A).   Esc: done"
                : "Return or Space: change a row      Esc: back";
        }
    }
}
