namespace Skarvel.Engine;

/// <summary>Size of the window's drawing area in pixels (1280 x 720 headless).</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static bool FullScreen { get; set; }
}
