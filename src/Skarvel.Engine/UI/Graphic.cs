using System.Numerics;
using Skarvel.Engine.Tweening;

namespace Skarvel.Engine.UI;

/// <summary>Something an interface draws in its rectangle: an image or a text. Later siblings draw on top.</summary>
public abstract class Graphic : Component, IColorTarget
{
    [Serialized] private Color _color = Color.White;

    /// <summary>Colour (multiplied with the sprite or the glyphs); its alpha fades the element.</summary>
    public Color Color { get => _color; set => _color = value; }

    public float Alpha { get => _color.A; set => _color.A = value; }

    /// <summary>False: the pointer passes through to what is below.</summary>
    public bool RaycastTarget = true;

    /// <summary>The tint a button's colour transition applies on top of <see cref="Color"/> (white when none).</summary>
    public Color Tint { get; internal set; } = Color.White;

    public UiRect Rect => Entity.GetComponent<UiRect>() ?? Entity.AddComponent<UiRect>();

    protected internal override void OnCreate() => _ = Rect;

    protected internal override void CopyFrom(Component source, Func<object?, object?> remap)
    {
        base.CopyFrom(source, remap);
        Tint = Color.White;
    }
}

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: corners keep their size, edges and centre stretch (the sprite's border).</summary>
    Sliced,
    /// <summary>Only a part of the sprite shows, by <see cref="Image.FillAmount"/>.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>A sprite (or a plain colour when no sprite is set) drawn in the rectangle.</summary>
public sealed class Image : Graphic
{
    [Serialized] private float _fillAmount = 1f;

    public Sprite? Sprite;
    /// <summary>Shown instead of <see cref="Sprite"/> while set (a button's sprite swap sets it).</summary>
    public Sprite? OverrideSprite { get; internal set; }
    /// <summary>The sprite drawn.</summary>
    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;
    public ImageType Type = ImageType.Simple;
    /// <summary>Keep the sprite's aspect inside the rectangle (simple and filled images), centred.</summary>
    public bool PreserveAspect;
    /// <summary>Sliced images: draw the middle part (false leaves a frame).</summary>
    public bool FillCenter = true;
    public FillMethod FillMethod = FillMethod.Radial360;
    /// <summary>See <see cref="UI.FillOrigin"/>.</summary>
    public int FillOrigin = UI.FillOrigin.RadialTop;
    /// <summary>Radial fills: the filled part runs clockwise from the origin.</summary>
    public bool FillClockwise = true;

    /// <summary>How much of a filled image shows, 0..1 (kept within that range).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sizes the rectangle to the sprite's own size in units.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        float ppu = Sprite.PixelsPerUnit > 0 ? Sprite.PixelsPerUnit : 1f;
        Rect.SetSize(new Vector2(Sprite.Width / ppu, Sprite.Height / ppu));
    }

    /// <summary>The part of the rectangle the sprite covers (all of it, unless the aspect is kept), in local units.</summary>
    public UiBox DrawBox()
    {
        var r = Rect.Rect;
        var sprite = ActiveSprite;
        if (!PreserveAspect || sprite is null || Type == ImageType.Sliced || sprite.Width <= 0 || sprite.Height <= 0) return r;
        float sa = (float)sprite.Width / sprite.Height;
        if (r.Height <= 0 || r.Width <= 0) return r;
        float ra = r.Width / r.Height;
        if (ra > sa)
        {
            float w = r.Height * sa;
            return new UiBox(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / sa;
        return new UiBox(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }
}

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text in the rectangle, drawn with the TrueType font. <see cref="FontSize"/> is the height of one line in
/// units. Without <see cref="Wrap"/> lines run past the rectangle's sides; with it they break between words.
/// <see cref="BestFit"/> shrinks the size (down to <see cref="MinFontSize"/>) until the text fits.
/// </summary>
public sealed class Text : Graphic
{
    [Serialized] private string _value = "";

    /// <summary>The text shown; "\n" starts a new line. Null reads as empty.</summary>
    public string Value { get => _value; set => _value = value ?? ""; }

    public float FontSize = 28f;
    public bool Bold;
    public TextAlign Alignment = TextAlign.MiddleCenter;
    public bool Wrap;
    public bool BestFit;
    public float MinFontSize = 10f;
    /// <summary>Line pitch as a multiple of the font size.</summary>
    public float LineSpacing = 1f;
    /// <summary>Width of the outline in units; 0 for none.</summary>
    public float OutlineWidth;
    public Color OutlineColor = new(0, 0, 0, 0.6f);
    /// <summary>Offset of the drop shadow in units (y up); zero for none.</summary>
    public Vector2 ShadowOffset;
    public Color ShadowColor = new(0, 0, 0, 0.45f);

    public Text() { RaycastTarget = false; }

    private readonly TextLayout.Cache _cache = new();

    /// <summary>The laid-out lines for the current rectangle (cached until something changes).</summary>
    public TextLayout.Result Layout()
    {
        var r = Rect.Rect;
        return _cache.Get(_value, r.Width, r.Height, FontSize, Bold, Wrap, BestFit, MinFontSize, LineSpacing);
    }

    /// <summary>Width and height the text needs at its font size without wrapping.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var res = TextLayout.Cache.Measure(_value, FontSize, Bold, LineSpacing);
            return res;
        }
    }

    protected internal override void CopyFrom(Component source, Func<object?, object?> remap)
    {
        base.CopyFrom(source, remap);
        _cache.Invalidate();
    }
}
