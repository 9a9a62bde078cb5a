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
public sealed class FocusNavigator : Component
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
        Live.Remove(this);
        if (_hooked is not null) _hooked.PreFrame -= Navigate;
        _hooked = null;
        Hide();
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

        // The pointer takes over: the ring goes until a key asks for it again.
        var mouse = input.MousePosition;
        if (!float.IsNaN(_lastMouse.X) && (Vector2.DistanceSquared(mouse, _lastMouse) > 4f || input.GetMouseButtonDown(0))) Hide();
        _lastMouse = mouse;
        if (TypingIn(scope)) return;

        var dir = ReadDirection(input, out bool tab, out bool back);
        bool press = input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.A);
        if (dir == Vector2.Zero && !tab && !press) return;

        if (!Showing || Focused is null)
        {
            // Enter with no focus showing is the screen's own (the results' next level, say).
            if (dir == Vector2.Zero && !tab) return;
            // The first move only wakes the focus where it was, or on the panel's first button.
            Focused ??= DefaultIn(scope);
            if (Focused is null) return;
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
        foreach (var dead in _lastOn.Keys.Where(k => !k.IsAlive).ToList()) _lastOn.Remove(dead);
        Focused = _lastOn.TryGetValue(scope, out var was) && Usable(was, scope) ? was : null;
        if (!inUse) { Hide(); return; }
        Focused ??= DefaultIn(scope);
        if (Focused is not null) Show(); else Hide();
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

    // ---- Which button ----

    private static bool Usable(Selectable s, Entity scope)
    {
        if (!s.IsAlive || !s.IsInteractable || s is not (Button or Toggle)) return false;
        if (s.Entity.GetComponent<FocusSkip>() is not null) return false;
        for (var t = s.Transform; t is not null; t = t.Parent) if (t.Entity == scope) return true;
        return false;
    }

    private List<Selectable> Candidates(Entity scope)
    {
        _candidates.Clear();
        UiSystem.For(Runtime).Layout();
        foreach (var s in scope.GetComponentsInChildren<Selectable>())
        {
            if (!Usable(s, scope)) continue;
            // A button off the screen (scrolled away) is passed over.
            var b = s.Rect.WorldBounds();
            if (b.XMax < 0 || b.YMax < 0 || b.X > Screen.Width || b.Y > Screen.Height || b.Width < 1) continue;
            _candidates.Add(s);
        }
        // Reading order: rows from the top, then left to right.
        _candidates.Sort((a, b) =>
        {
            var ca = a.Rect.WorldBounds().Center; var cb = b.Rect.WorldBounds().Center;
            if (MathF.Abs(ca.Y - cb.Y) > 12f) return cb.Y.CompareTo(ca.Y);
            return ca.X.CompareTo(cb.X);
        });
        return _candidates;
    }

    private Selectable? DefaultIn(Entity scope)
    {
        var list = Candidates(scope);
        foreach (var s in list) if (s.Entity.GetComponent<FocusDefault>() is not null) return s;
        return list.Count > 0 ? list[0] : null;
    }

    private Selectable? Step(Entity scope, int by)
    {
        var list = Candidates(scope);
        if (list.Count == 0) return null;
        int i = Focused is null ? -1 : list.IndexOf(Focused);
        return list[((i + by) % list.Count + list.Count) % list.Count];
    }

    /// <summary>
    /// The nearest button that way: the gap between the facing edges, with a sideways step counted heavier, so
    /// a button lined up with the focused one wins over a nearer one off to the side.
    /// </summary>
    private Selectable? Toward(Entity scope, Vector2 dir)
    {
        if (Focused is null) return null;
        var from = Focused.Rect.WorldBounds();
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in Candidates(scope))
        {
            if (s == Focused) continue;
            var to = s.Rect.WorldBounds();
            float along, across;
            if (dir.X != 0)
            {
                along = dir.X > 0 ? to.X - from.XMax : from.X - to.XMax;
                across = Gap(from.Y, from.YMax, to.Y, to.YMax);
                if ((to.Center.X - from.Center.X) * dir.X < 4f) continue;
            }
            else
            {
                along = dir.Y > 0 ? to.Y - from.YMax : from.Y - to.YMax;
                across = Gap(from.X, from.XMax, to.X, to.XMax);
                if ((to.Center.Y - from.Center.Y) * dir.Y < 4f) continue;
            }
            float score = MathF.Max(0f, along) + across * 2.5f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    // How far apart two spans are (0 when they overlap).
    private static float Gap(float a0, float a1, float b0, float b1) => MathF.Max(0f, MathF.Max(b0 - a1, a0 - b1));

    private static bool TypingIn(Entity scope)
    {
        foreach (var f in scope.GetComponentsInChildren<InputField>()) if (f.IsFocused) return true;
        return false;
    }

    // ---- The ring ----

    /// <summary>Moves the focus to <paramref name="s"/> and shows it (screens that open a panel on a key may call it).</summary>
    public void Focus(Selectable s)
    {
        Focused = s;
        Show();
    }

    private void Show()
    {
        if (Focused is null) return;
        Showing = true;
        if (_ring is null || !_ring.IsAlive) _ring = MakeRing();
        bool round = Focused.Entity.GetComponent<Image>() is { Type: not ImageType.Sliced } && MathF.Abs(Focused.Rect.Width - Focused.Rect.Height) < 2f;
        _ring.GetComponent<Image>()!.Sprite = round ? Art.FocusRingRound : Art.FocusRing;
        _ring.Transform.SetParent(Focused.Transform, worldPositionStays: false);
        _ring.Transform.SetAsLastSibling();
        float pad = round ? 10f : 9f;
        _ring.Rect().Stretch(-pad, -pad, -pad, -pad);
        _ring.Transform.LocalScale = Vector3.One;
        _ring.Transform.LocalRotation = Quaternion.Identity;
        _ring.SetActive(true);
    }

    private void Hide()
    {
        Showing = false;
        if (_ring is not null && _ring.IsAlive)
        {
            _ring.SetActive(false);
            _ring.Transform.SetParent(Transform, worldPositionStays: false);
        }
    }

    private Entity MakeRing()
    {
        var e = Widgets.Fill(Transform, "Focus ring");
        var img = e.AddComponent<Image>();
        img.Type = ImageType.Sliced;
        img.Color = Widgets.Gold;
        img.RaycastTarget = false;
        e.AddComponent<FocusPulse>();
        e.SetActive(false);
        return e;
    }

    protected override void OnDestroyed()
    {
        Live.Remove(this);
        if (_hooked is not null) _hooked.PreFrame -= Navigate;
        _hooked = null;
    }
}

/// <summary>Marks the button a panel's focus starts on (a popup's main answer, say).</summary>
public sealed class FocusDefault : Component { }

/// <summary>Marks a button the key focus passes over (a big invisible hit area, say), or a panel without key focus.</summary>
public sealed class FocusSkip : Component { }

/// <summary>The focus ring breathes a little, on unscaled time.</summary>
public sealed class FocusPulse : Component
{
    private float _t;

    protected override void OnFrame()
    {
        _t += Time.UnscaledDeltaTime;
        if (GetComponent<Image>() is { } img) img.Color = new Color(1f, 0.8f + 0.12f * MathF.Sin(_t * 6f), 0.22f, 0.8f + 0.2f * MathF.Sin(_t * 6f));
    }
}
