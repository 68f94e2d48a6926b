using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>Shows or hides a model with all its parts: only their visuals, never the objects the rules read.</summary>
internal static class ModelVisibility
{
    public static void Show(SceneObject model, bool shown)
    {
        if (model.GetComponent<Visual>() is { } v)
        {
            v.Visible = shown;
        }

        foreach (var child in model.Children)
        {
            Show(child, shown);
        }
    }
}
