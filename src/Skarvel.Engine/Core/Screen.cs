namespace Skarvel.Engine;

/// <summary>Size of the window's drawing area in pixels (1280 x 720 headless), full screen, and whether the window has the focus.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static bool FullScreen { get; set; }

    /// <summary>The window's place on the desktop and its size while it is not full screen (the backend keeps them).</summary>
    public static int WindowX { get; set; }
    public static int WindowY { get; set; }
    public static int WindowedWidth { get; set; } = 1280;
    public static int WindowedHeight { get; set; } = 720;

    /// <summary>True while the window has the keyboard focus (always, headless); the backend keeps it.</summary>
    public static bool Focused { get; set; } = true;

    /// <summary>A switch to full screen (true) or back to a window (false) the backend has yet to make.</summary>
    public static bool? FullScreenRequest { get; private set; }

    /// <summary>Asks for full screen or a window; the backend switches at its next frame (headless: at once).</summary>
    public static void RequestFullScreen(bool on)
    {
        FullScreenRequest = on == FullScreen ? null : on;
        if (Runtime.CurrentOrNull?.Platform.IsHeadless != false) { FullScreen = on; FullScreenRequest = null; }
    }

    /// <summary>The backend has taken the request.</summary>
    public static void TakeFullScreenRequest() => FullScreenRequest = null;
}
