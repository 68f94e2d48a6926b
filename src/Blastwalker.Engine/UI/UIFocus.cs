using System.Numerics;

namespace Blastwalker.Engine;

/// <summary>Keyboard and game-pad focus over the buttons of the shown panel that has it (see <see cref="UIPanel"/>).</summary>
internal sealed class UIFocus
{
    // Kept between frames so that a frame's focus handling allocates nothing.
    private readonly List<UIPanel> panels = new();
    private readonly List<UIButton> allButtons = new();
    private readonly List<UIButton> buttons = new();
    private readonly List<UIButton> candidates = new();
    private readonly List<UIPanel?> owners = new();
    private UIPanel? current;
    private Vector2 lastPointer;
    private string? repeating;
    private float repeatWait;

    /// <summary>A held direction moves the focus again after this long, then every <see cref="RepeatInterval"/>.</summary>
    internal const float RepeatDelay = 0.4f;
    internal const float RepeatInterval = 0.12f;

    // Screen y grows downwards; the order is where a direction steps when nothing lies that way.
    private readonly (string Name, Vector2 Toward, int Order)[] Directions;
    private readonly string? pressAction;
    private readonly string? backAction;

    internal UIFocus(MenuActions? menu)
    {
        Directions = menu is null ? [] :
        [
            (menu.Up, new Vector2(0, -1), -1),
            (menu.Down, new Vector2(0, 1), 1),
            (menu.Left, new Vector2(-1, 0), -1),
            (menu.Right, new Vector2(1, 0), 1),
        ];
        pressAction = menu?.Press;
        backAction = menu?.Back;
    }

    /// <summary>The panel that took the focus in this frame's interface step, while it still shows.</summary>
    internal UIPanel? Current => current.Exists() && current!.IsActiveAndEnabled ? current : null;

    /// <summary>
    /// Finds the panel with the focus, moves the focus and presses or goes back as the input says. Returns true
    /// when a panel has the focus: this frame's input then belongs to the interface.
    /// </summary>
    internal bool Process(Scene scene, InputState input, Vector2 screen)
    {
        var panel = FocusedPanel(scene);
        if (panel != current)
        {
            if (current.Exists())
            {
                current!.Remembered = current.Focused;
                current.Focused = null;
            }

            current = panel;
            lastPointer = input.PointerPosition;
            if (panel is not null)
            {
                panel.Focused = Pick(panel.Remembered) ?? Pick(panel.FirstFocus) ?? buttons[0];
            }
        }

        if (panel is null)
        {
            return false;
        }

        if (panel.Listening)
        {
            return true;
        }

        if (!buttons.Contains(panel.Focused!))
        {
            panel.Focused = buttons[0];
        }

        // The mouse moving over a button takes the focus with it, so that one highlight shows where a press goes.
        var pointer = input.PointerPosition;
        if (pointer != lastPointer)
        {
            lastPointer = pointer;
            foreach (var b in buttons)
            {
                if (b.RectOn(screen.X, screen.Y).Contains(pointer))
                {
                    panel.Focused = b;
                }
            }
        }

        var focused = panel.Focused!;
        var shift = input.KeyHeldRaw(Key.Shift);
        if (input.KeyDownRaw(Key.Tab))
        {
            focused = Step(focused, shift ? -1 : 1);
        }
        else if (DirectionThisFrame(input, scene.Runtime.Time.UnscaledDeltaTime) is { } d)
        {
            focused = Towards(focused, d.Toward, screen) ?? Step(focused, d.Order);
        }

        if (focused != panel.Focused)
        {
            // The pointer's own hover already sounds; a move by key or pad sounds here.
            panel.Focused = focused;
            if (focused.FocusSound is { } sound)
            {
                scene.Runtime.Sound.Play(sound);
            }
        }

        if (input.KeyDownRaw(Key.Return) || input.KeyDownRaw(Key.KeypadEnter) || input.KeyDownRaw(Key.Space) || (pressAction is not null && input.ButtonDownAnySeat(pressAction)))
        {
            focused.Click();
        }
        else if (input.KeyDownRaw(Key.Escape) || (backAction is not null && input.ButtonDownAnySeat(backAction)))
        {
            panel.OnBack?.Invoke();
        }

        return true;
    }

