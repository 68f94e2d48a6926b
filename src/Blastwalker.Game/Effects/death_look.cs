/*
 * Tints a freshly created death effect, called by character_death with the colours of the
 * character's paint. Parts are found by name, and a missing one is skipped.
 */
using Blastwalker.Engine;
using Blastwalker.Game.Content;

namespace Blastwalker.Game;

/// <summary>Colours a death effect like the character that went down.</summary>
public sealed class death_look : Component
{
    public void paint(Color4 body, Color4 trim)
    {
        if (Object.FindChild("Figure") is { } figure)
        {
            Paint(figure, "Body", body);
            Paint(figure, "Cap", trim);
        }

        // Several puffs may share the name, so this checks each direct child instead of taking a
        // single FindChild result.
        foreach (var child in Object.Children)
        {
            if (child.Name == "Puff" && child.GetComponent<Visual>() is { } v)
            {
                v.Color = body;
            }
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
