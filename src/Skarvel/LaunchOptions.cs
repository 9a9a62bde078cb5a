using System.Globalization;
using System.Text;

namespace Skarvel;

/// <summary>A bad command line: the message is one line, and the process exits with code 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>What the command line asked for. <see cref="Parse"/> reads it; options are listed once, in <see cref="Options"/>.</summary>
public sealed class LaunchOptions
{
    public const int ExitOk = 0;
    public const int ExitFault = 1;
    public const int ExitUsage = 2;

    /// <summary>Persistent data folder; null means the platform's per-user folder.</summary>
    public string? DataDir { get; set; }
    public bool Headless { get; set; }
    /// <summary>Stop after this many seconds of frame time (unscaled, so a paused game still stops).</summary>
    public double? Seconds { get; set; }
    /// <summary>Scene to go to once the start-up scene has made the long-lived objects.</summary>
    public string? Scene { get; set; }
    /// <summary>False for --offline, true for --online, null to ask the machine.</summary>
    public bool? Network { get; set; }
    public int? Seed { get; set; }
    public string? Screenshot { get; set; }
    public bool Help { get; set; }
    /// <summary>Career level to play from an input script (with <see cref="Input"/>).</summary>
    public int? Play { get; set; }
    public string? Input { get; set; }
    public string? Report { get; set; }
    public int? Bike { get; set; }
    /// <summary>Stake of a wager match to play from an input script (with <see cref="Input"/>).</summary>
    public int? PlayWager { get; set; }
    /// <summary>The window's size for this run (--window-size), instead of the remembered or fitted one.</summary>
    public (int W, int H)? WindowSize { get; set; }

    /// <summary>A scripted run of either kind was asked for.</summary>
    public bool Scripted => Play is not null || PlayWager is not null;

    /// <summary>One command-line option: its name, the placeholder of its value (null for a switch), help text and how it applies.</summary>
    public sealed record Option(string Name, string? Value, string Help, Action<LaunchOptions, string> Apply);

    /// <summary>Every option. A new one is one more line here (plus its property and any cross-check in <see cref="Validate"/>).</summary>
    public static readonly IReadOnlyList<Option> Options =
    [
        new("--data-dir", "DIR", "folder for the save file, preferences and log (default: the per-user data folder)",
            (o, v) => o.DataDir = NonEmpty("--data-dir", v)),
        new("--headless", null, "no window: frames run at a fixed 1/60 s as fast as the machine allows",
            (o, _) => o.Headless = true),
        new("--seconds", "S", "stop after S seconds of frame time (counted unscaled, so a paused game still stops)",
            (o, v) => o.Seconds = SecondsValue("--seconds", v)),
        new("--scene", "NAME", "go to scene NAME once the start-up scene has run its first frame",
            (o, v) => o.Scene = NonEmpty("--scene", v)),
        new("--offline", null, "report no network, whatever the machine says",
            (o, _) => o.Network = SetOnce(o.Network, false)),
        new("--online", null, "report a network, whatever the machine says",
            (o, _) => o.Network = SetOnce(o.Network, true)),
        new("--seed", "N", "seed every random draw of the game with the integer N",
            (o, v) => o.Seed = Integer("--seed", v)),
        new("--screenshot", "PATH", "with --seconds, in a window: save a PNG of the last frame to PATH, then exit",
            (o, v) => o.Screenshot = NonEmpty("--screenshot", v)),
        new("--window-size", "WxH", "open the window at W x H pixels for this run (default: the size it had last time, or 90 % of the monitor at 16:9)",
            (o, v) => o.WindowSize = Size("--window-size", v)),
        new("--play", "N", "play career level N from the input script of --input instead of a person, then exit (after 600 s at most, or 20 s of a bike left standing)",
            (o, v) => o.Play = Integer("--play", v)),
        new("--play-wager", "STAKE", "stake STAKE coins in the wager lobby and race the opponent from the input script of --input, then exit once the match is paid",
            (o, v) => o.PlayWager = Stake("--play-wager", v)),
        new("--input", "FILE", "the input script of --play or --play-wager (a regular file up to 1 MB, one event a line: <seconds> <control> <down|up>, or <seconds> <revive|give-up>); without them it rides every career level started from the menus",
            (o, v) => o.Input = NonEmpty("--input", v)),
        new("--report", "FILE", "with --play or --play-wager: write the JSON report of the run to FILE (default: the standard output)",
            (o, v) => o.Report = NonEmpty("--report", v)),
        new("--bike", "B", "with --play or --play-wager: ride garage bike B (default 1)",
            (o, v) => o.Bike = Integer("--bike", v)),
        new("--help", null, "show this help and exit",
            (o, _) => o.Help = true),
    ];

