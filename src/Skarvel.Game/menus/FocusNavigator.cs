using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// Keyboard and pad focus for the buttons of one canvas, next to its <see cref="PanelStack"/>: the arrows, Tab
/// (Shift+Tab back), the pad's D-pad or left stick move the focus among the buttons of the panel in front (a
/// popup keeps it inside itself), Enter or the pad's A presses the focused button. The focus shows as a gold
/// ring round the button, which also lifts. The first move only shows the focus, and Enter acts on a focus that
/// shows (before that it is the screen's own key); the pointer hides the focus again.
/// <para>
/// Keys are read before the frame's work, and a press that moved or used the focus is taken, so the screens'
/// own keys (Enter on the results, the arrows that turn pages) act only when the focus has not used them.
/// Of several canvases, the one in front (highest sort order) navigates.
/// </para>
/// </summary>
public sealed partial class FocusNavigator : Component
{
    private static readonly List<FocusNavigator> Live = new();

    /// <summary>False (the level's interface): no focus while no panel is open, so the arrows drive the bike.</summary>
    public bool wholeCanvasWhenNoPanel = true;

    /// <summary>The focused button (kept while the focus is hidden, so it comes back where it was).</summary>
    public Selectable? Focused { get; private set; }
    /// <summary>The focus ring shows.</summary>
    public bool Showing { get; private set; }

    private PanelStack? _stack;
    private Canvas? _canvas;
    private Runtime? _hooked;
    private Entity? _ring;
    private Vector2 _lastMouse = new(float.NaN);
    private float _repeat;
    private Vector2 _stickDir;
    private readonly List<Selectable> _candidates = new();
    private Entity? _scope;
    // Where the focus was on each panel, so closing a popup brings it back to the button that opened it.
    private readonly Dictionary<Entity, Selectable> _lastOn = new();
    // The panel's own first button when the focus woke before it came up (the results' NEXT LEVEL shows a moment
    // after the screen opens): the focus moves there once it does, unless the player has moved it since.
    private readonly List<Selectable> _defaultsToCome = new();

    /// <summary>While true (a key is being rebound) neither the focus nor back reads keys.</summary>
    public static bool Hold { get; set; }

    public const float StickThreshold = 0.5f, RepeatDelay = 0.38f, RepeatEvery = 0.14f;

    /// <summary>True when <paramref name="s"/> has the key focus and shows it.</summary>
    public static bool ShowsFocus(Selectable s)
    {
        foreach (var n in Live) if (n.Showing && ReferenceEquals(n.Focused, s)) return true;
        return false;
    }

    protected override void OnEnable()
    {
        Live.Add(this);
        _hooked = Runtime;
        _hooked.PreFrame += Navigate;
    }

    protected override void OnDisable()
    {
        Unhook();
        Hide();
    }

    protected override void OnDestroyed() => Unhook();

    private void Unhook()
    {
        Live.Remove(this);
        if (_hooked is not null) _hooked.PreFrame -= Navigate;
        _hooked = null;
    }

    /// <summary>The entity whose buttons take the focus now: the panel in front, or the whole canvas; null for none.</summary>
    public Entity? Scope
    {
        get
        {
            _stack ??= GetComponent<PanelStack>();
            if (_stack is { Busy: true }) return null;
            // A panel marked to pass over has keys of its own (the continue offer, whose arrows still lean the bike).
            if (_stack?.Top is { } top) return top.Entity.GetComponent<FocusSkip>() is null ? top.Entity : null;
            return wholeCanvasWhenNoPanel ? Entity : null;
        }
    }

    private bool InFront()
    {
        _canvas ??= GetComponent<Canvas>();
        int order = _canvas?.SortOrder ?? 0;
        foreach (var n in Live)
        {
            if (n == this || n.Scope is null) continue;
            int o = (n._canvas ??= n.GetComponent<Canvas>())?.SortOrder ?? 0;
            if (o > order || (o == order && Live.IndexOf(n) > Live.IndexOf(this))) return false;
        }
        return true;
    }

    private void Navigate()
    {
        if (!IsAlive || Hold) return;
        var input = Runtime.Input;
        var scope = Scope;
        if (scope is null || !InFront()) { Hide(); return; }
        if (scope != _scope) ScopeChanged(scope);
        if (Focused is not null && !Usable(Focused, scope)) { Focused = null; Hide(); }
        if (_defaultsToCome.Count > 0) DefaultCameUp(scope);

        // The pointer takes over: the ring goes until a key asks for it again.
        var mouse = input.MousePosition;
        if (!float.IsNaN(_lastMouse.X) && (Vector2.DistanceSquared(mouse, _lastMouse) > 4f || input.GetMouseButtonDown(0))) Hide();
        _lastMouse = mouse;

        var dir = ReadDirection(input, out bool tab, out bool back);
        bool press = input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.A);
        if (dir == Vector2.Zero && !tab && !press) return;
        // Keys typed into a field are the field's (searched only on a frame with such a key).
        if (TypingIn(scope)) return;

