using System.Numerics;
using Blastwalker.Engine;
using Raylib_cs;

namespace Blastwalker.Desktop.Hosting;

/// <summary>
/// Keyboard, game-pad, mouse and touch into the engine's input layer, once per frame. Presses come from
/// raylib's queue of key-down events as well as from the held state, so that a key pressed and released
/// between two frames still counts.
/// </summary>
internal sealed class DeviceInput
{
    private const float StickThreshold = 0.5f;
    private const int MaxGamepads = 4;

    private readonly HashSet<KeyboardKey> queued = new();

    /// <summary>Keys that went down since the last frame, read once at the start of it.</summary>
    public bool Pressed(KeyboardKey key) => queued.Contains(key) || Raylib.IsKeyPressed(key);

    public bool AltHeld => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    /// <summary>F11 or Alt+Enter in this frame.</summary>
    public bool FullscreenToggleRequested =>
        Pressed(KeyboardKey.F11) || (AltHeld && (Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter)));

    /// <summary>Drains raylib's key queue; call once per frame before anything asks <see cref="Pressed"/>.</summary>
    public void Poll()
    {
        queued.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            queued.Add((KeyboardKey)key);
        }
    }

    public void Feed(InputState input)
    {
        var pad = FirstGamepad();
        var stick = Vector2.Zero;
        if (pad >= 0)
        {
            stick = new Vector2(
                Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX),
                -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        }

        var up = Down(KeyboardKey.Up) || Down(KeyboardKey.W) || PadDown(pad, GamepadButton.LeftFaceUp) || stick.Y > StickThreshold;
        var down = Down(KeyboardKey.Down) || Down(KeyboardKey.S) || PadDown(pad, GamepadButton.LeftFaceDown) || stick.Y < -StickThreshold;
        var left = Down(KeyboardKey.Left) || Down(KeyboardKey.A) || PadDown(pad, GamepadButton.LeftFaceLeft) || stick.X < -StickThreshold;
        var right = Down(KeyboardKey.Right) || Down(KeyboardKey.D) || PadDown(pad, GamepadButton.LeftFaceRight) || stick.X > StickThreshold;
        Direction(input, "Up", up, KeyboardKey.Up, KeyboardKey.W);
        Direction(input, "Down", down, KeyboardKey.Down, KeyboardKey.S);
        Direction(input, "Left", left, KeyboardKey.Left, KeyboardKey.A);
        Direction(input, "Right", right, KeyboardKey.Right, KeyboardKey.D);

        var keyboardX = (Down(KeyboardKey.Right) || Down(KeyboardKey.D) ? 1f : 0f) - (Down(KeyboardKey.Left) || Down(KeyboardKey.A) ? 1f : 0f);
        var keyboardY = (Down(KeyboardKey.Up) || Down(KeyboardKey.W) ? 1f : 0f) - (Down(KeyboardKey.Down) || Down(KeyboardKey.S) ? 1f : 0f);
        input.SetAxis("Horizontal", Math.Clamp(keyboardX + stick.X, -1f, 1f));
        input.SetAxis("Vertical", Math.Clamp(keyboardY + stick.Y, -1f, 1f));

        var submitPressed = Pressed(KeyboardKey.Space) || (pad >= 0 && Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceDown));
        input.SetButton("Submit", Down(KeyboardKey.Space) || PadDown(pad, GamepadButton.RightFaceDown));
        if (submitPressed)
        {
            input.PressButton("Submit");
        }

        FeedKey(input, Engine.Key.Space, KeyboardKey.Space);

        // Alt+Enter belongs to the window (fullscreen), not to the game.
        if (!AltHeld)
        {
            FeedKey(input, Engine.Key.Return, KeyboardKey.Enter);
            FeedKey(input, Engine.Key.KeypadEnter, KeyboardKey.KpEnter);
        }
        else
        {
            input.SetKey(Engine.Key.Return, false);
            input.SetKey(Engine.Key.KeypadEnter, false);
        }

        FeedKey(input, Engine.Key.Escape, KeyboardKey.Escape);
        FeedKey(input, Engine.Key.F11, KeyboardKey.F11);
        if (pad >= 0 && Raylib.IsGamepadButtonPressed(pad, GamepadButton.MiddleRight))
        {
            input.PressKey(Engine.Key.Escape);
        }

        FeedPointer(input);
    }

    private void Direction(InputState input, string name, bool held, KeyboardKey arrow, KeyboardKey letter)
    {
        input.SetButton(name, held);
        if (Pressed(arrow) || Pressed(letter))
        {
            input.PressButton(name);
        }
    }

    private void FeedKey(InputState input, Engine.Key key, KeyboardKey device)
    {
        input.SetKey(key, Down(device));
        if (Pressed(device))
        {
            input.PressKey(key);
        }
    }

    private static void FeedPointer(InputState input)
    {
        if (Raylib.GetTouchPointCount() > 0)
        {
            input.SetPointer(Raylib.GetTouchPosition(0), true);
            return;
        }

        input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
    }

    private static bool Down(KeyboardKey key) => Raylib.IsKeyDown(key);

    private static bool PadDown(int pad, GamepadButton button) => pad >= 0 && Raylib.IsGamepadButtonDown(pad, button);

    private static int FirstGamepad()
    {
        for (var i = 0; i < MaxGamepads; i++)
        {
            if (Raylib.IsGamepadAvailable(i))
            {
                return i;
            }
        }

        return -1;
    }
}
