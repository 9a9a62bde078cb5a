using System.Numerics;

namespace Skarvel.Engine;

/// <summary>Keys the game reads.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    Space, Enter, Escape, Backspace, Tab, Delete,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Home, End, PageUp, PageDown,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (the mouse acts as finger 0).</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public TouchPhase Phase;
}

public enum PadButton { A, B, X, Y, LeftBumper, RightBumper, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight }
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>The input of the current frame, filled by the backend (or by a test or an input script).</summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    /// <summary>
    /// Indexed by button number 0 to 2; any other number makes the readers and SetMouseButton
    /// throw.
    /// </summary>
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mouseDown = new bool[3];
    private readonly bool[] _mouseUp = new bool[3];
    private readonly List<Touch> _touches = new();
    private readonly HashSet<PadButton> _padHeld = new();
    private readonly HashSet<PadButton> _padDown = new();
    /// <summary>
    /// One slot per PadAxis value, from LeftX at 0 to RightTrigger at 5, so a new axis needs a
    /// longer array.
    /// </summary>
    private readonly float[] _axes = new float[6];

    /// <summary>Typed characters of this frame, for text fields.</summary>
    public List<char> Typed { get; } = new();

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public Vector2 MousePosition { get; set; }
    public float ScrollDelta { get; set; }
    public bool PadConnected { get; set; }
    public bool MultiTouchEnabled { get; set; } = true;

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);
    /// <summary>
    /// True only in the frame of a press, not while something stays held; of the mouse buttons,
    /// only button 0 counts.
    /// </summary>
    public bool AnyKeyDown => _down.Count > 0 || _mouseDown[0] || _padDown.Count > 0;

    public bool GetMouseButton(int b) => _mouseHeld[b];
    public bool GetMouseButtonDown(int b) => _mouseDown[b];
    public bool GetMouseButtonUp(int b) => _mouseUp[b];

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int i) => _touches[i];
    public IReadOnlyList<Touch> Touches => _touches;

    public bool GetPadButton(PadButton b) => _padHeld.Contains(b);
    public bool GetPadButtonDown(PadButton b) => _padDown.Contains(b);
    public float GetPadAxis(PadAxis a) => _axes[(int)a];

    // Writers, used by the backend and by scripted input.
    public void SetKey(Key k, bool held)
    {
        // Add and Remove return true only on a real change, so repeating held=true gives no second
        // press. A key pressed and released before the same frame shows both edges, though GetKey
        // is already false.
        if (held) { if (_held.Add(k)) _down.Add(k); }
        else if (_held.Remove(k)) _up.Add(k);
    }

    public void SetMouseButton(int b, bool held)
    {
        // Both edges need the previous state, so _mouseHeld is overwritten last.
        if (held && !_mouseHeld[b]) _mouseDown[b] = true;
        if (!held && _mouseHeld[b]) _mouseUp[b] = true;
        _mouseHeld[b] = held;
    }

    public void SetPadButton(PadButton b, bool held)
    {
        // Only presses leave an edge here; a release just ends the held state.
        if (held) { if (_padHeld.Add(b)) _padDown.Add(b); }
        else _padHeld.Remove(b);
    }

    public void SetPadAxis(PadAxis a, float v) => _axes[(int)a] = v;

    /// <summary>
    /// Takes a key's press of this frame: later readers of the frame no longer see it go down (it stays held).
    /// The interface's navigation uses it so one press does one thing. True when the press was there.
    /// </summary>
    public bool UseKeyDown(Key k) => _down.Remove(k);

    /// <summary>Takes a pad button's press of this frame, as <see cref="UseKeyDown"/> does for a key.</summary>
    public bool UsePadButtonDown(PadButton b) => _padDown.Remove(b);

    /// <summary>Replaces the touches of this frame (the backend derives finger 0 from the left mouse button).</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touches.Clear();
        foreach (var t in touches) _touches.Add(t);
    }

    /// <summary>
    /// Appends without looking at FingerId, so a finger already in the list would appear twice;
    /// SetTouches replaces the list instead.
    /// </summary>
    public void AddTouch(Touch t) => _touches.Add(t);

    /// <summary>
    /// Takes this frame's key and pad presses and typing away from everything that reads input after the call
    /// (a full-screen layer on top has used them). Held state and the pointer are left alone.
    /// </summary>
    public void Swallow()
    {
        _down.Clear();
        _up.Clear();
        _padDown.Clear();
        Typed.Clear();
    }

    /// <summary>Forgets the edges of the frame that ended; held state carries on.</summary>
    internal void EndFrame()
    {
        _down.Clear();
        _up.Clear();
        Array.Clear(_mouseDown);
        Array.Clear(_mouseUp);
        _padDown.Clear();
        Typed.Clear();
        ScrollDelta = 0;
        // Runs backwards because RemoveAt shifts the later items. With a Began touch at 0 and an
        // Ended one at 1, the second is removed and the first stays as Stationary.
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            // Touch is a struct, so t is a copy and must be written back. Dropping Began here
            // keeps a touch from starting again next frame if the backend sends no update; a Moved
            // touch keeps its phase.
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _touches.RemoveAt(i);
            else if (t.Phase == TouchPhase.Began) { t.Phase = TouchPhase.Stationary; _touches[i] = t; }
        }
    }
}

/// <summary>Input of the running engine.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each access, so it follows a change of engine; with none running,
    /// Runtime.Current throws.
    /// </summary>
    private static InputState S => Runtime.Current.Input;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static Vector2 MousePosition => S.MousePosition;
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static bool MultiTouchEnabled { get => S.MultiTouchEnabled; set => S.MultiTouchEnabled = value; }
}
