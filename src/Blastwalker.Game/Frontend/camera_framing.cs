using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// Keeps the view over the arena: shifts the drawn camera under its rig (which stays on the character) so the
/// floor in view ends at most about a cell beyond the outer walls, or centres the arena along an axis where it is
/// narrower than the view. The character always stays clear of the screen's edges and of the heads-up panels.
/// Like the shake, it moves the camera by a delta (what it applied last frame is taken back), so the two add up.
/// </summary>
public sealed class camera_framing : Component
{
    /// <summary>The height of the floor the view is fitted to.</summary>
    public const float FloorY = -0.5f;

    /// <summary>How far the floor in view may reach beyond the arena's outer edge, in cells.</summary>
    public float beyond_wall = 1f;

    /// <summary>The character's least distance from the left and right screen edges, as a fraction of half the width.</summary>
    public float side_margin = 0.2f;

    /// <summary>The same from the top edge, as a fraction of half the height: clear of the heads-up panels.</summary>
    public float top_margin = 0.22f;

    /// <summary>How high the character's cap stands over its centre: the top margin keeps the cap clear of the panels.</summary>
    public float head_height = 1.6f;

    /// <summary>The same from the bottom edge, as a fraction of half the height.</summary>
    public float bottom_margin = 0.25f;

    /// <summary>Arenas up to this many cells a side are seen whole: the camera backs away along its view until they fit.</summary>
    public int whole_arena_cells = 15;

    /// <summary>Floor kept in view round a whole arena, in cells; above it more, clear of the heads-up panels.</summary>
    public float whole_margin = 0.5f;

    public float whole_top_margin = 4.2f;

    private Global_Game_Controller? controller;
    private Player_Controller? player;
    private Vector3 rest;
    private Vector3 applied;

    /// <summary>The world offset applied to the camera this frame.</summary>
    public Vector3 Applied => applied;

    protected override void Start()
    {
        rest = Object.LocalPosition;
        controller = Scene.FindObjectOfType<Global_Game_Controller>();
    }

    protected override void Update()
    {
        var map = controller?.map;
        var camera = GetComponent<Camera>();
        if (map is null || camera is null || map.width <= 0)
        {
            return;
        }

        if (!player.Exists())
        {
            player = Scene.FindObjectOfType<Player_Controller>();
        }

        var parent = Object.Parent;
        var parentRotation = parent?.Rotation ?? Quaternion.Identity;
        var eye = (parent?.Position ?? Vector3.Zero) + Vector3.Transform(rest, parentRotation);
        var area = Arena(map);
        var character = player.Exists() ? player!.Object.Position : (Vector3?)null;
        var offset = map.width <= whole_arena_cells && map.height <= whole_arena_cells
            ? WholeArenaOffset(eye, Object.Rotation, camera.FieldOfView, camera.Aspect, area)
            : Offset(eye, Object.Rotation, camera.FieldOfView, camera.Aspect, area, character);

        if (offset == applied)
        {
            return;
        }

        var toLocal = Quaternion.Inverse(parentRotation);
        Object.LocalPosition = Object.LocalPosition - Vector3.Transform(applied, toLocal) + Vector3.Transform(offset, toLocal);
        applied = offset;
    }

    /// <summary>The arena's floor: every cell, the goal beyond the right wall included (x, z min and max).</summary>
    public static (float MinX, float MinZ, float MaxX, float MaxZ) Arena(Map map) =>
        (-0.5f, -0.5f, map.width + 0.5f, map.height - 0.5f);

    /// <summary>
    /// The floor in view from <paramref name="eye"/>: z at the screen's bottom and top edges, x at the left and
    /// right ends of the floor row at <paramref name="rowZ"/> (the character's row; the screen's middle row without one).
    /// </summary>
    public static (float MinX, float MinZ, float MaxX, float MaxZ) FloorView(Vector3 eye, Quaternion rotation, float fovDegrees, float aspect, float? rowZ = null)
    {
        var (pitch, tanV, tanH) = Lens(rotation, fovDegrees, aspect);
        var h = eye.Y - FloorY;
        var half = MathF.Atan(tanV);
        var near = eye.Z + h / MathF.Tan(pitch + half);
        // A view reaching the horizon sees floor without end: cap it far away.
        var far = pitch - half > 0.01f ? eye.Z + h / MathF.Tan(pitch - half) : eye.Z + 1000f;
        var row = rowZ ?? eye.Z + h / MathF.Tan(pitch);
        var depth = MathF.Max(0f, Vector3.Dot(new Vector3(eye.X, FloorY, row) - eye, Forward(rotation)));
        var halfWidth = depth * tanH;
        return (eye.X - halfWidth, near, eye.X + halfWidth, far);
    }

