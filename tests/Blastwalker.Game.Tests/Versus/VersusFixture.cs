using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Versus;

/// <summary>A versus match from the real scenes and templates, stepped headless at 30 frames a second.</summary>
internal sealed class VersusFixture
{
    public VersusFixture(int players = 2, string? who = null, int rounds = 3, int size = 15, bool powerups = false, int seed = 1, string? script = null)
    {
        var kinds = VersusSetup.ParsePlayers(who ?? string.Join(",", Enumerable.Repeat("human", players)), players);
        Setup = new VersusSetup { Players = players, Who = kinds, RoundsToWin = rounds, Size = size, Powerups = powerups };
        Runtime = new Runtime(GameBuild.CreateSetup(Settings, seed, new GameOptions { Versus = Setup }));

        // Every seat's map as the host defines it before the first scene (the options panel lists these).
        for (var seat = 1; seat <= Engine.Seats.Max; seat++)
        {
            var map = Runtime.SeatActions(seat);
            map.Define("Up", InputBinding.OfKey(KeyCodes.Up), InputBinding.OfKey(KeyCodes.W));
            map.Define("Down", InputBinding.OfKey(KeyCodes.Down), InputBinding.OfKey(KeyCodes.S));
            map.Define("Left", InputBinding.OfKey(KeyCodes.Left), InputBinding.OfKey(KeyCodes.A));
            map.Define("Right", InputBinding.OfKey(KeyCodes.Right), InputBinding.OfKey(KeyCodes.D));
            map.Define("Submit", InputBinding.OfKey(KeyCodes.Space), InputBinding.OfKey(KeyCodes.Enter));
        }

        Runtime.Start(VersusScene.Name);
        Runner = new HeadlessRunner(Runtime, script is null ? null : InputScript.Parse(script, GameActions.Script));
    }

    public VersusSetup Setup { get; }

    public MemorySettings Settings { get; } = new();

    public Runtime Runtime { get; }

    public HeadlessRunner Runner { get; }

    public Scene Scene => Runtime.ActiveScene!;

    public versus_round Round => Scene.FindObjectOfType<versus_round>()!;

    public VersusMatch Match => Round.match;

    public Player Character(int player) => Scene.FindObjectsOfType<versus_seat>(includeInactive: true).Single(s => s.number == player).GetComponent<Player>()!;

    /// <summary>What a player reads on the screen: the shown labels of the interface.</summary>
    public List<string> Texts => Scene.FindObjectsOfType<TextLabel>().Where(l => l.IsShown && l.Text.Length > 0).Select(l => l.Text).ToList();

    /// <summary>The numbers of the players still in the round.</summary>
    public List<int> Alive => Scene.FindObjectsOfType<versus_seat>(inPlayOnly: true).Where(s => s.GetComponent<Player>() is { dead: false }).Select(s => s.number).ToList();

    public void Teleport(int player, int x, int z)
    {
        var character = Character(player);
        character.Object.Position = new Vector3(x, character.Object.Position.Y, z);
        character.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
    }

    /// <summary>Takes the blocks off some cells, so a test can lay out its own corner.</summary>
    public void ClearCells(params (int X, int Z)[] cells)
    {
        foreach (var o in Scene.Objects.ToList())
        {
            if (o.Tag == Tags.Breakable && cells.Contains(Cells.CellOf(o.Position)))
            {
                o.SetActive(false);
                Scene.Destroy(o);
            }
        }
    }

    /// <summary>Runs until the round has an outcome (or the frames run out); returns it.</summary>
    public string? PlayOut(long maxFrames = 400)
    {
        Runner.RunUntil(() => Round.Outcome is not null, maxFrames);
        return Round.Outcome;
    }
}
