using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Skarvel.Bench;

/// <summary>
/// "all [RUNS]": every speed and memory figure of the game in one table. Builds the game as ./play does (the
/// native build) and the render bench in Release, then measures, in fresh processes of that executable: career levels played headless
/// from their replays and a headless wager race (simulated seconds per wall second once the first frame is
/// out, start-up to the first frame, peak memory), the start of a window to its first frame, the peak
/// memory of a level played in a window; then career levels in a real window with no frame cap (frame time
/// percentiles, logic, hand-over, drawing, allocations, processor time), the render bench's showcase and
/// the warm headless wager benchmark. Run it under a display: xvfb-run -a -s "-screen 0 1280x720x24 -noreset".
/// "fresh [RUNS]" measures the fresh processes only (no display needed for the headless rows).
/// </summary>
public static class SuiteBench
{
    private static readonly int[] HeadlessLevels = [1, 8, 24];
    private static readonly int[] WindowLevels = [8, 24];

    public static int Run(string[] args, bool freshOnly)
    {
        int runs = args.Length > 1 && int.TryParse(args[1], out int n) ? Math.Max(1, n) : 3;
        string root = RepoRoot();
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!freshOnly && !display)
        {
            Console.Error.WriteLine("no DISPLAY: run under xvfb-run -a -s \"-screen 0 1280x720x24 -noreset\"");
            return 1;
        }
        // The fresh rows measure what a player runs: the README's ./play, which builds the native game when
        // its sources changed and names the command it plays with.
        var play = Exec("bash", [Path.Combine(root, "play"), "--build-only"], root);
        string[] game = play.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (play.Code != 0 || game.Length == 0)
        {
            Console.Error.WriteLine($"./play --build-only failed: {play.Err}");
            return 1;
        }
        if (play.Err.Length > 0) Console.Error.Write(play.Err);
        if (!freshOnly && Exec("dotnet", ["build", "-c", "Release", "--nologo", "-v", "q", Path.Combine(root, "bench/Skarvel.RenderBench")], root).Code != 0)
        {
            Console.Error.WriteLine("the Release build of bench/Skarvel.RenderBench failed");
            return 1;
        }
        // The window rows too: the render bench is published as native code like the game when the game is.
        string[] renderBench = ["dotnet", Path.Combine(root, "bench/Skarvel.RenderBench/bin/Release/net10.0/Skarvel.RenderBench.dll")];
        if (!freshOnly && game[0] != "dotnet" && NativeRenderBench(root) is { } native) renderBench = [native];
        Console.WriteLine($"render bench: {(renderBench.Length == 1 ? "native" : "JIT")} build");
        string replays = Path.Combine(root, "content/replays");
        var rows = new List<(string figure, string value)>();
        void Row(string figure, string value)
        {
            rows.Add((figure, value));
            Console.WriteLine($"  {figure}: {value}");
        }

        Console.WriteLine($"machine: {Machine()}");
        Console.WriteLine($"fresh processes of {string.Join(' ', game.Select(w => Path.IsPathRooted(w) ? Path.GetRelativePath(root, w) : w))}, {runs} runs each (min / median / max):");
        foreach (int level in HeadlessLevels)
        {
            var script = Path.Combine(replays, $"{level:00}.txt");
            var results = Repeat(runs, () => Game(game, ["--play", Str(level), "--input", script, "--headless"]));
            Row($"`--play {level} --headless`: simulated s per wall s after the first frame", Spread(results, r => r.Rate, "0.0"));
            if (level == HeadlessLevels[0])
            {
                Row("headless start to the first frame", Spread(results, r => r.FirstFrame, "0.00") + " s");
                Row("headless peak memory", Spread(results, r => r.PeakMB, "0") + " MB");
            }
        }
        string wagerScript = Path.Combine(Path.GetTempPath(), "skarvel-suite-wager.txt");
        File.WriteAllText(wagerScript, "0 throttle down\n");
        int seed = 0;
        var wager = Repeat(runs, () => Game(game, ["--play-wager", "50", "--input", wagerScript, "--bike", "5", "--seed", Str(++seed), "--headless"]));
        Row("`--play-wager 50 --headless`: simulated s per wall s after the first frame", Spread(wager, r => r.Rate, "0.0"));
        if (display)
        {
            var start = Repeat(runs, () => Game(game, ["--seconds", "0.5"]));
            Row("window: process start to the first drawn frame", Spread(start, r => r.FirstFrame, "0.00") + " s");
            var windowLevel = Game(game, ["--play", "8", "--input", Path.Combine(replays, "08.txt")]);
            Row("window: peak memory of `--play 8`", $"{windowLevel.PeakMB:0} MB");
        }
        if (freshOnly) { PrintTable(rows); return 0; }

