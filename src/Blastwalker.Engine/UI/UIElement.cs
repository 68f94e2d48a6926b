using System.Numerics;

namespace Blastwalker.Engine;

/// <summary>A canvas: the root of a tree of interface elements. Canvases draw in order of <see cref="SortOrder"/>.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    /// <summary>Elements of a world canvas stand at their objects' world positions, projected by the camera.</summary>
    public bool WorldSpace { get; set; }

    /// <summary>On a world canvas: reference pixels of letter height per point of a label's font size.</summary>
    public float WorldTextScale { get; set; } = 1f;
}

/// <summary>How a text sits in its rectangle.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// An element of the 2D interface, laid out in reference pixels of a 1280x720 screen that scale with the
/// screen's height. <see cref="Anchor"/> is a point of the parent's rectangle (0,0 top-left, 1,1 bottom-right),
/// <see cref="Offset"/> moves from there, and <see cref="Pivot"/> is the point of this rectangle placed there.
/// </summary>
public abstract class UIElement : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>
    /// Screen pixels per reference pixel: the screen's height over 720, or its width over 1280 when the window is
    /// narrower than 16:9, so that a resized window keeps the whole layout on screen.
    /// </summary>
    public static float ScaleFor(float screenWidth, float screenHeight) =>
        MathF.Min(screenHeight / ReferenceHeight, screenWidth / ReferenceWidth);

    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Offset { get; set; }

    public Vector2 Size { get; set; } = new(100, 30);

    /// <summary>Fill the parent's rectangle (minus <see cref="Offset"/> as a margin on every side).</summary>
    public bool Stretch { get; set; }

    /// <summary>Shown: its object active in the scene and the element enabled.</summary>
    public bool IsShown => IsActiveAndEnabled;

    /// <summary>The canvas this element belongs to, or null.</summary>
    public Canvas? Canvas => Object.GetComponentInParent<Canvas>();

    /// <summary>This element's rectangle on a screen of the given size, in screen pixels.</summary>
    public UIRect RectOn(float screenWidth, float screenHeight)
    {
        var parentRect = ParentElement()?.RectOn(screenWidth, screenHeight) ?? new UIRect(0, 0, screenWidth, screenHeight);
        var scale = ScaleFor(screenWidth, screenHeight);
        if (Stretch)
        {
            return new UIRect(parentRect.X + Offset.X * scale, parentRect.Y + Offset.Y * scale,
                parentRect.Width - 2 * Offset.X * scale, parentRect.Height - 2 * Offset.Y * scale);
        }

        var w = Size.X * scale;
        var h = Size.Y * scale;
        var x = parentRect.X + Anchor.X * parentRect.Width + Offset.X * scale - Pivot.X * w;
        var y = parentRect.Y + Anchor.Y * parentRect.Height + Offset.Y * scale - Pivot.Y * h;
        return new UIRect(x, y, w, h);
    }

    private UIElement? ParentElement()
    {
        for (var p = Object.Parent; p is not null; p = p.Parent)
        {
            var e = p.GetComponent<UIElement>();
            if (e is not null)
            {
                return e;
            }

            if (p.GetComponent<Canvas>() is not null)
            {
                return null;
            }
        }

        return null;
    }
}

public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>A text label.</summary>
public sealed class TextLabel : UIElement
{
    public string Text { get; set; } = "";

    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Height of the letters in reference pixels.</summary>
    public float FontSize { get; set; } = 24;

    public TextAlign Align { get; set; } = TextAlign.Left;

    /// <summary>Drawn with a dark outline, for text over the arena.</summary>
    public bool Outline { get; set; }

    /// <summary>Long lines break between words to fit the label's width.</summary>
    public bool Wrap { get; set; }
}

/// <summary>A flat coloured image; a disabled image is not drawn.</summary>
public sealed class UIImage : UIElement
{
    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Round corners, in reference pixels.</summary>
    public float CornerRadius { get; set; }
}

