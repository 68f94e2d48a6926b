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
    // Property names encoded once: most of a line's cost is its names.
    private static readonly JsonEncodedText BlastsName = JsonEncodedText.Encode("blasts");
    private static readonly JsonEncodedText BombsName = JsonEncodedText.Encode("bombs");
    private static readonly JsonEncodedText CellName = JsonEncodedText.Encode("cell");
    private static readonly JsonEncodedText CharactersName = JsonEncodedText.Encode("characters");
    private static readonly JsonEncodedText ControllerName = JsonEncodedText.Encode("controller");
    private static readonly JsonEncodedText SharpWord = JsonEncodedText.Encode(OpponentKinds.Word(OpponentKind.Sharp));
    private static readonly JsonEncodedText DeadName = JsonEncodedText.Encode("dead");
    private static readonly JsonEncodedText FacingName = JsonEncodedText.Encode("facing");
    private static readonly JsonEncodedText FrameName = JsonEncodedText.Encode("frame");
    private static readonly JsonEncodedText HumanName = JsonEncodedText.Encode("human");
    private static readonly JsonEncodedText IdName = JsonEncodedText.Encode("id");
    private static readonly JsonEncodedText KnownBombsName = JsonEncodedText.Encode("known_bombs");
    private static readonly JsonEncodedText LifesName = JsonEncodedText.Encode("lifes");
    private static readonly JsonEncodedText MoveModeName = JsonEncodedText.Encode("move_mode");
    private static readonly JsonEncodedText PlayerName = JsonEncodedText.Encode("player");
    private static readonly JsonEncodedText PathName = JsonEncodedText.Encode("path");
    private static readonly JsonEncodedText PositionName = JsonEncodedText.Encode("position");
    private static readonly JsonEncodedText StateName = JsonEncodedText.Encode("state");
    private static readonly JsonEncodedText TimeName = JsonEncodedText.Encode("time");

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
        // The writer's structure is fixed by this class, so its checks would only cost time.
        writer = new Utf8JsonWriter(line, new JsonWriterOptions { SkipValidation = true });
    }

    /// <summary>Writes the line of the frame just run.</summary>
    public void Write(Runtime runtime)
    {
        var scene = runtime.ActiveScene;
        writer.WriteStartObject();
        writer.WriteNumber(FrameName, runtime.Time.FrameCount);
        writer.WriteNumber(TimeName, Math.Round(runtime.Time.Now, 6));
        writer.WriteStartArray(CharactersName);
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
        writer.WriteStartArray(BombsName);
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
        writer.WriteStartArray(BlastsName);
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
    /// A character's fields. Its number (<see cref="IdOf"/>, as in the state JSON) is that of the spawn point that
    /// made it: 1 the human, then the opponents as the arena prints them, 0 for one made otherwise.
    /// </summary>
    private static void WriteCharacter(Utf8JsonWriter w, Player p, List<startpos_script> spawns)
    {
        var pos = p.Object.Position;
        var human = p.IsHuman;
        w.WriteNumber(IdName, IdOf(p, spawns));
        if (p.GetComponent<versus_seat>() is { } seat)
        {
            w.WriteNumber(PlayerName, seat.number);
        }

        w.WriteBoolean(HumanName, human);
        w.WritePropertyName(CellName);
        WriteCell(w, pos);
        w.WritePropertyName(PositionName);
        WritePosition(w, pos);
        w.WriteNumber(FacingName, MathF.Round(p.Object.Yaw, 3));
        w.WriteNumber(LifesName, p.lifes);
        w.WriteNumber(BombsName, p.bombs);
        w.WriteBoolean(DeadName, p.dead);
        if (!human && OpponentController.Of(p.Object) is { } ai)
        {
            w.WriteString(StateName, NameOf(ai.State));
            w.WriteString(MoveModeName, NameOf(ai.Temperament));
            WritePlan(w, ai);
            // Classic opponents' lines stay as they always were; only a sharp one says what it is.
            if (ai.Kind != OpponentKind.Classic)
            {
                w.WriteString(ControllerName, SharpWord);
            }
        }
    }

    /// <summary>An opponent's planned cells and the number of bombs it keeps in mind.</summary>
    internal static void WritePlan(Utf8JsonWriter w, OpponentController ai)
    {
        w.WriteStartArray(PathName);
        var path = ai.PlannedPath;
        for (var i = 0; i < path.Count; i++)
        {
            WriteCell(w, path[i]);
        }

        w.WriteEndArray();
        w.WriteNumber(KnownBombsName, ai.KnownBombCount);
    }

    // Names looked up in tables made once, so that a frame's line allocates nothing.
    private static readonly Dictionary<AI_STATES, JsonEncodedText> StateNames =
        Enum.GetValues<AI_STATES>().ToDictionary(v => v, v => JsonEncodedText.Encode(v.ToString()));

    private static readonly Dictionary<AI_MOVE_MODE, JsonEncodedText> MoveModeNames =
        Enum.GetValues<AI_MOVE_MODE>().ToDictionary(v => v, v => JsonEncodedText.Encode(v.ToString()));

    private static JsonEncodedText NameOf(AI_STATES state) =>
        StateNames.TryGetValue(state, out var name) ? name : JsonEncodedText.Encode(state.ToString());

    private static JsonEncodedText NameOf(AI_MOVE_MODE mode) =>
        MoveModeNames.TryGetValue(mode, out var name) ? name : JsonEncodedText.Encode(mode.ToString());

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

    /// <summary>A position as the JSON array [x, y, z], as the trace, the state and the observation write it.</summary>
    internal static void WritePosition(Utf8JsonWriter w, Vector3 position)
    {
        w.WriteStartArray();
        w.WriteNumberValue(position.X);
        w.WriteNumberValue(position.Y);
        w.WriteNumberValue(position.Z);
        w.WriteEndArray();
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
