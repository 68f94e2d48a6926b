using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>A block that breaks under a blast and leaves a power-up about three times in ten.</summary>
public sealed class breakable_script : Component
{
    public const float PowerupThreshold = 0.7f;

    public Template? powerup_template;
    public Template? explosion;

    /// <summary>Off for a versus match without power-ups; the draw is made all the same, so the random source runs as ever.</summary>
    public bool leaves_powerups = true;

    /// <summary>Whether a draw from [0, 1] leaves a power-up: strictly above the threshold, about three times in ten.</summary>
    public static bool LeavesPowerup(float draw) => draw > PowerupThreshold;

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

        if (LeavesPowerup(Game.Random.Value()) && leaves_powerups && powerup_template is not null)
        {
            Instantiate(powerup_template, position, Quaternion.Identity);
        }

        Destroy(Object);
    }
}
