using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Desktop.Hosting;

/// <summary>
/// The bindings a new player starts with: arrows and W A S D, Space, Return and keypad Enter, the d-pad, the left
/// stick, the south button. All of them can be rebound; menus take Return and Esc whatever the bindings say.
/// </summary>
internal static class DefaultBindings
{
    /// <summary>Every seat's map starts with the same bindings: each seat hears only its own device (a keyboard half or a pad).</summary>
    public static void DefineSeats(Runtime runtime)
    {
        for (var seat = 1; seat <= Seats.Max; seat++)
        {
            Define(runtime.SeatActions(seat));
        }
    }

    public static void Define(ActionMap actions)
    {
        actions.Define("Up", InputBinding.OfKey(KeyCodes.Up), InputBinding.OfKey(KeyCodes.W), InputBinding.OfPad(PadButton.DPadUp), InputBinding.OfAxis(PadAxis.LeftY, -1));
        actions.Define("Down", InputBinding.OfKey(KeyCodes.Down), InputBinding.OfKey(KeyCodes.S), InputBinding.OfPad(PadButton.DPadDown), InputBinding.OfAxis(PadAxis.LeftY, 1));
        actions.Define("Left", InputBinding.OfKey(KeyCodes.Left), InputBinding.OfKey(KeyCodes.A), InputBinding.OfPad(PadButton.DPadLeft), InputBinding.OfAxis(PadAxis.LeftX, -1));
        actions.Define("Right", InputBinding.OfKey(KeyCodes.Right), InputBinding.OfKey(KeyCodes.D), InputBinding.OfPad(PadButton.DPadRight), InputBinding.OfAxis(PadAxis.LeftX, 1));
        actions.Define("Submit", InputBinding.OfKey(KeyCodes.Space), InputBinding.OfKey(KeyCodes.Enter), InputBinding.OfKey(KeyCodes.KeypadEnter), InputBinding.OfPad(PadButton.South));

        // Back in menus and panels (Esc is read as a key of its own).
        actions.Define("Cancel", InputBinding.OfPad(PadButton.East));
        actions.DefineAxis(GameActions.Horizontal, GameActions.Left, GameActions.Right);
        actions.DefineAxis(GameActions.Vertical, GameActions.Down, GameActions.Up);
    }
}
