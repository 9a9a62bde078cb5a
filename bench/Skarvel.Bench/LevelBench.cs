using System.Diagnostics;
using Skarvel.Engine;
using Skarvel.Game;
using Skarvel.Game.LevelData;
using Skarvel.Game.Replay;

namespace Skarvel.Bench;

/// <summary>
/// "level [N...]": simulation speed of full career levels played from their replays (simulated seconds per
/// second of one core) and the time to load the "GamePlay" scene.
/// Tools for making levels and their replays:
/// "level author N... [-v]": plays the plan kept at the head of content/replays/NN.txt and writes the script
///   anew, once it also completes the level in four fresh processes;
/// "level try N "plan; lines" [-v]": plays a plan and shows how far it got;
/// "level check N FILE [-v]": plays a script, prints the outcome (exit code 0 when completed);
/// "level watch N [FILE] NAME...": where named objects are over time (hazard timing);
/// "level lab DIR "plan" [SECONDS]": a plan on the first layout of another content folder;
/// "level probe N SECONDS [DIR]": every frame's pose of the bike's parts (compare two processes).
/// </summary>
public static class LevelBench
{
    public static int Run(string[] args)
    {
        string dir = Path.Combine(Path.GetTempPath(), "skarvel-levelbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        DataFolder.Set(dir);
        try
        {
            if (args.Length >= 2 && args[1] == "author") return Author(args.Skip(2).ToArray());
            if (args.Length >= 4 && args[1] == "lab")
            {
                // Plays a plan on the layouts of another content folder (level design experiments).
                LevelCatalog.LoadFrom(args[2]);
                var lines = args[3].Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
                var (_, rep, tr) = ReplayAuthor.Author(1, lines, limitSeconds: args.Length > 4 ? double.Parse(args[4]) : 40);
                Console.Write(tr);
                Console.WriteLine($"{RunReport.OutcomeName(rep.Outcome)} {rep.Time:0.0}");
                return 0;
            }
            if (args.Length >= 4 && args[1] == "watch")
            {
                // Where named objects of a level are over time (hazard timing for plans).
                bool withScript = args[3].EndsWith(".txt", StringComparison.Ordinal);
                var names = args.Skip(withScript ? 4 : 3).ToArray();
                var watched = withScript ? InputScript.Load(args[3]) : InputScript.Parse("");
                HeadlessRun.Play(watched, int.Parse(args[2]), limitSeconds: 40, started: (rt, session) =>
                    rt.FrameEnded += () =>
                    {
                        int every = Environment.GetEnvironmentVariable("WATCH_EVERY") is { } we ? int.Parse(we) : 15;
                        if (rt.TimeState.FrameCount % every != 0 || rt.Scenes.ActiveName != "GamePlay") return;
                        var parts = new List<string>();
                        foreach (var n in names)
                            if (rt.FindIncludingInactive(n) is { } e) parts.Add($"{n}=({e.Transform.Position.X:0.0},{e.Transform.Position.Y:0.0},{e.Transform.Position.Z:0.0}) rz={e.Transform.EulerAngles.Z:0}{(e.ActiveInHierarchy ? "" : " off")}");
                        Console.WriteLine($"t={session.Elapsed:0.00} {string.Join(" ", parts)}");
                    });
                return 0;
            }
            if (args.Length >= 4 && args[1] == "check")
            {
                bool trace = args.Contains("-v");
                var rep = HeadlessRun.Play(InputScript.Load(args[3]), int.Parse(args[2]), started: (rt, session) =>
                {
                    if (!trace) return;
                    rt.FrameEnded += () =>
                    {
                        if (rt.TimeState.FrameCount % 30 != 0 || Motorcycle_Controller.instance is not { IsAlive: true } m || m.body is not { } b) return;
                        bool open = GamePlay.instance is { Continue: { } c } && c.ActiveInHierarchy;
                        Console.WriteLine($"t={session.Elapsed:0.00} x={b.Transform.Position.X:0.0} y={b.Transform.Position.Y:0.0} kmh={b.Velocity.Length() * 3.6f:0} angle={b.Transform.EulerAngles.Z:0}{(open ? " CONTINUE OFFER" : "")}");
                    };
                });
                Console.WriteLine($"{RunReport.OutcomeName(rep.Outcome)} {rep.Time:0.0}");
                return rep.Outcome == RunOutcome.Completed ? 0 : 1;
            }
            if (args.Length >= 3 && args[1] == "probe")
            {
                if (args.Length > 4) LevelCatalog.LoadFrom(args[4]);
                // Prints the bike's pose every frame, to compare runs in different processes.
                HeadlessRun.Play(InputScript.Parse("0 throttle down"), int.Parse(args[2]), limitSeconds: double.Parse(args[3]), started: (rt, _) =>
                    rt.FrameEnded += () =>
                    {
                        if (GamePlay.instance is { currentPlayer: { } cp } && cp.IsAlive)
                            foreach (var rb in cp.GetComponentsInChildren<Rigidbody>(true))
                                Console.WriteLine($"{rt.TimeState.FrameCount} {rb.Entity.Name} {rb.Transform.Position.X:R} {rb.Transform.Position.Y:R} {rb.Transform.Rotation.Z:R} {rb.Velocity.Y:R}");
                    });
                return 0;
            }
            if (args.Length >= 3 && args[1] == "try") return Try(int.Parse(args[2]), args.Length > 3 ? args[3] : "", args.Contains("-v"));
            Bench(args.Skip(1).Select(int.Parse).ToArray());
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static string ReplayPath(int level) => Path.Combine(ContentPaths.Find("replays"), $"{level:00}.txt");

    // Plays a plan given on the command line ("x 10 jump down; d 0.3 jump up") and shows how far it got.
    private static int Try(int level, string plan, bool verbose)
    {
        var lines = plan.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var (script, report, trace) = ReplayAuthor.Author(level, lines);
        if (verbose) Console.Write(trace);
        else Console.Write(string.Join('\n', trace.Split('\n').TakeLast(12)));
        Console.WriteLine($"level {level}: {RunReport.OutcomeName(report.Outcome)} in {report.Time:0.0} s, flip score {report.FlipScore}");
        return report.Outcome == RunOutcome.Completed ? 0 : 1;
    }

    private static List<string> CheckInProcesses(int level, string script, int count)
    {
        var tasks = Enumerable.Range(0, count).Select(_ => Task.Run(() =>
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(typeof(LevelBench).Assembly.Location);
            foreach (var a in new[] { "level", "check", level.ToString(), script }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.Length > 0 && !l.StartsWith('[')) ?? "no result";
        })).ToArray();
        Task.WaitAll(tasks);
        return tasks.Select(t => t.Result).ToList();
    }

    private static int Author(string[] args)
    {
        bool verbose = args.Contains("-v");
        var levels = args.Where(a => a != "-v").Select(int.Parse).ToArray();
        int failures = 0;
        foreach (int level in levels)
        {
            string path = ReplayPath(level);
            string old = File.ReadAllText(path);
            var plan = ReplayAuthor.PlanOf(old);
            var header = string.Join('\n', old.Split('\n').Where(l => l.StartsWith('#') && !l.StartsWith(ReplayAuthor.PlanPrefix)).Select(l => l.TrimStart('#').Trim()));
            var (script, report, trace) = ReplayAuthor.Author(level, plan, header: header.Length > 0 ? header : null);
            if (verbose) Console.Write(trace);
            Console.WriteLine($"level {level}: {RunReport.OutcomeName(report.Outcome)} in {report.Time:0.0} s, flip score {report.FlipScore}");
            if (report.Outcome == RunOutcome.Completed)
            {
                // Written only when the script also completes in fresh processes: a guard against anything
                // that would make a run depend on the process it runs in.
                string candidate = Path.Combine(Path.GetTempPath(), $"skarvel-candidate-{level:00}.txt");
                File.WriteAllText(candidate, script);
                var results = CheckInProcesses(level, candidate, 4);
                Console.WriteLine($"level {level}: checks: {string.Join(", ", results)}");
                if (results.All(r => r.StartsWith("completed", StringComparison.Ordinal))) File.WriteAllText(path, script);
                else { Console.WriteLine($"level {level}: the script is not safe to keep"); failures++; }
            }
            else failures++;
        }
        return failures == 0 ? 0 : 1;
    }

    private static void Bench(int[] only)
    {
        // Load time of the level scene: build, creation of every object, the layout and environment switched on.
        var load = new List<double>();
        for (int i = 0; i < 6; i++)
        {
            HeadlessRun.ResetProcessState();
            using var rt = new Runtime(new NullPlatform());
            SceneCatalog.RegisterAll(rt);
            rt.Scenes.LoadNow(SceneCatalog.StartupScene);
            rt.Frame(HeadlessRun.FrameTime);
            LevelSelection.CurrentLevel = 1 + i % LevelCatalog.Levels.Count;
            var sw = Stopwatch.StartNew();
            rt.Scenes.LoadNow(GamePlayScene.Name);
            rt.Frame(HeadlessRun.FrameTime);
            sw.Stop();
            if (i > 0) load.Add(sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"load \"GamePlay\" (build + first frame): median {Median(load):0.0} ms, max {load.Max():0.0} ms");

        int count = LevelCatalog.Levels.Count;
        var levels = only.Length > 0 ? only : Enumerable.Range(1, count).ToArray();
        // The first runs of a process also compile the code they meet; they are not what is measured.
        for (int i = 0; i < 3; i++) HeadlessRun.Play(InputScript.Load(ReplayPath(levels[0])), levels[0]);
        double simTotal = 0, wallTotal = 0;
        foreach (int level in levels)
        {
            string path = ReplayPath(level);
            if (!File.Exists(path)) continue;
            var script = InputScript.Load(path);
            HeadlessRun.Play(script, level); // warm-up
            var sw = Stopwatch.StartNew();
            var report = HeadlessRun.Play(script, level);
            sw.Stop();
            // Counted: the level run itself; the wall time also pays for the results screen's seconds after it.
            double sim = report.Time;
            simTotal += sim;
            wallTotal += sw.Elapsed.TotalSeconds;
            Console.WriteLine($"level {level,2}: {RunReport.OutcomeName(report.Outcome),-9} {sim,6:0.0} simulated s in {sw.Elapsed.TotalSeconds,6:0.000} s = {sim / sw.Elapsed.TotalSeconds,6:0} simulated s per s");
        }
        if (wallTotal > 0) Console.WriteLine($"all: {simTotal:0} simulated s in {wallTotal:0.00} s = {simTotal / wallTotal:0} simulated s per s (goal 100)");
    }

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count == 0 ? 0 : s[s.Count / 2];
    }
}
