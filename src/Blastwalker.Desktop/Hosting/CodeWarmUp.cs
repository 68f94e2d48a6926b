using Blastwalker.Desktop.Rendering;
using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Desktop.Hosting;

/// <summary>
/// A short game played out of sight once the window opens, so that the code of a dropped bomb, a blast, a
/// broken block, a power-up taken and a death is compiled (and the arena's rebuilds run) before play first
/// needs it: without it the first of each costs its drawn frame several milliseconds of compiling. The game is
/// a runtime of its own on settings in memory, with the CPU half of the arena's rebuilds (chunk geometry, the
/// shadows' bake) and nothing of the GPU, so it may run beside the window's thread and changes nothing the
/// player sees or plays.
/// </summary>
internal static class CodeWarmUp
{
    /// <summary>
    /// On this level and seed the human drops a bomb and steps aside, the blast breaks a block, the human walks
    /// over the power-up left behind, drops a bomb where it stands and dies, and the game-over panel opens.
    /// </summary>
    public const int Level = 1;
    public const int Seed = 2;
    public const int Frames = 300;
    public const string Script = "0 Submit\n1-7 Down\n8-16 Right\n130-138 Left\n139-165 Up\n170 Submit\n";

    /// <summary>Plays the game on a background thread; a failure is said on <paramref name="errors"/> and play goes on.</summary>
    public static Thread Start(TextWriter errors)
    {
        var thread = new Thread(() =>
        {
            try
            {
                Run();
            }
            catch (Exception e)
            {
                // Only the first blast's frame is slower for it.
                errors.WriteLine($"warning: the warm-up game failed: {e.Message}");
            }
        })
        {
            IsBackground = true,
            Name = "warm-up game",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
        return thread;
    }

    /// <summary>What the warm-up game went through, for its tests.</summary>
    internal readonly record struct Covered(int ChunkBuilds, int ShadowRebakes, int BlocksBroken, bool PowerTaken, bool HumanDied);

    internal static Covered Run()
    {
        var settings = new MemorySettings();
        settings.SetInt(Names.CurrentLevel, Level);
        var runtime = new Runtime(GameBuild.CreateSetup(settings, Seed, new GameOptions()));
        DefaultBindings.DefineSeats(runtime);
        var tracker = new SceneTracker();
        runtime.Observer = tracker;
        runtime.Start(GameBuild.PlayScene(touch: false));
        var mostBlocks = 0;
        var runner = new HeadlessRunner(runtime, InputScript.Parse(Script, GameActions.Script));
        var shadows = new ShadowMask();
        var (chunkBuilds, rebakes) = (0, 0);
        var (humanDied, powerTaken) = (false, false);
        (int Power, float Speed, int Lifes)? start = null;
        for (var i = 0; i < Frames && !runtime.QuitRequested; i++)
        {
            runner.Step();
            tracker.Compact();
            foreach (var key in tracker.DirtyChunks)
            {
                ChunkBuilder.Build(tracker.Cells, key);
                chunkBuilds++;
            }

            tracker.DirtyChunks.Clear();
            if (tracker.Restarted || shadows.IsEmpty)
            {
                tracker.Restarted = false;
                shadows.Compute(tracker.Cells);
            }
            else if (tracker.DirtyCells.Count > 0 && shadows.Rebake(tracker.Cells, tracker.DirtyCells))
            {
                rebakes++;
            }

            tracker.DirtyCells.Clear();
            mostBlocks = Math.Max(mostBlocks, Blocks(runtime));
            if (Human(runtime) is { } human)
            {
                start ??= (human.explosion_power, human.moveSpeed, human.lifes);
                humanDied |= human.dead;
                powerTaken |= human.explosion_power > start.Value.Power || human.moveSpeed > start.Value.Speed
                    || human.canKick || human.lifes > start.Value.Lifes;
            }
        }

        return new Covered(chunkBuilds, rebakes, mostBlocks - Blocks(runtime), powerTaken, humanDied);
    }

    private static Player? Human(Runtime runtime) =>
        runtime.ActiveScene?.FindObjectsOfType<Player>(includeInactive: true).FirstOrDefault(p => p.GetComponent<Player_Controller>() is not null);

    private static int Blocks(Runtime runtime) => runtime.ActiveScene?.FindAllWithTag(Tags.Breakable).Count ?? 0;
}
