using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skarvel.Engine.Raylib.Input;

/// <summary>
/// Reads raylib's keyboard, mouse and first gamepad into the engine's input state once a frame.
/// <para>
/// The mouse stands in for the touch screen: the left button is finger 0 (Began on the press, Moved or
/// Stationary while held, Ended on the release). The right button is a two-finger tap: while it is held,
/// fingers 0 and 1 are both down (finger 1 a little to the right of the pointer), which is what the game's
/// two-finger gestures look for.
/// </para>
/// </summary>
public static class RaylibInput
{
    private static readonly (Key key, KeyboardKey rl, KeyboardKey alt)[] KeyMap = BuildKeyMap();
    private static readonly (PadButton pad, GamepadButton rl)[] PadMap =
    [
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];

    /// <summary>How far finger 1 of the two-finger tap sits from the pointer, in pixels.</summary>
    public const float SecondFingerOffset = 40f;

    private static readonly bool[] Tapped = new bool[512];
    private static readonly Touch[] Fingers = new Touch[2];
    private static readonly bool[] FingerDown = new bool[2];

    private static (Key, KeyboardKey, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A), KeyboardKey.Null));
        for (var k = Key.Num0; k <= Key.Num9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.Num0), KeyboardKey.Kp0 + (k - Key.Num0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1), KeyboardKey.Null));
        list.AddRange([
            (Key.Space, KeyboardKey.Space, KeyboardKey.Null), (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
            (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null), (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null),
            (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null), (Key.Delete, KeyboardKey.Delete, KeyboardKey.Null),
            (Key.Left, KeyboardKey.Left, KeyboardKey.Null), (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
            (Key.Up, KeyboardKey.Up, KeyboardKey.Null), (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
            (Key.LeftShift, KeyboardKey.LeftShift, KeyboardKey.Null), (Key.RightShift, KeyboardKey.RightShift, KeyboardKey.Null),
            (Key.LeftControl, KeyboardKey.LeftControl, KeyboardKey.Null), (Key.RightControl, KeyboardKey.RightControl, KeyboardKey.Null),
            (Key.LeftAlt, KeyboardKey.LeftAlt, KeyboardKey.Null), (Key.RightAlt, KeyboardKey.RightAlt, KeyboardKey.Null),
            (Key.Home, KeyboardKey.Home, KeyboardKey.Null), (Key.End, KeyboardKey.End, KeyboardKey.Null),
            (Key.PageUp, KeyboardKey.PageUp, KeyboardKey.Null), (Key.PageDown, KeyboardKey.PageDown, KeyboardKey.Null),
        ]);
        return list.ToArray();
    }

    /// <summary>
    /// Pasted text arrives as typed characters, so a text field takes it under its own rules (a one-line field
    /// makes line breaks spaces). Line ends become '\n', tabs spaces; other control characters are dropped.
    /// </summary>
    public static void Paste(InputState s, string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var span = text.AsSpan().Trim();
        for (int i = 0; i < span.Length; i++)
        {
            char ch = span[i];
            if (ch == '\r') { if (i + 1 < span.Length && span[i + 1] == '\n') i++; s.Typed.Add('\n'); }
            else if (ch == '\n') s.Typed.Add('\n');
            else if (ch == '\t') s.Typed.Add(' ');
            else if (!char.IsControl(ch)) s.Typed.Add(ch);
        }
    }

    public static void Poll(InputState s)
    {
        // raylib keeps only each key's state at the poll; its queue of pressed keys also holds a key pressed and
        // let go within one frame. Such a tap counts as held for this frame (and let go at the next), so a quick
        // jab at a lean key is not lost when frames are long.
        Array.Clear(Tapped);
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            if ((uint)k < (uint)Tapped.Length) Tapped[k] = true;
        foreach (var (key, rl, alt) in KeyMap)
        {
            bool held = RL.IsKeyDown(rl) || (alt != KeyboardKey.Null && RL.IsKeyDown(alt));
            bool tapped = Tapped[(int)rl] || (alt != KeyboardKey.Null && Tapped[(int)alt]);
            s.SetKey(key, held || tapped);
        }

        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c < 32 || c == 127) continue;
            if (c <= 0xFFFF) s.Typed.Add((char)c);
            else { var str = char.ConvertFromUtf32(c); s.Typed.Add(str[0]); s.Typed.Add(str[1]); }
        }
        bool ctrl = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl) ||
                    RL.IsKeyDown(KeyboardKey.LeftSuper) || RL.IsKeyDown(KeyboardKey.RightSuper);
        bool shift = RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);
        if ((ctrl && Tapped[(int)KeyboardKey.V]) || (shift && Tapped[(int)KeyboardKey.Insert]))
            Paste(s, RL.GetClipboardText_());

        var mouse = RL.GetMousePosition();
        s.MousePosition = mouse;
        bool left = RL.IsMouseButtonDown(MouseButton.Left);
        bool right = RL.IsMouseButtonDown(MouseButton.Right);
        s.SetMouseButton(0, left);
        s.SetMouseButton(1, right);
        s.SetMouseButton(2, RL.IsMouseButtonDown(MouseButton.Middle));
        s.ScrollDelta = RL.GetMouseWheelMove();

        UpdateFinger(0, left || right, mouse);
        UpdateFinger(1, right && s.MultiTouchEnabled, mouse + new Vector2(SecondFingerOffset, 0));
        int n = 0;
        Span<Touch> list = stackalloc Touch[2];
        for (int i = 0; i < 2; i++)
            if (FingerDown[i] || JustEnded[i]) list[n++] = Fingers[i];
        s.SetTouches(list[..n]);

        bool pad = RL.IsGamepadAvailable(0);
        s.PadConnected = pad;
        foreach (var (pb, rl) in PadMap) s.SetPadButton(pb, pad && RL.IsGamepadButtonDown(0, rl));
        s.SetPadAxis(PadAxis.LeftX, pad ? RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX) : 0f);
        s.SetPadAxis(PadAxis.LeftY, pad ? RL.GetGamepadAxisMovement(0, GamepadAxis.LeftY) : 0f);
        s.SetPadAxis(PadAxis.RightX, pad ? RL.GetGamepadAxisMovement(0, GamepadAxis.RightX) : 0f);
        s.SetPadAxis(PadAxis.RightY, pad ? RL.GetGamepadAxisMovement(0, GamepadAxis.RightY) : 0f);
        // Triggers read -1 at rest and 1 pulled; the engine wants 0..1.
        s.SetPadAxis(PadAxis.LeftTrigger, pad ? (RL.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f : 0f);
        s.SetPadAxis(PadAxis.RightTrigger, pad ? (RL.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f : 0f);
    }

    private static readonly bool[] JustEnded = new bool[2];

    private static void UpdateFinger(int id, bool down, Vector2 pos)
    {
        ref var f = ref Fingers[id];
        JustEnded[id] = false;
        if (down)
        {
            if (!FingerDown[id]) f = new Touch { FingerId = id, Position = pos, Phase = TouchPhase.Began };
            else { f.Phase = f.Position != pos ? TouchPhase.Moved : TouchPhase.Stationary; f.Position = pos; }
        }
        else if (FingerDown[id])
        {
            f.Phase = TouchPhase.Ended;
            f.Position = pos;
            JustEnded[id] = true;
        }
        FingerDown[id] = down;
    }
}
