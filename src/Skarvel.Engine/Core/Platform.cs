namespace Skarvel.Engine;

/// <summary>What the engine needs of a backend: frame timing, input, drawing and sound.</summary>
public interface IPlatform : IDisposable
{
    /// <summary>True for the null backend: no window, fixed frame time.</summary>
    bool IsHeadless { get; }

    /// <summary>True once the window was closed or the game asked to quit.</summary>
    bool ShouldQuit { get; }

    /// <summary>Called once when the host starts, before the first scene loads.</summary>
    void Attach(Runtime runtime);

    /// <summary>Reads input into the runtime's input state and returns the wall-clock length of the frame to run.</summary>
    float BeginFrame(Runtime runtime);

    /// <summary>Draws and presents the frame that just ran.</summary>
    void EndFrame(Runtime runtime);

    void RequestQuit();

    /// <summary>Saves a PNG of the last presented frame; false when there is no picture (headless).</summary>
    bool SaveScreenshot(string path);
}

/// <summary>The backend cannot open its window (no display, say); the message says why, for a person to read.</summary>
public sealed class PlatformUnavailableException(string message) : Exception(message);

/// <summary>The headless backend: nothing is drawn or heard, and each frame lasts exactly <see cref="FrameTime"/>.</summary>
public sealed class NullPlatform : IPlatform
{
    public float FrameTime { get; set; } = 1f / 60f;
    public bool IsHeadless => true;
    public bool ShouldQuit { get; private set; }
    public void Attach(Runtime runtime) { }
    public float BeginFrame(Runtime runtime) => FrameTime;
    public void EndFrame(Runtime runtime) { }
    public void RequestQuit() => ShouldQuit = true;
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
}
