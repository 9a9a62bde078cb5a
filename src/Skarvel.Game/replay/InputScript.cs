using System.Globalization;
using Skarvel.Engine;

namespace Skarvel.Game.Replay;

/// <summary>The five driving controls, in the order the HUD shows them.</summary>
public enum ScriptControl { Throttle, Brake, LeanBack, LeanForward, Jump }

/// <summary>What one line of an input script does.</summary>
public enum ScriptAction { Down, Up, Revive, GiveUp }

/// <summary>One event: at <see cref="Time"/> seconds of game time since the level run began.</summary>
public readonly record struct ScriptEvent(double Time, ScriptAction Action, ScriptControl Control, int Line)
{
    public override string ToString() => Action switch
    {
        ScriptAction.Revive => $"{Fmt(Time)} revive",
        ScriptAction.GiveUp => $"{Fmt(Time)} give-up",
        _ => $"{Fmt(Time)} {InputScript.ControlName(Control)} {(Action == ScriptAction.Down ? "down" : "up")}",
    };

    // Enough digits that a recorded event lands in the very frame it was made in.
    private static string Fmt(double t) => t.ToString("0.######", CultureInfo.InvariantCulture);
}

/// <summary>A script line that cannot be used; the message names the line (line 0: the file itself cannot be used).</summary>
public sealed class InputScriptException(string source, int line, string problem)
    : Exception(line > 0 ? $"{source}:{line}: {problem}" : $"{source} {problem}")
{
    public string ScriptName { get; } = source;
    public int Line { get; } = line;
    public string Problem { get; } = problem;
}

/// <summary>
/// A plain-text list of control events that plays a level instead of a person, one event a line:
/// "&lt;seconds&gt; &lt;throttle|brake|lean-back|lean-forward|jump&gt; &lt;down|up&gt;" or
/// "&lt;seconds&gt; &lt;revive|give-up&gt;". "#" starts a comment; blank lines are skipped.
/// Times count game time from the start of the level run and never go backwards.
/// </summary>
public sealed class InputScript
{
    private InputScript(IReadOnlyList<ScriptEvent> events) { Events = events; }

    public IReadOnlyList<ScriptEvent> Events { get; }

    /// <summary>Longest line accepted; anything longer is not a hand-written or generated script.</summary>
    public const int MaxLineLength = 200;

    /// <summary>Largest script file read: a replay of a long level is a few kilobytes.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    public static string ControlName(ScriptControl c) => c switch
    {
        ScriptControl.Throttle => "throttle",
        ScriptControl.Brake => "brake",
        ScriptControl.LeanBack => "lean-back",
        ScriptControl.LeanForward => "lean-forward",
        _ => "jump",
    };

