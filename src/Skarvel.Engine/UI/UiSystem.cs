using System.Numerics;
using System.Runtime.CompilerServices;

namespace Skarvel.Engine.UI;

/// <summary>
/// The interface's event system, one per runtime (made by the first canvas). Each frame, after the physics steps
/// and before the frame work, it fits the canvases to the window and turns the pointer into hover, press,
/// release, click, drag and wheel calls on the widgets under it.
/// <para>
/// Pointers: when the input state has touches, each finger is a pointer (finger 0 is the mouse in the window);
/// otherwise the mouse is pointer 0, with its left button. The pointer goes to the topmost raycast target under
/// it (later canvases and later siblings first; masks, switched-off objects and groups that do not block raycasts
/// let it through), then up the parents to the first entity with a handler of each kind.
/// </para>
/// </summary>
public sealed class UiSystem
{
    private static readonly ConditionalWeakTable<Runtime, UiSystem> Systems = new();

    private readonly Runtime _rt;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    private readonly PointerState[] _pointers = new PointerState[MaxPointers];
    private int _registrations;

    public const int MaxPointers = 10;

    /// <summary>Window pixels a press must move before a drag starts (for handlers that use the threshold).</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>The text field that takes the keyboard, if any.</summary>
    public InputField? Focused { get; private set; }

    private UiSystem(Runtime rt)
    {
        _rt = rt;
        for (int i = 0; i < _pointers.Length; i++) _pointers[i] = new PointerState(i);
        rt.PreFrame += Update;
    }

    /// <summary>The event system of <paramref name="rt"/>, made on first use.</summary>
    public static UiSystem For(Runtime rt) => Systems.GetValue(rt, static r => new UiSystem(r));

    public static UiSystem Current => For(Runtime.Current);