    /// <summary>Reads the arguments; throws <see cref="UsageException"/> for anything it cannot use. Accepts "--name value" and "--name=value".</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            var opt = Find(name) ?? throw new UsageException(arg.StartsWith('-')
                ? $"unknown option {Show(name)}"
                : $"unexpected argument {Show(arg)}");
            string value = "";
            if (opt.Value is null)
            {
                if (inline is not null) throw new UsageException($"{opt.Name} takes no value");
            }
            else if (inline is not null)
            {
                value = inline;
            }
            else
            {
                if (i + 1 >= args.Count) throw new UsageException($"{opt.Name} needs a value {opt.Value}");
                value = args[++i];
            }
            opt.Apply(o, value);
        }
        if (!o.Help) o.Validate();
        return o;
    }

    private void Validate()
    {
        if (Screenshot is not null && Seconds is null) throw new UsageException("--screenshot needs --seconds");
        if (Screenshot is not null && Headless) throw new UsageException("--screenshot needs a window, not --headless");
        if (WindowSize is not null && Headless) throw new UsageException("--window-size needs a window, not --headless");
        if (Play is not null && PlayWager is not null) throw new UsageException("--play and --play-wager cannot be used together");
        if (Play is not null && Input is null) throw new UsageException("--play needs --input");
        if (PlayWager is not null && Input is null) throw new UsageException("--play-wager needs --input");
        if (!Scripted && Report is not null) throw new UsageException("--report needs --play or --play-wager");
        if (!Scripted && Bike is not null) throw new UsageException("--bike needs --play or --play-wager");
        if (Play is not null && Scene is not null) throw new UsageException("--play and --scene cannot be used together");
        if (PlayWager is not null && Scene is not null) throw new UsageException("--play-wager and --scene cannot be used together");
    }

    public static string Usage()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Skarvel: a physics motorbike stunt and racing game.");
        sb.AppendLine();
        sb.AppendLine("usage: ./play [options]   (or: dotnet run -c Release --project src/Skarvel -- [options])");
        sb.AppendLine();
        sb.AppendLine("options:");
        int width = Options.Max(x => x.Name.Length + (x.Value is null ? 0 : x.Value.Length + 1));
        foreach (var opt in Options)
        {
            string left = opt.Value is null ? opt.Name : $"{opt.Name} {opt.Value}";
            sb.Append("  ").Append(left.PadRight(width + 2)).AppendLine(opt.Help);
        }
        sb.AppendLine();
        sb.AppendLine("exit codes: 0 done, 1 a fault (see the log in the data folder) or a data folder that cannot be used, 2 a bad command line");
        return sb.ToString();
    }

    private static Option? Find(string name)
    {
        foreach (var o in Options) if (o.Name == name) return o;
        return null;
    }

    // ---- value readers ----

    private static string NonEmpty(string option, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new UsageException($"{option} needs a non-empty value") : v;

    private static double SecondsValue(string option, string v)
    {
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s))
            throw new UsageException($"{option}: {Show(v)} is not a number of seconds");
        if (s < 0) throw new UsageException($"{option}: {Show(v)} is negative");
        return s;
    }

    private static int Integer(string option, string v)
    {
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new UsageException($"{option}: {Show(v)} is not a whole number");
        return n;
    }

    private static (int, int) Size(string option, string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            if (w is >= 320 and <= 16384 && h is >= 180 and <= 16384) return (w, h);
            throw new UsageException($"{option}: {Show(v)} is outside 320x180 to 16384x16384");
        }
        throw new UsageException($"{option}: {Show(v)} is not a size such as 1280x720");
    }

    private static int Stake(string option, string v)
    {
        int n = Integer(option, v);
        return n > 0 ? n : throw new UsageException($"{option}: a stake must be at least 1 coin, not {n}");
    }

    private static bool SetOnce(bool? current, bool value) =>
        current is bool c && c != value ? throw new UsageException("--offline and --online cannot be used together") : value;

    /// <summary>Quotes a user's value for an error line, with control characters replaced so the line stays one line.</summary>
    private static string Show(string v)
    {
        var clean = new string(v.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        if (clean.Length > 80) clean = clean[..80] + "...";
        return $"\"{clean}\"";
    }
}
