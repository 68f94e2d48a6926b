using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// Where the menu's and the pause panel's "Options" buttons lead: the scene object named
/// <see cref="ObjectName"/>, which the options screen provides in each scene that offers it. A panel carrying
/// <see cref="hide_on_start"/> is toggled (so the game stays paused while it shows); any other object is shown.
/// Its buttons get the keyboard and game-pad focus by themselves once it carries a <see cref="UIPanel"/>.
/// </summary>
public static class OptionsPanel
{
    public const string ObjectName = "OptionsPanel";

    /// <summary>Shows the options panel; false when the scene has none.</summary>
    public static bool Open(Scene scene)
    {
        SceneObject? panel = null;
        foreach (var o in scene.Objects)
        {
            if (o.Name == ObjectName && o.InPlay)
            {
                panel = o;
                break;
            }
        }

        if (panel is null || panel.ActiveSelf)
        {
            return panel is not null;
        }

        if (panel.GetComponent<hide_on_start>() is { } toggled)
        {
            toggled.toggle();
        }
        else
        {
            panel.SetActive(true);
        }

        return true;
    }
}
