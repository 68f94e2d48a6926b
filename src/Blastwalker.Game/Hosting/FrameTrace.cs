using System.Buffers;
using System.Numerics;
using System.Text.Json;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// One JSON object a line, one line a frame, to watch a game after the fact: every character (and an opponent's
/// state, policy, planned cells and known bombs), the live bombs and the blasts. The same game gives the same
/// bytes. A line is built in a buffer kept across frames and handed to the stream whole, so tracing stays cheap.
/// </summary>
public sealed class FrameTrace : IDisposable
{
    private readonly Stream stream;
    private readonly ArrayBufferWriter<byte> line = new(4096);
    private readonly Utf8JsonWriter writer;
    private readonly List<Player> players = new();
    private readonly List<startpos_script> spawns = new();
    private readonly List<Bomb> bombs = new();
    private readonly List<Rigidbody> bodies = new();

    public FrameTrace(Stream stream)
    {
        this.stream = stream;
        writer = new Utf8JsonWriter(line);
    }

    /// <summary>Writes the line of the frame just run.</summary>
    public void Write(Runtime runtime)
    {
        var scene = runtime.ActiveScene;
        writer.WriteStartObject();
        writer.WriteNumber("frame", runtime.Time.FrameCount);
        writer.WriteNumber("time", Math.Round(runtime.Time.Now, 6));
        writer.WriteStartArray("characters");
        if (scene is not null)
        {
            scene.FindObjectsOfType(players, includeInactive: true);
            scene.FindObjectsOfType(spawns, includeInactive: true);
            foreach (var p in players)
            {
                writer.WriteStartObject();
                WriteCharacter(writer, p, spawns);
                writer.WriteEndObject();
            }
        }

        writer.WriteEndArray();
        writer.WriteStartArray("bombs");
        if (scene is not null)
        {
            scene.FindObjectsOfType(bombs, inPlayOnly: true);
            foreach (var b in bombs)
            {
                if (!b.HasExploded)
                {
                    WriteCell(writer, b.Object.Position);
                }
            }
        }

        writer.WriteEndArray();
        writer.WriteStartArray("blasts");
        if (scene is not null)
        {
            scene.FindObjectsOfType(bodies, inPlayOnly: true);
            foreach (var body in bodies)
            {
                if (body.Object.Tag == Tags.Explosion)
                {
                    WriteCell(writer, body.Object.Position);
                }
            }
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
        writer.Flush();
        stream.Write(line.WrittenSpan);
        stream.WriteByte((byte)'\n');
        line.ResetWrittenCount();
        writer.Reset(line);
    }

    /// <summary>
    /// A character's fields, shared with the state JSON: its number is that of the spawn point that made it (1 the
    /// human, then the opponents as the arena prints them), 0 for one made otherwise.
    /// </summary>
    internal static void WriteCharacter(Utf8JsonWriter w, Player p, List<startpos_script> spawns)
    {
        var pos = p.Object.Position;
        var human = p.IsHuman;
        w.WriteNumber("id", IdOf(p, spawns));
        w.WriteBoolean("human", human);
        w.WritePropertyName("cell");
        WriteCell(w, pos);
        w.WriteStartArray("position");
        w.WriteNumberValue(pos.X);
        w.WriteNumberValue(pos.Y);
        w.WriteNumberValue(pos.Z);
        w.WriteEndArray();
        w.WriteNumber("facing", MathF.Round(p.Object.Yaw, 3));
        w.WriteNumber("lifes", p.lifes);
        w.WriteNumber("bombs", p.bombs);
        w.WriteBoolean("dead", p.dead);
        if (!human && p.GetComponent<Ai_Controller>() is { } ai)
        {
            w.WriteString("state", ai.state.ToString());
            w.WriteString("move_mode", ai.move_mode.ToString());
            WritePlan(w, ai);
        }
    }

    /// <summary>An opponent's planned cells and the number of bombs it keeps in mind.</summary>
    internal static void WritePlan(Utf8JsonWriter w, Ai_Controller ai)
    {
        w.WriteStartArray("path");
        foreach (var step in ai.path)
        {
            WriteCell(w, step);
        }

        w.WriteEndArray();
        w.WriteNumber("known_bombs", ai.wait_bombs.Count);
    }

    internal static int IdOf(Player p, List<startpos_script> spawns)
    {
        for (var k = 0; k < spawns.Count; k++)
        {
            if (ReferenceEquals(spawns[k].character, p.Object))
            {
                return k + 1;
            }
        }

        return 0;
    }

    private static void WriteCell(Utf8JsonWriter w, Vector3 position)
    {
        var (x, z) = Cells.CellOf(position);
        w.WriteStartArray();
        w.WriteNumberValue(x);
        w.WriteNumberValue(z);
        w.WriteEndArray();
    }

    public void Dispose()
    {
        writer.Dispose();
        stream.Flush();
    }
}
