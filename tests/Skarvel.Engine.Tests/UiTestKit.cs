using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Engine.Tests;

/// <summary>A fresh engine with a window of a chosen size, a canvas, and a pointer driven through the input state.</summary>
public sealed class UiFixture : IDisposable
{
    public Runtime Rt { get; }
    public Canvas Canvas { get; }

    public UiFixture(int width = 1280, int height = 720)
    {
        Runtime.RethrowFaults = true;
        Screen.Width = width;
        Screen.Height = height;
        Rt = new Runtime();
        Canvas = Ui.Canvas();
    }

    public InputState Input => Rt.Input;

    /// <summary>Moves the mouse to a point of interface world space (pixels, y up).</summary>
    public void MoveTo(Vector2 uiPoint) => Rt.Input.MousePosition = new Vector2(uiPoint.X, Screen.Height - uiPoint.Y);
    public void MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    public void Down() => Rt.Input.SetMouseButton(0, true);
    public void Up() => Rt.Input.SetMouseButton(0, false);

    /// <summary>One frame with the pointer at a point (pressed or not).</summary>
    public void Frame(int n = 1) => Rt.RunFrames(n);

    /// <summary>Moves to a point and clicks there over two frames.</summary>
    public void Click(Vector2 uiPoint)
    {
        MoveTo(uiPoint); Down(); Frame();
        Up(); Frame();
    }

    /// <summary>The centre of an element in interface world space.</summary>
    public static Vector2 CenterOf(Component c) => c.Entity.Rect().WorldBounds().Center;

    public void Dispose()
    {
        Rt.Dispose();
        Screen.Width = 1280;
        Screen.Height = 720;
        Runtime.RethrowFaults = false;
    }
}

/// <summary>Counts a button's events.</summary>
public sealed class ButtonLog
{
    public int Press, Release, Click;
    public ButtonLog(Button b)
    {
        b.OnPress.AddListener(() => Press++);
        b.OnRelease.AddListener(() => Release++);
        b.OnClick.AddListener(() => Click++);
    }
    public (int press, int release, int click) Counts => (Press, Release, Click);
}
