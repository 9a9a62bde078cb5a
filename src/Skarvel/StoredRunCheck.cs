using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using Skarvel.Engine;
using Skarvel.Game;
using Skarvel.Game.LevelData;
using Skarvel.Game.Replay;

namespace Skarvel;

/// <summary>
/// After an update the stored best runs were made by another build: each is played again, headless, in a
/// process of this build of its own (with a data folder of its own, so nothing of the player's is touched),
/// one after another in the background. A run that still finishes counts again at the time it takes now;
/// one that does not is kept, marked stale. Until then such a run shows no best time.
/// </summary>
public static class StoredRunCheck
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    /// <summary>Starts checking the runs of another build in the data folder, on a background thread.</summary>
    public static void Start()
    {
        var pending = Pending();
        if (pending.Count == 0) return;
        Log.Info($"checking {pending.Count} stored best run(s) of another build in the background");
        var thread = new Thread(() => { foreach (var run in pending) Check(run); }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "stored run check" };
        thread.Start();
    }

    /// <summary>Checks them all now, one after another.</summary>
    public static void CheckNow()
    {
        foreach (var run in Pending()) Check(run);
    }

    private static List<BestRun> Pending()
    {
        var pending = new List<BestRun>();
        for (int level = 1; level <= LevelCatalog.Count; level++)
            for (int bike = 1; bike <= GameData.CarCount; bike++)
                if (BestRuns.Load(level, bike) is { Status: RunStatus.Unchecked } run) pending.Add(run);
        return pending;
    }

    private static void Check(BestRun run)
    {
        string dir = Path.Combine(Path.GetTempPath(), "skarvel-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            string script = Path.Combine(dir, "run.txt");
            File.Copy(BestRuns.ScriptPath(run.Level, run.Bike), script);
            var (file, args) = Self();
            var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            foreach (var a in new[] { "--play", Num(run.Level), "--bike", Num(run.Bike), "--input", script, "--headless", "--offline",
                         "--data-dir", Path.Combine(dir, "data"), "--report", Path.Combine(dir, "report.json") })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return;
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(Limit)) { p.Kill(entireProcessTree: true); return; }
            // A run that cannot be played at all (its level or bike is gone) is left as it is.
            if (p.ExitCode != 0 || !File.Exists(Path.Combine(dir, "report.json"))) return;
            var report = RunReport.FromJson(File.ReadAllText(Path.Combine(dir, "report.json")));
            // The player may have set a new best meanwhile; only the run that was checked is judged.
            if (BestRuns.Load(run.Level, run.Bike) is not { Status: RunStatus.Unchecked } stored || stored.Id != run.Id) return;
            string played = Path.Combine(dir, "data", BestRuns.FolderName, Path.GetFileName(BestRuns.ScriptPath(run.Level, run.Bike)));
            if (report.Outcome == RunOutcome.Completed && RideTime(played) is double time) BestRuns.Confirm(stored, time);
            else BestRuns.MarkStale(stored);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or FormatException or System.Text.Json.JsonException)
        {
            Log.Warning($"the stored run of level {run.Level} on bike {run.Bike} could not be checked: {e.Message.Split('\n')[0]}");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    // The riding time the checking process recorded for the run.
    private static double? RideTime(string path)
    {
        if (!File.Exists(path)) return null;
        foreach (var line in File.ReadLines(path))
            if (line.StartsWith("# time: ", StringComparison.Ordinal) &&
                double.TryParse(line[8..], NumberStyles.Float, CultureInfo.InvariantCulture, out double t)) return t;
        return null;
    }

    // This very build of the game: its own executable, or the runtime with the game's assembly.
    [UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = "a published game is its own executable and returns before the assembly's place is asked")]
    private static (string file, string[] args) Self()
    {
        string? exe = Environment.ProcessPath;
        if (exe is not null && Path.GetFileNameWithoutExtension(exe) == "Skarvel") return (exe, Array.Empty<string>());
        string runtime = exe is not null && Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? exe : "dotnet";
        return (runtime, new[] { typeof(StoredRunCheck).Assembly.Location });
    }
}
