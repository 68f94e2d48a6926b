/*
 * Holds the strings by which game code recognises scene objects, child parts and an animator flag.
 * Comparison is by exact text, case included, so a tag or name set on an object must match its
 * constant here.
 */
namespace Blastwalker.Game;

/// <summary>The tags the game's code tests.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Bomb = "Bomb";
    public const string Breakable = "Breakable";
    public const string Explosion = "Explosion";
    public const string Powerup = "powerup";
    public const string Enemies = "enemies";
    public const string Level = "level";
    public const string Life = "life";
    public const string Power = "power";
    public const string Speed = "speed";
    public const string Kick = "kick";
    /// <summary>
    /// Player.Start takes a fade_script without this tag for its damage flashes, so the tag marks
    /// the one to leave alone.
    /// </summary>
    public const string Fader = "fader";
    public const string Gameover = "gameover";
    public const string WorldCanvas = "world_canvas";
    public const string Wall = "Wall";
}

/// <summary>Names of things found at run time.</summary>
public static class Names
{
    public const string PlayerModel = "PlayerModel";

    /// <summary>The disc under the human's feet.</summary>
    public const string HumanMarker = "HumanMarker";
    public const string Collider = "Collider";
    public const string Walking = "Walking";
    public const string CurrentLevel = "current_level";
}
