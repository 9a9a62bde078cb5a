using System.Numerics;

namespace Skarvel.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> that the pointer sets by pressing or
/// dragging along the slider. The fill rectangle's anchors and the handle's anchors follow the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    [Serialized] private float _min;
    [Serialized] private float _max = 1f;
    [Serialized] private float _value;
    [Serialized] private bool _whole;

    /// <summary>Stretched from the start of the track to the value.</summary>
    public UiRect? FillRect;
    /// <summary>Anchored at the value along the track (its parent is the area it slides in).</summary>
    public UiRect? HandleRect;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    public float Value { get => _value; set => Set(value, true); }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _min;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect is { } f && f.IsAlive)
        {
            var amin = Vector2.Zero;
            var amax = Vector2.One;
            if (Reversed) Set(ref amin, axis, 1f - n); else Set(ref amax, axis, n);
            f.AnchorMin = amin;
            f.AnchorMax = amax;
        }
        if (HandleRect is { } h && h.IsAlive)
        {
            var amin = Vector2.Zero;
            var amax = Vector2.One;
            float at = Reversed ? 1f - n : n;
            Set(ref amin, axis, at);
            Set(ref amax, axis, at);
            h.AnchorMin = amin;
            h.AnchorMax = amax;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    /// <summary>The rectangle the pointer is measured along: the handle's parent, else the fill's parent, else the slider.</summary>
    private UiRect Track => HandleRect?.ParentRect ?? FillRect?.ParentRect ?? Rect;

    private void FollowPointer(PointerEvent e)
    {
        var track = Track;
        if (!track.WorldToLocal(e.Position, out var local)) return;
        var r = track.Rect;
        float t = Vertical ? (r.Height <= 0 ? 0 : (local.Y - r.Y) / r.Height) : (r.Width <= 0 ? 0 : (local.X - r.X) / r.Width);
        t = Math.Clamp(t, 0f, 1f);
        if (Reversed) t = 1f - t;
        NormalizedValue = t;
    }

    protected override bool ReleaseOnExit => false;

    protected override void Pressed(PointerEvent? e)
    {
        if (e is not null) FollowPointer(e);
    }

    bool IDragHandler.UseDragThreshold => false;
    void IDragHandler.OnDragBegin(PointerEvent e) { if (IsInteractable) FollowPointer(e); }
    void IDragHandler.OnDrag(PointerEvent e) { if (IsInteractable) FollowPointer(e); }
    void IDragHandler.OnDragEnd(PointerEvent e) { }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        UpdateVisuals();
    }

    protected internal override void CopyFrom(Component source, Func<object?, object?> remap)
    {
        base.CopyFrom(source, remap);
        OnValueChanged.CopyListenersFrom(((Slider)source).OnValueChanged);
    }
}

/// <summary>
/// A bar that shows a value within a range (kept inside it): the fill image's fill amount or the fill rectangle's
/// anchors follow the value. It takes no input.
/// </summary>
public sealed class ProgressBar : Component
{
    [Serialized] private float _min;
    [Serialized] private float _max = 1f;
    [Serialized] private float _value;

    /// <summary>A filled image whose fill amount shows the value.</summary>
    public Image? FillImage;
    /// <summary>Or a rectangle stretched from the left (or bottom) edge to the value.</summary>
    public UiRect? FillRect;
    public bool Vertical;

    public float MinValue { get => _min; set { _min = value; Value = _value; } }
    public float MaxValue { get => _max; set { _max = value; Value = _value; } }

    public float Value
    {
        get => _value;
        set
        {
            if (float.IsNaN(value)) value = _min;
            _value = Math.Clamp(value, MathF.Min(_min, _max), MathF.Max(_min, _max));
            UpdateVisuals();
        }
    }

    public float NormalizedValue => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);

    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillImage is { } img && img.IsAlive) img.FillAmount = n;
        if (FillRect is { } f && f.IsAlive)
        {
            f.AnchorMin = Vector2.Zero;
            f.AnchorMax = Vertical ? new Vector2(1, n) : new Vector2(n, 1);
        }
    }

    protected internal override void OnCreate() => UpdateVisuals();
}
