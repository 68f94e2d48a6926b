using System.Collections;
using System.Globalization;
using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// A character's stats, lives and blast damage. A hit costs a life and is followed by 3 s of invulnerability, or by
/// death: a dead opponent leaves at once, a dead human gets the game-over panel a second later. Only the human's
/// stat labels are ever written.
/// </summary>
public sealed class Player : Component
{
    public const float RespawnSeconds = 3f;
    public const float GameoverDelay = 1f;

    private TextLabel? bomb_label;
    private TextLabel? life_label;
    private TextLabel? kick_label;
    private TextLabel? explosion_label;
    private TextLabel? speed_label;
    public GlobalStateManager? globalManager;
    public float moveSpeed = 5.0f;
    public Template? Explosion;
    public int bombs = 2;
    public bool canKick;
    public int lifes = 1;
    public int explosion_power = 2;
    public bool dead;
    public bool respawning;

    /// <summary>Set by a mode that keeps its own score (versus): called at the death instead of the story's game-over or count.</summary>
    public Action<Player>? died;
    private fade_script? fade;

    /// <summary>The human's character: its <see cref="Player_Controller"/> is active and enabled.</summary>
    public bool IsHuman => GetComponent<Player_Controller>() is { IsActiveAndEnabled: true };

    protected override void Start()
    {
        foreach (var f in Scene.FindObjectsOfType<fade_script>())
        {
            if (f.Tag != Tags.Fader)
            {
                fade = f;
            }
        }

        if (!IsHuman)
        {
            return;
        }

        foreach (var label in Scene.FindObjectsOfType<TextLabel>())
        {
            switch (label.Tag)
            {
                case Tags.Bomb: bomb_label = label; break;
                case Tags.Life: life_label = label; break;
                case Tags.Power: explosion_label = label; break;
                case Tags.Speed: speed_label = label; break;
                case Tags.Kick: kick_label = label; break;
            }
        }
    }

    protected override void OnContact(Contact contact)
    {
        // Once dead, further blasts change nothing: no second game-over, no lives below zero.
        if (contact.OtherTag != Tags.Explosion || respawning || dead)
        {
            return;
        }

        var position = Object.Position;
        var human = IsHuman;
        lifes--;
        Game.Sound.Play(lifes <= 0 ? Sounds.Death : Sounds.Hit);
        if (human)
        {
            update_label(POWERUPS.LIFE);
        }

        if (lifes <= 0)
        {
            dead = true;
            if (died is not null)
            {
                died(this);
                Destroy(Object);
            }
            else if (human)
            {
                StartRoutine(gameover_wait());
            }
            else
            {
                Destroy(Object);
                Scene.FindObjectOfType<Global_Game_Controller>()?.update_labels();
            }
        }
        else
        {
            if (human)
            {
                StartRoutine(dmg_animation());
            }

            respawning = true;
            StartRoutine(respawn_wait());
        }

        if (Explosion is not null)
        {
            Instantiate(Explosion, position, Quaternion.Identity);
        }
    }

    /// <summary>Writes one stat label from the current stat.</summary>
    public void update_label(POWERUPS powerup)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (powerup)
        {
            case POWERUPS.LIFE: SetText(life_label, lifes.ToString(inv)); break;
            case POWERUPS.BOMB: SetText(bomb_label, bombs.ToString(inv)); break;
            case POWERUPS.SPEED: SetText(speed_label, moveSpeed.ToString("G7", inv)); break;
            case POWERUPS.KICK: SetText(kick_label, canKick ? "1" : "0"); break;
            case POWERUPS.POWER: SetText(explosion_label, explosion_power.ToString(inv)); break;
        }
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private IEnumerator respawn_wait()
    {
        yield return new WaitForSeconds(RespawnSeconds);
        respawning = false;
    }

    /// <summary>Two flashes over the invulnerability window; the waits do not wait for the fades.</summary>
    private IEnumerator dmg_animation()
    {
        Flash(fade_script.FadeDirection.In);
        yield return new WaitForSeconds(1f);
        Flash(fade_script.FadeDirection.Out);
        yield return new WaitForSeconds(1f);
        Flash(fade_script.FadeDirection.In);
        yield return new WaitForSeconds(1f);
        Flash(fade_script.FadeDirection.Out);
    }

    private void Flash(fade_script.FadeDirection direction)
    {
        if (fade.Exists())
        {
            StartRoutine(fade!.FadeOnly(direction));
        }
    }

    private IEnumerator gameover_wait()
    {
        yield return new WaitForSeconds(GameoverDelay);
        show_gameover_panel();
    }

    private void show_gameover_panel()
    {
        foreach (var panel in Scene.FindObjectsOfType<hide_on_start>(includeInactive: true))
        {
            if (panel.Tag == Tags.Gameover)
            {
                panel.toggle();
                break;
            }
        }

        Destroy(Object);
    }
}
