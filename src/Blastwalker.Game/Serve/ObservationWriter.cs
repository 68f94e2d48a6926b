/*
 * Turns the running game into one JSON object by streaming straight to a Utf8JsonWriter, so the
 * order of the calls is the order of the output. Write drives everything: it reads the clock and
 * scene once, refreshes the cached arena when the game's events flag a change, then hands over to
 * helpers for panels, characters, log and events. The spawn list is filled midway and read by
 * later steps to turn a player into a seat number. The arena cache and the lists live in the
 * instance, so calls must not overlap.
 */
using System.Numerics;
using System.Text.Json;
using Blastwalker.Engine;

namespace Blastwalker.Game.Serve;

/// <summary>
/// The observation of a served game: the whole rules' state a player could see, as one JSON object (its fields
/// are described in the README under "Playing from another program"). Lists are kept across observations, and
/// the arena's rows are worked out again only when a block, the door or the scene changed.
/// </summary>
public sealed class ObservationWriter
{
    /// <summary>Raised whenever a field changes meaning or goes; new fields may appear without it.</summary>
    public const int Version = 1;

    /// <summary>
    /// Scratch lists handed to the scene's searches. The spawns are the exception to purely local
    /// use: Write fills them, and both the bomb owners and the characters' seats are looked up
    /// through them.
    /// </summary>
    private readonly List<Player> players = new();
    private readonly List<startpos_script> spawns = new();
    private readonly List<Bomb> bombs = new();
    private readonly List<powerup_script> powerups = new();
    private readonly List<DestroySelf> timed = new();
    private readonly List<breakable_script> blocks = new();
    private readonly List<hide_on_start> panels = new();
    /// <summary>
    /// The arena as last built, together with the door and goal below. It stays valid until
    /// GridChanged is raised, and is empty while the scene has no map.
    /// </summary>
    private string[] rows = [];
    /// <summary>
    /// Null when there is no map or no door was found; doorOpen has a meaning only when this is
    /// set.
    /// </summary>
    private (int X, int Z)? door;
    private bool doorOpen;
    private (int X, int Z)? goal;

    /// <summary>
    /// Writes one complete object and leaves flushing to the caller. An active scene is required:
    /// its name is read without a null check.
    /// </summary>
    public void Write(Utf8JsonWriter w, ServedGame game, string gameId)
    {
        var runtime = game.Runtime;
        var scene = runtime.ActiveScene!;
        // Read once, so that every remaining time below is measured against the same instant as
        // the reported "time".
        var now = runtime.Time.Now;
        w.WriteStartObject();
        w.WriteNumber("version", Version);
        w.WriteString("game", gameId);
        w.WriteNumber("frame", runtime.Time.FrameCount);
        w.WriteNumber("time", Math.Round(now, 6));
        w.WriteString("scene", scene.Name);
        w.WriteNumber("time_scale", runtime.Time.TimeScale);
        w.WriteNumber("level", runtime.Settings.GetInt(Names.CurrentLevel));
        WritePanels(w, runtime, scene);

        var map = scene.FindObjectOfType<Global_Game_Controller>()?.map;
        // Reading the flag also lowers it, so one writer should serve one game: a second writer on
        // the same game would miss the change and keep its old rows.
        if (game.Events.GridChanged)
        {
            BuildRows(scene, map);
            // Without a map the flag stays up, so the next observation tries again and the arena
            // appears as soon as the map does.
            game.Events.GridChanged = map is null;
        }

        w.WriteStartObject("grid");
        w.WriteNumber("width", map?.width ?? 0);
        w.WriteNumber("height", map?.height ?? 0);
        w.WriteStartArray("rows");
        foreach (var row in rows)
        {
            w.WriteStringValue(row);
        }

        w.WriteEndArray();
        w.WritePropertyName("door");
        if (door is { } d)
        {
            w.WriteStartObject();
            WriteCell(w, "cell", d.X, d.Z);
            w.WriteBoolean("open", doorOpen);
            w.WriteEndObject();
        }
        else
        {
            w.WriteNullValue();
        }

        w.WritePropertyName("goal");
        if (goal is { } g)
        {
            WriteCellValue(w, g.X, g.Z);
        }
        else
        {
            w.WriteNullValue();
        }

        w.WriteEndObject();

        // Must come before the bombs and the characters, whose seat numbers are looked up in this
        // list. Inactive spawns are included.
        scene.FindObjectsOfType(spawns, includeInactive: true);
        w.WriteStartArray("powerups");
        scene.FindObjectsOfType(powerups, inPlayOnly: true);
        foreach (var p in powerups)
        {
            w.WriteStartObject();
            WriteCell(w, "cell", p.Object.Position);
            // The kind is drawn when the power-up starts, in the frame after it appears.
            w.WriteString("kind", p.Model is null ? "unknown" : p.powerup.ToString().ToLowerInvariant());
            w.WriteEndObject();
        }

        w.WriteEndArray();

        w.WriteStartArray("bombs");
        scene.FindObjectsOfType(bombs, inPlayOnly: true);
        foreach (var b in bombs)
        {
            // An exploded bomb can still be found in the scene, but it has no fuse left to report.
            if (b.HasExploded)
            {
                continue;
            }

            w.WriteStartObject();
            WriteCell(w, "cell", b.Object.Position);
            // 0 stands for a bomb whose player no longer exists.
            w.WriteNumber("owner", b.player.Exists() ? FrameTrace.IdOf(b.player!, spawns) : 0);
            var due = scene.Scheduler.DueOf(b, "Explode");
            // Seconds left until the scheduled Explode, never below 0: due at 12.5 with now at
            // 10.25 gives 2.25. With no call scheduled, the full fuse is reported.
            w.WriteNumber("fuse", Math.Round(due is { } t ? Math.Max(0, t - now) : Bomb.Fuse, 4));
            w.WriteNumber("reach", b.explode_size);
            w.WriteEndObject();
        }

        w.WriteEndArray();

        w.WriteStartArray("blasts");
        scene.FindObjectsOfType(timed, inPlayOnly: true);
        foreach (var t in timed)
        {
            // The search returns whatever removes itself after a delay; the tag picks out the
            // explosions.
            if (t.Object.Tag != Tags.Explosion)
            {
                continue;
            }

            w.WriteStartObject();
            WriteCell(w, "cell", t.Object.Position);
            var due = scene.Scheduler.RemovalDueOf(t.Object);
            // Counted like a bomb's fuse, from the scheduled removal, with the object's whole
            // delay when none is scheduled.
            w.WriteNumber("left", Math.Round(due is { } at ? Math.Max(0, at - now) : t.Delay, 4));
            w.WriteEndObject();
        }

        w.WriteEndArray();

        WriteCharacters(w, game, scene, now);
        WriteLog(w, game.Events);
        WriteEvents(w, game.Events);
        w.WriteEndObject();
    }

