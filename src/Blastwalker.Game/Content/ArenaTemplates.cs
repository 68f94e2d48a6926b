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
            // The tile's top is level with the bottom of the blocks; the gap to its neighbours shows the ground.
            var v = o.AddComponent<Visual>();
            v.Shape = Shape.Tile;
            v.Size = new Vector3(0.94f, 1, 0.94f);
            v.Offset = new Vector3(0, 0.5f, 0);
            v.Color = Palette.FloorA;
            v.Static = true;
        }));

        resources.Add(new Template("Wall", o =>
        {
            o.AddComponent<BoxCollider>();
            var v = o.AddComponent<Visual>();
            v.Color = Palette.Wall;
            v.Static = true;
        })
        { Tag = Tags.Wall });

        resources.Add(new Template("Breakable", o =>
        {
            o.AddComponent<BoxCollider>();
            var v = o.AddComponent<Visual>();
            v.Size = new Vector3(0.9f, 0.9f, 0.9f);
            v.Offset = new Vector3(0, -0.05f, 0);
            v.Color = Palette.Block;
            v.Static = true;
            var band = o.AddComponent<Visual>();
            band.Size = new Vector3(0.94f, 0.16f, 0.94f);
            band.Offset = new Vector3(0, 0.1f, 0);
            band.Color = Palette.BlockBand;
            band.Static = true;
            o.AddComponent<breakable_script>().explosion = EffectTemplates.BreakEffect;
        })
        { Tag = Tags.Breakable });

        // The door breaks like a block, so a blast can open it where no opponent is left to count; the level
        // controller makes it a plain obstacle on levels that start with opponents.
        resources.Add(new Template("Door", o =>
        {
            o.AddComponent<BoxCollider>();
            var v = o.AddComponent<Visual>();
            v.Color = Palette.Door;
            v.Static = true;
            var trim = o.AddComponent<Visual>();
            trim.Size = new Vector3(1.04f, 0.12f, 1.04f);
            trim.Offset = new Vector3(0, 0.38f, 0);
            trim.Color = Palette.DoorTrim;
            trim.Static = true;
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
            pad.Emissive = true;
            pad.Static = true;
            var beacon = o.AddComponent<Visual>();
            beacon.Shape = Shape.Cone;
            beacon.Size = new Vector3(0.5f, 0.6f, 0.5f);
            beacon.Offset = new Vector3(0, 0.1f, 0);
            beacon.Color = Palette.Goal with { A = 0.8f };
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
            v.Color = Palette.Spawn;
            v.Static = true;
            o.AddComponent<startpos_script>();
        }));
    }
}