        if (!Showing || Focused is null)
        {
            // Enter with no focus showing is the screen's own (the results' next level, say).
            if (dir == Vector2.Zero && !tab) return;
            // The first move only wakes the focus where it was, or on the panel's first button.
            if (Focused is null)
            {
                Focused = DefaultIn(scope);
                if (Focused is null) return;
                NoteDefaultsToCome(scope);
            }
            Show();
            if (dir != Vector2.Zero || tab) TakeMove(input);
            return;
        }
        if (press)
        {
            if (Focused is Button b) b.Click();
            else if (Focused is Toggle t) t.IsOn = !t.IsOn;
            input.UseKeyDown(Key.Enter);
            input.UsePadButtonDown(PadButton.A);
            return;
        }
        var next = tab ? Step(scope, back ? -1 : 1) : Toward(scope, dir);
        // Nothing that way: the key is left to the screen (the arrows that turn a page, say).
        if (next is null) return;
        _defaultsToCome.Clear();
        Focused = next;
        Show();
        TakeMove(input);
        if (SoundManager.instance.Exists()) SoundManager.instance!.ScrollSound();
    }

    // A panel opened or closed: a focus in use follows to the new panel (where it last was there, or its first button).
    private void ScopeChanged(Entity scope)
    {
        bool inUse = Showing;
        if (_scope is not null && Focused is not null) _lastOn[_scope] = Focused;
        _scope = scope;
        _defaultsToCome.Clear();
        foreach (var dead in _lastOn.Keys.Where(k => !k.IsAlive).ToList()) _lastOn.Remove(dead);
        Focused = _lastOn.TryGetValue(scope, out var was) && Usable(was, scope) ? was : null;
        if (!inUse) { Hide(); return; }
        Focused ??= DefaultIn(scope);
        if (Focused is not null) Show(); else Hide();
    }

    private void NoteDefaultsToCome(Entity scope)
    {
        if (Focused!.Entity.GetComponent<FocusDefault>() is not null) return;
        foreach (var d in scope.GetComponentsInChildren<FocusDefault>(includeInactive: true))
            if (d.GetComponent<Selectable>() is { } s && s != Focused) _defaultsToCome.Add(s);
    }

    private void DefaultCameUp(Entity scope)
    {
        foreach (var s in _defaultsToCome)
        {
            if (!Usable(s, scope)) continue;
            _defaultsToCome.Clear();
            Focused = s;
            if (Showing) Show();
            return;
        }
    }

    private static void TakeMove(InputState input)
    {
        foreach (var k in new[] { Key.Up, Key.Down, Key.Left, Key.Right, Key.Tab }) input.UseKeyDown(k);
        foreach (var p in new[] { PadButton.DpadUp, PadButton.DpadDown, PadButton.DpadLeft, PadButton.DpadRight }) input.UsePadButtonDown(p);
    }

    private Vector2 ReadDirection(InputState input, out bool tab, out bool back)
    {
        tab = input.GetKeyDown(Key.Tab);
        back = tab && (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift));
        if (input.GetKeyDown(Key.Up) || input.GetPadButtonDown(PadButton.DpadUp)) return Vector2.UnitY;
        if (input.GetKeyDown(Key.Down) || input.GetPadButtonDown(PadButton.DpadDown)) return -Vector2.UnitY;
        if (input.GetKeyDown(Key.Left) || input.GetPadButtonDown(PadButton.DpadLeft)) return -Vector2.UnitX;
        if (input.GetKeyDown(Key.Right) || input.GetPadButtonDown(PadButton.DpadRight)) return Vector2.UnitX;
        // The stick: a push moves once, then repeats while held (unscaled time, so it works paused).
        var stick = new Vector2(input.GetPadAxis(PadAxis.LeftX), -input.GetPadAxis(PadAxis.LeftY));
        Vector2 want = Vector2.Zero;
        if (MathF.Abs(stick.X) > StickThreshold || MathF.Abs(stick.Y) > StickThreshold)
            want = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
        if (want == Vector2.Zero) { _stickDir = Vector2.Zero; return Vector2.Zero; }
        if (want != _stickDir) { _stickDir = want; _repeat = RepeatDelay; return want; }
        _repeat -= Time.UnscaledDeltaTime;
        if (_repeat > 0f) return Vector2.Zero;
        _repeat = RepeatEvery;
        return want;
    }
}
