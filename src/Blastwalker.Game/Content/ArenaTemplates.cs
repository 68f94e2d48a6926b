using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Content;

/// <summary>The pieces of an arena: floor, wall, block, door, goal and spawn point.</summary>
internal static class ArenaTemplates
{
    public static void Register(Resources resources)
    {
        resources.Add(new Template("Floor", o =>
        {
            // Tiles meet edge to edge (their pattern draws the joints), with their top level with the bottom of the blocks.
            var v = o.AddComponent<Visual>();
            v.Shape = Shape.Tile;
            v.Offset = new Vector3(0, 0.5f, 0);
            v.Color = Palette.FloorA;
            v.Material = GameMaterials.Floor;
            v.Static = true;
        }));

        resources.Add(new Template("Wall", o =>
        {
            o.AddComponent<BoxCollider>();
            var v = o.AddComponent<Visual>();
            v.Color = Palette.Wall;
            v.Material = GameMaterials.Stone;
            v.Static = true;
        })
        { Tag = Tags.Wall });

        resources.Add(new Template("Breakable", o =>
        {
            o.AddComponent<BoxCollider>();
            // A crate fills its cell across, so the faces it shares with its neighbours are never drawn.
            var v = o.AddComponent<Visual>();
            v.Size = new Vector3(1f, 0.9f, 1f);
            v.Offset = new Vector3(0, -0.05f, 0);
            v.Color = Palette.Crate;
            v.Material = GameMaterials.Wood;
            v.Static = true;
            o.AddComponent<breakable_script>().explosion = EffectTemplates.BreakEffect;
        })
        { Tag = Tags.Breakable });

        // The door breaks like a block, so a blast can open it where no opponent is left to count; the level
        // controller makes it a plain obstacle on levels that start with opponents.
        resources.Add(new Template("Door", o =>
        {
            o.AddComponent<BoxCollider>();
            // A gate a little taller than the wall, with a gold bar over its face towards the arena.
            var v = o.AddComponent<Visual>();
            v.Size = new Vector3(1f, 1.2f, 1f);
            v.Offset = new Vector3(0, 0.1f, 0);
            v.Material = GameMaterials.Door;
            v.Static = true;
            var lintel = o.AddComponent<Visual>();
            lintel.Size = new Vector3(0.12f, 0.16f, 1.08f);
            lintel.Offset = new Vector3(-0.5f, 0.62f, 0);
            lintel.Color = Palette.DoorTrim;
            lintel.Material = GameMaterials.Metal;
            lintel.Static = true;
            o.AddComponent<door_script>();
            o.AddComponent<breakable_script>().explosion = EffectTemplates.BreakEffect;
        })
        { Tag = Tags.Breakable });

        resources.Add(new Template("Goal", o =>
        {
            o.AddComponent<BoxCollider>();
            var pad = o.AddComponent<Visual>();
            pad.Shape = Shape.Cylinder;
            pad.Size = new Vector3(0.9f, 0.1f, 0.9f);
            pad.Offset = new Vector3(0, -0.45f, 0);
            pad.Color = Palette.Goal;
            pad.Material = GameMaterials.Goal;
            pad.Emissive = true;
            pad.Static = true;
            // A beam of light over the pad, seen from across the arena.
            var beam = o.AddComponent<Visual>();
            beam.Shape = Shape.Cylinder;
            beam.Size = new Vector3(0.6f, 2.6f, 0.6f);
            beam.Offset = new Vector3(0, 0.9f, 0);
            beam.Color = Palette.Goal with { A = 0.3f };
            beam.Material = GameMaterials.Glow;
            beam.Static = true;
            var beacon = o.AddComponent<Visual>();
            beacon.Shape = Shape.Cone;
            beacon.Size = new Vector3(0.45f, 0.5f, 0.45f);
            beacon.Offset = new Vector3(0, 0.05f, 0);
            beacon.Color = Palette.Goal;
            beacon.Emissive = true;
            beacon.Static = true;
            o.AddComponent<goal_script>();
        }));

        resources.Add(new Template("Startpos", o =>
        {
            var v = o.AddComponent<Visual>();
            v.Shape = Shape.Cylinder;
            v.Size = new Vector3(0.8f, 0.02f, 0.8f);
            v.Offset = new Vector3(0, -0.48f, 0);
            v.Color = Palette.Spawn with { A = 0.35f };
            v.Static = true;
            o.AddComponent<startpos_script>();
        }));
    }
}