        Console.WriteLine("career levels in a 1280 x 720 window, no frame cap:");
        foreach (int level in WindowLevels)
        {
            var res = RenderBench(renderBench, root, ["--level", Str(level)]);
            if (res is null) continue;
            Row($"level {level}: frame time median / 90th / 99th / worst", $"{res["median"]} / {res["p90"]} / {res["p99"]} / {res["worst"]} ms (first frame {res["first"]} ms)");
            Row($"level {level}: main thread a frame: logic / hand-over / drawing and present", $"{res["logic"]} / {res["handover"]} / {res["drawing"]} ms ({res["triangles"]} triangles)");
            Row($"level {level}: processor time a frame, all threads", $"{res["cpu"]} ms");
            Row($"level {level}: allocated (frames over 1 KB after the first second, worst frame, gen-0 collections)",
                $"{Mb(res["allocTotal"])} MB over the level ({res["bigFrames"]} frames, worst {Kb(res["worstAlloc"])} KB, {res["gc"]} collections)");
            Row($"level {level}: peak memory of the window process", $"{res["peakMB"]} MB");
        }
        var show = Exec(renderBench[0], renderBench[1..], root);
        var fm = Regex.Match(show.Out, @"median ([\d.]+) ms, 90th ([\d.]+) ms, 99th ([\d.]+) ms");
        if (fm.Success) Row("showcase (render bench): frame time median / 99th", $"{fm.Groups[1].Value} / {fm.Groups[3].Value} ms");
        var warm = Exec("dotnet", [Path.Combine(AppContext.BaseDirectory, "Skarvel.Bench.dll"), "wager"], root);
        var wm = Regex.Match(warm.Out, @"([\d.]+) simulated seconds per second");
        if (wm.Success) Row("warm headless wager benchmark: simulated s per wall s", wm.Groups[1].Value);
        PrintTable(rows);
        return 0;
    }

    private static void PrintTable(List<(string figure, string value)> rows)
    {
        Console.WriteLine();
        Console.WriteLine($"measured on {Machine()}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
        Console.WriteLine();
        Console.WriteLine("| figure | measured |");
        Console.WriteLine("|---|---|");
        foreach (var (f, v) in rows) Console.WriteLine($"| {f} | {v} |");
    }

    private sealed record GameRun(double Rate, double FirstFrame, double PeakMB);

    // One fresh process of the game in a data folder of its own; its log gives the first frame and the frame clock.
    private static GameRun Game(string[] game, string[] args)
    {
        string dir = Path.Combine(Path.GetTempPath(), "skarvel-suite-" + Guid.NewGuid().ToString("N"));
        try
        {
            string[] report = args.Contains("--input") ? ["--report", Path.Combine(dir, "report.json")] : [];
            var res = Exec(game[0], [.. game[1..], "--data-dir", dir, .. report, .. args], dir, watchMemory: true, makeDir: true);
            var first = Regex.Match(res.Out, @"first frame drawn ([\d.]+) s");
            var stop = Regex.Match(res.Out, @"stopped after \d+ frames, ([\d.]+) s of frame time, [\d.]+ s of wall time \(([\d.]+) s after the first frame\)");
            if (res.Code != 0 || !first.Success || !stop.Success)
                throw new InvalidOperationException($"the run {string.Join(' ', args)} failed (exit {res.Code}): {res.Err}");
            double simulated = Num(stop.Groups[1].Value), wall = Num(stop.Groups[2].Value);
            return new GameRun(simulated / Math.Max(1e-6, wall), Num(first.Groups[1].Value), res.PeakKb / 1024.0);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    // Publishes the render bench natively into out/renderbench with the tool chain ./play builds the game with; null when it cannot.
    private static string? NativeRenderBench(string root)
    {
        string cc = Exec("bash", [Path.Combine(root, "play"), "--linker"], root).Out.Trim();
        if (cc.Length == 0) return null;
        string outDir = Path.Combine(root, "out/renderbench");
        var res = Exec("dotnet", ["publish", Path.Combine(root, "bench/Skarvel.RenderBench"), "-c", "Release", "-r", "linux-x64", "-o", outDir, "--nologo",
            $"-p:CppCompilerAndLinker={cc}", "-p:IlcInstructionSet=native"], root);
        if (res.Code == 0) return Path.Combine(outDir, "Skarvel.RenderBench");
        Console.Error.WriteLine($"the native build of the render bench failed with {cc}; the JIT build measures the window rows");
        return null;
    }

    private static Dictionary<string, string>? RenderBench(string[] bench, string root, string[] args)
    {
        var res = Exec(bench[0], [.. bench[1..], .. args], root);
        var line = res.Out.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
        if (line is null)
        {
            Console.Error.WriteLine($"render bench {string.Join(' ', args)} gave no result: {res.Err}");
            return null;
        }
        return line[7..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
    }

    private sealed record ExecResult(int Code, string Out, string Err, long PeakKb);

    private static ExecResult Exec(string file, string[] args, string cwd, bool watchMemory = false, bool makeDir = false)
    {
        if (makeDir) Directory.CreateDirectory(cwd);
        var psi = new ProcessStartInfo(file) { WorkingDirectory = cwd, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        long peak = 0;
        // The high-water mark only grows, so the last reading before the exit is the peak (to a few milliseconds).
        while (!p.WaitForExit(watchMemory ? 10 : 1000))
            if (watchMemory) peak = Math.Max(peak, HighWaterKb(p.Id));
        p.WaitForExit();
        return new ExecResult(p.ExitCode, stdout.ToString(), stderr.ToString(), peak);
    }

    private static long HighWaterKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    private static List<GameRun> Repeat(int runs, Func<GameRun> run) => Enumerable.Range(0, runs).Select(_ => run()).ToList();

    private static string Spread(List<GameRun> runs, Func<GameRun, double> pick, string format)
    {
        var v = runs.Select(pick).Order().ToArray();
        string F(double x) => x.ToString(format, CultureInfo.InvariantCulture);
        return v.Length == 1 ? F(v[0]) : $"{F(v[0])} / {F(v[v.Length / 2])} / {F(v[^1])}";
    }

    private static string Machine()
    {
        string cpu = "?";
        try
        {
            cpu = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? "?";
        }
        catch (IOException) { }
        long memMb = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 1048576;
        // Frame times under a software renderer follow the machine's other work: the load is part of the figure.
        string load = "?";
        try { load = File.ReadAllText("/proc/loadavg").Split(' ')[0]; } catch (IOException) { }
        return $"{cpu}, {Environment.ProcessorCount} cores, {memMb} MB, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}, load average {load}";
    }

    private static string RepoRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Skarvel.slnx"))) return d.FullName;
        throw new InvalidOperationException("run it inside the repository (no Skarvel.slnx found)");
    }

    private static string Str(int i) => i.ToString(CultureInfo.InvariantCulture);
    private static double Num(string s) => double.Parse(s, CultureInfo.InvariantCulture);
    private static string Mb(string bytes) => (Num(bytes) / 1048576).ToString("0.0", CultureInfo.InvariantCulture);
    private static string Kb(string bytes) => (Num(bytes) / 1024).ToString("0.0", CultureInfo.InvariantCulture);
}
