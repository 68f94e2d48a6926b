using System.Globalization;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// The set-up panel's choices. "Take devices" waits for bomb buttons: each press of a free device's bomb button
/// (Left Shift or Space, Right Ctrl or Return, a pad's south button) gives it to the next person without one; Esc
/// or every person served ends the wait. The choices are kept in the settings at Start.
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

    private VersusSetup setup = new();
    private bool taking;
    private long takeFrom;
    private bool leaving;

    public VersusSetup Setup => setup;

    /// <summary>True while the panel waits for bomb buttons.</summary>
    public bool TakingDevices => taking;

    protected override void OnEnable()
    {
        setup = VersusSetup.Load(Game.Settings);
        taking = false;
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
        SetListening(true);
        Refresh();
    }

    protected override void Update()
    {
        if (!taking || Time.FrameCount < takeFrom)
        {
            return;
        }

        var devices = Game.Devices;
        if (Game.Input.GetKeyDown(Key.Escape) || (devices?.WasKeyPressed(KeyCodes.Escape) ?? false))
        {
            StopTaking();
            return;
        }

        if (devices is not null && VersusDevices.Join(devices, setup, match.Devices) is { } player)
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
        Object.SetActive(false);
    }

    /// <summary>The rows one under another without gaps for the players not in the match, the box around them.</summary>
    private void Layout()
    {
        if (box is null || title is null || hint_label is null || start_button is null || back_button is null)
        {
            return;
        }

        const float row = 46;
        var rows = new List<UIElement> { players_button! };
        rows.AddRange(player_buttons.Take(setup.Players));
        rows.AddRange(new UIElement[] { size_button!, rounds_button!, powerups_button!, devices_button! });
        var height = 40 + 56 + (rows.Count * row) + 48 + 64;
        box.Size = box.Size with { Y = height };
        var y = (-height / 2) + 40;
        title.Offset = title.Offset with { Y = y };
        y += 56;
        foreach (var r in rows)
        {
            r.Offset = r.Offset with { Y = y };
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
                : taking && match.Devices[i] is null ? "press your bomb button"
                : devices[i]?.Name ?? "no device";
            b.Label = string.Create(inv, $"Player {i + 1}: {VersusSetup.KindName(kind)} ({on})");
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

        if (hint_label is not null)
        {
            hint_label.Text = taking
                ? "Each person: press your bomb button (Left Shift / Space, Right Ctrl / Return, pad A).   Esc: done"
                : "Return or Space: change a row      Esc: back";
        }
    }
}
