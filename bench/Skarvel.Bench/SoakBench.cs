using System.Diagnostics;
using System.Globalization;
using Skarvel.Engine;
using Skarvel.Game;
using Skarvel.Game.LevelData;
using Skarvel.Game.Replay;

namespace Skarvel.Bench;

/// <summary>
/// "soak [RUNS] [--processes]": career levels (from their shipped replays, in turn) and wager races back to
/// back in one data folder, the record carried from run to run as a player's would be. Every run must end
/// with a report (a run that reaches its time limit ends as a timeout, and is counted as one); afterwards nothing may be left in the folder or the temporary folder that was not there
/// after the first runs, and memory, open files and threads must not grow between the early and the late
/// runs. In this process by default (one engine a run, as the headless runs of the tests make them);
/// with --processes each run is a fresh process of the built game, and its peak memory is measured.
/// Exit code 0 when every check holds.
/// </summary>
public static class SoakBench
{
    private const int Warmup = 20;
    private static readonly InputScript FlatOut = InputScript.Parse("0 throttle down");

    private readonly record struct Sample(long Managed, long Rss, int Files, int Threads, string Outcome, double Seconds);

    public static int Run(string[] args)
    {
        int runs = args.Skip(1).Where(a => !a.StartsWith("--", StringComparison.Ordinal)).Select(a => int.TryParse(a, out int n) ? n : 0).FirstOrDefault(500);
        runs = Math.Max(Warmup + 20, runs);
        bool processes = args.Contains("--processes");
        string root = Path.Combine(Path.GetTempPath(), "skarvel-soak-" + Guid.NewGuid().ToString("N"));
        string dir = Path.Combine(root, "data");
        // The runs get a temporary folder of their own, so what they leave there is told apart from
        // what other programs on the machine do in theirs.
        string temp = Path.Combine(root, "tmp");
        Directory.CreateDirectory(dir);
        Directory.CreateDirectory(temp);
        string? oldTemp = Environment.GetEnvironmentVariable("TMPDIR");
        Environment.SetEnvironmentVariable("TMPDIR", temp);
        try
        {
            return processes ? RunProcesses(dir, runs, temp) : RunInProcess(dir, runs, temp);
        }
        finally
        {
            Environment.SetEnvironmentVariable("TMPDIR", oldTemp);
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    // ---- in this process ----

    private static int RunInProcess(string dir, int runs, string temp)
    {
        DataFolder.Set(dir);
        Log.EchoToConsole = false;
        var samples = new List<Sample>();
        HashSet<string>? settled = null;
        var problems = new List<string>();
        var openAtWarmup = new List<string>();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < runs; i++)
        {
            var run = Stopwatch.StartNew();
            string outcome = PlayOne(i);
            run.Stop();
            // A run at its time limit has ended (a layout the flat-out rider cannot get through); one the
            // record could not pay for has not been run.
            if (outcome == "refused") problems.Add($"run {i + 1} ({Describe(i)}) was refused");
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            using var self = Process.GetCurrentProcess();
            samples.Add(new Sample(GC.GetTotalMemory(false), self.WorkingSet64, OpenFiles(), self.Threads.Count, outcome, run.Elapsed.TotalSeconds));
            CheckFolder(dir, i, ref settled, problems);
            if (i + 1 == Warmup) openAtWarmup = OpenFileNames();
            if ((i + 1) % 50 == 0) Console.WriteLine($"  {i + 1} runs, {clock.Elapsed.TotalSeconds:0} s");
        }
        CheckTemp(temp, problems);
        Report(samples, problems, processes: false);
        // What is open now that was not after the first runs, so a growth can be traced.
        foreach (var g in OpenFileNames().GroupBy(n => n).Select(g => (g.Key, Now: g.Count(), Then: openAtWarmup.Count(n => n == g.Key))).Where(t => t.Now > t.Then))
            Console.WriteLine($"  open now {g.Now} (after run {Warmup}: {g.Then}): {g.Key}");
        return problems.Count == 0 ? 0 : 1;
    }

    // Even runs are career levels in turn, odd ones wager races on a seed of their own.
    private static string PlayOne(int i)
    {
        if (i % 2 == 0)
        {
            int level = i / 2 % LevelCatalog.Count + 1;
            var report = HeadlessRun.Play(ReplayFor(level), level, bike: 1, limitSeconds: 300);
            return RunReport.OutcomeName(report.Outcome);
        }
        GameRandom.Init(i);
        try
        {
            var report = HeadlessRun.PlayWager(FlatOut, 50, bike: 1, limitSeconds: 300);
            return WagerReport.OutcomeName(report.Outcome);
        }
        catch (ReplaySetupException)
        {
            return "refused";
        }
    }

    private static string Describe(int i) => i % 2 == 0 ? $"level {i / 2 % LevelCatalog.Count + 1}" : $"wager race, seed {i}";

    private static InputScript ReplayFor(int level) => InputScript.Parse(File.ReadAllText(ReplayPath(level)));

    private static string ReplayPath(int level) =>
        Path.Combine(ContentPaths.Find("replays"), level.ToString("00", CultureInfo.InvariantCulture) + ".txt");

    // ---- fresh processes ----

    private static int RunProcesses(string dir, int runs, string temp)
    {
        string game = GameAssembly();
        var samples = new List<Sample>();
        HashSet<string>? settled = null;
        var problems = new List<string>();
        string flatOut = Path.Combine(Path.GetDirectoryName(dir)!, "flat-out.txt");
        File.WriteAllText(flatOut, "0 throttle down\n");
        string report = Path.Combine(Path.GetDirectoryName(dir)!, "report.json");
        var clock = Stopwatch.StartNew();
        try
        {
            for (int i = 0; i < runs; i++)
            {
                int level = i / 2 % LevelCatalog.Count + 1;
                var args = new List<string> { game, "--headless", "--data-dir", dir, "--report", report, "--seed", i.ToString(CultureInfo.InvariantCulture) };
                if (i % 2 == 0) args.AddRange(["--play", level.ToString(CultureInfo.InvariantCulture), "--input", ReplayPath(level)]);
                else args.AddRange(["--play-wager", "50", "--input", flatOut]);
                File.Delete(report);
                var (code, peak, files, threads, seconds) = RunChild(args);
                string outcome = code == 0 && File.Exists(report) ? OutcomeOf(File.ReadAllText(report)) : $"exit {code}";
                if (code != 0) problems.Add($"run {i + 1} ({Describe(i)}) ended as {outcome}");
                samples.Add(new Sample(0, peak, files, threads, outcome, seconds));
                CheckFolder(dir, i, ref settled, problems);
                if ((i + 1) % 50 == 0) Console.WriteLine($"  {i + 1} runs, {clock.Elapsed.TotalSeconds:0} s");
            }
        }
        finally
        {
            File.Delete(flatOut);
            File.Delete(report);
        }
        CheckTemp(temp, problems);
        Report(samples, problems, processes: true);
        return problems.Count == 0 ? 0 : 1;
    }

    private static string OutcomeOf(string json)
    {
        int at = json.IndexOf("\"outcome\"", StringComparison.Ordinal);
        if (at < 0) return "no outcome";
        int open = json.IndexOf('"', json.IndexOf(':', at) + 1);
        int close = json.IndexOf('"', open + 1);
        return open < 0 || close < 0 ? "no outcome" : json[(open + 1)..close];
    }

    // Runs the game to its end (two minutes at most); its peak memory, and the most open files and threads
    // seen, are read from /proc while it runs.
    private static (int Code, long Peak, int Files, int Threads, double Seconds) RunChild(List<string> args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var child = Process.Start(info) ?? throw new InvalidOperationException("could not start dotnet");
        child.OutputDataReceived += (_, _) => { };
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        long peak = 0;
        int files = 0, threads = 0;
        while (!child.WaitForExit(50))
        {
            if (clock.Elapsed.TotalSeconds > 120)
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
                return (-1, peak, files, threads, clock.Elapsed.TotalSeconds);
            }
            try
            {
                foreach (var line in File.ReadLines($"/proc/{child.Id}/status"))
                {
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Math.Max(peak, 1024 * long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture));
                    else if (line.StartsWith("Threads:", StringComparison.Ordinal)) threads = Math.Max(threads, int.Parse(line.Split('\t', StringSplitOptions.RemoveEmptyEntries)[1].Trim(), CultureInfo.InvariantCulture));
                }
                files = Math.Max(files, Directory.GetFileSystemEntries($"/proc/{child.Id}/fd").Length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        }
        child.WaitForExit();
        return (child.ExitCode, peak, files, threads, clock.Elapsed.TotalSeconds);
    }

    private static string GameAssembly()
    {
        if (Environment.GetEnvironmentVariable("SKARVEL_GAME") is { Length: > 0 } given) return Path.GetFullPath(given);
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            foreach (string config in new[] { "Release", "Debug" })
            {
                string candidate = Path.Combine(d.FullName, "src", "Skarvel", "bin", config, "net10.0", "Skarvel.dll");
                if (File.Exists(candidate)) return candidate;
            }
        }
        throw new FileNotFoundException("the built game was not found: build src/Skarvel first, or name its Skarvel.dll in SKARVEL_GAME");
    }

