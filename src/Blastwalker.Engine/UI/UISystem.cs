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
    private Vector2? lastPointer;

    /// <summary>The shown panel that has the keyboard and game-pad focus, if any.</summary>
    internal UIPanel? FocusedPanel => focus.Current;
    private UIButton? lastHovered;

    /// <summary>The pointer was the last device used: buttons highlight under it, not at the keyboard focus.</summary>
    internal bool PointerLast { get; set; }

    internal void Process(Scene scene, InputState input, Vector2 screen)
    {
        input.CapturedByInterface = focus.Process(scene, input, screen);
        var pointer = input.PointerPosition;
        if (input.DevicePressed)
        {
            PointerLast = false;
        }
        else if (input.PointerPressed || (lastPointer is { } before && pointer != before))
        {
            PointerLast = true;
        }

        // Where the pointer rests when the game opens says nothing, nor does the first place a window reports for
        // it (from nowhere, 0,0, to where it already was); a move after that or a press does.
        if (lastPointer is not null || pointer != Vector2.Zero)
        {
            lastPointer = pointer;
        }

        // Topmost first: later canvases and later elements draw over earlier ones. While a panel has the focus only
        // its own buttons answer the pointer, not those of the panel or menu under its dimmed backdrop.
        UIButton? hit = null;
        var hitSort = int.MinValue;
        var panel = focus.Current;
        scene.FindObjectsOfType(buttons);
        foreach (var b in buttons)
        {
            b.Hovered = false;
            var sort = b.Canvas?.SortOrder ?? 0;
            if (b.RectOn(screen.X, screen.Y).Contains(pointer) && sort >= hitSort && (panel is null || b.Object.GetComponentInParent<UIPanel>() == panel))
            {
                hit = b;
                hitSort = sort;
            }
        }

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
            var clicked = hit is not null && hit.Armed ? hit : null;
            scene.FindObjectsOfType(buttons, includeInactive: true);
            foreach (var b in buttons)
            {
                b.Armed = false;
            }

            clicked?.Click();
        }

        // One highlight at a time, where the device used last points.
        foreach (var b in buttons)
        {
            b.Highlight = PointerLast
                ? (b.Hovered ? ButtonHighlight.Hover : ButtonHighlight.None)
                : (b.HasFocus ? ButtonHighlight.Focus : ButtonHighlight.None);
        }

        scene.FindObjectsOfType(sticks);
        foreach (var stick in sticks)
        {
            var rect = stick.RectOn(screen.X, screen.Y);
            if (input.PointerPressed && rect.Contains(pointer))
            {
                stick.Dragging = true;
            }

            if (!input.PointerHeld)
            {
                stick.Dragging = false;
            }

            var value = Vector2.Zero;
            if (stick.Dragging)
            {
                var radius = MathF.Max(1f, MathF.Min(rect.Width, rect.Height) / 2);
                value = (pointer - rect.Center) / radius;
                value.Y = -value.Y;
                if (value.Length() > 1f)
                {
                    value = Vector2.Normalize(value);
                }
            }

            stick.Value = value;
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

            button.Held = held;
            input.SetButton(button.ButtonName, held, InputSource.Touch);
        }
    }
}
