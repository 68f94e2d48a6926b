using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>Marks the door, by which the level controller finds it.</summary>
public sealed class door_script : Component
{
    public void Destroy() => Destroy(Object);

    // A door goes only when it opens (by the last opponent's fall or a blast); leaving the scene is no removal.
    protected override void OnDestroy() => Game.Sound.Play(Sounds.DoorOpen);

    /// <summary>Makes the door a plain obstacle: blasts stop at it and leave it standing.</summary>
    public void hold_against_blasts()
    {
        Object.Tag = SceneObject.Untagged;
        if (GetComponent<breakable_script>() is { } breakable)
        {
            breakable.Enabled = false;
        }
    }
}
