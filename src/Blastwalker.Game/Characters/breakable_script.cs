using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>A block that breaks under a blast and leaves a power-up about three times in ten.</summary>
public sealed class breakable_script : Component
{
    public const float PowerupThreshold = 0.7f;

    public Template? powerup_template;
    public Template? explosion;

    protected override void Start() => powerup_template = Game.Resources.Load("PowerUp");

    protected override void OnContact(Contact contact)
    {
        // A block touched by two blasts in one step breaks once.
        if (contact.OtherTag != Tags.Explosion || Object.RemovalRequested)
        {
            return;
        }

        var position = Object.Position;
        if (explosion is not null)
        {
            Instantiate(explosion, position, Quaternion.Identity);
        }

        var r = Game.Random.Value();
        if (r > PowerupThreshold && powerup_template is not null)
        {
            Instantiate(powerup_template, position, Quaternion.Identity);
        }

        Destroy(Object);
    }
}
