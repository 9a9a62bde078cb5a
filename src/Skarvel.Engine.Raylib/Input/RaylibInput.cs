namespace Skarvel.Engine.Raylib.Input;

// Placeholder until the input backend lands: the window polls through this call each frame.
public static class RaylibInput
{
    public static void Poll(Skarvel.Engine.InputState s) { }
}
