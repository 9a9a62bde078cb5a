using System.Numerics;

namespace Skarvel.Engine.UI;

/// <summary>
/// A list of handlers a widget calls (a click, a press, a new value). A handler that throws is logged and the
/// others still run (tests with <see cref="Runtime.RethrowFaults"/> get the exception). A copy of a widget made
/// from a template gets the template's handlers.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _handlers = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _dirty;

    public void AddListener(Action handler) { _handlers.Add(handler); _dirty = true; }
    public void RemoveListener(Action handler) { if (_handlers.Remove(handler)) _dirty = true; }
    public void RemoveAllListeners() { _handlers.Clear(); _dirty = true; }
    public int ListenerCount => _handlers.Count;

    public void Invoke()
    {
        if (_dirty) { _snapshot = _handlers.ToArray(); _dirty = false; }
        foreach (var h in _snapshot)
        {
            try { h(); }
            catch (Exception e) when (!Runtime.RethrowFaults) { Log.Error($"interface handler failed: {e}"); }
        }
    }

    internal void CopyListenersFrom(UiEvent other) { _handlers.Clear(); _handlers.AddRange(other._handlers); _dirty = true; }
}

/// <summary>A <see cref="UiEvent"/> that passes a value (the new value of a slider, the text of a field).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _handlers = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private bool _dirty;

    public void AddListener(Action<T> handler) { _handlers.Add(handler); _dirty = true; }
    public void RemoveListener(Action<T> handler) { if (_handlers.Remove(handler)) _dirty = true; }
    public void RemoveAllListeners() { _handlers.Clear(); _dirty = true; }
    public int ListenerCount => _handlers.Count;

    public void Invoke(T value)
    {
        if (_dirty) { _snapshot = _handlers.ToArray(); _dirty = false; }
        foreach (var h in _snapshot)
        {
            try { h(value); }
            catch (Exception e) when (!Runtime.RethrowFaults) { Log.Error($"interface handler failed: {e}"); }
        }
    }

    internal void CopyListenersFrom(UiEvent<T> other) { _handlers.Clear(); _handlers.AddRange(other._handlers); _dirty = true; }
}

/// <summary>What the pointer is doing, passed to the handler interfaces. One object per pointer, reused every frame.</summary>
public sealed class PointerEvent
{
    /// <summary>0 for the mouse or the first finger, 1 and up for further fingers.</summary>
    public int PointerId { get; internal set; }
    /// <summary>Interface world position: window pixels from the lower left, y up.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame, in window pixels (y up).</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the press began (window pixels, y up).</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel notches this frame (positive away from the player).</summary>
    public float ScrollDelta { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool IsDragging { get; internal set; }
    /// <summary>The entity under the pointer that took the press.</summary>
    public Entity? PressTarget { get; internal set; }
    /// <summary>Window position with the origin at the top left, y down (as the input state reports it).</summary>
    public Vector2 ScreenPosition => new(Position.X, Screen.Height - Position.Y);
}

// Handler interfaces: any component can implement them. The pointer goes to the topmost element under it
// that is a raycast target, then up its parents to the first entity with a handler of the kind.

/// <summary>The pointer went down over this element.</summary>
public interface IPointerPressHandler { void OnPointerPress(PointerEvent e); }

/// <summary>The pointer that pressed this element went up (anywhere) or the press was cut short.</summary>
public interface IPointerReleaseHandler { void OnPointerRelease(PointerEvent e); }

/// <summary>Press and release on this element without a drag in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }

/// <summary>The pointer came over this element or left it.</summary>
public interface IPointerHoverHandler
{
    void OnPointerEnter(PointerEvent e);
    void OnPointerExit(PointerEvent e);
}

/// <summary>A press on or inside this element moved far enough to count as a drag.</summary>
public interface IDragHandler
{
    /// <summary>False: the drag starts with the first movement (a slider), not after the threshold.</summary>
    bool UseDragThreshold => true;
    /// <summary>A press landed on or inside this element; a drag may follow (a scroll view stops gliding here).</summary>
    void OnDragPrepare(PointerEvent e) { }
    void OnDragBegin(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnDragEnd(PointerEvent e);
}

/// <summary>The mouse wheel turned over this element.</summary>
public interface IScrollHandler { void OnScroll(PointerEvent e); }
