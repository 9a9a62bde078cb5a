using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// The panels of one scene (main menu, garage, profile; mode choice, career pages, lobby; popups) open and
/// close by being switched on and off, as the controllers do it; each carries a <see cref="StackPanel"/>
/// that tells this stack. Escape and the pad's B go back on the panel opened last, handled here once.
/// While the screen's loading panel is up, back does nothing. Its <see cref="FocusNavigator"/> gives the
/// panel in front keyboard and pad focus.
/// </summary>
public sealed class PanelStack : Component
{
    private readonly List<StackPanel> _open = new();

    /// <summary>The screen's loading panel.</summary>
    public Entity? loading;

    /// <summary>The panel opened last that is still open.</summary>
    public StackPanel? Top => _open.Count > 0 ? _open[^1] : null;

    public IReadOnlyList<StackPanel> Open => _open;

    internal void Opened(StackPanel p)
    {
        _open.Remove(p);
        _open.Add(p);
    }

    internal void Closed(StackPanel p) => _open.Remove(p);

    public bool Busy => loading is not null && loading.ActiveInHierarchy;

    private Runtime? _hooked;

    protected override void OnCreate()
    {
        if (GetComponent<FocusNavigator>() is null) Entity.AddComponent<FocusNavigator>();
    }

    // Back is read before the frame's work and its key taken, so an Escape that closed a panel does
    // nothing else in that frame (it does not also pause the level under a settings panel, say).
    protected override void OnEnable()
    {
        _hooked = Runtime;
        _hooked.PreFrame += ReadBack;
    }

    protected override void OnDisable() => Unhook();
    protected override void OnDestroyed() => Unhook();

    private void Unhook()
    {
        if (_hooked is not null) _hooked.PreFrame -= ReadBack;
        _hooked = null;
    }

    private void ReadBack()
    {
        if (!IsAlive || Top is null || FocusNavigator.Hold) return;
        var input = Runtime.Input;
        if (!input.GetKeyDown(Key.Escape) && !input.GetPadButtonDown(PadButton.B)) return;
        if (Busy) return;
        input.UseKeyDown(Key.Escape);
        input.UsePadButtonDown(PadButton.B);
        Back();
    }

    /// <summary>What Escape does: the top panel's back action.</summary>
    public void Back()
    {
        if (Busy) return;
        Top?.GoBack();
    }
}

/// <summary>
/// A panel in its scene's <see cref="PanelStack"/>: opening it (switching it on) puts it on top, closing it
/// takes it off. Back runs <see cref="back"/>, or closes the panel when it has none and is not the root.
/// </summary>
public sealed class StackPanel : Component
{
    /// <summary>What back does on this panel; null closes it (unless it is a root panel).</summary>
    public Action? back;
    /// <summary>A scene's base panel: back without an action does nothing.</summary>
    public bool isRoot;
    public Action? onEnter;
    public Action? onLeave;

    private PanelStack? _stack;

    protected override void OnEnable()
    {
        _stack ??= GetComponentInParent<PanelStack>();
        _stack?.Opened(this);
        onEnter?.Invoke();
    }

    protected override void OnDisable()
    {
        _stack?.Closed(this);
        onLeave?.Invoke();
    }

    public void GoBack()
    {
        if (back is not null) back();
        else if (!isRoot) Entity.SetActive(false);
    }

    /// <summary>Marks a panel entity as part of the stack.</summary>
    public static StackPanel On(Entity panel, Action? back = null, bool root = false)
    {
        var p = panel.GetComponent<StackPanel>() ?? panel.AddComponent<StackPanel>();
        p.back = back;
        p.isRoot = root;
        return p;
    }
}
