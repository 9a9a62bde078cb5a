using System.Runtime;

namespace Skarvel.Engine;

/// <summary>
/// One full, compacting collection once a new scene is up and on the GPU. Loading leaves tens of megabytes of
/// garbage and gaps between big arrays behind, which the collector would otherwise keep committed for as long
/// as the scene lasts. The window backend reports its frames here; a run without a window never collects.
/// </summary>
public static class HeapCompaction
{
    private static int _asked, _framesLeft;

    /// <summary>
    /// Asks for the collection at the end of the <paramref name="frames"/>th whole frame from now (a frame that
    /// starts after the ask), so a scene's first frame, which builds and uploads what it shows, is done first.
    /// </summary>
    public static void AfterFrames(int frames) => _asked = Math.Max(1, frames);

    /// <summary>Whether a collection is asked for or waiting for frames to be drawn.</summary>
    public static bool Pending => _asked > 0 || _framesLeft > 0;

    /// <summary>Set by a backend that reports its frames (a window); a run without one never collects.</summary>
    public static bool Enabled { get; set; }

    /// <summary>
    /// The last scene's objects are gone and the next scene is not built yet: one collection now lets the next
    /// scene reuse the last one's memory instead of adding to it.
    /// </summary>
    public static void BetweenScenes()
    {
        if (Enabled) Collect();
    }

    /// <summary>Collections run so far.</summary>
    public static int Collections { get; private set; }

    /// <summary>The backend calls this as each frame begins.</summary>
    public static void FrameStarted()
    {
        if (_asked == 0) return;
        _framesLeft = _asked;
        _asked = 0;
    }

    /// <summary>The backend calls this after each frame it presents; true when it collected (the backend may then trim its own heap).</summary>
    public static bool FrameDrawn()
    {
        if (_framesLeft <= 0 || --_framesLeft > 0) return false;
        Collect();
        return true;
    }

    private static void Collect()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        Collections++;
    }
}
