/*
 * Draws the game's 2D interface with raylib each frame, from canvases and elements that the engine
 * owns and this code only reads. Draw filters and sorts the canvases, then walks each one's object
 * tree: DrawTree lays elements out in screen rectangles, while DrawWorldLabels projects label
 * positions through the camera matrix. One scale factor, taken from the window size, is handed
 * down both walks so that fonts, corners and rings grow together. Text goes through a single
 * TextDrawer, and wrapped lines are kept between frames. DrawBanner stands apart from the canvases
 * and has to be called after Draw to lie on top of them.
 */
using System.Numerics;
using Blastwalker.Desktop.Rendering;
using Blastwalker.Engine;
using Raylib_cs;

namespace Blastwalker.Desktop.Interface;

/// <summary>
/// Draws the 2D interface over the scene: canvases by sort order, in each its elements in hierarchy order
/// (parent before children). A world-space canvas puts its labels at their objects' projected places.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>
    /// Loading fonts uploads textures, so the renderer can be created only once the window and its
    /// graphics context exist.
    /// </summary>
    private readonly TextDrawer text = new();

    // Wrapped labels are broken into lines again only when their text, width or size changes.
    private readonly Dictionary<TextLabel, (string Source, float Width, float Size, string Lines)> wrapped = new();

    public string FontName => text.FontName;

    /// <summary>
    /// Scratch list, refilled by every Draw and kept as a field so that a frame allocates no new
    /// list.
    /// </summary>
    private readonly List<Canvas> canvases = new();

    /// <summary>Where pop-up texts over the world are drawn between two game frames (the scene's blend).</summary>
    public MotionBlend? Motion { get; set; }

    /// <param name="all">Every canvas of the scene, in the order they joined; the active ones are drawn.</param>
    public void Draw(IReadOnlyList<Canvas> all, int width, int height, Matrix4x4? viewProjection)
    {
        canvases.Clear();
        foreach (var c in all)
        {
            if (c.IsAlive && c.IsActiveAndEnabled)
            {
                canvases.Add(c);
            }
        }

        SortBySortOrder(canvases);
        var scale = UIElement.ScaleFor(width, height);
        foreach (var canvas in canvases)
        {
            if (canvas.WorldSpace)
            {
                // Without a camera matrix there is nothing to project with, so world-space
                // canvases are left out while screen canvases still draw.
                if (viewProjection is { } view)
                {
                    DrawWorldLabels(canvas.Object, canvas, view, width, height, scale);
                }
            }
            else
            {
                DrawTree(canvas.Object, canvas, width, height, scale);
            }
        }
    }

    /// <summary>Insertion sort: stable (equal orders keep creation order) and allocation-free.</summary>
    private static void SortBySortOrder(List<Canvas> canvases)
    {
        for (var i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = i - 1;
            // The strict comparison is what keeps equal orders in place. Orders 2, 0, 2 become 0,
            // 2, 2 with the first 2 still ahead of the second, so the canvas that joined later is
            // painted over the earlier one.
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = c;
        }
    }

    /// <summary>
    /// Depth-first walk in which an inactive object hides its whole branch. Meeting a different
    /// canvas among the components leaves the method at once, so the children are skipped too. That
    /// test ignores whether the nested canvas is enabled: with it disabled, Draw filters it out and
    /// the branch stays hidden.
    /// </summary>
    private void DrawTree(SceneObject o, Canvas canvas, int width, int height, float scale)
    {
        if (!o.IsAlive || !o.ActiveInHierarchy)
        {
            return;
        }

        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas nested when nested != canvas:
                    return; // a canvas of its own draws this branch
                case UIElement { Enabled: true } element:
                    DrawElement(element, element.RectOn(width, height), scale);
                    break;
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawTree(children[i], canvas, width, height, scale);
        }
    }

    private void DrawElement(UIElement element, UIRect rect, float scale)
    {
        switch (element)
        {
            case UIImage image:
                FillRounded(rect, image.CornerRadius * scale, Colors.ToRaylib(image.Color));
                break;
            case TextLabel label:
                // Wrapping gets the same scaled font size as drawing; with different sizes the
                // measured lines would no longer fit the rectangle.
                text.DrawBlock(label.Wrap ? Wrapped(label, rect.Width, label.FontSize * scale) : label.Text, rect, label.FontSize * scale, label.Align, Colors.ToRaylib(label.Color), label.Outline);
                break;
            case UIButton button:
                DrawButton(button, rect, scale);
                break;
            case OnScreenStick stick:
                DrawStick(stick, rect);
                break;
            case OnScreenButton touchButton:
                DrawTouchButton(touchButton, rect, scale);
                break;
        }
    }

    private string Wrapped(TextLabel label, float width, float size)
    {
        // Text is compared by reference, which costs the same for any length; an equal text in a
        // new string object merely wraps again. Width and size are in pixels, so resizing the
        // window also misses the cache.
        if (wrapped.TryGetValue(label, out var cached) && ReferenceEquals(cached.Source, label.Text) && cached.Width == width && cached.Size == size)
        {
            return cached.Lines;
        }

        // Checked only on a miss, before adding, so the cache peaks at 65 entries. The next miss
        // empties it, and labels still in use are wrapped again when next drawn.
        if (wrapped.Count > 64)
        {
            wrapped.Clear(); // labels of scenes gone
        }

        var lines = text.Wrap(label.Text, width, size);
        wrapped[label] = (label.Text, width, size, lines);
        return lines;
    }

    private static void FillRounded(UIRect rect, float radius, Color color)
    {
        // Besides saving a call, this keeps the division by the shortest side below from meeting
        // zero.
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        var shortest = MathF.Min(rect.Width, rect.Height);
        if (radius <= 0.5f)
        {
            Raylib.DrawRectangleRec(r, color);
        }
        else
        {
            // raylib takes roundness from 0 to 1, where 1 makes the radius half the shortest side.
            // A radius of 12 on a 40 pixel high rectangle gives 24 / 40 = 0.6; a radius of 30
            // would give 1.5 and is capped to a full half circle.
            Raylib.DrawRectangleRounded(r, MathF.Min(1f, 2 * radius / shortest), 8, color);
        }
    }

    private void DrawButton(UIButton button, UIRect rect, float scale)
    {
        var fill = Colors.ToRaylib(button.Color);
        var focused = button.Highlight == ButtonHighlight.Focus;
        var hovered = button.Highlight == ButtonHighlight.Hover;
        if (focused || hovered)
        {
            fill = Colors.Lighter(fill, focused ? 0.3f : 0.18f);
        }

        FillRounded(rect, MathF.Min(12 * scale, rect.Height / 2), fill);
        if (focused)
        {
            // A bright ring just outside the button and, on a wide one, a marker at each side: the focus reads at
            // a glance (narrow buttons sit in grids, and buttons side by side, where markers would cover their
            // neighbours). The markers end UIButton.SideMarkerReach beyond the button: pad, gap and size.
            var pad = UIButton.FocusRingPad * scale;
            var ring = new UIRect(rect.X - pad, rect.Y - pad, rect.Width + 2 * pad, rect.Height + 2 * pad);
            // The ring's corner radius grows by the same pad as its rectangle, so its curve runs
            // parallel to the button's corner.
            Outline(ring, (12 * scale) + pad, 3 * scale, new Color(255, 214, 90, 255));
            if (button.ShowsSideMarkers)
            {
                const float gap = 8;
                var mid = rect.Y + rect.Height / 2;
                // The size is what the reach leaves after pad and gap, so the reach must stay
                // above their sum or the triangles collapse or flip.
                var size = (UIButton.SideMarkerReach - UIButton.FocusRingPad - gap) * scale;
                var left = rect.X - pad - gap * scale;
                var right = rect.X + rect.Width + pad + gap * scale;
                // raylib draws only triangles whose corners run counter-clockwise on screen, so
                // the two markers list theirs in mirrored order. Each points at the button.
                Raylib.DrawTriangle(new Vector2(left - size, mid - size), new Vector2(left - size, mid + size), new Vector2(left, mid), new Color(255, 214, 90, 255));
                Raylib.DrawTriangle(new Vector2(right + size, mid + size), new Vector2(right + size, mid - size), new Vector2(right, mid), new Color(255, 214, 90, 255));
            }
        }
        else if (hovered && fill.A > 0)
        {
            Outline(rect, 12 * scale, 2 * scale, new Color(255, 255, 255, 160));
        }

        text.DrawBlock(button.Label, rect, button.FontSize * scale, TextAlign.Center, Colors.ToRaylib(button.TextColor), outline: false);
    }

    private static void Outline(UIRect rect, float radius, float thickness, Color color)
    {
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        // The inner maximum keeps an empty rectangle from dividing by zero, as nothing returns
        // early here.
        var roundness = MathF.Min(1f, 2 * radius / MathF.Max(1, MathF.Min(rect.Width, rect.Height)));
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, 8, MathF.Max(1, thickness), color);
    }

    private static void DrawStick(OnScreenStick stick, UIRect rect)
    {
        var centre = rect.Center;
        var radius = MathF.Min(rect.Width, rect.Height) / 2;
        Raylib.DrawCircleV(centre, radius, new Color(255, 255, 255, 36));
        Raylib.DrawRing(centre, radius * 0.94f, radius, 0, 360, 48, new Color(255, 255, 255, 120));
        // Screen y grows downwards, hence the minus. With a radius of 100, a value of (0, 1) puts
        // the knob 60 pixels above the centre; its own radius of 38 then reaches 98, just inside
        // the rim.
        var knob = centre + new Vector2(stick.Value.X, -stick.Value.Y) * radius * 0.6f;
        var knobRadius = radius * 0.38f;
        Raylib.DrawCircleV(knob, knobRadius, new Color(255, 255, 255, stick.Value == Vector2.Zero ? 110 : 170));
    }

    private void DrawTouchButton(OnScreenButton button, UIRect rect, float scale)
    {
        var centre = rect.Center;
        var radius = MathF.Min(rect.Width, rect.Height) / 2;
        Raylib.DrawCircleV(centre, radius, new Color(255, 255, 255, button.Held ? 140 : 50));
        Raylib.DrawRing(centre, radius * 0.93f, radius, 0, 360, 48, new Color(255, 255, 255, button.Held ? 220 : 130));
        if (button.Label.Length > 0)
        {
            text.DrawCentred(button.Label, centre, 26 * scale, Color.White, outline: true);
        }
    }

    /// <summary>
    /// Walks the tree by DrawTree's rules but draws only labels with text. Each is centred on its
    /// object's projected point, so its rectangle, wrapping and alignment play no part.
    /// </summary>
    private void DrawWorldLabels(SceneObject o, Canvas canvas, in Matrix4x4 view, int width, int height, float scale)
    {
        if (!o.IsAlive || !o.ActiveInHierarchy)
        {
            return;
        }

        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas nested when nested != canvas:
                    return;
                case TextLabel { Enabled: true } label when label.Text.Length > 0:
                    // The blended position is preferred, so labels move smoothly between game
                    // frames; without a blend the object's own position serves. A failed
                    // projection skips this label only, and the children are still visited.
                    if (WorldView.ToScreen(view, Motion?.PlacementOf(o).Position ?? o.Position, width, height, out var at))
                    {
                        text.DrawCentred(label.Text, at, label.FontSize * canvas.WorldTextScale * scale, Colors.ToRaylib(label.Color), label.Outline);
                    }

                    break;
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawWorldLabels(children[i], canvas, view, width, height, scale);
        }
    }

    /// <summary>One line of the host's own on a dark strip along the bottom of the screen (the replay's controls).</summary>
    public void DrawBanner(string line, int width, int height)
    {
        var size = 20f * UIElement.ScaleFor(width, height);
        var strip = TextDrawer.LineHeight(size) * 1.5f;

        // Opaque: the menu's own hint line sits at the same height, and showing through it made both unreadable.
        Raylib.DrawRectangle(0, (int)(height - strip), width, (int)strip + 1, new Color(12, 14, 22, 255));
        text.DrawOutlined(line, new Vector2((width - text.Width(line, size)) / 2, height - strip + (strip - TextDrawer.LineHeight(size)) / 2), size, Color.White);
    }

    /// <summary>
    /// Unloading fonts frees their textures, so this must run before the window closes.
    /// </summary>
    public void Dispose() => text.Dispose();
}
