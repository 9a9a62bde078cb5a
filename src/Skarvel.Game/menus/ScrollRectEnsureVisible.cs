using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// Scrolls the scroll view on its own object in one jump so that a chosen item sits in the middle of the
/// visible area (the wager lobby brings its glowing bet card into view with it).
/// </summary>
public sealed class ScrollRectEnsureVisible : Component
{
    /// <summary>The latest one created.</summary>
    public static ScrollRectEnsureVisible? instance;

    /// <summary>The visible area; when not set, the first mask below this object is used.</summary>
    public UiRect? maskTransform;

    private ScrollRect? mScrollRect;
    private UiRect? mScrollTransform;
    private UiRect? mContent;

    protected override void OnCreate()
    {
        instance = this;
        mScrollRect = GetComponent<ScrollRect>();
        mScrollTransform = mScrollRect?.Rect;
        mContent = mScrollRect?.Content;
        // The engine has one kind of clipping mask, so one search covers both kinds.
        if (maskTransform is null && GetComponentInChildren<Mask>(includeInactive: true) is { } mask) maskTransform = mask.Rect;
    }

    // A scene left behind must not stay reachable from here: its memory goes before the next scene is built.
    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Moves the view so the centre of <paramref name="target"/> lands on the centre of the mask.</summary>
    public void CenterOnItem(UiRect target)
    {
        if (mScrollRect is null || mScrollTransform is null || mContent is null || maskTransform is null) return;
        var item = LocalToView(GetWidgetWorldPoint(target));
        var mask = LocalToView(GetWidgetWorldPoint(maskTransform));
        var difference = mask - item;
        if (!mScrollRect.Horizontal) difference.X = 0;
        if (!mScrollRect.Vertical) difference.Y = 0;

        var position = mScrollRect.NormalizedPosition;
        var contentSize = mContent.Size;
        var viewSize = mScrollTransform.Size;
        bool clamp = mScrollRect.MovementType != MovementType.Unrestricted;
        // An axis whose content fits the view has nothing to scroll and keeps its position.
        if (contentSize.X > viewSize.X)
        {
            float x = position.X - difference.X / (contentSize.X - viewSize.X);
            mScrollRect.HorizontalNormalizedPosition = clamp ? Math.Clamp(x, 0f, 1f) : x;
        }
        if (contentSize.Y > viewSize.Y)
        {
            float y = position.Y - difference.Y / (contentSize.Y - viewSize.Y);
            mScrollRect.VerticalNormalizedPosition = clamp ? Math.Clamp(y, 0f, 1f) : y;
        }
    }

    /// <summary>The world position of the centre of a rectangle, whatever its pivot.</summary>
    public Vector3 GetWidgetWorldPoint(UiRect target)
    {
        target.Apply();
        var size = target.Size;
        var pivot = target.Pivot;
        var local = target.Transform.LocalPosition + new Vector3((0.5f - pivot.X) * size.X, (0.5f - pivot.Y) * size.Y, 0f);
        var parent = target.Transform.Parent;
        return parent is null ? local : Vector3.Transform(local, parent.LocalToWorld);
    }

    /// <summary>A world point in the local space of <paramref name="target"/>.</summary>
    public Vector3 GetWorldPointInWidget(UiRect target, Vector3 worldPoint) =>
        Matrix4x4.Invert(target.Transform.LocalToWorld, out var inverse) ? Vector3.Transform(worldPoint, inverse) : Vector3.Zero;

    private Vector2 LocalToView(Vector3 world)
    {
        var p = GetWorldPointInWidget(mScrollTransform!, world);
        return new Vector2(p.X, p.Y);
    }
}
