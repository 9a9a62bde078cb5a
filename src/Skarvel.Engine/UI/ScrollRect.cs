using System.Numerics;

namespace Skarvel.Engine.UI;

public enum MovementType
{
    /// <summary>The content can move anywhere.</summary>
    Unrestricted,
    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stays within its edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: the <see cref="Content"/> rectangle (a child of the <see cref="Viewport"/>, usually masked)
/// moves inside the viewport when dragged by the pointer or turned by the wheel, glides on with
/// <see cref="Inertia"/>, and is kept inside the viewport by the <see cref="MovementType"/>.
/// <see cref="NormalizedPosition"/> is 0..1 on each axis: x 0 shows the content's left edge and 1 its right edge,
/// y 0 its bottom and 1 its top. Setting it moves the content at once; values outside 0..1 are taken as they are
/// and the movement type brings them back at the end of the frame (clamped at once, elastic with a spring).
/// Moves run on unscaled time.
/// </summary>
public sealed class ScrollRect : Component, IDragHandler, IScrollHandler
{
    public UiRect? Content;
    /// <summary>The visible area (the scroll view's own rectangle when not set).</summary>
    public UiRect? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public MovementType MovementType = MovementType.Elastic;
    /// <summary>Seconds the elastic spring takes to bring the content back.</summary>
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Units the content moves per wheel notch.</summary>
    public float ScrollSensitivity = 40f;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Speed of the content in units per second.</summary>
    public Vector2 Velocity { get; set; }
    public bool IsDragging { get; private set; }

    private Vector2 _pointerStart, _contentStart, _prevPosition;
    private UiBox _prevViewBounds, _prevContentBounds;
    private bool _hasPrev;

    public UiRect Rect => Entity.GetComponent<UiRect>() ?? Entity.AddComponent<UiRect>();
    private UiRect ViewRect => Viewport ?? Rect;

    /// <summary>Stops any glide or spring.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    // ---- Bounds, in the viewport's local space ----

    private UiBox ViewBounds => ViewRect.Rect;

    private UiBox ContentBounds()
    {
        if (Content is null) return default;
        var view = ViewRect;
        Span<Vector2> c = stackalloc Vector2[4];
        Content.GetWorldCorners(c);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            view.WorldToLocal(c[i], out var l);
            min = Vector2.Min(min, l);
            max = Vector2.Max(max, l);
        }
        // Content smaller than the view is treated as filling it, placed by its pivot.
        var size = max - min;
        var vb = ViewBounds;
        var center = (min + max) * 0.5f;
        var pivot = Content.Pivot;
        if (size.X < vb.Width) { center.X += (pivot.X - 0.5f) * (vb.Width - size.X); size.X = vb.Width; }
        if (size.Y < vb.Height) { center.Y += (pivot.Y - 0.5f) * (vb.Height - size.Y); size.Y = vb.Height; }
        return new UiBox(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y);
    }

    // Local units of the viewport per unit of the content's anchored position (1 unless the content is scaled).
    private Vector2 ContentScale()
    {
        if (Content is null) return Vector2.One;
        var s = Content.Transform.LocalScale;
        return new Vector2(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y);
    }

