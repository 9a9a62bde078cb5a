using System.Globalization;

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

    private static string Fmt(double t) => t.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>A script line that cannot be used; the message names the line.</summary>
public sealed class InputScriptException(string source, int line, string problem)
    : Exception($"{source}:{line}: {problem}")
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

    public static string ControlName(ScriptControl c) => c switch
    {
        ScriptControl.Throttle => "throttle",
        ScriptControl.Brake => "brake",
        ScriptControl.LeanBack => "lean-back",
        ScriptControl.LeanForward => "lean-forward",
        _ => "jump",
    };

    public static InputScript Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    public static InputScript Parse(string text, string source = "script")
    {
        var events = new List<ScriptEvent>();
        double last = 0;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string raw = lines[i].TrimEnd('\r');
            if (raw.Length > MaxLineLength) throw new InputScriptException(source, lineNo, $"line is longer than {MaxLineLength} characters");
            int hash = raw.IndexOf('#');
            string body = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (body.Length == 0) continue;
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
            last = t;
        }
        return new InputScript(events);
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
