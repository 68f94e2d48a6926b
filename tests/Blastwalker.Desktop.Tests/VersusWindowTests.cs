/*
 * Plays one two-human round in the real window: xdotool sends the keys, and the JSON state the
 * game writes shows their effect. Each step waits for a state that proves the last key worked
 * before the next is sent, first for walking, then for the bomb that ends the round.
 */
using System.Text.Json;
using Blastwalker.Desktop.Tests.Support;

namespace Blastwalker.Desktop.Tests;

/// <summary>Two people on one keyboard in the real window, keys sent from outside.</summary>
[Collection(WindowCollection.Name)]
public class VersusWindowTests
{
    /// <summary>
    /// First throws when no character carries the number; inside a WaitFor condition that ends the
    /// wait instead of retrying.
    /// </summary>
    private static JsonElement Player(JsonElement state, int number) =>
        state.GetProperty("characters").EnumerateArray().First(c => c.TryGetProperty("player", out var p) && p.GetInt32() == number);

    private static float X(JsonElement state, int number) => Player(state, number).GetProperty("position")[0].GetSingle();

    [WindowInputFact]
    public void Two_players_on_one_keyboard_each_steer_their_own_character_and_play_a_round_to_its_end()
    {
        using var dir = new TempDir();
        using var window = WatchedWindow.Open(dir, "--seed", "1", "--versus", "2", "--players", "human,human");
        var start = window.WaitFor(s => s.GetProperty("scene").GetString() == "Versus" && s.GetProperty("characters").GetArrayLength() == 2, "the versus arena");
        Assert.Equal("keyboard left", start.GetProperty("versus").GetProperty("players")[0].GetProperty("device").GetString());
        Assert.Equal("keyboard right", start.GetProperty("versus").GetProperty("players")[1].GetProperty("device").GetString());
        // Taken out as plain numbers now, because the next WaitFor disposes the JSON document that
        // start points into.
        var (x1, x2) = (X(start, 1), X(start, 2));

        // The right half's arrow walks player 2 alone.
        Xdotool.KeyDown("Left");
        // A key pressed by xdotool stays down until it is released, so it is let go even when the
        // wait fails.
        try
        {
            window.WaitFor(s => X(s, 2) < x2 - 0.8f, "player 2 walking left on the arrow");
        }
        finally
        {
            Xdotool.KeyUp("Left");
        }

        // The left half's D walks player 1 alone.
        Xdotool.KeyDown("d");
        JsonElement walked;
        try
        {
            walked = window.WaitFor(s => X(s, 1) > x1 + 0.8f, "player 1 walking right on D");
        }
        finally
        {
            Xdotool.KeyUp("d");
        }

        // The bound is the earlier one: with x2 at 10, player 2 must still be left of 9.2 after D
        // was held.
        Assert.True(X(walked, 2) < x2 - 0.8f, "player 2 stayed where the arrow left it");

        // Player 1 drops a bomb with Left Shift and stays on it: player 2 wins the round.
        window.WaitFor(s => Player(s, 1).GetProperty("bombs").GetInt32() == 2, "player 1 with both bombs");
        // The count was just seen at 2, so the 1 awaited next comes from a bomb placed after that.
        Xdotool.Tap("Shift_L");
        window.WaitFor(s => Player(s, 1).GetProperty("bombs").GetInt32() == 1, "player 1's bomb on Left Shift");
        var end = window.WaitFor(s => s.GetProperty("versus").GetProperty("outcome").ValueKind == JsonValueKind.String, "the round's outcome");
        Assert.Equal("Player 2 is the winner!", end.GetProperty("versus").GetProperty("outcome").GetString());
        Assert.Contains("Player 2 is the winner!", end.GetProperty("texts").EnumerateArray().Select(t => t.GetString()));
    }
}