    /// <summary>How far the content must move to be back inside, for a move of <paramref name="delta"/> (viewport units).</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted || Content is null) return offset;
        var vb = ViewBounds;
        var cb = ContentBounds();
        var min = cb.Min + delta;
        var max = cb.Max + delta;
        if (Horizontal)
        {
            if (min.X > vb.X + 0.001f) offset.X = vb.X - min.X;
            else if (max.X < vb.XMax - 0.001f) offset.X = vb.XMax - max.X;
        }
        if (Vertical)
        {
            if (min.Y > vb.Y + 0.001f) offset.Y = vb.Y - min.Y;
            else if (max.Y < vb.YMax - 0.001f) offset.Y = vb.YMax - max.Y;
        }
        return offset;
    }

    private void SetContentPosition(Vector2 viewUnits)
    {
        if (Content is null) return;
        var p = Content.AnchoredPosition;
        var target = viewUnits;
        if (!Horizontal) target.X = p.X;
        if (!Vertical) target.Y = p.Y;
        if (target != p) Content.AnchoredPosition = target;
    }

    // ---- Normalized position ----

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private float GetNormalized(int axis)
    {
        if (Content is null) return 0f;
        var vb = ViewBounds;
        var cb = ContentBounds();
        float cSize = axis == 0 ? cb.Width : cb.Height, vSize = axis == 0 ? vb.Width : vb.Height;
        float cMin = axis == 0 ? cb.X : cb.Y, vMin = axis == 0 ? vb.X : vb.Y;
        if (cSize <= vSize + 0.0001f) return vMin > cMin + 0.0001f ? 1f : 0f;
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null || float.IsNaN(value)) return;
        var vb = ViewBounds;
        var cb = ContentBounds();
        float cSize = axis == 0 ? cb.Width : cb.Height, vSize = axis == 0 ? vb.Width : vb.Height;
        float cMin = axis == 0 ? cb.X : cb.Y, vMin = axis == 0 ? vb.X : vb.Y;
        float hidden = cSize - vSize;
        float newMin = vMin - value * hidden;
        float move = newMin - cMin;
        if (MathF.Abs(move) < 1e-5f) return;
        var p = Content.AnchoredPosition;
        var s = ContentScale();
        if (axis == 0) p.X += move / s.X; else p.Y += move / s.Y;
        Content.AnchoredPosition = p;
        Velocity = axis == 0 ? new Vector2(0, Velocity.Y) : new Vector2(Velocity.X, 0);
    }

    // ---- Pointer ----

    void IDragHandler.OnDragPrepare(PointerEvent e) => Velocity = Vector2.Zero;

    void IDragHandler.OnDragBegin(PointerEvent e)
    {
        if (Content is null || !IsActiveAndEnabled) return;
        if (!ViewRect.WorldToLocal(e.Position, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        IsDragging = true;
        Velocity = Vector2.Zero;
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        if (!IsDragging || Content is null) return;
        if (!ViewRect.WorldToLocal(e.Position, out var local)) return;
        var delta = local - _pointerStart;
        var s = ContentScale();
        var position = _contentStart + delta / s;
        var offset = CalculateOffset((position - Content.AnchoredPosition) * s);
        position += offset / s;
        if (MovementType == MovementType.Elastic)
        {
            var vb = ViewBounds;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, vb.Width) / s.X;
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, vb.Height) / s.Y;
        }
        SetContentPosition(position);
    }

    void IDragHandler.OnDragEnd(PointerEvent e) => IsDragging = false;

    void IScrollHandler.OnScroll(PointerEvent e)
    {
        if (Content is null || !IsActiveAndEnabled) return;
        var delta = new Vector2(0, e.ScrollDelta);
        // A view that only scrolls sideways takes the wheel sideways.
        if (Horizontal && !Vertical) delta = new Vector2(e.ScrollDelta, 0);
        var position = Content.AnchoredPosition;
        position.X += delta.X * ScrollSensitivity;
        position.Y -= delta.Y * ScrollSensitivity;
        if (MovementType == MovementType.Clamped)
            position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
        Velocity = Vector2.Zero;
    }

    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0) return 0;
        return (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);
    }

    // ---- Per frame ----

    protected internal override void OnLateFrame()
    {
        if (Content is null || !Content.IsAlive) return;
        float dt = Runtime.TimeState.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        var velocity = Velocity;
        if (!IsDragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            var s = ContentScale();
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X / s.X : offset.Y / s.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; velocity.X = v; } else { position.Y = p; velocity.Y = v; }
            }
            if (MovementType == MovementType.Clamped)
            {
                var o = CalculateOffset((position - Content.AnchoredPosition) * s);
                position += o / s;
            }
            Velocity = velocity;
            SetContentPosition(position);
        }
        if (IsDragging && Inertia && dt > 0)
        {
            var now = Content.AnchoredPosition;
            var newVelocity = (now - _prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, newVelocity, MathF.Min(1f, dt * 10));
        }
        var vb = ViewBounds;
        var cb = ContentBounds();
        var pos = Content.AnchoredPosition;
        if (!_hasPrev || vb != _prevViewBounds || cb != _prevContentBounds || pos != _prevPosition)
        {
            bool notify = _hasPrev;
            _prevViewBounds = vb;
            _prevContentBounds = cb;
            _prevPosition = pos;
            _hasPrev = true;
            if (notify) OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    // A critically damped spring towards the target, as used for smooth camera moves.
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if ((target - current > 0) == (output > target)) { output = target; velocity = (output - target) / dt; }
        return output;
    }

    protected internal override void OnDisable()
    {
        IsDragging = false;
        Velocity = Vector2.Zero;
    }

    protected internal override void OnCreate() => _ = Rect;

    protected internal override void CopyFrom(Component source, Func<object?, object?> remap)
    {
        base.CopyFrom(source, remap);
        OnValueChanged.CopyListenersFrom(((ScrollRect)source).OnValueChanged);
        Velocity = Vector2.Zero;
        IsDragging = false;
        _hasPrev = false;
    }
}
