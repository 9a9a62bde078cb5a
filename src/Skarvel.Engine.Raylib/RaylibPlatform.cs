using System.Diagnostics;
using Raylib_cs;
using Skarvel.Engine.Raylib.Rendering;
using RL = Raylib_cs.Raylib;

namespace Skarvel.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed class WindowOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>
    /// Open at the largest 16:9 size within <see cref="MonitorShare"/> of the monitor (or at Width x Height when
    /// that is smaller than the monitor allows and was remembered), centred unless a place is given.
    /// </summary>
    public bool FitMonitor { get; set; }
    public float MonitorShare { get; set; } = 0.9f;
    /// <summary>Where the window's top left goes on the desktop; null centres it on the monitor.</summary>
    public int? X { get; set; }
    public int? Y { get; set; }
    public string Title { get; set; } = "Skarvel";
    public bool Resizable { get; set; } = true;
    public bool FullScreen { get; set; }
    /// <summary>4x multisampling; smooth edges, but costly on a software renderer.</summary>
    public bool Antialiasing { get; set; }
}

/// <summary>
/// The desktop backend: one raylib window, the 3D scene drawn by <see cref="SceneRenderer"/>, then the
/// interface and the audio update. F11 and Alt+Enter switch full screen.
/// </summary>
public sealed class RaylibPlatform : IPlatform
{
    private static bool _windowOpen;

    private readonly WindowOptions _options;
    private SceneRenderer? _renderer;
    private bool _attached;
    private bool _quit;
    private bool _disposed;
    private int _appliedFrameRate = int.MinValue;
    private int _appliedVSync = int.MinValue;
    private readonly Stopwatch _drawClock = new();

    public RaylibPlatform(WindowOptions options) { _options = options; }
    public RaylibPlatform() : this(new WindowOptions()) { }

    public bool IsHeadless => false;

    public bool ShouldQuit => _quit || (_attached && RL.WindowShouldClose());

    /// <summary>The scene renderer, once the window is open (benchmarks and tests read its counters).</summary>
    public SceneRenderer? Renderer => _renderer;

    /// <summary>Seconds spent drawing and presenting the last frame.</summary>
    public double LastDrawSeconds { get; private set; }

    public void Attach(Runtime runtime)
    {
        if (_attached) return;
        if (_windowOpen) throw new InvalidOperationException("a window is already open in this process");
        var flags = ConfigFlags.AlwaysRunWindow;
        if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (_options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        if (Device.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        // Hidden until it has its size and place, so it never shows at a size that runs off the screen.
        flags |= ConfigFlags.HiddenWindow;
        // raylib goes on after a failed start and then crashes in the graphics calls, so the display is
        // asked first. The probe stays connected until the window is open: a display server that resets when
        // its last client leaves would otherwise refuse the window that comes straight after.
        using (var display = DisplayProbe.Open(out string? problem))
        {
            if (problem is not null) throw new PlatformUnavailableException($"no window can open: {problem}");
            // raylib's own lines go to standard output; they stay out of a report printed there.
            RL.SetTraceLogLevel(Log.ConsoleToStdErr ? TraceLogLevel.None : TraceLogLevel.Warning);
            RL.SetConfigFlags(flags);
            RL.InitWindow(Math.Max(64, _options.Width), Math.Max(64, _options.Height), string.IsNullOrEmpty(_options.Title) ? "Skarvel" : _options.Title);
        }
        if (!RL.IsWindowReady()) throw new PlatformUnavailableException("no window can open: the window system refused it");
        _windowOpen = true;
        _attached = true;
        HeapCompaction.Enabled = true;
        PlaceWindow();
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        // Escape belongs to the game (back, pause), not to closing the window.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(320, 180);
        WindowIcon.Apply();
        _renderer = new SceneRenderer();
        if (_options.FullScreen) ToggleFullScreen();
        UpdateScreen();
        ApplyDeviceSettings();
        Audio.RaylibAudio.InitInBackground();
    }

    /// <summary>The window's size and place on the monitor it opens on (see <see cref="WindowOptions.FitMonitor"/>).</summary>
    private void PlaceWindow()
    {
        int monitor = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        var origin = RL.GetMonitorPosition(monitor);
        int w = _options.Width, h = _options.Height;
        if (mw > 0 && mh > 0)
        {
            (w, h) = FitToMonitor(_options.FitMonitor, w, h, mw, mh, _options.MonitorShare);
            RL.SetWindowSize(w, h);
        }
        if (_options.X is int x && _options.Y is int y && mw > 0 && OnMonitor(x, y, w, h, (int)origin.X, (int)origin.Y, mw, mh))
            RL.SetWindowPosition(x, y);
        else if (mw > 0 && mh > 0)
            RL.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
        Log.Info($"window {w} x {h} on a {mw} x {mh} monitor");
    }

    /// <summary>
    /// The window's size: with <paramref name="fit"/> the largest 16:9 size within <paramref name="share"/> of the
    /// monitor, or a remembered size (<paramref name="w"/> x <paramref name="h"/>) when it is smaller; never more than the monitor.
    /// </summary>
    public static (int W, int H) FitToMonitor(bool fit, int w, int h, int mw, int mh, float share)
    {
        if (fit)
        {
            float fw = mw * share, fh = mh * share;
            if (fw / fh > 16f / 9f) fw = fh * 16f / 9f; else fh = fw * 9f / 16f;
            return ((int)fw, (int)fh);
        }
        return (Math.Clamp(w, 320, mw), Math.Clamp(h, 180, mh));
    }

    // A remembered place counts when most of the window's title strip is on the monitor.
    private static bool OnMonitor(int x, int y, int w, int h, int ox, int oy, int mw, int mh) =>
        x + w / 2 >= ox && x + w / 2 <= ox + mw && y >= oy && y + 40 <= oy + mh;

    public float BeginFrame(Runtime runtime)
    {
        if (!_attached) return 1f / 60f;
        HeapCompaction.FrameStarted();
        bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        if (RL.IsKeyPressed(KeyboardKey.F11) || (alt && (RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter))))
            ToggleFullScreen();
        else if (Screen.FullScreenRequest is bool want)
        {
            if (want != Screen.FullScreen) ToggleFullScreen();
        }
        Screen.TakeFullScreenRequest();
        Input.RaylibInput.Poll(runtime.Input);
        UpdateScreen();
        ApplyDeviceSettings();
        float dt = RL.GetFrameTime();
        if (!(dt > 0f)) dt = 1f / 60f;
        return MathF.Min(dt, 0.1f);
    }

    public void EndFrame(Runtime runtime)
    {
        if (!_attached) return;
        _drawClock.Restart();
        RL.BeginDrawing();
        DrawFrame(runtime);
        Audio.RaylibAudio.Update(runtime);
        RL.EndDrawing();
        LastDrawSeconds = _drawClock.Elapsed.TotalSeconds;
        // After the present, so a scene's first frame is on screen before the collector pauses the game. What the
        // last scene's textures and buffers held in the C heap goes back to the system with it.
        if (HeapCompaction.FrameDrawn()) NativeHeap.Trim();
    }

    private void DrawFrame(Runtime runtime)
    {
        _renderer!.Draw(runtime);
        // A scene's first frames: the scene drawing has just let the last scene's buffers go, and the interface
        // uploads the new scene's pictures next; handing the freed memory back first keeps the two from adding up.
        if (HeapCompaction.Pending) NativeHeap.Trim();
        Ui.UiRenderer.Draw(runtime);
    }

    public void RequestQuit() => _quit = true;

    /// <summary>Writes a PNG of the current picture to <paramref name="path"/>, making its folder if needed.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!_attached) return false;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = CaptureImage();
        try
        {
            bool ok = RL.ExportImage(image, full);
            if (!ok) Log.Warning($"could not write the screenshot \"{full}\"");
            return ok && File.Exists(full);
        }
        finally { RL.UnloadImage(image); }
    }

