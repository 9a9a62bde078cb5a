namespace Skarvel.Engine.Raylib.Ui;

// Placeholder until the interface backend lands: the window calls this after the 3D scene each frame.
public static class UiRenderer
{
    public static void Draw(Skarvel.Engine.Runtime rt) { }
}
