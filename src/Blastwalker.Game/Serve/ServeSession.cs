using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Blastwalker.Game.Serve;

/// <summary>
/// One client's conversation: a JSON request a line in, a JSON answer a line out. It holds the client's games
/// by id and its snapshots by number. Whatever comes in, the answer is an answer (an <c>error</c> message where the
/// request cannot be done), never an exception, and every limit below keeps a hostile client's memory bounded.
/// </summary>
public sealed class ServeSession
{
    public const int MaxGames = 64;
    public const int MaxSnapshots = 64;
    public const long MaxFramesPerStep = 100_000;
    public const int MaxIdLength = 64;

    /// <summary>
    /// Objects held in snapshots at once, counting the partners each keeps (see <see cref="GameSnapshot"/>) and the
    /// spares: about 20 snapshots of level 50 (99 x 99, ~99,700 objects each and as many partners).
    /// </summary>
    public const long MaxSnapshotObjects = 4_000_000;
    public const string DefaultGame = "main";

    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 16 };

    private readonly Dictionary<string, ServedGame> games = new(StringComparer.Ordinal);
    private readonly Dictionary<long, GameSnapshot> snapshots = new();

    // Closed snapshots kept to be written into by the next snapshot of their partner game, one a game.
    private readonly List<GameSnapshot> spares = new();

    // The snapshot whose objects its game took at the last restore, by number: settled before any request but its close.
    private long lent;
    private readonly GraphCopy copier;
    private readonly ArrayBufferWriter<byte> answer = new(1 << 14);
    private readonly Utf8JsonWriter writer;
    private long nextSnapshot = 1;

    // The game a request names, for the frame of an error answer.
    private ServedGame? concerned;

    public ServeSession()
        : this(new GraphCopy())
    {
    }

    /// <summary>A session copying games with the copier given (a checking one, in tests).</summary>
    internal ServeSession(GraphCopy copier)
    {
        this.copier = copier;
        // Readable messages: the answers are JSON lines, never embedded in a page.
        writer = new Utf8JsonWriter(answer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>The game at an id, or null.</summary>
    internal ServedGame? GameAt(string id) => games.GetValueOrDefault(id);

    /// <summary>The copy a snapshot holds, or null.</summary>
    internal ServedGame? SnapshotAt(long number) => snapshots.GetValueOrDefault(number)?.Copy;

    /// <summary>Whether a snapshot's objects are lent to its game (it holds what is not its own until settled).</summary>
    internal bool IsLent(long number) => snapshots.GetValueOrDefault(number)?.Lent == true;

    /// <summary>Set once a <c>close</c> without a game or snapshot has ended the conversation.</summary>
    public bool Ended { get; private set; }

    /// <summary>Answers one request line (without its newline); the bytes hold until the next call.</summary>
    public ReadOnlyMemory<byte> Handle(ReadOnlySpan<byte> line)
    {
        answer.ResetWrittenCount();
        writer.Reset(answer);
        string? name = null;
        try
        {
            using var document = ParseLine(line);
            var request = document.RootElement;
            name = request.TryGetProperty("request", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString() : null;
            writer.WriteStartObject();
            writer.WriteString("request", name);
            SettleUnlessClosed(name, request);
            var game = name switch
            {
                "reset" => Reset(request),
                "step" => Step(request),
                "observe" => Observe(request),
                "snapshot" => Snapshot(request),
                "restore" => Restore(request),
                "close" => Close(request),
                null => throw new RequestException("a request is a JSON object naming itself in \"request\": reset, step, observe, snapshot, restore or close"),
                _ => throw new RequestException($"\"{Shorten(name)}\" is no request: reset, step, observe, snapshot, restore or close"),
            };
            WriteFrame(game);
            writer.WriteEndObject();
        }
        catch (Exception e) when (e is RequestException or JsonException)
        {
            WriteError(name, concerned, e is RequestException ? e.Message : "not a JSON object: " + e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault of the game's own, not of the request: said in the answer, and the session goes on.
            WriteError(name, concerned, $"the game failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            concerned = null;
        }

        writer.Flush();
        return answer.WrittenMemory;
    }

    private static JsonDocument ParseLine(ReadOnlySpan<byte> line)
    {
        var document = JsonDocument.Parse(line.ToArray(), ParseOptions);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            throw new RequestException("a request is a JSON object, such as {\"request\": \"observe\"}");
        }

        return document;
    }

    private void WriteError(string? name, ServedGame? game, string message)
    {
        answer.ResetWrittenCount();
        writer.Reset(answer);
        writer.WriteStartObject();
        writer.WriteString("request", name);
        WriteFrame(game);
        writer.WriteString("error", message);
        writer.WriteEndObject();
    }

    private void WriteFrame(ServedGame? game)
    {
        if (game is null)
        {
            writer.WriteNull("frame");
        }
        else
        {
            writer.WriteNumber("frame", game.Frame);
        }
    }

    // ---- requests ----

    private ServedGame Reset(JsonElement request)
    {
        var id = GameId(request);
        if (!games.ContainsKey(id) && games.Count >= MaxGames)
        {
            throw new RequestException($"at most {MaxGames} games at once: close one first");
        }

        var options = new ServedGameOptions
        {
            Level = (int)Whole(request, "level", 0, int.MaxValue, 0),
            Seed = (int)Whole(request, "seed", int.MinValue, int.MaxValue, 0),
            Arena = Arena(request),
            Difficulty = Difficulty(request),
        };
        CheckSeats(request);
        var game = ServedGame.Create(options);
        Replace(id, game);
        writer.WriteString("game", id);
        WriteObservation(request, game, id, byDefault: true);
        return game;
    }

    private ServedGame Step(JsonElement request)
    {
        var (id, game) = FindGame(request);
        var frames = Whole(request, "frames", 0, MaxFramesPerStep, 1);
        CheckSeats(request);
        game.SetActions(1, Actions(request));
        var run = game.Step(frames);
        writer.WriteString("game", id);
        writer.WriteNumber("frames_run", run);
        WriteObservation(request, game, id, byDefault: false);
        return game;
    }

    private ServedGame Observe(JsonElement request)
    {
        var (id, game) = FindGame(request);
        writer.WriteString("game", id);
        WriteObservation(request, game, id, byDefault: true);
        return game;
    }

    private ServedGame Snapshot(JsonElement request)
    {
        var (id, game) = FindGame(request);
        if (snapshots.Count >= MaxSnapshots)
        {
            throw new RequestException($"at most {MaxSnapshots} snapshots at once: close one first ({{\"request\": \"close\", \"id\": N}})");
        }

        var spare = spares.Find(s => ReferenceEquals(s.Partners.Game, game));
        if (spare is not null)
        {
            spares.Remove(spare);
        }

        var snapshot = GameSnapshot.Take(game, id, copier, spare);
        if (Held() + snapshot.Held > MaxSnapshotObjects)
        {
            // The spares give way first.
            spares.Clear();
            if (Held() + snapshot.Held > MaxSnapshotObjects)
            {
                throw new RequestException($"the snapshots held are too large for one more ({Held() + snapshot.Held} objects, at most {MaxSnapshotObjects}): close one first");
            }
        }

        var number = nextSnapshot++;
        snapshots[number] = snapshot;
        writer.WriteString("game", id);
        writer.WriteNumber("id", number);
        return game;
    }

    private ServedGame Restore(JsonElement request)
    {
        var number = Whole(request, "id", long.MinValue, long.MaxValue, null);
        if (!snapshots.TryGetValue(number, out var snapshot))
        {
            throw new RequestException($"no snapshot {number} (taken, and not closed, in this session)");
        }

        var id = request.TryGetProperty("game", out _) ? GameId(request) : snapshot.Game;
        concerned = games.GetValueOrDefault(id);
        if (!games.ContainsKey(id) && games.Count >= MaxGames)
        {
            throw new RequestException($"at most {MaxGames} games at once: close one first");
        }

        // The snapshot stays as it was, to be restored again: a look-ahead closes it next, so the game takes its
        // objects and it is copied again only if anything else comes first. An observation here would change it.
        var into = games.GetValueOrDefault(id);
        ServedGame game;
        if (into is not null && ReferenceEquals(into, snapshot.Partners.Game) && snapshot.Partners.GameSideCopied && !Observing(request))
        {
            snapshot.Lend(into);
            lent = number;
            game = into;
        }
        else
        {
            game = snapshot.Restore(into, copier);
        }

        Replace(id, game);
        writer.WriteString("game", id);
        writer.WriteNumber("id", number);
        WriteObservation(request, game, id, byDefault: false);
        return game;
    }

    private ServedGame? Close(JsonElement request)
    {
        if (request.TryGetProperty("id", out _))
        {
            var number = Whole(request, "id", long.MinValue, long.MaxValue, null);
            if (!snapshots.Remove(number, out var snapshot))
            {
                throw new RequestException($"no snapshot {number} to close");
            }

            KeepSpare(snapshot);
            writer.WriteNumber("id", number);
            return null;
        }

        if (request.TryGetProperty("game", out _))
        {
            var id = GameId(request);
            if (!games.Remove(id, out var game))
            {
                throw new RequestException($"no game \"{id}\" to close");
            }

            DropSpareOf(game);
            writer.WriteString("game", id);
            return game;
        }

        Ended = true;
        games.Clear();
        snapshots.Clear();
        spares.Clear();
        writer.WriteBoolean("ended", true);
        return null;
    }

    // ---- snapshots ----

    /// <summary>Settles the lent snapshot, unless this request closes it (or ends the conversation).</summary>
    private void SettleUnlessClosed(string? name, JsonElement request)
    {
        if (lent == 0 || !snapshots.TryGetValue(lent, out var snapshot))
        {
            lent = 0;
            return;
        }

        var closing = name == "close" && (request.TryGetProperty("id", out var id) ? id.ValueKind == JsonValueKind.Number && id.TryGetInt64(out var n) && n == lent
            : !request.TryGetProperty("game", out _));
        if (!closing)
        {
            lent = 0;
            snapshot.Settle(copier);
        }
    }

    private static bool Observing(JsonElement request) => request.TryGetProperty("observe", out var o) && o.ValueKind == JsonValueKind.True;

    /// <summary>The objects the snapshots and spares keep alive.</summary>
    private long Held() => snapshots.Values.Sum(s => s.Held) + spares.Sum(s => s.Held);

    /// <summary>Puts a game at an id; a game replaced there takes its spare with it.</summary>
    private void Replace(string id, ServedGame game)
    {
        if (games.TryGetValue(id, out var old) && !ReferenceEquals(old, game))
        {
            DropSpareOf(old);
        }

        games[id] = game;
    }

    /// <summary>A closed snapshot kept for the next snapshot of its partner game, while that game is played.</summary>
    private void KeepSpare(GameSnapshot snapshot)
    {
        var game = snapshot.Partners.Game;
        if (game is not null && games.ContainsValue(game))
        {
            DropSpareOf(game);
            spares.Add(snapshot);
        }
    }

    private void DropSpareOf(ServedGame game) => spares.RemoveAll(s => ReferenceEquals(s.Partners.Game, game));

    // ---- fields ----

    private void WriteObservation(JsonElement request, ServedGame game, string id, bool byDefault)
    {
        var observe = byDefault;
        if (request.TryGetProperty("observe", out var o))
        {
            observe = o.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new RequestException("\"observe\" is true or false"),
            };
        }

        if (observe)
        {
            writer.WritePropertyName("observation");
            game.Observe(writer, id);
        }
    }

    private static string GameId(JsonElement request)
    {
        if (!request.TryGetProperty("game", out var g))
        {
            return DefaultGame;
        }

        var id = g.ValueKind switch
        {
            JsonValueKind.String => g.GetString()!,
            JsonValueKind.Number when g.TryGetInt64(out var n) => n.ToString(CultureInfo.InvariantCulture),
            _ => throw new RequestException("\"game\" is a name (a string) or a whole number"),
        };
        if (id.Length == 0 || id.Length > MaxIdLength)
        {
            throw new RequestException($"\"game\" is 1 to {MaxIdLength} characters long");
        }

        return id;
    }

    private (string Id, ServedGame Game) FindGame(JsonElement request)
    {
        var id = GameId(request);
        return games.TryGetValue(id, out var game)
            ? (id, concerned = game)
            : throw new RequestException($"no game \"{Shorten(id)}\": start one with {{\"request\": \"reset\", \"game\": \"{Shorten(id)}\"}}");
    }

    /// <summary>A whole number in [min, max], or the default when the field is absent (null: it must be there).</summary>
    private static long Whole(JsonElement request, string field, long min, long max, long? fallback)
    {
        if (!request.TryGetProperty(field, out var value))
        {
            return fallback ?? throw new RequestException($"\"{field}\" is missing");
        }

        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out var n))
        {
            throw new RequestException($"\"{field}\" is a whole number, not {Shorten(value.GetRawText())}");
        }

        if (n < min || n > max)
        {
            throw new RequestException($"\"{field}\" is from {min} to {max}, not {n}");
        }

        return n;
    }

    private static ArenaLayout? Arena(JsonElement request)
    {
        if (!request.TryGetProperty("arena", out var a))
        {
            return null;
        }

        if (a.ValueKind != JsonValueKind.String)
        {
            throw new RequestException("\"arena\" is the text of an arena, as --print-arena prints one");
        }

        try
        {
            return ArenaFile.Parse(a.GetString()!);
        }
        catch (ArenaFileException e)
        {
            throw new RequestException($"arena: {e.Message}");
        }
    }

    private static OpponentKind Difficulty(JsonElement request)
    {
        if (!request.TryGetProperty("difficulty", out var d))
        {
            return OpponentKind.Classic;
        }

        const string Names = "\"classic\" or \"sharp\"";
        if (d.ValueKind != JsonValueKind.String)
        {
            throw new RequestException($"\"difficulty\" is a name: {Names}");
        }

        var name = d.GetString()!;
        return OpponentKinds.Parse(name) ?? throw new RequestException(Shorten($"\"{name}\" is no difficulty: {Names}", 200));
    }

    /// <summary>The seats the caller plays: seat 1, the human of the story, until versus brings more.</summary>
    private static void CheckSeats(JsonElement request)
    {
        if (!request.TryGetProperty("seats", out var seats))
        {
            return;
        }

        if (seats.ValueKind != JsonValueKind.Array)
        {
            throw new RequestException("\"seats\" is a list of seat numbers, such as [1]");
        }

        foreach (var seat in seats.EnumerateArray())
        {
            if (seat.ValueKind != JsonValueKind.Number || !seat.TryGetInt32(out var n) || n != 1)
            {
                throw new RequestException($"only seat 1 (the human of the story) is played from outside in this build, not {Shorten(seat.GetRawText())}");
            }
        }
    }

    private static SeatActions Actions(JsonElement request)
    {
        if (!request.TryGetProperty("actions", out var actions))
        {
            return SeatActions.None;
        }

        if (actions.ValueKind != JsonValueKind.Object)
        {
            throw new RequestException("\"actions\" maps seats to names, such as {\"1\": [\"Right\", \"Submit\"]}");
        }

        var result = SeatActions.None;
        foreach (var seat in actions.EnumerateObject())
        {
            if (seat.Name != "1")
            {
                throw new RequestException($"only seat 1 (the human of the story) is played from outside in this build, not \"{Shorten(seat.Name)}\"");
            }

            if (seat.Value.ValueKind != JsonValueKind.Array)
            {
                throw new RequestException("a seat's actions are a list of names, such as [\"Right\", \"Submit\"]");
            }

            var names = new List<string>();
            foreach (var n in seat.Value.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.String || names.Count > SeatActions.MaxNames)
                {
                    throw new RequestException($"a seat's actions are at most {SeatActions.MaxNames} names (strings) of the input script");
                }

                names.Add(n.GetString()!);
            }

            var (parsed, error) = SeatActions.Parse(names);
            result = parsed ?? throw new RequestException(error!);
        }

        return result;
    }

    private static string Shorten(string s, int length = 40) => s.Length <= length ? s : s[..length] + "...";

    private sealed class RequestException(string message) : Exception(message);
}
