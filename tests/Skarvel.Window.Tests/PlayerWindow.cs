using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Skarvel.Window.Tests;

/// <summary>
/// The real game in a real window, played as a person would: mouse presses at the buttons' places and keys,
/// through xdotool on the test's X display. Positions are in the 1280 x 720 layout with the origin at the top
/// left, which is the window's own pixels at the size the harness opens it at (1280 x 720, unless the test gives
/// its own --window-size). Screenshots go through the game's F12 key.
/// </summary>
public sealed class PlayerWindow : IDisposable
{
    private readonly Process _process;
    private readonly string _log;
    private string _window = "";
    public string DataDir { get; }
    public string ShotDir { get; }

    private PlayerWindow(string dataDir, string shotDir, params string[] args)
    {
        DataDir = dataDir;
        ShotDir = shotDir;
        _log = Path.Combine(dataDir, "Skarvel.log");
        if (File.Exists(_log)) File.Delete(_log);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        psi.ArgumentList.Add(SkarvelProcess.DllPath);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The positions are the 1280 x 720 layout's: the window opens at that size, not at its fitted one.
        if (!args.Contains("--window-size"))
        {
            psi.ArgumentList.Add("--window-size");
            psi.ArgumentList.Add("1280x720");
        }
        _process = Process.Start(psi)!;
        _process.StandardInput.Close();
        // Drain the console so a chatty run never blocks on a full pipe.
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static bool Available => Which("xdotool") && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Starts the game and waits for its window and its first scene.</summary>
    public static PlayerWindow Start(string dataDir, string shotDir, params string[] args)
    {
        var w = new PlayerWindow(dataDir, shotDir, args);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && !w._process.HasExited)
        {
            var r = Tool("xdotool", "search", "--pid", w._process.Id.ToString());
            string id = r.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
            if (id.Length > 0) { w._window = id; break; }
            Thread.Sleep(200);
        }
        if (w._window.Length == 0) throw new InvalidOperationException("the game's window did not open:\n" + w.LogText());
        return w;
    }

    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    public string LogText()
    {
        try
        {
            using var fs = new FileStream(_log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(fs);
            return reader.ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    /// <summary>Waits until the log has a line matching <paramref name="pattern"/> after <paramref name="after"/> earlier matches; returns the line.</summary>
    public string WaitForLog(string pattern, double seconds = 30, int after = 0)
    {
        var re = new Regex(pattern);
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var lines = LogText().Split('\n').Where(l => re.IsMatch(l)).ToList();
            if (lines.Count > after) return lines[after];
            if (_process.HasExited) throw new InvalidOperationException($"the game exited ({_process.ExitCode}) before the log said /{pattern}/:\n{Tail()}");
            if (DateTime.UtcNow > until) throw new TimeoutException($"the log never said /{pattern}/ in {seconds} s:\n{Tail()}");
            Thread.Sleep(100);
        }
    }

    public int CountLog(string pattern)
    {
        var re = new Regex(pattern);
        return LogText().Split('\n').Count(l => re.IsMatch(l));
    }

    /// <summary>Waits for the scene to load (counting loads of the same scene before this call).</summary>
    public void WaitForScene(string scene, double seconds = 30)
    {
        int before = 0;
        WaitForLog($"scene \"{Regex.Escape(scene)}\" loaded", seconds, before);
    }

    /// <summary>Waits for the next load of a scene from now on.</summary>
    public Action NextScene(string scene)
    {
        string pattern = $"scene \"{Regex.Escape(scene)}\" loaded";
        int seen = CountLog(pattern);
        return () => WaitForLog(pattern, 60, seen);
    }

    /// <summary>A mouse press at a place of the 1280 x 720 layout (from the top left), held 0.1 s.</summary>
    public void Click(float x, float y)
    {
        _pointerInCorner = false;
        // Two moves, so the window sees motion even when the pointer already rests on the place.
        Tool("xdotool", "mousemove", "--window", _window, ((int)x + 3).ToString(), ((int)y + 3).ToString());
        Thread.Sleep(50);
        Tool("xdotool", "mousemove", "--window", _window, ((int)x).ToString(), ((int)y).ToString());
        Thread.Sleep(150);
        Tool("xdotool", "mousedown", "1");
        Thread.Sleep(100);
        Tool("xdotool", "mouseup", "1");
        Thread.Sleep(150);
    }

    /// <summary>A press at a place given as the layout's offset from its centre (y up), the way screens place buttons.</summary>
    public void ClickCentred(float x, float y) => Click(640 + x, 360 - y);

    /// <summary>A key press, to the window under the pointer (keys sent to a window directly are ignored by the game's toolkit).</summary>
    public void Key(string key)
    {
        // The pointer goes to the corner once: a move hides the key focus, as a player's mouse would.
        if (!_pointerInCorner)
        {
            Tool("xdotool", "mousemove", "--window", _window, "4", "4");
            Thread.Sleep(100);
            _pointerInCorner = true;
        }
        Tool("xdotool", "key", key);
        Thread.Sleep(150);
    }

    private bool _pointerInCorner;

    /// <summary>Types text into the focused field of the window.</summary>
    public void Type(string text)
    {
        Tool("xdotool", "type", "--delay", "60", text);
        Thread.Sleep(200);
    }

    /// <summary>Saves a screenshot through the game's F12 key and copies it to the shot folder under <paramref name="name"/>.</summary>
    public string Shot(string name)
    {
        string dir = Path.Combine(DataDir, "screenshots");
        int before = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.png").Length : 0;
        Tool("xdotool", "key", "F12");
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            if (Directory.Exists(dir))
            {
                var files = Directory.GetFiles(dir, "*.png").OrderBy(File.GetLastWriteTimeUtc).ToArray();
                if (files.Length > before)
                {
                    Thread.Sleep(200);
                    Directory.CreateDirectory(ShotDir);
                    string target = Path.Combine(ShotDir, name + ".png");
                    File.Copy(files[^1], target, overwrite: true);
                    return target;
                }
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no screenshot for {name}");
    }

    /// <summary>Waits for the game to end by itself.</summary>
    public int WaitForExit(double seconds = 20)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds))) throw new TimeoutException("the game did not exit:\n" + Tail());
        _process.WaitForExit();
        return _process.ExitCode;
    }

    private string Tail() => string.Join('\n', LogText().Split('\n').TakeLast(25));

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }

    private static bool Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    internal static string Tool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit(10000);
        return output;
    }
}