    /// <summary>
    /// The shift of the eye that keeps the floor in view over <paramref name="area"/> and, when given,
    /// <paramref name="character"/> within the margins. Continuous in the eye's place: only clamps and centring.
    /// </summary>
    public Vector3 Offset(Vector3 eye, Quaternion rotation, float fovDegrees, float aspect, (float MinX, float MinZ, float MaxX, float MaxZ) area, Vector3? character)
    {
        var view = FloorView(eye, rotation, fovDegrees, aspect);
        var dz = Fit(view.MinZ, view.MaxZ, area.MinZ - beyond_wall, area.MaxZ + beyond_wall);
        var (pitch, tanV, tanH) = Lens(rotation, fovDegrees, aspect);
        if (character is { } c)
        {
            // Along the view: between the rows a margin below the top edge and above the bottom edge.
            var h = eye.Y - c.Y;
            var high = pitch + MathF.Atan(-(1f - top_margin) * tanV);
            var low = pitch + MathF.Atan((1f - bottom_margin) * tanV);
            if (h > 0 && high > 0.01f && low < MathF.PI - 0.01f)
            {
                // The eye's z behind the character that puts it on the upper row, and on the lower one.
                var upper = c.Z - (h - head_height) / MathF.Tan(high);
                var lower = c.Z - h / MathF.Tan(low);
                dz = Math.Clamp(dz, upper - eye.Z, lower - eye.Z);
            }
        }

        // Across: the floor's width at the character's row, from the eye as shifted along z.
        var shifted = eye + new Vector3(0, 0, dz);
        var across = FloorView(shifted, rotation, fovDegrees, aspect, character?.Z);
        var dx = Fit(across.MinX, across.MaxX, area.MinX - beyond_wall, area.MaxX + beyond_wall);
        if (character is { } p)
        {
            var depth = Vector3.Dot(p - shifted, Forward(rotation));
            var reach = MathF.Max(0f, depth * tanH * (1f - side_margin));
            dx = Math.Clamp(dx, p.X - eye.X - reach, p.X - eye.X + reach);
        }

        return new Vector3(dx, 0, dz);
    }

    /// <summary>
    /// The shift of the eye that shows the whole of <paramref name="area"/> and its margins, as close as it fits:
    /// back along the line of view (the angle stays), then centred over the arena. It does not depend on where the
    /// character stands, so the camera stands still while it walks.
    /// </summary>
    public Vector3 WholeArenaOffset(Vector3 eye, Quaternion rotation, float fovDegrees, float aspect, (float MinX, float MinZ, float MaxX, float MaxZ) area)
    {
        var room = (MinX: area.MinX - whole_margin, MinZ: area.MinZ - whole_margin, MaxX: area.MaxX + whole_margin, MaxZ: area.MaxZ + whole_top_margin);
        var forward = Forward(rotation);

        // The eye backed away by d and centred; the floor's nearest row in the room is its narrowest.
        Vector3 Placed(float d)
        {
            var back = eye - forward * d;
            var view = FloorView(back, rotation, fovDegrees, aspect);
            var dz = (room.MinZ + room.MaxZ) / 2 - (view.MinZ + view.MaxZ) / 2;
            return back + new Vector3((room.MinX + room.MaxX) / 2 - back.X, 0, dz);
        }

        bool Fits(float d)
        {
            var at = Placed(d);
            var view = FloorView(at, rotation, fovDegrees, aspect, room.MinZ);
            return view.MaxZ - view.MinZ >= room.MaxZ - room.MinZ && view.MaxX - view.MinX >= room.MaxX - room.MinX;
        }

        // Fitting grows with the distance: halve the way between a distance too near and one far enough.
        float near = -eye.Y / 2, far = 4f * (room.MaxZ - room.MinZ + room.MaxX - room.MinX);
        for (var i = 0; i < 30; i++)
        {
            var mid = (near + far) / 2;
            if (Fits(mid))
            {
                far = mid;
            }
            else
            {
                near = mid;
            }
        }

        return Placed(far) - eye;
    }

    /// <summary>The shift along one axis: centre the view on the area when the area is the smaller, else keep the view inside it.</summary>
    private static float Fit(float viewMin, float viewMax, float areaMin, float areaMax)
    {
        if (areaMax - areaMin <= viewMax - viewMin)
        {
            return (areaMin + areaMax) / 2 - (viewMin + viewMax) / 2;
        }

        if (viewMin < areaMin)
        {
            return areaMin - viewMin;
        }

        return viewMax > areaMax ? areaMax - viewMax : 0f;
    }

    private static Vector3 Forward(Quaternion rotation) => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rotation));

    /// <summary>The downward pitch (radians) and the tangents of half the vertical and horizontal field of view.</summary>
    private static (float Pitch, float TanV, float TanH) Lens(Quaternion rotation, float fovDegrees, float aspect)
    {
        var forward = Forward(rotation);
        var pitch = MathF.Atan2(-forward.Y, MathF.Sqrt(forward.X * forward.X + forward.Z * forward.Z));
        var tanV = MathF.Tan(Math.Clamp(fovDegrees, 1f, 170f) * MathF.PI / 360f);
        return (MathF.Max(pitch, 0.05f), tanV, tanV * MathF.Max(aspect, 0.01f));
    }
}