    private void WritePanels(Utf8JsonWriter w, Runtime runtime, Scene scene)
    {
        w.WriteStartArray("panels");
        scene.FindObjectsOfType(panels, includeInactive: true);
        foreach (var panel in panels)
        {
            // The search includes inactive panels, so this test is what limits the list to those
            // showing.
            if (panel.IsActiveAndEnabled)
            {
                w.WriteStringValue(panel.Object.Name);
            }
        }

        w.WriteEndArray();
        if (runtime.FocusedPanel?.Focused is { } focus)
        {
            w.WriteString("focus", focus.Label);
        }
        else
        {
            w.WriteNull("focus");
        }
    }

    private void WriteCharacters(Utf8JsonWriter w, ServedGame game, Scene scene, double now)
    {
        w.WriteStartArray("characters");
        // Inactive characters are included so that one out of play keeps its entry and is reported
        // as dead below.
        scene.FindObjectsOfType(players, includeInactive: true);
        foreach (var p in players)
        {
            var seat = FrameTrace.IdOf(p, spawns);
            var pos = p.Object.Position;
            w.WriteStartObject();
            w.WriteNumber("seat", seat);
            w.WriteBoolean("human", p.IsHuman);
            WriteCell(w, "cell", pos);
            w.WritePropertyName("position");
            FrameTrace.WritePosition(w, pos);
            w.WriteNumber("facing", MathF.Round(p.Object.Yaw, 3));
            w.WriteNumber("lives", p.lifes);
            w.WriteNumber("bombs", p.bombs);
            w.WriteNumber("power", p.explosion_power);
            w.WriteNumber("speed", p.moveSpeed);
            w.WriteBoolean("kick", p.canKick);
            // Time left of the respawn, counted from the seat's last hit: 1.5 seconds after it,
            // RespawnSeconds minus 1.5 remains, and never less than 0. It is 0 unless the player
            // is respawning and a hit is on record for the seat.
            var invulnerable = p.respawning && game.Events.LastHit(seat) is { } hit ? Math.Max(0, hit + Player.RespawnSeconds - now) : 0;
            w.WriteNumber("invulnerable", Math.Round(invulnerable, 4));
            w.WriteBoolean("dead", p.dead || !p.Object.InPlay);
            w.WriteEndObject();
        }

        w.WriteEndArray();
    }

    private static void WriteLog(Utf8JsonWriter w, GameEvents events)
    {
        w.WriteStartArray("log");
        foreach (var line in events.LogLines)
        {
            w.WriteStringValue(line);
        }

        w.WriteEndArray();
    }