    // ---- Canvases ----

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        _canvases.Add(c);
        c.RegistrationIndex = ++_registrations;
    }

    internal void Unregister(Canvas c)
    {
        // A switched-off canvas keeps its place in the order for when it comes back; a destroyed one goes, or every
        // scene ever shown would stay reachable from here.
        if (c.IsDestroying) { _canvases.Remove(c); _roots.Remove(c); }
    }

    /// <summary>The canvases that draw on their own, bottom first (sort order, then the order they were switched on).</summary>
    public IReadOnlyList<Canvas> DrawOrder
    {
        get { RefreshOrder(); return _roots; }
    }

    private void RefreshOrder()
    {
        // Sorting can change any frame (a sort order set by code, a canvas moved), so it is redone each time; the lists are reused.
        _roots.Clear();
        foreach (var c in _canvases)
            if (c.IsAlive && c.IsSortingRoot) _roots.Add(c);
        // Insertion sort: stable, no allocation, and the list is tiny.
        for (int i = 1; i < _roots.Count; i++)
        {
            var x = _roots[i];
            int j = i - 1;
            while (j >= 0 && Compare(_roots[j], x) > 0) { _roots[j + 1] = _roots[j]; j--; }
            _roots[j + 1] = x;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        if (a.RenderOnTop != b.RenderOnTop) return a.RenderOnTop ? 1 : -1;
        int c = a.SortOrder.CompareTo(b.SortOrder);
        return c != 0 ? c : a.RegistrationIndex.CompareTo(b.RegistrationIndex);
    }

    /// <summary>Fits every canvas to the window and brings every rectangle's transform up to date.</summary>
    public void Layout()
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsAlive && c.IsRootCanvas) c.Refresh();
        }
    }

    // ---- Hit testing ----

    /// <summary>The topmost raycast target under a window point (pixels, origin lower left, y up), or null.</summary>
    public Graphic? Raycast(Vector2 point)
    {
        RefreshOrder();
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            var c = _roots[i];
            if (!c.IsActiveAndEnabled) continue;
            var g = RaycastNode(c.Transform, point, true);
            if (g is not null) return g;
        }
        return null;
    }

    /// <summary>True when a window point given with the origin at the top left (as the input state reports the mouse) is over an interface element that takes the pointer.</summary>
    public bool IsOverUi(Vector2 screenPoint) => Raycast(ToUi(screenPoint)) is not null;

    /// <summary>Window point with the origin at the top left to interface world space (origin lower left, y up).</summary>
    public static Vector2 ToUi(Vector2 screenPoint) => new(screenPoint.X, Screen.Height - screenPoint.Y);

    private static Graphic? RaycastNode(Transform t, Vector2 p, bool isRoot)
    {
        var e = t.Entity;
        if (!e.ActiveSelf || !e.IsAlive) return null;
        if (!isRoot && e.GetComponent<Canvas>() is { OverrideSorting: true, Enabled: true }) return null;
        if (e.GetComponent<CanvasGroup>() is { Enabled: true, BlocksRaycasts: false }) return null;
        var rect = e.GetComponent<UiRect>();
        if (rect is not null && e.GetComponent<Mask>() is { Enabled: true } && !rect.ContainsWorldPoint(p)) return null;
        var children = t.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastNode(children[i], p, false);
            if (hit is not null) return hit;
        }
        if (rect is null) return null;
        var g = e.GetComponent<Graphic>();
        if (g is not null && g.Enabled && g.RaycastTarget && rect.ContainsWorldPoint(p)) return g;
        return null;
    }

    // ---- Focus ----

    internal void SetFocus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        old?.LoseFocus();
    }

    internal void ClearFocus(InputField field)
    {
        if (Focused == field) Focused = null;
    }

    // ---- Pointer processing ----

    private sealed class PointerState
    {
        public readonly PointerEvent Ev = new();
        public bool Down, Active, FromTouch;
        public Vector2 Pos;
        public Entity? Hover, Press, Click, Drag;
        public bool Dragging;
        public PointerState(int id) { Ev.PointerId = id; }
    }

    private void Update()
    {
        if (_canvases.Count == 0) return;
        Layout();
        var input = _rt.Input;
        if (input.TouchCount > 0)
        {
            for (int id = 0; id < MaxPointers; id++)
            {
                int idx = FindTouch(input, id);
                var ps = _pointers[id];
                if (idx < 0)
                {
                    // A finger that vanished without an end (or the mouse took over) ends its press.
                    if (ps.Active && ps.FromTouch) Step(ps, ps.Pos, false, false, true, fromTouch: true);
                    continue;
                }
                var touch = input.GetTouch(idx);
                bool ended = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                bool began = touch.Phase == TouchPhase.Began || (!ps.Down && !ended);
                Step(ps, ToUi(touch.Position), !ended, began, ended && ps.Down, fromTouch: true);
            }
        }
        else
        {
            for (int id = 1; id < MaxPointers; id++)
                if (_pointers[id].Active) Step(_pointers[id], _pointers[id].Pos, false, false, true, fromTouch: true);
            var ps = _pointers[0];
            bool held = input.GetMouseButton(0);
            bool began = input.GetMouseButtonDown(0) || (held && !ps.Down);
            bool ended = (input.GetMouseButtonUp(0) || !held) && (ps.Down || began);
            Step(ps, ToUi(input.MousePosition), held, began, ended, fromTouch: false);
        }

        if (input.ScrollDelta != 0)
        {
            var ps = _pointers[0];
            var hit = Raycast(ps.Pos);
            var target = FindHandler<IScrollHandler>(hit?.Entity);
            if (target is not null)
            {
                ps.Ev.ScrollDelta = input.ScrollDelta;
                Send<IScrollHandler>(target, ps.Ev, static (h, e) => h.OnScroll(e));
                ps.Ev.ScrollDelta = 0;
            }
        }
    }

    private static int FindTouch(InputState input, int fingerId)
    {
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).FingerId == fingerId) return i;
        return -1;
    }

    private void Step(PointerState ps, Vector2 pos, bool held, bool began, bool ended, bool fromTouch)
    {
        var ev = ps.Ev;
        ev.Delta = ps.Active ? pos - ps.Pos : Vector2.Zero;
        ps.Pos = pos;
        ps.Active = true;
        ps.FromTouch = fromTouch;
        ev.Position = pos;

        Forget(ps);

        var hit = Raycast(pos);
        var hitEntity = hit?.Entity;

        // Hover: a mouse hovers all the time, a finger only while it touches.
        bool hovering = !fromTouch || held || began || ended;
        var hover = hovering ? FindHandler<IPointerHoverHandler>(hitEntity) : null;
        if (hover != ps.Hover)
        {
            var old = ps.Hover;
            ps.Hover = hover;
            if (old is not null && old.IsAlive) Send<IPointerHoverHandler>(old, ev, static (h, e) => h.OnPointerExit(e));
            if (hover is not null) Send<IPointerHoverHandler>(hover, ev, static (h, e) => h.OnPointerEnter(e));
        }

        if (began)
        {
            if (Focused is { } f && (hitEntity is null || !hitEntity.Transform.IsChildOf(f.Transform))) f.EndEdit();
            ps.Down = true;
            ps.Dragging = false;
            ev.IsPressed = true;
            ev.IsDragging = false;
            ev.PressPosition = pos;
            ps.Press = FindHandler<IPointerPressHandler>(hitEntity);
            ps.Click = FindHandler<IPointerClickHandler>(hitEntity);
            ps.Drag = FindHandler<IDragHandler>(hitEntity);
            ev.PressTarget = ps.Press ?? ps.Click ?? hitEntity;
            if (ps.Drag is not null) Send<IDragHandler>(ps.Drag, ev, static (h, e) => h.OnDragPrepare(e));
            if (ps.Press is not null) Send<IPointerPressHandler>(ps.Press, ev, static (h, e) => h.OnPointerPress(e));
        }
        else if (ps.Down && held && ev.Delta != Vector2.Zero)
        {
            if (ps.Drag is not null && !ps.Dragging &&
                (!UsesThreshold(ps.Drag) || Vector2.Distance(pos, ev.PressPosition) >= DragThreshold))
            {
                ps.Dragging = true;
                ev.IsDragging = true;
                Send<IDragHandler>(ps.Drag, ev, static (h, e) => h.OnDragBegin(e));
                // The drag takes over: a press on something else inside ends without a click.
                if (ps.Press is not null && ps.Press != ps.Drag)
                {
                    Send<IPointerReleaseHandler>(ps.Press, ev, static (h, e) => h.OnPointerRelease(e));
                    ps.Press = null;
                }
                if (ps.Click != ps.Drag) ps.Click = null;
            }
            if (ps.Dragging && ps.Drag is not null) Send<IDragHandler>(ps.Drag, ev, static (h, e) => h.OnDrag(e));
        }

        if (ended && ps.Down)
        {
            ps.Down = false;
            ev.IsPressed = false;
            if (ps.Press is not null) Send<IPointerReleaseHandler>(ps.Press, ev, static (h, e) => h.OnPointerRelease(e));
            if (ps.Click is not null && !ps.Dragging && FindHandler<IPointerClickHandler>(hitEntity) == ps.Click)
                Send<IPointerClickHandler>(ps.Click, ev, static (h, e) => h.OnPointerClick(e));
            if (ps.Dragging && ps.Drag is not null) Send<IDragHandler>(ps.Drag, ev, static (h, e) => h.OnDragEnd(e));
            ps.Press = ps.Click = ps.Drag = null;
            ps.Dragging = false;
            ev.IsDragging = false;
            ev.PressTarget = null;
        }
        if (!held)
        {
            ps.Down = false;
            ev.IsPressed = false;
            if (fromTouch)
            {
                // A lifted finger hovers nothing.
                if (ps.Hover is { IsAlive: true } h0) Send<IPointerHoverHandler>(h0, ev, static (h, e) => h.OnPointerExit(e));
                ps.Hover = null;
                ps.Active = false;
            }
        }
    }

    private static bool UsesThreshold(Entity e)
    {
        foreach (var c in e.Components)
            if (c is IDragHandler h && c.IsActiveAndEnabled) return h.UseDragThreshold;
        return true;
    }

    /// <summary>Drops targets that were destroyed or switched off (their own switch-off ended their press).</summary>
    private static void Forget(PointerState ps)
    {
        if (ps.Press is not null && !Usable(ps.Press)) ps.Press = null;
        if (ps.Click is not null && !Usable(ps.Click)) ps.Click = null;
        if (ps.Hover is not null && !Usable(ps.Hover)) ps.Hover = null;
        if (ps.Drag is not null && !Usable(ps.Drag)) { ps.Drag = null; ps.Dragging = false; ps.Ev.IsDragging = false; }
    }

    private static bool Usable(Entity e) => e.IsAlive && e.ActiveInHierarchy;

    /// <summary>The first entity from <paramref name="start"/> up with a live handler of kind <typeparamref name="T"/>.</summary>
    private static Entity? FindHandler<T>(Entity? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Entity.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.Entity;
        }
        return null;
    }

    private static void Send<T>(Entity target, PointerEvent ev, Action<T, PointerEvent> call) where T : class
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            try { call(h, ev); }
            catch (Exception ex) when (!Runtime.RethrowFaults)
            {
                Log.Error($"{comps[i].GetType().Name} on \"{target.Name}\" failed handling the pointer: {ex}");
            }
        }
    }

    /// <summary>The pointer's current state, for widgets that follow it (pointer 0 is the mouse or the first finger).</summary>
    public PointerEvent Pointer(int id) => _pointers[Math.Clamp(id, 0, MaxPointers - 1)].Ev;
}
