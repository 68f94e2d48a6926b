/*
 * Builds one indented JSON document from a runtime: counters and stored level first, then the
 * arena, tag counts, characters, visible text, buttons, panels and log. ToJson owns the buffer and
 * writer, while Write makes a single pass over the active scene, only reading from it. Character
 * ids, positions and opponents' plans go through the helpers of FrameTrace, so both outputs agree
 * on them. Property order is the order of the calls in Write, so moving a block changes the bytes.
 */
using System.Text;
using System.Text.Json;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// The state of a running game as JSON, for the headless runner and the window tests. Same game, same bytes:
/// everything is written in a fixed order with invariant number formats.
/// </summary>
public static class StateSnapshot
{
    /// <summary>
    /// The order here is the order of the keys under "labels"; a tag no label carries gets no key.
    /// </summary>
    private static readonly string[] LabelTags =
    {
        Tags.Enemies, Tags.Level, Tags.Bomb, Tags.Life, Tags.Power, Tags.Speed, Tags.Kick,
    };

    /// <summary>A button's name with its panel's (or its parent's) before it: "Options Panel/Up 2".</summary>
    private static string ButtonName(UIButton button)
    {
        // The nearest panel wins over the direct parent. A button with no owner, or one whose
        // object itself holds the panel, keeps its bare name, so nothing comes out as "X/X".
        var owner = button.Object.GetComponentInParent<UIPanel>()?.Object ?? button.Object.Parent;
        return owner is null || owner == button.Object ? button.Object.Name : owner.Name + "/" + button.Object.Name;
    }

