using System.Globalization;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// The options panel: volume, mute and fullscreen, and the keys and pad buttons bound to each action. A slot's
/// button waits for the next key, pad button or stick push and binds it there (Esc cancels, Delete or Backspace
/// empties the slot). Every change goes to the settings at once and takes effect in the next frame.
/// </summary>
public sealed class options_panel : Component
{
    public const int VolumeStep = 10;

    public TextLabel? volume_label;
    public UIButton? mute_button;
    public UIButton? fullscreen_button;
    public TextLabel? hint_label;
    public UIButton? seat_button;

    /// <summary>The player whose bindings the panel shows: each player slot has an action map of its own.</summary>
    public int seat = 1;

    /// <summary>Slot buttons by action and slot, in the action map's order.</summary>
    public readonly List<(string Action, int Slot, UIButton Button)> slots = new();

    private (string Action, int Slot, UIButton Button)? listening;
    private long listenFrom;

    /// <summary>The action whose slot waits for a key, if one does.</summary>
    public string? ListeningFor => listening?.Action;

    protected override void Start() => Refresh();

    protected override void OnEnable()
    {
        StopListening();
        Refresh();
    }

    public void volume_down() => SetVolume(Volume - VolumeStep);

    public void volume_up() => SetVolume(Volume + VolumeStep);

    public void toggle_mute() => Store(SettingKeys.Muted, Game.Settings.GetInt(SettingKeys.Muted, 0) != 0 ? 0 : 1);

    public void toggle_fullscreen() => Store(SettingKeys.Fullscreen, Game.Settings.GetInt(SettingKeys.Fullscreen, 0) != 0 ? 0 : 1);

    public void reset_controls()
    {
        StopListening();
        Map.ResetToDefaults();
        Refresh();
    }

    /// <summary>Shows the next player's bindings (1, 2, 3, 4, then 1 again).</summary>
    public void next_seat()
    {
        StopListening();
        seat = seat % Seats.Max + 1;
        Refresh();
    }

    private ActionMap Map => Game.SeatActions(seat);


    /// <summary>Back to the panel below (the menu or the pause panel).</summary>
    public void close()
    {
        StopListening();
        if (GetComponent<hide_on_start>() is { } panel)
        {
            panel.toggle();
        }
        else
        {
            Object.SetActive(false);
        }
    }

    /// <summary>The slot's button was pressed: the next key or button pressed goes into it.</summary>
    public void listen(string action, int slot)
    {
        var entry = slots.Find(s => s.Action == action && s.Slot == slot);
        if (entry.Button is null)
        {
            return;
        }

        StopListening();
        listening = entry;

        // The press that chose the slot is still in this frame's input: the key to bind comes later.
        listenFrom = Time.FrameCount + 1;
        if (GetComponent<UIPanel>() is { } panel)
        {
            panel.Listening = true;
        }

        Refresh();
    }

    protected override void Update()
    {
        if (listening is not { } slot || Time.FrameCount < listenFrom || Game.Actions.LastPressed is not { } pressed)
        {
            return;
        }

        if (pressed == InputBinding.OfKey(KeyCodes.Escape))
        {
            StopListening();
        }
        else
        {
            var empty = pressed == InputBinding.OfKey(KeyCodes.Delete) || pressed == InputBinding.OfKey(KeyCodes.Backspace);
            Map.Rebind(slot.Action, slot.Slot, empty ? InputBinding.None : pressed);
            StopListening();
        }

        Refresh();
    }

    private int Volume => Math.Clamp(Game.Settings.GetInt(SettingKeys.Volume, SettingKeys.DefaultVolume), 0, 100);

    private void SetVolume(int value) => Store(SettingKeys.Volume, Math.Clamp(value, 0, 100));

    private void Store(string key, int value)
    {
        Game.Settings.SetInt(key, value);
        Game.Settings.Save();
        Refresh();
    }

    private void StopListening()
    {
        listening = null;
        if (GetComponent<UIPanel>() is { } panel)
        {
            panel.Listening = false;
        }
    }

    /// <summary>Writes the present settings and bindings into the labels.</summary>
    public void Refresh()
    {
        var settings = Game.Settings;
        if (volume_label is not null)
        {
            volume_label.Text = Volume.ToString(CultureInfo.InvariantCulture) + "%";
        }

        if (mute_button is not null)
        {
            mute_button.Label = settings.GetInt(SettingKeys.Muted, 0) != 0 ? "Sound: off" : "Sound: on";
        }

        if (fullscreen_button is not null)
        {
            fullscreen_button.Label = settings.GetInt(SettingKeys.Fullscreen, 0) != 0 ? "Fullscreen: on" : "Fullscreen: off";
        }

        if (seat_button is not null)
        {
            seat_button.Label = string.Create(CultureInfo.InvariantCulture, $"Player {seat}");
            seat_button.TextColor = versus_seat.TextColourOf(seat);
        }

        foreach (var (action, slot, button) in slots)
        {
            var bindings = Map.BindingsOf(action);
            var waiting = listening is { } l && l.Action == action && l.Slot == slot;
            button.Label = waiting ? "press a key..." : slot < bindings.Count ? bindings[slot].ToString() : "-";
            button.Color = waiting ? Content.Palette.StartButton : Content.Palette.Button;
        }

        if (hint_label is not null)
        {
            hint_label.Text = listening is not null
                ? "Press the key or pad button to bind.   Esc: cancel   Delete: empty the slot"
                : "Choose a slot to bind a key or pad button to it.   Menus always take Return and Space to press, Esc to go back.";
        }
    }
}
