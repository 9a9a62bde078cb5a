using System.Globalization;
using System.Text;
using Skarvel.Engine;

namespace Skarvel.Game.Replay;

/// <summary>
/// Makes an input script from a plan written against the track rather than the clock. Each plan line
/// waits for its condition, then does its action, in order; the author plays the level headless, notes
/// the game time at which each action happened and writes those times as an ordinary input script.
/// <code>
///   x 112 jump down      when the bike's body has reached x = 112
///   t 6.5 brake up       when 6.5 s of the run have passed
///   d 0.25 jump up       0.25 s after the line before fired
///   air lean-back down   once the bike is in the air
///   ground lean-back up  once the bike's rear wheel has found the ground again
///   flip lean-back up    once the flip score has gone up
///   crash revive         once the continue offer is open (after a short look at the wreck)
/// </code>
/// A plan starts with the throttle held unless its first line says otherwise. The plan is kept as
/// "# plan:" comment lines at the head of the script it produced, so the script can be made again.
/// </summary>
public static class ReplayAuthor
{
    public const string PlanPrefix = "# plan:";

    public sealed record Step(string Condition, double Value, string Action, int Line);

    public static List<Step> ParsePlan(IEnumerable<string> lines)
    {
        var steps = new List<Step>();
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            string line = raw.Trim();
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash].Trim();
            if (line.Length == 0) continue;
            var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string cond = w[0];
            int at = 1;
            double value = 0;
            if (cond is "x" or "t" or "d")
            {
                if (w.Length < 3 || !double.TryParse(w[1], NumberStyles.Float, CultureInfo.InvariantCulture, out value))
                    throw new FormatException($"plan line {n}: \"{raw.Trim()}\" needs a number after \"{cond}\"");
                at = 2;
            }
            else if (cond is not ("air" or "ground" or "flip" or "crash"))
                throw new FormatException($"plan line {n}: unknown condition \"{cond}\" (x, t, d, air, ground, flip, crash)");
            string action = string.Join(' ', w[at..]);
            // The action must read as a script event (checked through the script parser itself).
            InputScript.Parse("0 " + action, $"plan line {n}");
            steps.Add(new Step(cond, value, action, n));
        }
        return steps;
    }

    /// <summary>The plan lines kept at the head of a script made by this author.</summary>
    public static List<string> PlanOf(string scriptText) =>
        scriptText.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith(PlanPrefix, StringComparison.Ordinal))
            .Select(l => l[PlanPrefix.Length..].Trim()).ToList();

    /// <summary>Plays the plan on <paramref name="level"/> and returns the script it made with the report of that run.</summary>
    public static (string script, RunReport report, string trace) Author(int level, IReadOnlyList<string> plan, int bike = 1, double limitSeconds = 300, string? header = null)
    {
        var steps = ParsePlan(plan);
        var events = new List<ScriptEvent>();
        var trace = new StringBuilder();
        int next = 0;
        double lastFired = 0;
        int lastScore = 0;
        double crashSeen = double.NaN;
        ReplaySession? session = null;
        Runtime? runtime = null;
        bool throttleByDefault = steps.Count == 0 || !(steps[0].Condition == "t" && steps[0].Value == 0 && steps[0].Action.StartsWith("throttle", StringComparison.Ordinal));

        void Fire(string action, double now)
        {
            // Times are cut to the millisecond below the frame's clock, so the script fires in the very same frame.
            double t = Math.Floor(now * 1000) / 1000;
            var ev = InputScript.Parse($"{t.ToString(CultureInfo.InvariantCulture)} {action}").Events[0];
            events.Add(ev);
            switch (ev.Action)
            {
                case ScriptAction.Down: LevelControls.ScriptHeld[(int)ev.Control] = true; break;
                case ScriptAction.Up: LevelControls.ScriptHeld[(int)ev.Control] = false; break;
                case ScriptAction.Revive: GamePlay.instance?.Afterrewardvideo(); break;
                case ScriptAction.GiveUp: GamePlay.instance?.levelfail(); break;
            }
            lastFired = now;
        }

        void OnPreFrame()
        {
            var s = session!;
            if (s.Finished || runtime!.Scenes.ActiveName != SceneNames.GamePlay) return;
            var gp = GamePlay.instance;
            if (gp is null || !gp.IsAlive) return;
            double now = s.Elapsed;
            if (events.Count == 0 && throttleByDefault) Fire("throttle down", now);
            var bike = Motorcycle_Controller.instance.Exists() ? Motorcycle_Controller.instance : null;
            bool open = gp.Continue is { } c && c.ActiveInHierarchy;
            if (open && double.IsNaN(crashSeen)) crashSeen = now;
            if (!open) crashSeen = double.NaN;
            if (bike?.body is { } body && (int)(now * 60) % 30 == 0)
                trace.AppendLine(CultureInfo.InvariantCulture, $"t={now:0.00} x={body.Transform.Position.X:0.0} y={body.Transform.Position.Y:0.0} kmh={body.Velocity.Length() * 3.6f:0} angle={body.Transform.EulerAngles.Z:0} air={bike.inAir} score={Motorcycle_Controller.score}{(open ? " CONTINUE OFFER" : "")}");
            while (next < steps.Count)
            {
                var st = steps[next];
                bool ready = st.Condition switch
                {
                    "x" => bike?.body is { } b && b.Transform.Position.X >= st.Value,
                    "t" => now + 1e-9 >= st.Value,
                    "d" => now + 1e-9 >= lastFired + st.Value,
                    "air" => bike is { inAir: true },
                    "ground" => bike is { inAir: false },
                    "flip" => Motorcycle_Controller.score > lastScore,
                    "crash" => open && now >= crashSeen + 0.5,
                    _ => false,
                };
                if (!ready) break;
                trace.AppendLine(CultureInfo.InvariantCulture, $"  plan line {st.Line} ({st.Condition} {st.Value}) -> {st.Action} at t={now:0.000}");
                Fire(st.Action, now);
                lastScore = Motorcycle_Controller.score;
                next++;
            }
        }

        var report = HeadlessRun.Play(InputScript.Parse(""), level, bike, limitSeconds, (rt, s) =>
        {
            runtime = rt;
            session = s;
            rt.PreFrame += OnPreFrame;
        });
        var sb = new StringBuilder();
        if (header is not null) foreach (var h in header.Split('\n')) sb.Append("# ").AppendLine(h.TrimEnd());
        foreach (var p in plan) sb.Append(PlanPrefix).Append(' ').AppendLine(p);
        foreach (var e in events) sb.AppendLine(e.ToString());
        return (sb.ToString(), report, trace.ToString());
    }
}