    /// <summary>
    /// Reads a script file line by line. Only a regular file is opened (a pipe would wait for ever, a device never
    /// ends); a file over <see cref="MaxFileBytes"/> or with a line over <see cref="MaxLineLength"/> is refused
    /// without being read whole. Every problem is an <see cref="InputScriptException"/> with a one-line message.
    /// </summary>
    public static InputScript Load(string path)
    {
        string name = DataFolder.Show(path);
        var kind = FileKinds.Of(path, out long size);
        if (kind is FileKind.Missing) throw new InputScriptException(name, 0, "does not exist");
        if (kind is not (FileKind.Regular or FileKind.Unknown))
            throw new InputScriptException(name, 0, $"is {FileKinds.Describe(kind)}, not a regular file");
        if (size > MaxFileBytes)
            throw new InputScriptException(name, 0, $"is {Megabytes(size)}, more than a script can be ({Megabytes(MaxFileBytes)})");
        string source = Path.GetFileName(path);
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096);
            var parser = new Parser(source);
            int lineNo = 0;
            foreach (string line in BoundedLines(fs, name, source))
                parser.Add(line, ++lineNo);
            return new InputScript(parser.Events);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException(name, 0, $"cannot be read: {e.Message.Split('\n')[0]}");
        }
    }

    private static string Megabytes(long bytes) =>
        (bytes / (1024.0 * 1024.0)).ToString(bytes < 10 * 1024 * 1024 ? "0.#" : "0", CultureInfo.InvariantCulture) + " MB";

    // Lines of a UTF-8 stream, each checked for length as it grows and the whole for size as it is read:
    // a file whose size the system does not know (under /proc) is still read only as far as the limit.
    private static IEnumerable<string> BoundedLines(Stream stream, string name, string source)
    {
        const int MaxLineBytes = MaxLineLength * 4; // no longer than the limit in characters, whatever the encoding
        var buffer = new byte[4096];
        var line = new List<byte>(256);
        long total = 0;
        int lineNo = 1;
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += n;
            if (total > MaxFileBytes)
                throw new InputScriptException(name, 0, $"is more than a script can be ({Megabytes(MaxFileBytes)})");
            for (int i = 0; i < n; i++)
            {
                byte b = buffer[i];
                if (b == (byte)'\n')
                {
                    yield return System.Text.Encoding.UTF8.GetString(line.ToArray());
                    line.Clear();
                    lineNo++;
                    continue;
                }
                line.Add(b);
                if (line.Count > MaxLineBytes) throw TooLong(source, lineNo);
            }
        }
        yield return System.Text.Encoding.UTF8.GetString(line.ToArray());
    }

    private static InputScriptException TooLong(string source, int line) =>
        new(source, line, $"line is longer than {MaxLineLength} characters");

    public static InputScript Parse(string text, string source = "script")
    {
        var parser = new Parser(source);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++) parser.Add(lines[i], i + 1);
        return new InputScript(parser.Events);
    }

    // Reads one line at a time, so a file is checked as it streams in.
    private sealed class Parser(string source)
    {
        public readonly List<ScriptEvent> Events = new();
        private double _last;

        public void Add(string line, int lineNo)
        {
            var events = Events;
            double last = _last;
            string raw = line.TrimEnd('\r');
            if (raw.Length > MaxLineLength) throw TooLong(source, lineNo);
            int hash = raw.IndexOf('#');
            string body = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (body.Length == 0) return;
            var words = body.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

            if (!double.TryParse(words[0], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double t) || !double.IsFinite(t))
                throw new InputScriptException(source, lineNo, $"\"{Clean(words[0])}\" is not a time in seconds (expected a number such as 1.5)");
            if (t < last)
                throw new InputScriptException(source, lineNo, $"time {Clean(words[0])} is earlier than the event before it ({last.ToString(CultureInfo.InvariantCulture)})");
            if (words.Length < 2)
                throw new InputScriptException(source, lineNo, "a control is missing after the time");

            string what = words[1].ToLowerInvariant();
            ScriptEvent ev;
            if (what is "revive" or "give-up")
            {
                if (words.Length > 2) throw new InputScriptException(source, lineNo, $"\"{what}\" takes no state, found \"{Clean(words[2])}\"");
                ev = new ScriptEvent(t, what == "revive" ? ScriptAction.Revive : ScriptAction.GiveUp, default, lineNo);
            }
            else
            {
                ScriptControl control = what switch
                {
                    "throttle" => ScriptControl.Throttle,
                    "brake" => ScriptControl.Brake,
                    "lean-back" => ScriptControl.LeanBack,
                    "lean-forward" => ScriptControl.LeanForward,
                    "jump" => ScriptControl.Jump,
                    _ => throw new InputScriptException(source, lineNo,
                        $"unknown control \"{Clean(words[1])}\" (expected throttle, brake, lean-back, lean-forward, jump, revive or give-up)"),
                };
                if (words.Length < 3) throw new InputScriptException(source, lineNo, $"\"{what}\" needs a state: down or up");
                if (words.Length > 3) throw new InputScriptException(source, lineNo, $"unexpected \"{Clean(words[3])}\" after the state");
                ScriptAction action = words[2].ToLowerInvariant() switch
                {
                    "down" => ScriptAction.Down,
                    "up" => ScriptAction.Up,
                    _ => throw new InputScriptException(source, lineNo, $"state \"{Clean(words[2])}\" is neither down nor up"),
                };
                ev = new ScriptEvent(t, action, control, lineNo);
            }
            events.Add(ev);
            _last = t;
        }
    }

    /// <summary>The script as text that <see cref="Parse"/> reads back to the same events.</summary>
    public static string Format(IEnumerable<ScriptEvent> events, string? header = null)
    {
        var sb = new System.Text.StringBuilder();
        if (header is not null)
            foreach (var h in header.Split('\n')) sb.Append("# ").AppendLine(h.TrimEnd());
        foreach (var e in events) sb.AppendLine(e.ToString());
        return sb.ToString();
    }

    // Keeps an error message on one line and short, whatever the file holds.
    private static string Clean(string s)
    {
        var c = new string(s.Select(ch => char.IsControl(ch) ? '?' : ch).ToArray());
        return c.Length > 40 ? c[..40] + "..." : c;
    }
}
