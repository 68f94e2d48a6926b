using Blastwalker.Engine;

namespace Blastwalker.Game.Content;

/// <summary>The game's scenes, built in code.</summary>
public static class Scenes
{
    public static void Register(SceneCatalog scenes, bool touch)
    {
        scenes.Add(touch ? GameBuild.MobileScene : GameBuild.GameScene, scene => { });
    }
}
