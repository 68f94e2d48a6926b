namespace Blastwalker.Game;

/// <summary>The game's sound effects by name, as raised through the running game's sound events.</summary>
public static class Sounds
{
    public const string BombDrop = "bomb_drop";
    public const string Explosion = "explosion";
    public const string Pickup = "pickup";
    public const string Hit = "hit";
    public const string Death = "death";
    public const string DoorOpen = "door_open";
    public const string LevelChange = "level_change";
    public const string MenuFocus = "menu_focus";
    public const string MenuPress = "menu_press";

    public static readonly string[] All = [BombDrop, Explosion, Pickup, Hit, Death, DoorOpen, LevelChange, MenuFocus, MenuPress];
}
