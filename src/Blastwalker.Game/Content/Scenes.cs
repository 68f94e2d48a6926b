using Blastwalker.Engine;

namespace Blastwalker.Game.Content;

/// <summary>The game's scenes, built in code.</summary>
public static class Scenes
{
    public static void Register(SceneCatalog scenes, GameOptions options)
    {
        // One match per game, kept across its rounds' scene loads.
        var match = new VersusMatch();
        if (options.Versus is { } setup)
        {
            match.Begin(setup);
        }

        scenes.Add(GameBuild.MenuScene, scene => MenuScene.Build(scene, options.Touch, match, options.Replays, options.Network));
        scenes.Add(options.Touch ? GameBuild.MobileScene : GameBuild.GameScene, scene => GameScene.Build(scene, options));
        scenes.Add(VersusScene.Name, scene => VersusScene.Build(scene, match));
    }
}
