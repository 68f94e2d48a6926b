using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// Shakes the drawn camera after nearby blasts: an offset of the camera object under its rig, which keeps its
/// place, decaying within a fraction of a second. The setting "camera_shake" at 0 turns it off.
/// </summary>
public sealed class camera_shake : Component
{
    public const string SettingKey = "camera_shake";

    /// <summary>The largest offset in world units, at full strength.</summary>
    public float max_offset = 0.3f;

    /// <summary>Strength lost per second.</summary>
    public float decay = 2.6f;

    /// <summary>Beyond this distance from the middle of the view a blast shakes nothing.</summary>
    public float reach = 11f;

    private float trauma;
    private float clock;
    private Vector3 applied;

    public float Strength => trauma;

    public bool Allowed => Game.Settings.GetInt(SettingKey, 1) != 0;

    /// <summary>A blast at <paramref name="place"/> adds to the shake, more the nearer it is to the middle of the view.</summary>
    public void add(Vector3 place, float amount)
    {
        if (!Allowed)
        {
            return;
        }

        var d = Vector2.Distance(new Vector2(place.X, place.Z), ViewCentre());
        var near = Math.Clamp(1.25f - d / reach, 0f, 1f);
        trauma = MathF.Min(1f, trauma + amount * near);
    }

    /// <summary>Where the camera's line of sight meets the floor.</summary>
    private Vector2 ViewCentre()
    {
        var eye = Object.Position - applied;
        var forward = Vector3.Transform(Vector3.UnitZ, Object.Rotation);
        var t = forward.Y < -0.05f ? -eye.Y / forward.Y : 0f;
        var at = eye + forward * t;
        return new Vector2(at.X, at.Z);
    }

    protected override void Update()
    {
        var dt = Game.Time.DeltaTime;
        clock += dt;
        trauma = MathF.Max(0f, trauma - decay * dt);
        if (!Allowed)
        {
            trauma = 0f;
        }

        // Squared, so small shakes stay small; three unrelated waves, so it never looks like a swing.
        var s = trauma * trauma * max_offset;
        var offset = new Vector3(
            MathF.Sin(clock * 61f) + 0.5f * MathF.Sin(clock * 23f + 1.3f),
            0.6f * MathF.Sin(clock * 53f + 2.1f),
            MathF.Sin(clock * 47f + 0.7f) + 0.5f * MathF.Sin(clock * 19f + 2.9f)) * (s / 1.5f);
        if (offset == applied)
        {
            return;
        }

        Object.LocalPosition = Object.LocalPosition - applied + offset;
        applied = offset;
    }
}
