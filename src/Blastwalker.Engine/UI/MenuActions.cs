namespace Blastwalker.Engine;

/// <summary>
/// The game's names of the actions the interface's keyboard and pad focus follows: four directions to move it,
/// one to press the focused button, one to go back. The engine holds no names of its own: without these the focus
/// answers only the keys it reads directly (Return, keypad Enter and Space press, Esc goes back).
/// </summary>
public sealed record MenuActions(string Up, string Down, string Left, string Right, string Press, string Back);