    private static void WriteEvents(Utf8JsonWriter w, GameEvents events)
    {
        w.WriteStartArray("events");
        foreach (var e in events.Events)
        {
            w.WriteStartObject();
            w.WriteNumber("frame", e.Frame);
            w.WriteString("event", e.Kind);
            // Seat 0 means the event belongs to no seat, so the field is left out instead of being
            // written as 0.
            if (e.Seat != 0)
            {
                w.WriteNumber("seat", e.Seat);
            }

            if (e.HasCell)
            {
                WriteCell(w, "cell", e.X, e.Z);
            }

            if (e.Detail is { } detail)
            {
                // The one detail string gets its field name from the kind of event; anything but a
                // power-up or a scene is written as "level". Power-up names are lowered to match
                // "kind" in the power-ups list.
                w.WriteString(e.Kind == "powerup_taken" ? "kind" : e.Kind == "scene" ? "scene" : "level", e.Kind == "powerup_taken" ? detail.ToLowerInvariant() : detail);
            }

            w.WriteEndObject();
        }

        w.WriteEndArray();
        // One total for both lists, so a reader can tell that something was lost but not from
        // which.
        w.WriteNumber("events_dropped", events.Dropped + events.LogDropped);
    }

    /// <summary>The arena's cells, row z of <c>rows[z]</c> holding column x at index x.</summary>
    private void BuildRows(Scene scene, Map? map)
    {
        // The results are cached in fields, so they are cleared first; otherwise a door or goal of
        // an earlier scene would survive where none is found now.
        door = null;
        goal = null;
        doorOpen = false;
        if (map is null)
        {
            rows = [];
            return;
        }

        var cells = new char[map.height][];
        for (var z = 0; z < map.height; z++)
        {
            cells[z] = new string('.', map.width).ToCharArray();
        }

        void Put((int X, int Z) at, char c)
        {
            // Objects are placed by their position, which may fall outside the map; such a mark is
            // dropped instead of indexing out of range.
            if (at.X >= 0 && at.Z >= 0 && at.X < map.width && at.Z < map.height)
            {
                cells[at.Z][at.X] = c;
            }
        }

        for (var x = 0; x < map.width; x++)
        {
            for (var z = 0; z < map.height; z++)
            {
                // The map is indexed [x, z] but the rows are [z][x]. In a map 3 wide and 2 high, a
                // wall at x 2, z 0 gives "..W" and "...".
                if (map.array_representation[x, z] == Blocks.Wall)
                {
                    cells[z][x] = 'W';
                }
            }
        }

        scene.FindObjectsOfType(blocks, inPlayOnly: true);
        foreach (var b in blocks)
        {
            // A door can be breakable too; it is left out here and marked 'D' below.
            if (b.GetComponent<door_script>() is null)
            {
                Put(Cells.CellOf(b.Object.Position), 'B');
            }
        }

        // A door object still in the scene, even inactive, counts as closed. Its mark comes last
        // and so replaces whatever the cell held.
        if (scene.FindObjectOfType<door_script>(includeInactive: true) is { } d)
        {
            door = Cells.CellOf(d.Object.Position);
            Put(door.Value, 'D');
        }
        else if (FindOpenedDoor(map) is { } opened)
        {
            // No 'D' is put for an opened door: its row keeps what is there, and the door's place
            // is told by the "door" field alone.
            door = opened;
            doorOpen = true;
        }

        // The goal is reported in its own field and not drawn into the rows.
        if (scene.FindObjectOfType<goal_script>(includeInactive: true) is { } g)
        {
            goal = Cells.CellOf(g.Object.Position);
        }

        rows = cells.Select(r => new string(r)).ToArray();
    }

    /// <summary>Where the door stood once it has opened: the grid keeps its cell.</summary>
    private static (int X, int Z)? FindOpenedDoor(Map map)
    {
        // Returns the first door cell, scanning column by column; null means the map has none, and
        // the door is then written as null.
        for (var x = 0; x < map.width; x++)
        {
            for (var z = 0; z < map.height; z++)
            {
                if (map.array_representation[x, z] == Blocks.Door)
                {
                    return (x, z);
                }
            }
        }

        return null;
    }

    private static void WriteCell(Utf8JsonWriter w, string name, Vector3 position)
    {
        var (x, z) = Cells.CellOf(position);
        WriteCell(w, name, x, z);
    }

    private static void WriteCell(Utf8JsonWriter w, string name, int x, int z)
    {
        w.WritePropertyName(name);
        WriteCellValue(w, x, z);
    }

    /// <summary>
    /// A cell is always the pair [x, z], the reverse of the order used to index the rows: [2, 0] is
    /// rows[0][2].
    /// </summary>
    private static void WriteCellValue(Utf8JsonWriter w, int x, int z)
    {
        w.WriteStartArray();
        w.WriteNumberValue(x);
        w.WriteNumberValue(z);
        w.WriteEndArray();
    }
}
