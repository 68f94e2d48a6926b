using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// Forgives a turn pressed a little early or late. A character is almost a cell wide, so it fits a side corridor
/// only within a few hundredths of the lane: a press that comes a frame off meets the pillar's corner and stops
/// dead, and a diagonal can sit on the corner pushing into it. When the way ahead is blocked only by a corner and
/// the free lane lies within <see cref="Reach"/>, the character slides sideways into the lane instead.
/// </summary>
internal static class CornerSlide
{
    /// <summary>How far off the lane (in cells) a turn is still taken.</summary>
    public const float Reach = 0.4f;

    private enum Way
    {
        /// <summary>Nothing in the way but what the physics handles by itself.</summary>
        Open,

        /// <summary>Blocked, with no lane close enough to slide into.</summary>
        Blocked,

        /// <summary>A corner in the way and a lane within reach: slide across at the given speed.</summary>
        Slide,
    }

    /// <summary>
    /// The planar velocity (x, z) after the slide. <paramref name="dx"/> and <paramref name="dz"/> are the held
    /// directions (-1, 0 or 1) whose speed the controller already wrote into <paramref name="velocity"/>;
    /// <paramref name="before"/> is the velocity the character had coming into this frame.
    /// </summary>
    public static Vector2 Adjust(Vector2 position, Vector2 velocity, int dx, int dz, float speed, float radius, float dt,
        Vector2 before, Func<int, int, bool> blocked)
    {
        var (wayZ, slideX) = dz != 0 ? Look(position.X, position.Y, dz, speed, radius, dt, (across, along) => blocked(across, along)) : (Way.Open, 0f);
        var (wayX, slideZ) = dx != 0 ? Look(position.Y, position.X, dx, speed, radius, dt, (across, along) => blocked(along, across)) : (Way.Open, 0f);
        var offX = position.X - Cells.RoundHalfEven(position.X);
        var offZ = position.Y - Cells.RoundHalfEven(position.Y);

        if (dx == 0)
        {
            return wayZ == Way.Slide ? velocity with { X = slideX } : velocity;
        }

        if (dz == 0)
        {
            return wayX == Way.Slide ? velocity with { Y = slideZ } : velocity;
        }

        // Both directions held. An axis is stuck when it meets a wall or pillar, or a corner whose slide would go
        // against the other held direction; a slide the other way along needs nothing more.
        var zFights = wayZ == Way.Slide && MathF.Sign(slideX) != dx;
        var xFights = wayX == Way.Slide && MathF.Sign(slideZ) != dz;
        var zStuck = wayZ == Way.Blocked || zFights;
        var xStuck = wayX == Way.Blocked || xFights;
        if (zStuck && xStuck)
        {
            if (zFights && xFights)
            {
                // Both ways meet the same corner: take the way whose lane is nearer, on a tie the way the
                // character was already going.
                var alongX = MathF.Abs(MathF.Abs(offZ) - MathF.Abs(offX)) > 0.01f
                    ? MathF.Abs(offZ) < MathF.Abs(offX)
                    : MathF.Abs(before.X) >= MathF.Abs(before.Y);
                return alongX ? velocity with { Y = slideZ } : velocity with { X = slideX };
            }

            // One way is shut: the other slides round its corner, even against the shut way's button.
            return zFights ? velocity with { X = slideX } : xFights ? velocity with { Y = slideZ } : velocity;
        }

        // Go on along the open axis and take the next turn, rather than pushing into the corner.
        if (zStuck)
        {
            return velocity with { Y = 0 };
        }

        if (xStuck)
        {
            return velocity with { X = 0 };
        }

        return velocity;
    }

    /// <summary>
    /// Looks ahead along one axis: <paramref name="across"/> is the character's coordinate on the other axis,
    /// <paramref name="along"/> on this one. <paramref name="blocked"/> takes (across cell, along cell).
    /// </summary>
    private static (Way Way, float Slide) Look(float across, float along, int dir, float speed, float radius, float dt, Func<int, int, bool> blocked)
    {
        var lane = (int)Cells.RoundHalfEven(across);
        var offset = across - lane;

        // Within this the character fits between the lane's neighbours.
        var gap = 0.5f - radius + 0.005f;
        if (MathF.Abs(offset) <= gap)
        {
            return (Way.Open, 0f);
        }

        var ahead = (int)Cells.RoundHalfEven(along) + dir;
        var side = lane + (offset > 0 ? 1 : -1);
        if (!blocked(side, ahead))
        {
            return (Way.Open, 0f);
        }

        if (MathF.Abs(offset) > Reach || blocked(lane, ahead))
        {
            return (Way.Blocked, 0f);
        }

        // Never faster than walking, and slow enough not to overshoot the lane when the frame runs two physics steps.
        var slide = MathF.Min(speed, MathF.Abs(offset) / MathF.Max(dt, 2 * PhysicsWorld.FixedStep));
        return (Way.Slide, offset > 0 ? -slide : slide);
    }
}
