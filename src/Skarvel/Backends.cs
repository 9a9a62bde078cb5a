using Skarvel.Engine;
using Skarvel.Engine.Raylib;
using Skarvel.Game;

namespace Skarvel;

/// <summary>Picks the backend the options ask for: the null one for --headless, a raylib window otherwise.</summary>
public static class Backends
{
    public static IPlatform Create(LaunchOptions options) =>
        options.Headless ? new NullPlatform() : new RaylibPlatform(Window(options));

    /// <summary>
    /// How the window opens: at --window-size when given; else at the size and place it had when the game last
    /// closed (kept in the preferences), within the monitor; the first time at 90 % of the monitor, 16:9, centred.
    /// Full screen when it was left in full screen.
    /// </summary>
    public static WindowOptions Window(LaunchOptions options)
    {
        var w = new WindowOptions { Title = "Skarvel", FullScreen = GameSettings.FullScreen };
        if (options.WindowSize is var (width, height))
        {
            (w.Width, w.Height) = (width, height);
            w.FullScreen = false;
            return w;
        }
        if (GameSettings.StoredWindow is { } stored)
        {
            (w.Width, w.Height, w.X, w.Y) = stored;
            return w;
        }
        w.FitMonitor = true;
        return w;
    }
}
