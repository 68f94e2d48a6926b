/*
 * Turns a random draw into an item to collect. Start picks the kind, hangs the matching model
 * under this object and loads the pop-up template. OnTriggerEnter reads that kind to improve one
 * stat of the Player that walked in, refreshes the label if it is the human, and shows the text.
 */
using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>A power-up of a kind drawn when it appears; the first character to walk in collects it.</summary>
public sealed class powerup_script : Component
{
    public Template? bomb;
    public Template? kick;
    public Template? life;
    public Template? power;
    public Template? speed;
    private Template? text;
    private Template? curr;
    public POWERUPS powerup;

    /// <summary>
    /// Animations.PopupColor compares a label's text with these strings to find the kind's tint, so
    /// each kind needs its own wording.
    /// </summary>
    public static string TextOf(POWERUPS kind) => kind switch
    {
        POWERUPS.LIFE => "+1 Life",
        POWERUPS.BOMB => "+1 Bomb",
        POWERUPS.SPEED => "+1 Speed",
        POWERUPS.KICK => "Kick unlocked",
        POWERUPS.POWER => "+1 explosive power",
        _ => "",
    };

    public Template? Model => curr;

    protected override void Start()
    {
        // The number is cast straight to POWERUPS, so the bounds depend on the enum's numbering: a
        // draw of 3 gives KICK.
        powerup = (POWERUPS)Game.Random.Range(0, 5);
        curr = powerup switch
        {
            POWERUPS.LIFE => life,
            POWERUPS.BOMB => bomb,
            POWERUPS.SPEED => speed,
            POWERUPS.KICK => kick,
            _ => power,
        };

        if (curr is not null)
        {
            var model = Instantiate(curr, Object.Position, Quaternion.Identity);
            model.SetParent(Object, keepWorldPlacement: true);
        }

        text = Game.Resources.Load("PopupTextParent");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Two characters entering in the same step: the first one collects it.
        if (other.Object.Tag != Tags.Player || Object.RemovalRequested)
        {
            return;
        }

        // Requested before the Player lookup, so a tagged object without that component still uses
        // up the power-up and gains nothing.
        Destroy(Object);
        Game.Sound.Play(Sounds.Pickup);
        var character = other.Object.GetComponent<Player>();
        if (character is null)
        {
            return;
        }

        switch (powerup)
        {
            case POWERUPS.LIFE: character.lifes += 1; break;
            case POWERUPS.BOMB: character.bombs += 1; break;
            case POWERUPS.SPEED: character.moveSpeed += 1.0f; break;
            case POWERUPS.KICK: character.canKick = true; break;
            case POWERUPS.POWER: character.explosion_power += 1; break;
        }

        // Follows the stat change because update_label writes the stat's current value.
        if (character.IsHuman)
        {
            character.update_label(powerup);
        }

        if (text is null)
        {
            return;
        }

        var popup = Instantiate(text, other.Object.Position, Quaternion.Identity);
        popup.GetComponent<FloatingText>()?.setText(TextOf(powerup), new Color4(0, 0, 0, 0));
        foreach (var canvas in Scene.FindObjectsOfType<Canvas>())
        {
            if (canvas.Tag == Tags.WorldCanvas)
            {
                popup.SetParent(canvas.Object, keepWorldPlacement: true);
            }
        }
    }
}
