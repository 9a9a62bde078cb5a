using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// The arrow keys (and A, D) move the bet cards while they are held, as the on-screen arrows do, while the
/// lobby is the panel in front and its cards are showing. With the key focus ring up the arrows move the focus
/// from card to card instead; a press it had no card for (the edge of what shows) scrolls while it is held.
/// </summary>
public sealed class ScrollKeys : Component
{
    public ScrollRect? view;
    public StackPanel? panel;
    public PanelStack? stack;

    private FocusNavigator? _focus;
    private int _edgeScroll;
    private bool _wasShowing;

    protected override void OnFrame()
    {
        if (view is null || stack is null || stack.Busy || stack.Top != panel) return;
        var input = Runtime.Input;
        bool left = input.GetKey(Key.Left), right = input.GetKey(Key.Right);
        int dir;
        _focus ??= stack.GetComponent<FocusNavigator>();
        if (_focus is { Showing: true })
        {
            // The navigator runs first and takes the presses it moved the focus with; the press that woke
            // the ring, or one it had no card for, scrolls for as long as it is held.
            if (!_wasShowing && (left || right)) _edgeScroll = left ? -1 : 1;
            else if (input.GetKeyDown(Key.Left)) _edgeScroll = -1;
            else if (input.GetKeyDown(Key.Right)) _edgeScroll = 1;
            if ((_edgeScroll < 0 && !left) || (_edgeScroll > 0 && !right)) _edgeScroll = 0;
            dir = _edgeScroll;
            _wasShowing = true;
        }
        else
        {
            _edgeScroll = 0;
            _wasShowing = false;
            dir = left ? -1 : right ? 1 : 0;
        }
        // A and D are the row's own keys: the focus does not walk with them.
        if (input.GetKey(Key.A)) dir = -1;
        else if (dir == 0 && input.GetKey(Key.D)) dir = 1;
        if (dir != 0) view.HorizontalNormalizedPosition += dir * ScrollRectButton.Step;
    }
}
