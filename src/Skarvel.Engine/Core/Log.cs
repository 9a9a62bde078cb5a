namespace Skarvel.Engine;

/// <summary>The game's log: every line goes to the console and, once a data folder is known, to a file there.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static readonly List<string> _captured = new();

    /// <summary>When true, lines are also kept in memory so tests can read them.</summary>
    public static bool Capture { get; set; }

    /// <summary>Lines seen while <see cref="Capture"/> was on.</summary>
    public static IReadOnlyList<string> Captured { get { lock (Gate) return _captured.ToArray(); } }

    public static bool EchoToConsole { get; set; } = true;

    public static void ClearCaptured() { lock (Gate) _captured.Clear(); }

    /// <summary>Starts writing to "Skarvel.log" in the given folder (the previous log is replaced).</summary>
    public static void OpenFile(string folder)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            try
            {
                Directory.CreateDirectory(folder);
                _file = new StreamWriter(Path.Combine(folder, "Skarvel.log"), append: false) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warn] log file unavailable: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    public static void Info(string message) => Write("info", message);
    public static void Warning(string message) => Write("warn", message);
    public static void Error(string message) => Write("error", message);

    private static void Write(string level, string message)
    {
        string line = $"[{level}] {message}";
        lock (Gate)
        {
            if (EchoToConsole)
            {
                if (level == "error") Console.Error.WriteLine(line); else Console.WriteLine(line);
            }
            _file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}");
            if (Capture) _captured.Add(line);
        }
    }
}
