using Blastwalker.Engine;
using Blastwalker.Game.Content;

namespace Blastwalker.Game;

/// <summary>
/// Colours a character's model once it is known whether it is the human's or an opponent: the human in blue with
/// a disc under its feet, each opponent in a colour of its own, by the order they appeared.
/// </summary>
public sealed class character_paint : Component
{
    private static readonly string[] TrimParts = { "Belt", "Cap", "LegL", "LegR" };

    public Color4 Body { get; private set; } = Palette.HumanBody;

    public Color4 Trim { get; private set; } = Palette.HumanTrim;

    protected override void Start()
    {
        var me = GetComponent<Player>();
        if (GetComponent<versus_seat>() is { } seat)
        {
            (Body, Trim) = versus_seat.ColoursOf(seat.number);
        }
        else if (me is not null && !me.IsHuman)
        {
            var index = 0;
            foreach (var other in Scene.FindObjectsOfType<Player>())
            {
                if (other == me)
                {
                    break;
                }

                if (!other.IsHuman)
                {
                    index++;
                }
            }

            (Body, Trim) = Palette.Opponents[index % Palette.Opponents.Length];
        }

        if (me is not null && me.IsHuman)
        {
            Object.FindChild(Names.HumanMarker)?.SetActive(true);
        }

        var model = Object.FindChild(Names.PlayerModel);
        if (model is null)
        {
            return;
        }

        Paint(model, "Body", Body);
        foreach (var part in TrimParts)
        {
            Paint(model, part, Trim);
        }
    }

    private static void Paint(SceneObject model, string part, Color4 color)
    {
        if (model.FindChild(part)?.GetComponent<Visual>() is { } v)
        {
            v.Color = color;
        }
    }
}
