using Blastwalker.Engine;
using Blastwalker.Game.Content;

namespace Blastwalker.Game;

/// <summary>Colours a character's model once it is known whether it is the human's or an opponent.</summary>
public sealed class character_paint : Component
{
    protected override void Start()
    {
        var human = GetComponent<Player>()?.IsHuman ?? false;
        var model = Object.FindChild(Names.PlayerModel);
        if (model is null)
        {
            return;
        }

        Paint(model, "Body", human ? Palette.HumanBody : Palette.OpponentBody);
        foreach (var part in new[] { "Visor", "Cap", "LegL", "LegR" })
        {
            Paint(model, part, human ? Palette.HumanTrim : Palette.OpponentTrim);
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
