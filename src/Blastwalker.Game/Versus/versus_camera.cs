using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// Frames every living player: the framed box holds each of them with room around it, widens at once as they
/// spread (so no one is ever cut off) and narrows slowly as they close in, never past the arena's outer wall.
/// </summary>
public sealed class versus_camera : Component
{
    /// <summary>Room around the outermost players, in cells.</summary>
    public const float Margin = 2.5f;

    /// <summary>The smallest box framed, in cells on each side, so a lone survivor is not seen from too close.</summary>
    public const float MinimumSpan = 11f;

    /// <summary>How fast the box narrows, as a share of the gap per second.</summary>
    public const float Narrowing = 1.5f;

    /// <summary>
    /// How far the framed box may reach past the outer wall below and above, in cells: the heads-up panels sit in
    /// the screen's corners, and with the whole arena in view its corner cells must stay clear of them.
    /// </summary>
    public const float RoomBelow = 3f;
    public const float RoomAbove = 2f;

    private versus_round? round;
    private (float MinX, float MinZ, float MaxX, float MaxZ)? box;

    protected override void Start() => round = Scene.FindObjectOfType<versus_round>();

    protected override void Update()
    {
        if (round?.map is not { } map || GetComponent<Camera>() is not { } camera)
        {
            return;
        }

        if (Wanted(round, map) is not { } want)
        {
            return;
        }

        if (box is not { } now)
        {
            box = want;
        }
        else
        {
            // Out at once, in slowly: the wanted box always lies inside the framed one.
            var k = MathF.Min(1f, Narrowing * Time.UnscaledDeltaTime);
            box = (
                want.MinX < now.MinX ? want.MinX : now.MinX + ((want.MinX - now.MinX) * k),
                want.MinZ < now.MinZ ? want.MinZ : now.MinZ + ((want.MinZ - now.MinZ) * k),
                want.MaxX > now.MaxX ? want.MaxX : now.MaxX + ((want.MaxX - now.MaxX) * k),
                want.MaxZ > now.MaxZ ? want.MaxZ : now.MaxZ + ((want.MaxZ - now.MaxZ) * k));
        }

        camera.FrameArea = box;
    }

    /// <summary>The box around the living players with its margin, at least <see cref="MinimumSpan"/> across, kept over the arena.</summary>
    public static (float MinX, float MinZ, float MaxX, float MaxZ)? Wanted(versus_round round, Map map)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var seat in round.Seats)
        {
            if (!seat.Exists() || seat.GetComponent<Player>() is not { dead: false })
            {
                continue;
            }

            var p = seat.Object.Position;
            minX = MathF.Min(minX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxX = MathF.Max(maxX, p.X);
            maxZ = MathF.Max(maxZ, p.Z);
        }

        if (minX > maxX)
        {
            return null;
        }

        var (x0, x1) = Span(minX - Margin, maxX + Margin, -0.5f, map.width - 0.5f);
        var (z0, z1) = Span(minZ - Margin, maxZ + Margin, -0.5f - RoomBelow, map.height - 0.5f + RoomAbove);
        return (x0, z0, x1, z1);
    }

    /// <summary>Widens a span to the minimum about its middle, then shifts it inside [lo, hi] (or takes all of it).</summary>
    private static (float Min, float Max) Span(float min, float max, float lo, float hi)
    {
        var want = MathF.Max(max - min, MinimumSpan);
        if (want >= hi - lo)
        {
            return (lo, hi);
        }

        var mid = (min + max) / 2;
        var a = mid - (want / 2);
        var b = mid + (want / 2);
        if (a < lo)
        {
            (a, b) = (lo, lo + want);
        }
        else if (b > hi)
        {
            (a, b) = (hi - want, hi);
        }

        return (a, b);
    }
}
