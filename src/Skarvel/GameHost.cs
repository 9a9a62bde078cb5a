using System.Diagnostics;
using System.Reflection;
using Skarvel.Engine;
using Skarvel.Game;
using Skarvel.Game.Replay;

namespace Skarvel;

/// <summary>Runs the game: data folder and log, the engine on the chosen backend, the scenes, the frame loop, a clean shutdown.</summary>
public static class GameHost
{
    /// <summary>Runs until --seconds of frame time have passed or the backend asks to quit. Returns the process exit code.</summary>
    /// <param name="createPlatform">Makes the backend for these options (a window, or the null backend for --headless).</param>
    public static int Run(LaunchOptions options, Func<LaunchOptions, IPlatform> createPlatform)
    {
        DataFolder.Set(options.DataDir ?? DataFolder.Default());
        string dataDir = DataFolder.Path;
        Log.OpenFile(dataDir);
        try
        {
            return RunOpen(options, createPlatform, dataDir);
        }
        finally
        {
            Log.CloseFile();
        }
    }

    private static int RunOpen(LaunchOptions options, Func<LaunchOptions, IPlatform> createPlatform, string dataDir)
    {
        string version = typeof(GameHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "?";
        int seed = options.Seed ?? Environment.TickCount;
        GameRandom.Init(seed);
        Device.NetworkOverride = options.Network;
        Preferences.Reload();
        Log.Info($"Skarvel {version} starting: data folder {dataDir}, {(options.Headless ? "headless" : "window")}, random seed {seed}" +
                 (options.Network is bool n ? (n ? ", online" : ", offline") : ""));

        // A scripted run is checked before a window opens: a bad script is refused with its line.
        InputScript? script = null;
        if (options.Play is null && options.Input is { } autopilot)
        {
            try { script = InputScript.Load(autopilot); }
            catch (InputScriptException e)
            {
                Log.Warning(e.Message);
                Console.Error.WriteLine($"skarvel: {e.Message}");
                return LaunchOptions.ExitUsage;
            }
        }
        if (options.Play is int play)
        {
            try { script = ReplaySession.Prepare(play, options.Bike ?? 1, options.Input!); }
            catch (Exception e) when (e is ReplaySetupException or InputScriptException)
            {
                Log.Warning(e.Message);
                Console.Error.WriteLine($"skarvel: {e.Message}");
                return LaunchOptions.ExitUsage;
            }
        }

        var clock = Stopwatch.StartNew();
        using var platform = createPlatform(options);
        // Ctrl+C ends the run like closing the window: the frame finishes and everything is saved and disposed.
        // A second Ctrl+C is not held back.
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            if (platform.ShouldQuit) return;
            e.Cancel = true;
            Log.Info("interrupted; stopping after this frame");
            platform.RequestQuit();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            return RunEngine(options, platform, clock, script, dataDir);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    private static int _shots;

    // F12 keeps a picture of the screen in the data folder's screenshots/ (the end-to-end test uses it too).
    private static void SaveScreenshotKey(IPlatform platform, string dataDir)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string path = Path.Combine(dataDir, "screenshots", $"skarvel-{stamp}-{++_shots:00}.png");
        if (platform.SaveScreenshot(path)) Log.Info($"screenshot saved to {path}");
    }

    private static int RunEngine(LaunchOptions options, IPlatform platform, Stopwatch clock, InputScript? script, string dataDir)
    {
        long frames = 0;
        double frameTime = 0;
        using (var rt = new Runtime(platform))
        {
            // Scenes are only registered here, not built, so a mistyped --scene is caught before a window opens.
            SceneCatalog.RegisterAll(rt);
            if (options.Scene is { } scene && !rt.Scenes.IsRegistered(scene))
            {
                string known = string.Join(", ", rt.Scenes.Names.Order(StringComparer.Ordinal));
                string message = $"unknown scene \"{scene}\" (scenes: {known})";
                Log.Warning(message); // the log keeps it; stderr gets the one line below
                Console.Error.WriteLine($"skarvel: {message}");
                return LaunchOptions.ExitUsage;
            }

            try { platform.Attach(rt); }
            catch (PlatformUnavailableException e)
            {
                Log.Warning(e.Message); // the log keeps it; stderr gets the one line below
                Console.Error.WriteLine($"skarvel: {e.Message}");
                return LaunchOptions.ExitFault;
            }
            // Settings changed during a frame reach the disk at its end, not only at a clean exit.
            rt.FrameEnded += () => Preferences.SaveIfDirty();

            rt.Scenes.LoadNow(SceneCatalog.StartupScene);
            // The switch happens at the end of the first frame, once the start-up objects have started.
            if (options.Scene is { } target) SceneCatalog.JumpTo(rt, target);
            var replay = script is null ? null
                : options.Play is int level ? ReplaySession.Start(rt, script, level, options.Bike ?? 1, options.Report)
                : ReplaySession.StartAutopilot(rt, script);

            while (!platform.ShouldQuit && (options.Seconds is not double limit || frameTime + 1e-6 < limit) && replay is not { Finished: true })
            {
                float dt = platform.BeginFrame(rt);
                bool screenshotKey = rt.Input.GetKeyDown(Key.F12);
                rt.Frame(dt);
                platform.EndFrame(rt);
                if (screenshotKey) SaveScreenshotKey(platform, dataDir);
                frames++;
                frameTime += dt;
            }
            replay?.Timeout();

            if (options.Screenshot is { } shot)
            {
                string full = Path.GetFullPath(shot);
                if (!platform.SaveScreenshot(full))
                {
                    Log.Error($"screenshot not saved to {full}");
                    return LaunchOptions.ExitFault;
                }
                Log.Info($"screenshot saved to {full}");
            }
        }

        Preferences.SaveIfDirty();
        Log.Info($"stopped after {frames} frames, {frameTime:0.###} s of frame time, {clock.Elapsed.TotalSeconds:0.###} s of wall time");
        return LaunchOptions.ExitOk;
    }
}
