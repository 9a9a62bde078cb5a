using Skarvel.Engine;

namespace Skarvel.Game.Tests;

internal static class KeyPress
{
    /// <summary>A key pressed for one frame and let go the next, as a quick tap on the keyboard.</summary>
    public static void PressKey(this Runtime rt, Key key)
    {
        rt.Input.SetKey(key, true);
        rt.RunFrames(1);
        rt.Input.SetKey(key, false);
        rt.RunFrames(1);
    }
}
