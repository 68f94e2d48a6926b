using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// A hash of what the rules know of a game, for machines in lockstep to compare: the frame and the clock, the
/// random source, every object the rules touch (anything with a collider: characters, bombs, blasts, blocks,
/// power-ups, walls) by name and place, the characters' stats, and the match's score. What only draws (visuals,
/// effects, animations, the camera) is left out, so two machines that draw differently still agree.
/// </summary>
public static class StateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Of(Runtime runtime)
    {
        var h = Offset;
        Mix(ref h, (ulong)runtime.Time.FrameCount);
        Mix(ref h, BitConverter.DoubleToUInt64Bits(runtime.Time.Now));
        Mix(ref h, runtime.Random.StateHash());
        if (runtime.ActiveScene is not { } scene)
        {
            return h;
        }

        foreach (var collider in scene.FindObjectsOfType<Collider>(inPlayOnly: true))
        {
            var o = collider.Object;
            foreach (var c in o.Name)
            {
                Mix(ref h, c);
            }

            Mix(ref h, o.ActiveInHierarchy ? 1UL : 0UL);
            Mix(ref h, collider.IsTrigger ? 1UL : 0UL);
            Mix(ref h, Position(o.Position));
        }

        foreach (var p in scene.FindObjectsOfType<Player>(includeInactive: true))
        {
            Mix(ref h, (ulong)p.lifes);
            Mix(ref h, (ulong)p.bombs);
            Mix(ref h, (ulong)p.explosion_power);
            Mix(ref h, BitConverter.SingleToUInt32Bits(p.moveSpeed));
            Mix(ref h, (p.canKick ? 1UL : 0) | (p.dead ? 2UL : 0) | (p.respawning ? 4UL : 0) | (p.IsHuman ? 8UL : 0));
        }

        foreach (var round in scene.FindObjectsOfType<versus_round>())
        {
            Mix(ref h, (ulong)round.match.Round);
            for (var player = 1; player <= round.match.Setup.Players; player++)
            {
                Mix(ref h, (ulong)round.match.WinsOf(player));
            }
        }

        return h;
    }

    private static ulong Position(Vector3 p) => ((ulong)BitConverter.SingleToUInt32Bits(p.X) << 32) | BitConverter.SingleToUInt32Bits(p.Z);

    /// <summary>FNV-1a over the eight bytes of <paramref name="value"/>: the same on every machine and in every process (.NET's string hashes differ from run to run).</summary>
    private static void Mix(ref ulong h, ulong value)
    {
        for (var i = 0; i < 8; i++)
        {
            h ^= (value >> (i * 8)) & 0xFF;
            h *= Prime;
        }
    }
}
