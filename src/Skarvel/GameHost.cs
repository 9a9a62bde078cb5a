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
        string dataDir;
        try
        {
            dataDir = DataFolder.Use(options.DataDir ?? DataFolder.Default());
        }
        catch (DataFolderException e)
        {
            // There is no folder for a log: the one line on stderr is the whole answer.
            Console.Error.WriteLine($"skarvel: {e.Message}");
            return LaunchOptions.ExitFault;
        }
        // A report on standard output is read by a program: the log's lines keep out of its way.
        Log.ConsoleToStdErr = options.Scripted && options.Report is null;
        Log.OpenFile(dataDir);
        try
        {
            return RunOpen(options, createPlatform, dataDir);
        }
        catch (Exception e)
        {
            // Logged here, while the log file is still open, so the file keeps the whole story.
            Log.Error($"unhandled fault: {e}");
            Console.Error.WriteLine($"skarvel: stopped by a fault: {e.GetType().Name}: {e.Message.Split('\n')[0]}");
            return LaunchOptions.ExitFault;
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
        Log.Info($"Skarvel {version} starting: data folder {dataDir}, {(options.Headless ? "headless" : "window")}, random seed {seed}" +
                 (options.Network is bool n ? (n ? ", online" : ", offline") : ""));
        // Read now, so a damaged file is reported and kept aside at start, not at the first setting asked for.
        Preferences.Load();

        // The content is read before a window opens: its problems are logged now, and without a bike the game stops here.
        if (ContentCheck.Load() is { } unplayable)
        {
            Log.WarningToFile(unplayable); // the log keeps it; stderr gets the one line below
            Console.Error.WriteLine($"skarvel: {unplayable}");
            return LaunchOptions.ExitFault;
        }

        // A scripted run is checked before a window opens: a bad script is refused with its line.
        InputScript? script = null;
        if (!options.Scripted && options.Input is { } autopilot)
        {
            try { script = InputScript.Load(autopilot); }
            catch (InputScriptException e) { return Refuse(e); }
        }
        if (options.Play is int || options.PlayWager is int)
        {
            try
            {
                script = options.Play is int play
                    ? ReplaySession.Prepare(play, options.Bike ?? 1, options.Input!, options.Report)
                    : ReplaySession.PrepareWager(options.PlayWager!.Value, options.Bike ?? 1, options.Input!, options.Report);
            }
            catch (Exception e) when (e is ReplaySetupException or InputScriptException) { return Refuse(e); }
        }

        // A full or read-only folder is said at start (the log, and a notice on screen); the game plays on unsaved.
        // After the command line's checks, so a refused one still answers in a single line.
        DataFolder.CheckWritable();
        // Best runs of an earlier build are played again in the background before they count.
        if (!options.Headless && !options.Scripted && options.Input is null) StoredRunCheck.Start();

        var clock = Stopwatch.StartNew();
        // The interface's pictures are painted on other cores while the window opens.
        var pictures = options.Headless ? Task.CompletedTask : Art.WarmUpAsync();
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
            return RunEngine(options, platform, clock, script, dataDir, pictures);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    // A request that cannot be played: one line on stderr (the log keeps it too), and the usage code.
    private static int Refuse(Exception e)
    {
        string message = e is InputScriptException { Line: 0 } ? $"--input {e.Message}" : e.Message;
        Log.WarningToFile(message);
        Console.Error.WriteLine($"skarvel: {message}");
        return LaunchOptions.ExitUsage;
    }

    private static int _shots;
    private static DateTime _shotPressed = DateTime.MinValue;

    // F12 keeps a picture of the screen in the data folder's screenshots/ (the end-to-end test uses it too).
    private static void SaveScreenshotKey(IPlatform platform, string dataDir)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string path = Path.Combine(dataDir, "screenshots", $"skarvel-{stamp}-{++_shots:00}.png");
        if (platform.SaveScreenshot(path)) Log.Info($"screenshot saved to {path}");
        _shotPressed = DateTime.UtcNow.AddSeconds(-1);
    }

    // raylib answers F12 with a picture of its own in the working folder; ours is in the data folder, so
    // the stray copy is removed (only files of its name pattern written since the press).
    private static void SweepBackendScreenshots()
    {
        if (_shotPressed == DateTime.MinValue) return;
        if (DateTime.UtcNow - _shotPressed > TimeSpan.FromSeconds(3)) { _shotPressed = DateTime.MinValue; return; }
        try
        {
            foreach (var f in Directory.EnumerateFiles(Directory.GetCurrentDirectory(), "screenshot???.png"))
                if (File.GetLastWriteTimeUtc(f) >= _shotPressed) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // How long a start takes as a player feels it: from the process's birth, the runtime's own start included.
    private static void LogFirstFrame()
    {
        double seconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        Log.Info($"first frame drawn {seconds:0.000} s after the process started");
    }

    /// <summary>Length of one game frame, in seconds.</summary>
    public const float GameFrame = 1f / 60f;
    private const int MaxFramesPerDrawing = 4;

    private static int RunEngine(LaunchOptions options, IPlatform platform, Stopwatch clock, InputScript? script, string dataDir, Task pictures)
    {
        long frames = 0;
        double frameTime = 0;
        var loop = new Stopwatch();
        int exit = LaunchOptions.ExitOk;
        using (var rt = new Runtime(platform))
        {
            // Scenes are only registered here, not built, so a mistyped --scene is caught before a window opens.
            SceneCatalog.RegisterAll(rt);
            if (options.Scene is { } scene && !rt.Scenes.IsRegistered(scene))
            {
                string known = string.Join(", ", rt.Scenes.Names.Order(StringComparer.Ordinal));
                string message = $"unknown scene \"{scene}\" (scenes: {known})";
                Log.WarningToFile(message); // the log keeps it; stderr gets the one line below
                Console.Error.WriteLine($"skarvel: {message}");
                return LaunchOptions.ExitUsage;
            }

            try { platform.Attach(rt); }
            catch (PlatformUnavailableException e)
            {
                Log.WarningToFile(e.Message); // the log keeps it; stderr gets the one line below
                Console.Error.WriteLine($"skarvel: {e.Message}");
                return LaunchOptions.ExitFault;
            }
            // Settings changed during a frame reach the disk at its end, not only at a clean exit. A window keeps
            // its size, place and full screen for the next start (not a size given for one run).
            bool window = !platform.IsHeadless;
            bool rememberPlace = options.WindowSize is null;
            rt.FrameEnded += () =>
            {
                if (window) GameSettings.TrackWindow(rt.TimeState.UnscaledDeltaTime, rememberPlace);
                Preferences.SaveIfDirty();
            };

            pictures.Wait();
            rt.Scenes.LoadNow(SceneCatalog.StartupScene);
            // The switch happens at the end of the first frame, once the start-up objects have started.
            if (options.Scene is { } target) SceneCatalog.JumpTo(rt, target);
            var replay = script is null ? null
                : options.Play is int level ? ReplaySession.Start(rt, script, level, options.Bike ?? 1, options.Report)
                : options.PlayWager is int stake ? ReplaySession.StartWager(rt, script, stake, options.Bike ?? 1, options.Report)
                : ReplaySession.StartAutopilot(rt, script);

            // A scripted run always ends: without --seconds it has a generous limit of its own.
            double? seconds = options.Seconds ?? (options.Scripted ? ReplaySession.DefaultTimeLimit : null);
            // The game advances in whole frames of 1/60 s whatever the display does (none, one or a few per
            // drawing), so a run plays out in a window exactly as it does headless and its recorded input replays it.
            double behind = 0;
            while (!platform.ShouldQuit && (seconds is not double limit || frameTime + 1e-6 < limit) && replay is not { Finished: true })
            {
                bool first = frames == 0;
                behind += platform.BeginFrame(rt);
                bool screenshotKey = rt.Input.GetKeyDown(Key.F12);
                int stepped = 0;
                while (behind + 1e-6 >= GameFrame && stepped < MaxFramesPerDrawing)
                {
                    rt.Frame(GameFrame);
                    behind -= GameFrame;
                    stepped++;
                    frames++;
                    frameTime += GameFrame;
                }
                // A stall is not caught up: the game slows down for it instead of jumping.
                if (stepped == MaxFramesPerDrawing) behind = 0;
                platform.EndFrame(rt);
                // A key press waits for the next game frame; the shot is taken once, with that frame.
                if (screenshotKey && stepped > 0) SaveScreenshotKey(platform, dataDir);
                SweepBackendScreenshots();
                if (first && stepped > 0)
                {
                    loop.Restart();
                    LogFirstFrame();
                }
            }
            loop.Stop();
            if (!platform.IsHeadless && options.WindowSize is null && !Screen.FullScreen) GameSettings.StoreWindow();
            replay?.Timeout();
            if (replay?.ReportProblem is { } unwritten)
            {
                // The run is over and logged; only its report is missing, which a caller must hear about.
                Console.Error.WriteLine($"skarvel: {unwritten}");
                exit = LaunchOptions.ExitFault;
            }
            if (replay?.Refused is { } refused)
            {
                Console.Error.WriteLine($"skarvel: {refused}");
                return LaunchOptions.ExitUsage;
            }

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
        Log.Info($"stopped after {frames} frames, {frameTime:0.###} s of frame time, {clock.Elapsed.TotalSeconds:0.###} s of wall time ({loop.Elapsed.TotalSeconds:0.###} s after the first frame)");
        return exit;
    }
}
