using Blastwalker.Engine;

namespace Blastwalker.Game.Content;

/// <summary>The game's scenes, built in code.</summary>
public static class Scenes
{
    public static void Register(SceneCatalog scenes, GameOptions options)
    {
        scenes.Add(GameBuild.MenuScene, scene => MenuScene.Build(scene, options.Touch, options.Replays));
        scenes.Add(options.Touch ? GameBuild.MobileScene : GameBuild.GameScene, scene => GameScene.Build(scene, options));
    }
}
