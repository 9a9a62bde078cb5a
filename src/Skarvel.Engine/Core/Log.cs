namespace Skarvel.Engine;

/// <summary>
/// The game's log: every line goes to the console and, once a data folder is known, to a file there.
/// Writing a line never throws: a file that refuses a line (a full disk, say) is closed and the log goes on
/// on the console alone, and a console that cannot be written is skipped.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static TextWriter? _file;
    private static readonly List<string> _captured = new();

    /// <summary>When true, lines are also kept in memory so tests can read them.</summary>
    public static bool Capture { get; set; }

    /// <summary>Lines seen while <see cref="Capture"/> was on.</summary>
    public static IReadOnlyList<string> Captured { get { lock (Gate) return _captured.ToArray(); } }

    public static bool EchoToConsole { get; set; } = true;

    /// <summary>
    /// Keeps standard output for what a caller reads there (a run's JSON report): errors go to standard error,
    /// every other line to the log file only (so a refusal still answers in one line there).
    /// </summary>
    public static bool ConsoleToStdErr { get; set; }

    /// <summary>True while lines also go to a file.</summary>
    public static bool HasFile { get { lock (Gate) return _file is not null; } }

    public static void ClearCaptured() { lock (Gate) _captured.Clear(); }

    /// <summary>Starts writing to "Skarvel.log" in the given folder (the previous log is replaced).</summary>
    public static void OpenFile(string folder)
    {
        TextWriter? writer = null;
        string? problem = null;
        try
        {
            Directory.CreateDirectory(folder);
            writer = new StreamWriter(Path.Combine(folder, "Skarvel.log"), append: false) { AutoFlush = true };
        }
        catch (Exception e)
        {
            problem = e.Message;
        }
        if (writer is not null) UseFile(writer);
        else
        {
            CloseFile();
            Warning($"log file unavailable: {problem}");
        }
    }

    /// <summary>Sends the file lines to <paramref name="writer"/> from now on (the log owns it and closes it).</summary>
    public static void UseFile(TextWriter writer)
    {
        lock (Gate)
        {
            CloseQuietly(_file);
            _file = writer;
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            var f = _file;
            _file = null;
            CloseQuietly(f);
        }
    }

    public static void Info(string message) => Write("info", message);
    public static void Warning(string message) => Write("warn", message);
    public static void Error(string message) => Write("error", message);

    /// <summary>
    /// A warning for the log file only: the caller says the same to the person on stderr in its own words,
    /// so the console would show it twice.
    /// </summary>
    public static void WarningToFile(string message) => Write("warn", message, console: false);

    private static void Write(string level, string message, bool console = true)
    {
        string line = $"[{level}] {message}";
        string? fileFailed = null;
        lock (Gate)
        {
            if (console) ToConsole(level, line);
            if (_file is { } f)
            {
                try
                {
                    f.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}");
                }
                catch (Exception e)
                {
                    // Anything the file writer throws (a full disk, a vanished folder, a writer closed behind
                    // our back) ends the file; the game must not stop because its log cannot grow.
                    _file = null;
                    CloseQuietly(f);
                    fileFailed = e.Message;
                }
            }
            if (Capture) _captured.Add(line);
            if (fileFailed is not null)
            {
                string off = $"[warn] log file turned off, the console goes on: {fileFailed}";
                ToConsole("warn", off);
                if (Capture) _captured.Add(off);
            }
        }
    }

    private static void ToConsole(string level, string line)
    {
        if (!EchoToConsole) return;
        try
        {
            if (level == "error") Console.Error.WriteLine(line);
            else if (!ConsoleToStdErr) Console.WriteLine(line);
        }
        catch (Exception)
        {
            // A console that is gone (a closed pipe) loses the line; the file, if any, still has it.
        }
    }

    // Disposing flushes what is buffered, which fails again on a full disk; the handle is released either way.
    private static void CloseQuietly(TextWriter? f)
    {
        if (f is null) return;
        try { f.Dispose(); }
        catch (Exception) { /* nothing more can be written there */ }
    }
}