    public static string ToJson(Runtime runtime)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes its last bytes into the stream,
        // before ToArray reads it; reading earlier would cut the JSON short.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            Write(w, runtime);
        }

        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    private static void Write(Utf8JsonWriter w, Runtime runtime)
    {
        // Without an active scene the fixed keys are still written: "scene" is null, the arrays
        // and objects stay empty, the arena is 0 by 0 and "door" is false.
        var scene = runtime.ActiveScene;
        w.WriteStartObject();
        w.WriteNumber("frames", runtime.Time.FrameCount);
        w.WriteNumber("drawnFrames", runtime.DrawnFrames);
        // Rounded to six decimals, as in the trace, so the two times can be compared.
        w.WriteNumber("gameTime", Math.Round(runtime.Time.Now, 6));
        w.WriteString("scene", scene?.Name);
        w.WriteNumber("timeScale", runtime.Time.TimeScale);
        w.WriteNumber("sceneLoads", runtime.SceneLoads);
        // A stored level 0 and no stored level are different states: the first gives 0, the second
        // null.
        if (runtime.Settings.HasKey(Names.CurrentLevel))
        {
            w.WriteNumber("current_level", runtime.Settings.GetInt(Names.CurrentLevel));
        }
        else
        {
            w.WriteNull("current_level");
        }

        w.WriteString("opponents", OpponentKinds.Word(OpponentKinds.FromSettings(runtime.Settings)));

        var round = scene?.FindObjectOfType<versus_round>();
        // The game controller's map comes first and the versus round's is the fallback; with
        // neither, width and height are 0.
        var map = scene?.FindObjectOfType<Global_Game_Controller>()?.map ?? round?.map;
        w.WriteStartObject("arena");
        w.WriteNumber("width", map?.width ?? 0);
        w.WriteNumber("height", map?.height ?? 0);
        w.WriteEndObject();

        w.WriteStartObject("tags");
        if (scene is not null)
        {
            // Ordinal sorting makes the key order independent of both the culture and the order in
            // which objects were created.
            var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
            foreach (var o in scene.Objects)
            {
                // Objects out of play and untagged ones are not counted, so a tag with nothing
                // left in play has no key rather than 0.
                if (o.InPlay && o.Tag != SceneObject.Untagged)
                {
                    counts[o.Tag] = counts.GetValueOrDefault(o.Tag) + 1;
                }
            }

            foreach (var (tag, count) in counts)
            {
                w.WriteNumber(tag, count);
            }
        }

        w.WriteEndObject();

        w.WriteStartArray("characters");
        if (scene is not null)
        {
            // Inactive spawn points must be included because an id is the spawn point's place in
            // this list plus one: a character made by the third gets 3. Dropping an inactive one
            // would shift the ids after it and break the match with the trace.
            var spawns = scene.FindObjectsOfType<startpos_script>(includeInactive: true);
            foreach (var p in scene.FindObjectsOfType<Player>(includeInactive: true))
            {
                var pos = p.Object.Position;
                var (cx, cz) = Cells.CellOf(pos);
                w.WriteStartObject();
                w.WriteNumber("id", FrameTrace.IdOf(p, spawns));
                // "player" appears only for a character with a versus seat, so readers must allow
                // for its absence.
                if (p.GetComponent<versus_seat>() is { } seat)
                {
                    w.WriteNumber("player", seat.number);
                }

                w.WriteBoolean("human", p.IsHuman);
                w.WriteNumber("x", cx);
                w.WriteNumber("z", cz);
                w.WritePropertyName("position");
                FrameTrace.WritePosition(w, pos);
                w.WriteNumber("facing", MathF.Round(p.Object.Yaw, 3));
                w.WriteNumber("lifes", p.lifes);
                w.WriteNumber("bombs", p.bombs);
                w.WriteNumber("explosion_power", p.explosion_power);
                w.WriteNumber("moveSpeed", p.moveSpeed);
                w.WriteBoolean("canKick", p.canKick);
                w.WriteBoolean("dead", p.dead);
                w.WriteBoolean("respawning", p.respawning);
                // The fields from "controller" on, including the planned path and known bombs,
                // exist only for a non-human character that has an opponent controller.
                if (!p.IsHuman && OpponentController.Of(p.Object) is { } ai)
                {
                    w.WriteString("controller", OpponentKinds.Word(ai.Kind));
                    w.WriteString("move_mode", ai.Temperament.ToString());
                    w.WriteString("state", ai.State.ToString());
                    FrameTrace.WritePlan(w, ai);
                }

                w.WriteEndObject();
            }
        }

        w.WriteEndArray();

        w.WriteStartObject("labels");
        if (scene is not null)
        {
            foreach (var tag in LabelTags)
            {
                // The search does not stop at the first match, so when several labels share a tag
                // the last one in the scene's list gives the text. Inactive labels count as well,
                // so a hidden label still reports its text here, unlike under "texts".
                TextLabel? found = null;
                foreach (var label in scene.FindObjectsOfType<TextLabel>(includeInactive: true))
                {
                    if (label.Tag == tag)
                    {
                        found = label;
                    }
                }

                if (found is not null)
                {
                    w.WriteString(tag, found.Text);
                }
            }
        }

        w.WriteEndObject();

        // What a player would read: every shown label, in the order of the scene.
        w.WriteStartArray("texts");
        if (scene is not null)
        {
            foreach (var label in scene.FindObjectsOfType<TextLabel>())
            {
                // The pattern on Canvas also fails for null, so a label without a canvas is left
                // out along with those on a world-space canvas.
                if (label.IsShown && label.Text.Length > 0 && label.Canvas is { WorldSpace: false })
                {
                    w.WriteStringValue(label.Text);
                }
            }

            // The buttons' labels too: a player reads them as well.
            foreach (var button in scene.FindObjectsOfType<UIButton>())
            {
                if (button.Label.Length > 0 && button.Canvas is { WorldSpace: false })
                {
                    w.WriteStringValue(button.Label);
                }
            }
        }

        w.WriteEndArray();

        // Null when no panel has the focus or the panel has no focused button; both focus keys are
        // then written as null rather than omitted.
        var focus = runtime.FocusedPanel?.Focused;
        if (focus is not null)
        {
            w.WriteString("focus", focus.Label);
            w.WriteString("focus_button", ButtonName(focus));
        }
        else
        {
            w.WriteNull("focus");
            w.WriteNull("focus_button");
        }

        // Every shown button by a name unique in the scene (its panel's and its own: "Pause Panel/Quit"), so that
        // a script can tell two buttons of the same label apart ("-" for every empty binding slot).
        w.WriteStartArray("buttons");
        if (scene is not null)
        {
            foreach (var button in scene.FindObjectsOfType<UIButton>())
            {
                // Only focusable buttons on a screen canvas are listed. Unlike under "texts", an
                // empty label does not exclude a button here.
                if (!button.Focusable || button.Canvas is not { WorldSpace: false })
                {
                    continue;
                }

                w.WriteStartObject();
                w.WriteString("name", ButtonName(button));
                w.WriteString("label", button.Label);
                // Compared by object, not by label, so of two buttons both reading "-" only the
                // focused one is true.
                w.WriteBoolean("focus", button == focus);
                w.WriteString("highlight", button.Highlight switch
                {
                    ButtonHighlight.Focus => "focus",
                    ButtonHighlight.Hover => "hover",
                    _ => "none",
                });
                w.WriteEndObject();
            }
        }

        w.WriteEndArray();

        // False both when the scene has no door and when the door found is no longer in play.
        w.WriteBoolean("door", scene?.FindObjectOfType<door_script>() is { Object.InPlay: true });

        w.WriteStartArray("panels");
        if (scene is not null)
        {
            // Inactive panels are included so that a closed one is listed with "shown" false
            // instead of vanishing from the array.
            foreach (var panel in scene.FindObjectsOfType<hide_on_start>(includeInactive: true))
            {
                w.WriteStartObject();
                w.WriteString("name", panel.Object.Name);
                w.WriteString("tag", panel.Tag);
                w.WriteBoolean("shown", panel.IsActiveAndEnabled);
                w.WriteEndObject();
            }
        }

        w.WriteEndArray();

        // The versus part is written only when the scene holds a versus round, inside the still
        // open root object.
        if (round is not null)
        {
            VersusState.Write(w, round);
        }

        w.WriteStartArray("log");
        foreach (var line in runtime.Log.Lines)
        {
            w.WriteStringValue(line);
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }
}