    /// <summary>
    /// The direction to move the focus this frame: a new press of a direction, or one held long enough to repeat
    /// (real time, since a panel usually stands with the game's time at 0).
    /// </summary>
    private (Vector2 Toward, int Order)? DirectionThisFrame(InputState input, float realDelta)
    {
        foreach (var d in Directions)
        {
            if (input.ButtonDownAnySeat(d.Name))
            {
                repeating = d.Name;
                repeatWait = RepeatDelay;
                return (d.Toward, d.Order);
            }
        }

        if (repeating is null || !input.ButtonHeldAnySeat(repeating))
        {
            repeating = null;
            return null;
        }

        repeatWait -= realDelta;
        if (repeatWait > 0)
        {
            return null;
        }

        repeatWait += RepeatInterval;
        foreach (var d in Directions)
        {
            if (d.Name == repeating)
            {
                return (d.Toward, d.Order);
            }
        }

        return null;
    }

    /// <summary>The shown panel shown last that holds a shown button; <see cref="buttons"/> then lists its buttons.</summary>
    private UIPanel? FocusedPanel(Scene scene)
    {
        scene.FindObjectsOfType(panels);
        scene.FindObjectsOfType(allButtons);

        // Each button's panel is looked up once: the shown, focusable ones and the panels that hold them.
        candidates.Clear();
        owners.Clear();
        foreach (var b in allButtons)
        {
            if (b.IsShown && b.Focusable)
            {
                candidates.Add(b);
                owners.Add(b.Object.GetComponentInParent<UIPanel>());
            }
        }

        UIPanel? best = null;
        foreach (var panel in panels)
        {
            if (panel.IsActiveAndEnabled && (best is null || panel.ShownOrder > best.ShownOrder) && owners.Contains(panel))
            {
                best = panel;
            }
        }

        buttons.Clear();
        if (best is not null)
        {
            for (var i = 0; i < candidates.Count; i++)
            {
                if (owners[i] == best)
                {
                    buttons.Add(candidates[i]);
                }
            }
        }

        return best;
    }

    private UIButton? Pick(UIButton? wanted) => wanted is not null && buttons.Contains(wanted) ? wanted : null;

    /// <summary>The next or previous button in the panel's order, round the end.</summary>
    private UIButton Step(UIButton from, int by)
    {
        var i = buttons.IndexOf(from);
        return buttons[((i + by) % buttons.Count + buttons.Count) % buttons.Count];
    }

    /// <summary>
    /// The nearest button whose centre lies in the direction (screen y down). Sideways, what counts is the gap
    /// between the two buttons' edges, weighing double: a wide button straight below is nearer than a narrow one
    /// further down whose centre happens to line up. Of equal gaps the one whose centre is less to the side wins.
    /// </summary>
    private UIButton? Towards(UIButton from, Vector2 direction, Vector2 screen)
    {
        var start = from.RectOn(screen.X, screen.Y);
        var origin = start.Center;
        var sideways = new Vector2(MathF.Abs(direction.Y), MathF.Abs(direction.X));
        var startHalf = Vector2.Dot(new Vector2(start.Width, start.Height), sideways) / 2;
        UIButton? best = null;
        var bestScore = float.MaxValue;
        var bestAcross = float.MaxValue;
        foreach (var b in buttons)
        {
            if (b == from)
            {
                continue;
            }

            var rect = b.RectOn(screen.X, screen.Y);
            var d = rect.Center - origin;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f)
            {
                continue;
            }

            var across = MathF.Abs(Vector2.Dot(d, sideways));
            var half = Vector2.Dot(new Vector2(rect.Width, rect.Height), sideways) / 2;
            var gap = MathF.Max(0, across - startHalf - half);
            var score = along + 2 * gap;
            if (score < bestScore || (score == bestScore && across < bestAcross))
            {
                best = b;
                bestScore = score;
                bestAcross = across;
            }
        }

        return best;
    }
}
