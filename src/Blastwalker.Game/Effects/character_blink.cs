using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// A character that cannot be hurt after a hit blinks until it can again, so everyone sees it; the rules' window
/// is untouched, this only shows and hides the model.
/// </summary>
public sealed class character_blink : Component
{
    /// <summary>Seconds the model is shown, then hidden, while it blinks.</summary>
    public float period = 0.1f;

    private Player? player;
    private SceneObject? model;
    private bool hidden;

    protected override void Start()
    {
        player = GetComponent<Player>();
        model = Object.FindChild(Names.PlayerModel);
    }

    protected override void Update()
    {
        if (player is null || model is null || player.dead)
        {
            return;
        }

        var hide = player.respawning && (int)(Game.Time.Now / period) % 2 == 1;
        if (hide != hidden)
        {
            hidden = hide;
            ModelVisibility.Show(model, !hide);
        }
    }
}
