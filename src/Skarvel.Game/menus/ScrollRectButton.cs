using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// A hold-to-scroll arrow beside a horizontal scroll view: while it is held the view moves 0.005 of its range
/// a frame, left or right. The hold ends with the first release of the primary pointer, wherever it is.
/// </summary>
public sealed class ScrollRectButton : Component, IPointerPressHandler
{
    /// <summary>How far one frame of a hold moves the view, as a share of its scrollable range.</summary>
    public const float Step = 0.005f;

    [Serialized] private ScrollRect? scrollRect;
    [Serialized] private bool isLeftButton;
    private bool isMouseDown;
    private bool isLeft, isRight;

    /// <summary>Points the arrow at its view (what the scene sets up).</summary>
    public void Bind(ScrollRect view, bool left)
    {
        scrollRect = view;
        isLeftButton = left;
    }

    public ScrollRect? View => scrollRect;
    public bool IsLeftButton => isLeftButton;
    public bool IsHeld => isMouseDown;

    public void OnPointerPress(PointerEvent e)
    {
        isMouseDown = true;
        isLeft = isLeftButton;
        isRight = !isLeftButton;
    }

    protected override void OnFrame()
    {
        if (!isMouseDown) return;
        if (isLeft) ScrollLeft();
        else if (isRight) ScrollRight();
    }

    public void ScrollLeft()
    {
        if (PrimaryReleased())
        {
            isMouseDown = false;
            isRight = false;
            return;
        }
        if (scrollRect is not null) scrollRect.HorizontalNormalizedPosition -= Step;
    }

    public void ScrollRight()
    {
        if (PrimaryReleased())
        {
            isMouseDown = false;
            isLeft = false;
            return;
        }
        if (scrollRect is not null) scrollRect.HorizontalNormalizedPosition += Step;
    }

    // The first mouse button or the first finger let go in this frame.
    private bool PrimaryReleased()
    {
        var input = Runtime.Input;
        if (input.GetMouseButtonUp(0)) return true;
        return input.TouchCount > 0 && input.GetTouch(0).Phase is TouchPhase.Ended or TouchPhase.Canceled;
    }

    protected override void OnDisable() => isMouseDown = false;
}
