using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Content;

/// <summary>Small helpers for laying out the interface in code, in reference pixels of a 1280x720 screen.</summary>
internal static class Ui
{
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 BottomRight = new(1, 1);

    public static SceneObject Canvas(Scene scene, string name, int sortOrder, string? tag = null, bool worldSpace = false)
    {
        var o = scene.CreateObject(name);
        if (tag is not null)
        {
            o.Tag = tag;
        }

        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        c.WorldSpace = worldSpace;
        return o;
    }

    /// <summary>A panel over the whole screen on a canvas of its own, with the scene behind it dimmed.</summary>
    public static SceneObject DimmedPanel(Scene scene, string canvasName, int sortOrder, string name)
    {
        var panel = scene.CreateObject(name, Canvas(scene, canvasName, sortOrder));
        var dim = panel.AddComponent<UIImage>();
        dim.Stretch = true;
        dim.Color = new Color4(0, 0, 0, 0.6f);
        return panel;
    }

    public static UIImage Image(SceneObject parent, string name, Color4 color, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size, float corner = 0)
    {
        var o = parent.Scene.CreateObject(name, parent);
        var img = o.AddComponent<UIImage>();
        img.Color = color;
        img.Anchor = anchor;
        img.Pivot = pivot;
        img.Offset = offset;
        img.Size = size;
        img.CornerRadius = corner;
        return img;
    }

    public static UIImage FullScreen(SceneObject parent, string name, Color4 color)
    {
        var o = parent.Scene.CreateObject(name, parent);
        var img = o.AddComponent<UIImage>();
        img.Color = color;
        img.Stretch = true;
        return img;
    }

    /// <summary>
    /// The black cover a scene fades in from and out to. It sits under the panels: a pause, the options or the
    /// game-over panel shown while the screen is still covered (time stands still then, and so does the fade) must
    /// be seen and not sit behind the cover.
    /// </summary>
    public static void Fader(Scene scene)
    {
        var canvas = Canvas(scene, "Fader", sortOrder: 25, tag: Tags.Fader);
        var cover = FullScreen(canvas, "Cover", Palette.Fade);
        canvas.AddComponent<fade_script>().fadeOutUIImage = cover;
    }

    public static TextLabel Label(SceneObject parent, string name, string text, float size, Color4 color, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 box, TextAlign align = TextAlign.Left, string? tag = null)
    {
        var o = parent.Scene.CreateObject(name, parent);
        if (tag is not null)
        {
            o.Tag = tag;
        }

        var label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Anchor = anchor;
        label.Pivot = pivot;
        label.Offset = offset;
        label.Size = box;
        label.Align = align;
        return label;
    }

    public static UIButton Button(SceneObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, Action onClick, Color4? color = null)
    {
        var o = parent.Scene.CreateObject(name, parent);
        var b = o.AddComponent<UIButton>();
        b.Label = text;
        b.Anchor = anchor;
        b.Pivot = Centre;
        b.Offset = offset;
        b.Size = size;
        b.Color = color ?? Palette.Button;
        b.OnClick = onClick;
        b.PressSound = Sounds.MenuPress;
        b.FocusSound = Sounds.MenuFocus;
        return b;
    }
}
