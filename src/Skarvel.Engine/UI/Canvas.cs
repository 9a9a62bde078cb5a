using System.Numerics;

namespace Skarvel.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One interface unit is one window pixel.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is scaled to the window (see <see cref="ScreenMatchMode"/>).</summary>
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blends between fitting the width (0) and the height (1) by <see cref="Canvas.MatchWidthOrHeight"/>, on a log scale.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference area stays visible; the canvas grows on the longer side.</summary>
    Expand,
    /// <summary>The canvas never grows beyond the reference area; parts of it may leave the window.</summary>
    Shrink,
}

/// <summary>
/// The root of an interface drawn over the 3D scene. It covers the window: its <see cref="UiRect"/> is the
/// window in canvas units, and its transform scales those units to pixels. With the defaults a 1280 x 720
/// reference layout fills a 1280 x 720 window exactly; in a 1920 x 1080 window everything is 1.5 times bigger;
/// in other aspects the scale is the geometric mean of the width and height ratios (match 0.5), so a wide window
/// gets a wider canvas and a tall one a taller canvas, and elements anchored to the edges follow the edges.
/// Canvases draw in <see cref="SortOrder"/> order (higher on top; <see cref="RenderOnTop"/> above all others) and
/// take the pointer in the reverse order.
/// A canvas below another canvas draws as part of it, unless <see cref="OverrideSorting"/> is set.
/// </summary>
public sealed class Canvas : Component
{
    [Serialized] private int _sortOrder;

    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1280, 720);
    public ScreenMatchMode MatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 fits the width, 1 the height, 0.5 between the two.</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Extra factor on top of the computed scale.</summary>
    public float ScaleFactorMultiplier = 1f;
    /// <summary>For a canvas below another: draw and take the pointer in its own <see cref="SortOrder"/> rather than as part of the parent.</summary>
    public bool OverrideSorting;
    /// <summary>Draws above (and takes the pointer before) every canvas without it, whatever the sort orders (fades, loading screens).</summary>
    public bool RenderOnTop;

    public int SortOrder { get => _sortOrder; set => _sortOrder = value; }

    internal int RegistrationIndex;

    /// <summary>Window pixels per canvas unit, as last applied.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public UiRect Rect => Entity.GetComponent<UiRect>() ?? Entity.AddComponent<UiRect>();

    /// <summary>True when no canvas above it takes it in (it is the root of its own drawing).</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.Entity.GetComponent<Canvas>() is { } c && c.Enabled) return false;
            return true;
        }
    }

    /// <summary>Draws and takes the pointer on its own (a root canvas, or a nested one with its own sorting).</summary>
    public bool IsSortingRoot => OverrideSorting || IsRootCanvas;

    private int _appliedW = -1, _appliedH = -1;
    private float _appliedScale = float.NaN;

    /// <summary>The scale for a window of the given size.</summary>
    public float ComputeScale(int width, int height)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return MathF.Max(1e-4f, ScaleFactorMultiplier);
        float sx = width / ReferenceResolution.X, sy = height / ReferenceResolution.Y;
        float s = MatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
        };
        return MathF.Max(1e-4f, s * ScaleFactorMultiplier);
    }

    /// <summary>Fits a root canvas to the window size in <see cref="Screen"/>, then brings its layout up to date.</summary>
    public void Refresh()
    {
        if (!IsRootCanvas)
        {
            Rect.ApplyTree();
            return;
        }
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        float s = ComputeScale(w, h);
        var rect = Rect;
        if (w != _appliedW || h != _appliedH || s != _appliedScale || Transform.Parent is not null)
        {
            _appliedW = w; _appliedH = h; _appliedScale = s;
            ScaleFactor = s;
            var size = new Vector2(w / s, h / s);
            if (Transform.Parent is null)
            {
                Transform.LocalScale = new Vector3(s, s, 1f);
                Transform.LocalRotation = Quaternion.Identity;
            }
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = size;
            rect.AnchoredPosition = new Vector2(w * 0.5f, h * 0.5f);
        }
        rect.ApplyTree();
    }

    protected internal override void OnCreate()
    {
        _ = Rect;
        Refresh();
    }

    protected internal override void OnEnable() => UiSystem.For(Runtime).Register(this);
    protected internal override void OnDisable() => UiSystem.For(Runtime).Unregister(this);

    protected internal override void CopyFrom(Component source, Func<object?, object?> remap)
    {
        base.CopyFrom(source, remap);
        _appliedW = _appliedH = -1;
        _appliedScale = float.NaN;
    }
}
