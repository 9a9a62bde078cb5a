using System.Numerics;

namespace Skarvel.Engine.UI;

/// <summary>An axis-aligned rectangle in some local space: <see cref="X"/>, <see cref="Y"/> is the lower left corner (y grows upwards).</summary>
public readonly record struct UiBox(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static UiBox FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>The overlap of two boxes (zero-sized when they do not meet).</summary>
    public UiBox Intersect(UiBox o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new UiBox(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>
/// The layout of an interface element: where its rectangle sits inside the parent's rectangle.
/// <para>
/// Coordinates grow right and up. The anchors are fractions of the parent's rectangle (0,0 its lower left,
/// 1,1 its upper right). With both anchors at one point the element keeps its <see cref="SizeDelta"/> as its size
/// and sits at <see cref="AnchoredPosition"/> from that point; with the anchors apart the element stretches with
/// the parent, and <see cref="SizeDelta"/> is what it has more (or, negative, less) than the anchored span.
/// The <see cref="Pivot"/> (a fraction of the element's own rectangle) is the point placed at the anchored
/// position, and the point it scales and turns about.
/// </para>
/// <para>
/// The layout writes the pivot's place in the parent into the entity's <see cref="Transform.LocalPosition"/>;
/// the transform's local rotation and scale apply as they are. Code that moves the transform directly
/// (a position tween, <see cref="Transform.SetParent"/>) is honoured: the move is taken into
/// <see cref="AnchoredPosition"/> the next time the layout runs or the position is read. A tween can thus move
/// an element either through <c>Tweens.To(() =&gt; rect.AnchoredPosition, v =&gt; rect.AnchoredPosition = v, ...)</c>
/// or through the transform's position tweens, and scale or turn it through the transform.
/// </para>
/// The interface's world space is the window in pixels, origin at the lower left, y up.
/// </summary>
public sealed class UiRect : Component
{
    [Serialized] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Serialized] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Serialized] private Vector2 _pivot = new(0.5f, 0.5f);
    [Serialized] private Vector2 _anchoredPosition;
    [Serialized] private Vector2 _sizeDelta = new(100f, 100f);
    // The local position the layout wrote last; any other value means code moved the transform.
    [Serialized] private Vector2 _written;
    [Serialized] private bool _hasWritten;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; AdoptMove(); _anchorMin = value; ApplyTree(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; AdoptMove(); _anchorMax = value; ApplyTree(); } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; AdoptMove(); _pivot = value; ApplyTree(); } }

    public Vector2 AnchoredPosition
    {
        get { AdoptMove(); return _anchoredPosition; }
        set { AdoptMove(); if (_anchoredPosition == value) return; _anchoredPosition = value; ApplySelf(); }
    }

    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; AdoptMove(); _sizeDelta = value; ApplyTree(); } }

    /// <summary>Offset of the lower left corner from the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { AdoptMove(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            AdoptMove();
            var d = value - (_anchoredPosition - _sizeDelta * _pivot);
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            ApplyTree();
        }
    }

    /// <summary>Offset of the upper right corner from the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { AdoptMove(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            AdoptMove();
            var d = value - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            ApplyTree();
        }
    }

    /// <summary>The parent's layout rectangle, if the parent has one.</summary>
    public UiRect? ParentRect => Transform.Parent is { } p ? Of(p.Entity) : null;

    internal static UiRect? Of(Entity e) => e.CachedUiRect is { IsAlive: true } r ? r : e.GetComponent<UiRect>();

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            var ps = parent is null ? Vector2.Zero : parent.Size;
            return (_anchorMax - _anchorMin) * ps + _sizeDelta;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle in its own local space (the pivot is the origin).</summary>
    public UiBox Rect
    {
        get
        {
            var s = Size;
            return new UiBox(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Sets the size along the anchored span (the size delta that gives it).</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentRect;
        var ps = parent is null ? Vector2.Zero : parent.Size;
        SizeDelta = size - (_anchorMax - _anchorMin) * ps;
    }

    /// <summary>Where the layout puts the pivot in the parent's local space.</summary>
    public Vector2 LayoutPosition()
    {
        var parent = ParentRect;
        return parent is null ? _anchoredPosition : LayoutPosition(parent.Rect);
    }

    private Vector2 LayoutPosition(UiBox pr)
    {
        var a0 = pr.Min + _anchorMin * pr.Size;
        var a1 = pr.Min + _anchorMax * pr.Size;
        return a0 + (a1 - a0) * _pivot + _anchoredPosition;
    }

    /// <summary>Interface world matrix (row vectors): local units to window pixels, y up.</summary>
    public Matrix4x4 WorldMatrix => Transform.LocalToWorld;

    /// <summary>The four corners in window pixels (y up): lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var m = WorldMatrix;
        var r = Rect;
        corners[0] = Xf(m, r.X, r.Y);
        corners[1] = Xf(m, r.X, r.YMax);
        corners[2] = Xf(m, r.XMax, r.YMax);
        corners[3] = Xf(m, r.XMax, r.Y);
    }

    /// <summary>The axis-aligned box around the rectangle, in window pixels (y up).</summary>
    public UiBox WorldBounds()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetWorldCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return UiBox.FromMinMax(min, max);
    }

    /// <summary>A point in window pixels (y up) expressed in this rectangle's local space; false when the transform cannot be inverted (scale 0).</summary>
    public bool WorldToLocal(Vector2 world, out Vector2 local)
    {
        if (!Matrix4x4.Invert(WorldMatrix, out var inv)) { local = default; return false; }
        local = Xf(inv, world.X, world.Y);
        return true;
    }

    public Vector2 LocalToWorld(Vector2 local) => Xf(WorldMatrix, local.X, local.Y);

    /// <summary>True when the window point (pixels, y up) lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world) => WorldToLocal(world, out var l) && Rect.Contains(l);

    internal static Vector2 Xf(in Matrix4x4 m, float x, float y) =>
        new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);

    // ---- Keeping the transform in step ----

    /// <summary>Takes a move made through the transform into the anchored position.</summary>
    private void AdoptMove()
    {
        if (!_hasWritten || Entity is null) return;
        var lp = Transform.LocalPosition;
        var cur = new Vector2(lp.X, lp.Y);
        if (cur == _written) return;
        _anchoredPosition += cur - _written;
        _written = cur;
    }

    /// <summary>Brings the transform's local position up to date with the layout; cheap when nothing changed.</summary>
    public void Apply() => Apply(ParentRect is { } parent ? parent.Rect : null);

    // The parent's rectangle is worked out once for all its children.
    private void Apply(UiBox? parentRect)
    {
        AdoptMove();
        var p = parentRect is { } pr ? LayoutPosition(pr) : _anchoredPosition;
        var lp = Transform.LocalPosition;
        if (!_hasWritten || lp.X != p.X || lp.Y != p.Y)
        {
            Transform.LocalPosition = new Vector3(p.X, p.Y, lp.Z);
            // Read back: the transform may round-trip the value.
            var back = Transform.LocalPosition;
            _written = new Vector2(back.X, back.Y);
            _hasWritten = true;
        }
    }

    private void ApplySelf()
    {
        if (Entity is null) return;
        Apply();
    }

    /// <summary>Applies this rectangle and every rectangle below it (children depend on the parent's size and pivot).</summary>
    public void ApplyTree()
    {
        if (Entity is null) return;
        Apply();
        ApplyChildren(Transform);
    }

    internal static void ApplyChildren(Transform t)
    {
        var children = t.Children;
        if (children.Count == 0) return;
        UiBox? parentRect = Of(t.Entity)?.Rect;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            // A hidden panel is laid out as it shows again (OnEnable), not every frame while it is away.
            if (!c.Entity.ActiveSelf) continue;
            var r = Of(c.Entity);
            if (r is not null) r.Apply(parentRect);
            ApplyChildren(c);
        }
    }

    protected internal override void OnCreate()
    {
        if (Entity.CachedUiRect is not { IsAlive: true }) Entity.CachedUiRect = this;
        Apply();
    }

    protected internal override void OnEnable() => Apply();

    // ---- Convenience for building screens ----

    /// <summary>Anchors, pivot and position at one point of the parent (e.g. (1,1) for the upper right corner) with a fixed size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size) => Place(anchor, anchor, position, size);

    /// <summary>Anchors at <paramref name="anchor"/>, pivot at <paramref name="pivot"/>, fixed size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AdoptMove();
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot;
        _anchoredPosition = position;
        _sizeDelta = size;
        ApplyTree();
        return this;
    }

    /// <summary>Stretches over the parent with the given insets from its edges.</summary>
    public UiRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AdoptMove();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        ApplyTree();
        return this;
    }

    /// <summary>Anchors stretched between two fractions of the parent, with insets.</summary>
    public UiRect Anchor(Vector2 min, Vector2 max, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AdoptMove();
        _anchorMin = min;
        _anchorMax = max;
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2(left - _pivot.X * (left + right), bottom - _pivot.Y * (bottom + top));
        ApplyTree();
        return this;
    }
}

/// <summary>Common anchor points.</summary>
public static class Anchors
{
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 Bottom = new(0.5f, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 TopRight = new(1, 1);
}
