using System.Numerics;
using Blastwalker.Engine;
using Blastwalker.Game.Content;

namespace Blastwalker.Game;

/// <summary>
/// When its character dies, hides the character's model and leaves a death effect in its place. The character
/// goes exactly when the rules remove it (an opponent at the end of that frame, the human a second later);
/// the effect is a separate object that plays on and removes itself.
/// </summary>
public sealed class character_death : Component
{
    public Template? effect;
    private Player? player;
    private bool shown;

    protected override void Start() => player = GetComponent<Player>();

    protected override void Update()
    {
        if (shown || player is not { dead: true })
        {
            return;
        }

        shown = true;
        if (Object.FindChild(Names.PlayerModel) is { } model)
        {
            ModelVisibility.Show(model, false);
        }

        if (effect is null)
        {
            return;
        }

        var fx = Instantiate(effect, Object.Position, Quaternion.Identity);
        fx.Rotation = Object.Rotation;
        if (GetComponent<character_paint>() is { } paint)
        {
            fx.GetComponent<death_look>()?.paint(paint.Body, paint.Trim);
        }
    }
}