/// <summary>A button that calls <see cref="OnClick"/> when the pointer is pressed and released on it.</summary>
public sealed class UIButton : UIElement
{
    public string Label { get; set; } = "";

    public Color4 Color { get; set; } = new(0.2f, 0.25f, 0.35f, 0.95f);

    public Color4 TextColor { get; set; } = Color4.White;

    public float FontSize { get; set; } = 28;

    public Action? OnClick { get; set; }

    /// <summary>
    /// A button that holds a choice: while it has the focus, Left and Right call this with -1 or +1 instead of
    /// moving the focus. Null for an ordinary button.
    /// </summary>
    public Action<int>? OnStep { get; set; }

    /// <summary>The sound a press plays, by name (see <see cref="Runtime.Sound"/>).</summary>
    public string? PressSound { get; set; }

    /// <summary>The sound played when the pointer or the focus comes onto the button.</summary>
    public string? FocusSound { get; set; }

    /// <summary>The pointer is over the button (for drawing).</summary>
    public bool Hovered { get; internal set; }

    /// <summary>Whether the keyboard and game-pad focus can land here; a button the mouse alone may press says no.</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>How far the focus ring lies outside the button, in reference pixels.</summary>
    public const float FocusRingPad = 5;

    /// <summary>A button at least this wide (reference pixels) shows its focus with a marker at each side too.</summary>
    public const float SideMarkerWidth = 220;

    /// <summary>How far beyond the button's sides its markers reach, in reference pixels.</summary>
    public const float SideMarkerReach = 24;

    /// <summary>False for a button with a neighbour closer beside it than the markers reach: its ring alone shows the focus.</summary>
    public bool SideMarkers { get; set; } = true;

    /// <summary>The focus is drawn with side markers as well as the ring.</summary>
    public bool ShowsSideMarkers => SideMarkers && Size.X >= SideMarkerWidth;

    /// <summary>The keyboard and game-pad focus is on this button.</summary>
    public bool HasFocus => Object.GetComponentInParent<UIPanel>() is { } panel && panel.Focused == this;

    /// <summary>How the button is drawn as chosen this frame: at most one button of a screen is.</summary>
    public ButtonHighlight Highlight { get; internal set; }

    internal bool Armed { get; set; }

    /// <summary>Presses the button as a click would.</summary>
    public void Click()
    {
        if (PressSound is { } sound)
        {
            Game.Sound.Play(sound);
        }

        OnClick?.Invoke();
    }
}

/// <summary>How a button shows that it is chosen: under the pointer, or holding the keyboard and pad focus.</summary>
public enum ButtonHighlight
{
    None,
    Hover,
    Focus,
}

/// <summary>An on-screen stick: dragging inside it writes the two axes, at most length 1 together.</summary>
public sealed class OnScreenStick : UIElement
{
    /// <summary>The axes it writes, in the game's names.</summary>
    public string HorizontalAxis { get; set; } = "";

    public string VerticalAxis { get; set; } = "";

    /// <summary>The knob's offset from the centre, each axis from -1 to 1 (y up).</summary>
    public Vector2 Value { get; internal set; }

    internal bool Dragging { get; set; }

    protected internal override void OnDisable()
    {
        // A stick hidden while dragged lets go, or the character would walk on by itself.
        if (Dragging || Value != Vector2.Zero)
        {
            Dragging = false;
            Value = Vector2.Zero;
            Game.Input.SetAxis(HorizontalAxis, 0f, InputSource.Touch);
            Game.Input.SetAxis(VerticalAxis, 0f, InputSource.Touch);
        }
    }
}

/// <summary>An on-screen button that holds a named button while pressed.</summary>
public sealed class OnScreenButton : UIElement
{
    /// <summary>The button it holds, in the game's names.</summary>
    public string ButtonName { get; set; } = "";

    public string Label { get; set; } = "";

    public bool Held { get; internal set; }

    protected internal override void OnDisable()
    {
        if (Held)
        {
            Held = false;
            Game.Input.SetButton(ButtonName, false, InputSource.Touch);
        }
    }
}
