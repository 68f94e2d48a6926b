using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// Leaves play for the start menu: covers the screen in real time, with play standing still behind the cover (a
/// paused game must not go on while it fades), then loads the menu. The stored level stays as it is.
/// </summary>
public sealed class menu_return : Component
{
    public UIImage? cover;
    public float fadeSpeed = 0.8f;

    private float alpha;

    /// <summary>Hides every panel and starts the way back; a second call while one fades does nothing.</summary>
    public static void Begin(Scene scene)
    {
        if (scene.FindObjectOfType<menu_return>() is not null)
        {
            return;
        }

        foreach (var panel in scene.FindObjectsOfType<hide_on_start>())
        {
            panel.Object.SetActive(false);
        }

        scene.Runtime.Time.TimeScale = 0f;
        var way = scene.CreateObject("Menu Return").AddComponent<menu_return>();
        way.cover = SceneChange.TransitionFader(scene)?.fadeOutUIImage;
    }

    protected override void Update()
    {
        alpha = MathF.Min(1f, alpha + Time.UnscaledDeltaTime / fadeSpeed);
        if (cover is not null)
        {
            cover.Enabled = true;
            cover.Color = cover.Color.WithAlpha(alpha);
        }

        if (alpha >= 1f)
        {
            // The menu fades in by scaled time, and the time scale outlives the scene.
            Time.TimeScale = 1f;
            Game.LoadScene(GameBuild.MenuScene);
        }
    }
}
