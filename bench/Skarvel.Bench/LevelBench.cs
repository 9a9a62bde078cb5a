using System.Diagnostics;
using Skarvel.Engine;
using Skarvel.Game;
using Skarvel.Game.LevelData;
using Skarvel.Game.Replay;

namespace Skarvel.Bench;

/// <summary>
/// "level": simulation speed of full career levels played from their replays (simulated seconds per
/// second of one core) and the time to load the "GamePlay" scene.
/// "level author N": plays the plan kept at the head of content/replays/NN.txt and writes the script anew.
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
                // Written only when the check run of the new script completes too.
                var check = HeadlessRun.Play(InputScript.Parse(script), level);
                if (check.Outcome == RunOutcome.Completed) File.WriteAllText(path, script);
                else { Console.WriteLine($"level {level}: the written script does not replay the same way ({RunReport.OutcomeName(check.Outcome)})"); failures++; }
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
            if (!rt.Scenes.IsRegistered(GamePlayScene.Name)) GamePlayScene.Register(rt);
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
            double sim = report.Time + ReplaySession.ResultsSettleTime;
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
