using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// The arrow keys (and A, D) move the bet cards while they are held, as the on-screen arrows do, while the
/// lobby is the panel in front and its cards are showing.
/// </summary>
public sealed class ScrollKeys : Component
{
    public ScrollRect? view;
    public StackPanel? panel;
    public PanelStack? stack;

    protected override void OnFrame()
    {
        if (view is null || stack is null || stack.Busy || stack.Top != panel) return;
        var input = Runtime.Input;
        if (input.GetKey(Key.Left) || input.GetKey(Key.A)) view.HorizontalNormalizedPosition -= ScrollRectButton.Step;
        else if (input.GetKey(Key.Right) || input.GetKey(Key.D)) view.HorizontalNormalizedPosition += ScrollRectButton.Step;
    }
}
