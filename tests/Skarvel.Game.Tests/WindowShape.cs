using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game.Tests;

/// <summary>Screens laid out in windows of other shapes: the size for a test's length, and the controls that fall outside.</summary>
public sealed class WindowShape : IDisposable
{
    private readonly int _oldW = Screen.Width, _oldH = Screen.Height;
    public int W { get; }
    public int H { get; }

    /// <summary>The window shapes every layout test walks: the usual, a wide one, 4:3, a square and a small screen.</summary>
    public static TheoryData<int, int> Shapes => new() { { 1280, 720 }, { 2560, 1080 }, { 1024, 768 }, { 900, 900 }, { 1024, 600 } };

    public WindowShape(int w, int h)
    {
        W = w;
        H = h;
        Screen.Width = w;
        Screen.Height = h;
    }

    /// <summary>Every control of the canvas that is not wholly inside the window, named with its box.</summary>
    public IEnumerable<string> Outside(Runtime rt, Canvas canvas, string where = "")
    {
        UiSystem.For(rt).Layout();
        foreach (var sel in canvas.Entity.GetComponentsInChildren<Selectable>())
        {
            var b = sel.Entity.GetComponent<UiRect>()!.WorldBounds();
            if (b.X < -0.5f || b.Y < -0.5f || b.XMax > W + 0.5f || b.YMax > H + 0.5f)
                yield return $"{where}{(where.Length > 0 ? ": " : "")}{sel.Entity.Name} {b.X:0},{b.Y:0}..{b.XMax:0},{b.YMax:0}";
        }
    }

    public void Dispose()
    {
        Screen.Width = _oldW;
        Screen.Height = _oldH;
    }
}
