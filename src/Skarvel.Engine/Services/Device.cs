namespace Skarvel.Engine;

/// <summary>Device services the game asks for: quality, frame rate, memory, reachability, links, quit.</summary>
public static partial class Device
{
    /// <summary>Quality tier in use (0 low, 1 medium, 2 high); the renderer reads it.</summary>
    public static int QualityLevel { get; set; } = 2;

    /// <summary>Frames per second the window aims for; -1 leaves it to vertical sync or the backend's default.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>0 off, 1 every vertical blank.</summary>
    public static int VSyncCount { get; set; } = 1;
}
