using System.Numerics;

namespace Skarvel.Engine.UI;

/// <summary>Short ways to build screens in code: each makes an entity with a rectangle and the widget, under a parent.</summary>
public static class Ui
{
    /// <summary>A canvas at the root of the active scene (1280 x 720 reference, matched half way between width and height).</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var e = new Entity(name);
        e.AddComponent<UiRect>();
        var c = e.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty element (a group, a layout holder) centred in its parent, 100 x 100.</summary>
    public static UiRect Element(Transform parent, string name)
    {
        var e = new Entity(name, parent);
        return e.AddComponent<UiRect>();
    }

    public static UiRect Element(Component parent, string name) => Element(parent.Transform, name);

    /// <summary>The entity's rectangle (added when missing).</summary>
    public static UiRect Rect(this Entity e) => e.GetComponent<UiRect>() ?? e.AddComponent<UiRect>();

    public static Image Image(Component parent, string name, Sprite? sprite = null, Color? color = null)
    {
        var e = new Entity(name, parent.Transform);
        e.AddComponent<UiRect>();
        var img = e.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Engine.Color.White;
        if (sprite is { Border: var b } && (b.l | b.t | b.r | b.b) != 0) img.Type = ImageType.Sliced;
        return img;
    }

    public static Text Text(Component parent, string name, string value, float size = 28f, Color? color = null,
        TextAlign align = TextAlign.MiddleCenter, bool bold = false)
    {
        var e = new Entity(name, parent.Transform);
        e.AddComponent<UiRect>();
        var t = e.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color ?? Engine.Color.White;
        t.Alignment = align;
        t.Bold = bold;
        return t;
    }

    /// <summary>A button with a background image; a label fills it when <paramref name="label"/> is given. Presses shrink it slightly.</summary>
    public static Button Button(Component parent, string name, Sprite? sprite, Color? color = null, string? label = null,
        float labelSize = 30f, Color? labelColor = null)
    {
        var img = Image(parent, name, sprite, color);
        var b = img.Entity.AddComponent<Button>();
        b.TargetGraphic = img;
        b.PressedScale = 0.94f;
        if (label is not null)
        {
            var t = Text(img, "Label", label, labelSize, labelColor ?? Engine.Color.White, TextAlign.MiddleCenter, bold: true);
            t.Rect.Stretch(8, 4, 8, 4);
            t.BestFit = true;
            t.MinFontSize = 12f;
        }
        return b;
    }

    /// <summary>Stretches a rectangle over its parent with insets (a shortcut for <see cref="UiRect.Stretch"/>).</summary>
    public static T Fill<T>(this T c, float left = 0, float bottom = 0, float right = 0, float top = 0) where T : Component
    {
        c.Entity.Rect().Stretch(left, bottom, right, top);
        return c;
    }

    /// <summary>Places a rectangle at an anchor point with a size (a shortcut for <see cref="UiRect.Place(Vector2, Vector2, Vector2)"/>).</summary>
    public static T At<T>(this T c, Vector2 anchor, float x, float y, float width, float height) where T : Component
    {
        c.Entity.Rect().Place(anchor, new Vector2(x, y), new Vector2(width, height));
        return c;
    }
}
