using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Desktop.Rendering;

/// <summary>Where a moving thing stands in one stepped game frame: world position, rotation and scale.</summary>
internal readonly record struct Placement(Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    public static Placement Of(SceneObject o) => new(o.Position, o.Rotation, o.LossyScale);

    public static Placement Lerp(in Placement a, in Placement b, float t) =>
        new(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t), Vector3.Lerp(a.Scale, b.Scale, t));
}

/// <summary>
/// Draws what moves between its last two stepped states: the game runs whole frames of 1/30 s and the window draws
/// at the display's rate, each drawn frame at <see cref="Alpha"/> of the way from the frame before the last game
/// frame to the last one. Each object's placement is kept from the game frame in which it was last drawn. An object
/// not drawn in the game frame before (new, shown again, or the drawing fell behind), one that jumped further than
/// anything walks or slides in a frame (a respawn, a teleport), and everything after a scene load is drawn where
/// it is, never smeared from somewhere else; a removed object is simply gone.
/// </summary>
internal sealed class MotionBlend
{
    /// <summary>Further than this in one game frame is a jump, not a movement (a character walks ~0.2 a frame).</summary>
    public const float JumpDistance = 1.5f;

    private readonly Dictionary<SceneObject, Entry> entries = new();
    private long frame;

    /// <summary>0 draws the game frame before the last, 1 the last one (and everything as it is).</summary>
    public float Alpha { get; private set; } = 1f;

    /// <summary>Called before each drawn frame: the last game frame's number and how far past it real time is.</summary>
    public void BeginDraw(long gameFrame, float alpha)
    {
        if (gameFrame != frame)
        {
            frame = gameFrame;
            // What was not drawn in the last two game frames is gone or hidden: forget it.
            if (entries.Count > 0 && gameFrame % 30 == 0)
            {
                foreach (var (o, e) in entries)
                {
                    if (e.Frame < gameFrame - 2)
                    {
                        entries.Remove(o);
                    }
                }
            }
        }

        Alpha = Math.Clamp(alpha, 0f, 1f);
    }

    /// <summary>A new scene: nothing of the old one is blended into it.</summary>
    public void Forget() => entries.Clear();

    /// <summary>The placement of <paramref name="o"/> to draw in this drawn frame.</summary>
    public Placement PlacementOf(SceneObject o)
    {
        var now = Placement.Of(o);
        ref var entry = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(entries, o, out var known);
        if (!known || entry.Frame < frame - 1)
        {
            entry = new Entry(now, now, frame);
        }
        else if (entry.Frame == frame - 1)
        {
            var before = entry.Now;
            entry = Vector3.DistanceSquared(before.Position, now.Position) > JumpDistance * JumpDistance
                ? new Entry(now, now, frame)
                : new Entry(before, now, frame);
        }

        return Alpha >= 1f ? now : Placement.Lerp(entry.Before, entry.Now, Alpha);
    }

    private record struct Entry(Placement Before, Placement Now, long Frame);
}
