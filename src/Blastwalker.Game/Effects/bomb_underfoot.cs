using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// While its dropper still stands on it (its collider is still a trigger), a bomb's shell is drawn in front of the
/// character's feet, toward the camera, so the tall model never hides it; once walked off, it slides back to the
/// middle of its cell. Only the drawn shell moves, never the bomb.
/// </summary>
public sealed class bomb_underfoot : Component
{
    /// <summary>How far toward the camera (-z) the shell stands while underfoot.</summary>
    public const float Forward = 0.42f;

    private SceneObject? shell;
    private Collider? collider;

    protected override void Start()
    {
        shell = Object.FindChild("Shell");
        collider = Object.FindChild(Names.Collider)?.GetComponent<Collider>();
        Place(1f);
    }

    protected override void Update() => Place(Math.Min(1f, Time.UnscaledDeltaTime * 10f));

    private void Place(float step)
    {
        if (shell is null || collider is null)
        {
            return;
        }

        var target = collider.IsTrigger ? new Vector3(0, 0, -Forward) : Vector3.Zero;
        var now = shell.LocalPosition;
        shell.LocalPosition = now + (target - now) * step;
    }
}