    // ---- checks ----

    private static List<string> OpenFileNames()
    {
        var names = new List<string>();
        try
        {
            foreach (var fd in Directory.GetFileSystemEntries("/proc/self/fd"))
            {
                try { names.Add(new FileInfo(fd).LinkTarget ?? "?"); }
                catch (IOException) { }
            }
        }
        catch (IOException) { }
        // Pipes and sockets differ by inode only: count them by kind.
        return names.Select(n => n.StartsWith("pipe:", StringComparison.Ordinal) ? "pipe" : n.StartsWith("socket:", StringComparison.Ordinal) ? "socket" : n.StartsWith("anon_inode:", StringComparison.Ordinal) ? n : n).ToList();
    }

    private static int OpenFiles()
    {
        try { return Directory.GetFileSystemEntries("/proc/self/fd").Length; }
        catch (IOException) { return -1; }
    }

    // The folder's entries after the first runs are what the game keeps; any new one later, or a temporary
    // file at any time, is something a run left behind.
    private static void CheckFolder(string dir, int i, ref HashSet<string>? settled, List<string> problems)
    {
        var now = Directory.GetFileSystemEntries(dir).Select(p => Path.GetFileName(p)!).ToHashSet();
        foreach (var tmp in now.Where(n => n.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase)))
            problems.Add($"run {i + 1} left {tmp} in the data folder");
        if (i + 1 == Warmup) settled = now;
        else if (settled is { } kept)
        {
            foreach (var extra in now.Where(n => !kept.Contains(n)))
                problems.Add($"run {i + 1} left {extra} in the data folder");
            kept.UnionWith(now);
        }
    }

    private static void CheckTemp(string temp, List<string> problems)
    {
        foreach (var extra in Directory.GetFileSystemEntries(temp))
            problems.Add($"the temporary folder gained {Path.GetFileName(extra)}");
    }

    private static void Report(List<Sample> samples, List<string> problems, bool processes)
    {
        // The runtime loads the last of its own pieces during the first runs (assemblies, pool threads):
        // growth is judged from a quarter of the way in.
        int from = Math.Max(Warmup, samples.Count / 4);
        var early = samples.Skip(from).Take(50).ToList();
        var late = samples.Skip(samples.Count - 50).ToList();
        static double Median(IEnumerable<double> xs)
        {
            var s = xs.OrderBy(x => x).ToArray();
            return s.Length == 0 ? 0 : s[s.Length / 2];
        }
        const double MB = 1024 * 1024;
        double managedEarly = Median(early.Select(s => s.Managed / MB)), managedLate = Median(late.Select(s => s.Managed / MB));
        double rssEarly = Median(early.Select(s => s.Rss / MB)), rssLate = Median(late.Select(s => s.Rss / MB));
        double filesEarly = Median(early.Select(s => (double)s.Files)), filesLate = Median(late.Select(s => (double)s.Files));
        double threadsEarly = Median(early.Select(s => (double)s.Threads)), threadsLate = Median(late.Select(s => (double)s.Threads));

        Console.WriteLine($"soak: {samples.Count} runs ({(processes ? "fresh processes" : "in one process")}), {samples.Sum(s => s.Seconds):0} s of wall time");
        foreach (var g in samples.GroupBy(s => s.Outcome).OrderBy(g => g.Key)) Console.WriteLine($"  {g.Key}: {g.Count()}");
        Console.WriteLine($"  {"",-22}{"runs " + (from + 1) + "-" + (from + early.Count),14}{"last " + late.Count,12}");
        if (!processes) Console.WriteLine($"  {"managed heap (MB)",-22}{managedEarly,14:0.0}{managedLate,12:0.0}");
        Console.WriteLine($"  {(processes ? "peak memory (MB)" : "resident (MB)"),-22}{rssEarly,14:0.0}{rssLate,12:0.0}");
        Console.WriteLine($"  {(processes ? "most open files" : "open files"),-22}{filesEarly,14:0}{filesLate,12:0}");
        Console.WriteLine($"  {(processes ? "most threads" : "threads"),-22}{threadsEarly,14:0}{threadsLate,12:0}");
        Console.WriteLine($"  slowest run: {samples.Max(s => s.Seconds):0.0} s");

        if (!processes && managedLate > managedEarly * 1.1 + 2) problems.Add($"the managed heap grew from {managedEarly:0.0} to {managedLate:0.0} MB");
        if (rssLate > rssEarly * 1.15 + 16) problems.Add($"memory grew from {rssEarly:0.0} to {rssLate:0.0} MB");
        if (filesLate > filesEarly + 2) problems.Add($"open files grew from {filesEarly:0} to {filesLate:0}");
        if (threadsLate > threadsEarly + 2) problems.Add($"threads grew from {threadsEarly:0} to {threadsLate:0}");
        foreach (var p in problems.Take(20)) Console.WriteLine("  FAIL " + p);
        if (problems.Count > 20) Console.WriteLine($"  ... and {problems.Count - 20} more");
        Console.WriteLine(problems.Count == 0 ? "soak: every check held" : $"soak: {problems.Count} problems");
    }
}
