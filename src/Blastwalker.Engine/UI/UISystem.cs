/*
 * Runs one frame of interface input in a fixed order: panel focus first, then the button under the
 * pointer, its click on release, the on-screen sticks, and last the on-screen buttons. Hover,
 * arming, dragging and held flags live on the components themselves, so a gesture carries over
 * from one frame to the next. Sticks and touch buttons feed their state back into the same
 * InputState as touch input.
 */
using System.Numerics;

namespace Blastwalker.Engine;

/// <summary>Pointer handling for the interface: button clicks, the on-screen stick and on-screen buttons.</summary>
internal sealed class UISystem
{
    // Kept between frames so that a frame's pointer handling allocates nothing.
    private readonly List<UIButton> buttons = new();
    private readonly List<OnScreenStick> sticks = new();
    private readonly List<OnScreenButton> touchButtons = new();
    private readonly UIFocus focus;

    internal UISystem(MenuActions? menu) => focus = new UIFocus(menu);

    /// <summary>The shown panel that has the keyboard and game-pad focus, if any.</summary>
    internal UIPanel? FocusedPanel => focus.Current;
    private UIButton? lastHovered;

    internal void Process(Scene scene, InputState input, Vector2 screen)
    {
        input.CapturedByInterface = focus.Process(scene, input, screen);
        var pointer = input.PointerPosition;

        // Topmost first: later canvases and later elements draw over earlier ones.
        UIButton? hit = null;
        var hitSort = int.MinValue;
        scene.FindObjectsOfType(buttons);
        foreach (var b in buttons)
        {
            b.Hovered = false;
            var sort = b.Canvas?.SortOrder ?? 0;
            // On equal sort orders the later button in the list wins, hence >= rather than >.
            if (b.RectOn(screen.X, screen.Y).Contains(pointer) && sort >= hitSort)
            {
                hit = b;
                hitSort = sort;
            }
        }

        // Sounds only when the pointer moves onto a different button; resting on one stays silent,
        // and leaving it resets the memory.
        if (hit != lastHovered && hit?.FocusSound is { } focusSound)
        {
            scene.Runtime.Sound.Play(focusSound);
        }

        lastHovered = hit;
        if (hit is not null)
        {
            hit.Hovered = true;
            if (input.PointerPressed)
            {
                hit.Armed = true;
            }
        }

        if (input.PointerReleased)
        {
            // A click needs press and release on the same button. Arming ran above, so a tap
            // within one frame counts too.
            var clicked = hit is not null && hit.Armed ? hit : null;
            // Inactive buttons are included so that one hidden while armed does not stay armed.
            scene.FindObjectsOfType(buttons, includeInactive: true);
            foreach (var b in buttons)
            {
                b.Armed = false;
            }

            clicked?.Click();
        }

        scene.FindObjectsOfType(sticks);
        foreach (var stick in sticks)
        {
            var rect = stick.RectOn(screen.X, screen.Y);
            if (input.PointerPressed && rect.Contains(pointer))
            {
                stick.Dragging = true;
            }

            // A drag outlives leaving the stick's area and ends only here, when the pointer is no
            // longer held.
            if (!input.PointerHeld)
            {
                stick.Dragging = false;
            }

            var value = Vector2.Zero;
            if (stick.Dragging)
            {
                // Half the shorter side is full deflection; the floor of 1 avoids dividing by
                // zero. On a 200 by 100 stick the radius is 50, so an offset of (30, 40) becomes
                // (0.6, -0.8).
                var radius = MathF.Max(1f, MathF.Min(rect.Width, rect.Height) / 2);
                value = (pointer - rect.Center) / radius;
                value.Y = -value.Y;
                if (value.Length() > 1f)
                {
                    value = Vector2.Normalize(value);
                }
            }

            stick.Value = value;
            // Written even when idle, so that letting go returns both axes to zero.
            input.SetAxis(stick.HorizontalAxis, value.X, InputSource.Touch);
            input.SetAxis(stick.VerticalAxis, value.Y, InputSource.Touch);
        }

        scene.FindObjectsOfType(touchButtons);
        foreach (var button in touchButtons)
        {
            var inside = button.RectOn(screen.X, screen.Y).Contains(pointer);
            var held = input.PointerHeld && inside;

            // A tap whose press and release both fall between two frames is never seen held; it still presses.
            if (!button.Held && (held || (input.PointerPressed && inside)))
            {
                input.PressButton(button.ButtonName);
            }

            // Updated after the test above, which needs last frame's value to press once per hold.
            button.Held = held;
            input.SetButton(button.ButtonName, held, InputSource.Touch);
        }
    }
}