    /// <summary>The current picture as an RGBA texture (top row first), for tests and tools.</summary>
    public Texture CaptureFrame()
    {
        if (!_attached) throw new InvalidOperationException("the window is not open");
        var image = CaptureImage();
        try
        {
            var tex = new Texture(image.Width, image.Height, "screenshot");
            unsafe
            {
                var src = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
                src.CopyTo(tex.Pixels);
            }
            return tex;
        }
        finally { RL.UnloadImage(image); }
    }

    // The back buffer is gone after a swap, so the last frame is drawn again (without presenting) and read back.
    private Image CaptureImage()
    {
        var rt = Runtime.CurrentOrNull;
        RL.BeginDrawing();
        if (rt is not null) DrawFrame(rt);
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    private void ToggleFullScreen()
    {
        RL.ToggleBorderlessWindowed();
        Screen.FullScreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
    }

    private static void UpdateScreen()
    {
        Screen.Width = Math.Max(1, RL.GetScreenWidth());
        Screen.Height = Math.Max(1, RL.GetScreenHeight());
        bool focused = RL.IsWindowFocused();
        if (focused != Screen.Focused) Log.Info(focused ? "the window has the focus" : "the window lost the focus");
        Screen.Focused = focused;
        // The place and size of the window as a window, for the next start (not the full-screen ones).
        if (!Screen.FullScreen)
        {
            var at = RL.GetWindowPosition();
            Screen.WindowX = (int)at.X;
            Screen.WindowY = (int)at.Y;
            Screen.WindowedWidth = Screen.Width;
            Screen.WindowedHeight = Screen.Height;
        }
    }

    private void ApplyDeviceSettings()
    {
        int vsync = Device.VSyncCount;
        if (vsync != _appliedVSync)
        {
            _appliedVSync = vsync;
            if (vsync > 0) RL.SetWindowState(ConfigFlags.VSyncHint);
            else RL.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedFrameRate = int.MinValue;
        }
        int fps = Device.TargetFrameRate;
        if (fps != _appliedFrameRate)
        {
            _appliedFrameRate = fps;
            int target = fps;
            if (fps <= 0)
            {
                // "Default" is the display's own rate; with vertical sync on, the display paces us anyway.
                int hz = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
                target = vsync > 0 ? 0 : (hz > 0 ? hz : 60);
            }
            RL.SetTargetFPS(target);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_attached) return;
        // GPU copies must go while the window (and its GL context) still exists.
        _renderer?.Dispose();
        _renderer = null;
        Ui.UiRenderer.Unload();
        Audio.RaylibAudio.Shutdown();
        RL.CloseWindow();
        _attached = false;
        HeapCompaction.Enabled = false;
        _windowOpen = false;
    }
}
