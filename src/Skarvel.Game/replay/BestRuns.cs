using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Skarvel.Engine;

namespace Skarvel.Game.Replay;

/// <summary>How far a stored best run can be trusted.</summary>
public enum RunStatus
{
    /// <summary>Recorded (or checked) by this build: its script finishes in its time.</summary>
    Valid,
    /// <summary>Recorded by another build and not yet played on this one: not shown as a best time.</summary>
    Unchecked,
    /// <summary>Played on this build and no longer finishes: kept, never shown.</summary>
    Stale,
    /// <summary>The file cannot be read as a run.</summary>
    Damaged,
}

/// <summary>One stored run: its script, how it went and which build made it.</summary>
public sealed record BestRun(int Level, int Bike, string Build, string Id, double Time, int Frames, int Stars, int Flips, InputScript Script, RunStatus Status)
{
    /// <summary>Only a run this build can replay counts as a best time.</summary>
    public bool Counts => Status == RunStatus.Valid;
}

/// <summary>What a finished run did to the records.</summary>
/// <param name="Run">The run itself, to watch again (stored only when it is the new best).</param>
public sealed record RunResult(int Level, int Bike, double Time, bool NewBest, BestRun? Best, BestRun Run);

/// <summary>
/// The best runs, one a level and bike, in the data folder's "replays" folder: "level-03-bike-1.txt" is an
/// input script (the format of --input, so it plays with --play) with the run's facts in its comment header,
/// "level-03-bike-1.ghost" the pose track the ghost rider follows. Runs are ranked by their riding time in
/// whole frames; a tie keeps the older run. Each file is replaced whole (written beside, flushed, renamed),
/// so a crash leaves the old best or the new one. A run stamped by another build counts only once this build
/// has played it to the finish; one that no longer finishes stays in its file marked stale.
/// </summary>
public static class BestRuns
{
    public const string FolderName = "replays";
    public const float FramesPerSecond = 60f;

    public static string Folder => Path.Combine(DataFolder.Path, FolderName);

    /// <summary>This build's stamp: the game, engine and physics code it runs on, and the level, environment and bike files it rides.</summary>
    public static string BuildId { get; } = ComputeBuildId();

    internal static string ComputeBuildId(string? contentRoot = null)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var sb = new StringBuilder();
        foreach (var a in new[] { typeof(BestRuns).Assembly, typeof(Runtime).Assembly, typeof(Jitter2.World).Assembly })
            sb.Append(a.ManifestModule.ModuleVersionId).Append(a.GetName().Version).Append(';');
        hash.AppendData(Encoding.UTF8.GetBytes(sb.ToString()));
        // A changed track can make a stored run miss the finish, so the content counts as part of the build.
        foreach (string sub in new[] { "levels", "environments", "bikes" })
        {
            string dir = contentRoot is null ? ContentPaths.Find(sub) : Path.Combine(contentRoot, sub);
            if (!Directory.Exists(dir)) continue;
            var files = Directory.GetFiles(dir, "*.json");
            Array.Sort(files, StringComparer.Ordinal);
            foreach (string f in files)
            {
                // Only plain files of a sane size: a pipe would hold the start for ever (its level is refused anyway).
                if (FileKinds.Of(f, out long size) != FileKind.Regular || size > 16 << 20) continue;
                try { hash.AppendData(File.ReadAllBytes(f)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
                hash.AppendData(Encoding.UTF8.GetBytes(sub + "/" + Path.GetFileName(f) + ";"));
            }
        }
        return Convert.ToHexString(hash.GetHashAndReset())[..12].ToLowerInvariant();
    }

    public static string ScriptPath(int level, int bike) => Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"level-{level:00}-bike-{bike}.txt"));
    public static string TrackPath(int level, int bike) => Path.ChangeExtension(ScriptPath(level, bike), ".ghost");

    /// <summary>Riding seconds as whole game frames, the unit runs are ranked in.</summary>
    public static int ToFrames(double seconds) => (int)Math.Round(seconds * FramesPerSecond);

    // Reading a page of level cards looks at twenty files; each is read again only when it changed.
    private static readonly Dictionary<string, (DateTime stamp, long size, BestRun? run)> Cache = new();

    /// <summary>The stored run of a level and bike, whatever its status; null when there is none.</summary>
    public static BestRun? Load(int level, int bike)
    {
        string path = ScriptPath(level, bike);
        var info = new FileInfo(path);
        if (!info.Exists) { lock (Cache) Cache.Remove(path); return null; }
        lock (Cache)
            if (Cache.TryGetValue(path, out var c) && c.stamp == info.LastWriteTimeUtc && c.size == info.Length) return c.run;
        var run = Read(path, level, bike);
        lock (Cache) Cache[path] = (info.LastWriteTimeUtc, info.Length, run);
        return run;
    }

    /// <summary>The fastest run of a level that counts, on any bike.</summary>
    public static BestRun? BestOfLevel(int level)
    {
        BestRun? best = null;
        for (int b = 1; b <= GameData.CarCount; b++)
            if (Load(level, b) is { Counts: true } r && (best is null || r.Frames < best.Frames)) best = r;
        return best;
    }

    /// <summary>The run the ghost rides: the best on this bike, else the level's best on another.</summary>
    public static BestRun? GhostFor(int level, int bike) => Load(level, bike) is { Counts: true } own ? own : BestOfLevel(level);

    public static PoseTrack? LoadTrack(BestRun run)
    {
        try { return PoseTrack.FromBytes(DataFile.ReadRegular(TrackPath(run.Level, run.Bike), 16 * 1024 * 1024), run.Id); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return null; }
    }

    /// <summary>
    /// A finished run: it becomes the best of its level and bike when it is faster than the stored one, or
    /// when the stored one does not count (another build's or a damaged one, which is moved aside, not lost).
    /// </summary>
    public static RunResult Submit(int level, int bike, IReadOnlyList<ScriptEvent> events, double time, int stars, int flips, PoseTrack? track)
    {
        int frames = ToFrames(time);
        var old = Load(level, bike);
        string id = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture) + "-" + frames.ToString(CultureInfo.InvariantCulture);
        var run = new BestRun(level, bike, BuildId, id, time, frames, stars, flips, InputScript.Parse(InputScript.Format(events)), RunStatus.Valid);
        if (old is { Counts: true } && old.Frames <= frames) return new RunResult(level, bike, time, false, old, run with { Id = "" });
        try
        {
            Directory.CreateDirectory(Folder);
            if (old is not null) MoveAside(old);
            if (track is not null) DataFile.Replace(TrackPath(level, bike), track.ToBytes(id));
            Write(run);
            Log.Info($"best run of level {level} on bike {bike}: {time:0.00} s ({frames} frames)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DataFolder.ReportWriteFailure(e);
        }
        return new RunResult(level, bike, time, true, run, run);
    }

    /// <summary>This build played the run to the finish: it counts, at the time it took here.</summary>
    public static BestRun Confirm(BestRun run, double time)
    {
        var ok = run with { Build = BuildId, Time = time, Frames = ToFrames(time), Status = RunStatus.Valid };
        TryWrite(ok);
        return ok;
    }

    /// <summary>This build played the run and it did not finish: it stays, marked, and never counts.</summary>
    public static BestRun MarkStale(BestRun run)
    {
        var stale = run with { Status = RunStatus.Stale };
        TryWrite(stale);
        Log.Info($"the stored run of level {run.Level} on bike {run.Bike} (build {run.Build}) no longer finishes; kept as stale");
        return stale;
    }

    private static void TryWrite(BestRun run)
    {
        try { Write(run); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { DataFolder.ReportWriteFailure(e); }
    }

    private static void Write(BestRun run)
    {
        string header = string.Join('\n',
            "Skarvel best run: plays with --play " + run.Level.ToString(CultureInfo.InvariantCulture) + " --bike " + run.Bike.ToString(CultureInfo.InvariantCulture) + " --input <this file>",
            "level: " + run.Level.ToString(CultureInfo.InvariantCulture),
            "bike: " + run.Bike.ToString(CultureInfo.InvariantCulture),
            "build: " + run.Build,
            "id: " + run.Id,
            "time: " + run.Time.ToString("R", CultureInfo.InvariantCulture),
            "frames: " + run.Frames.ToString(CultureInfo.InvariantCulture),
            "stars: " + run.Stars.ToString(CultureInfo.InvariantCulture),
            "flips: " + run.Flips.ToString(CultureInfo.InvariantCulture),
            "status: " + (run.Status == RunStatus.Stale ? "stale" : "ok"));
        string path = ScriptPath(run.Level, run.Bike);
        lock (Cache) Cache.Remove(path);
        DataFile.Replace(path, Encoding.UTF8.GetBytes(InputScript.Format(run.Script.Events, header)));
    }

    // A run that no longer counts keeps its files under its build's name, beside the new best.
    private static void MoveAside(BestRun old)
    {
        if (old.Counts) return;
        string stamp = old.Build.Length > 0 ? old.Build : "damaged";
        string script = ScriptPath(old.Level, old.Bike), track = TrackPath(old.Level, old.Bike);
        string Aside(string p) => Path.Combine(Folder, Path.GetFileNameWithoutExtension(p) + ".build-" + stamp + Path.GetExtension(p));
        File.Move(script, Aside(script), overwrite: true);
        if (File.Exists(track)) File.Move(track, Aside(track), overwrite: true);
    }

    private static BestRun Read(string path, int level, int bike)
    {
        var damaged = new BestRun(level, bike, "", "", 0, int.MaxValue, 0, 0, InputScript.Parse(""), RunStatus.Damaged);
        string text;
        InputScript script;
        try
        {
            text = Encoding.UTF8.GetString(DataFile.ReadRegular(path, InputScript.MaxFileBytes));
            script = InputScript.Parse(text, Path.GetFileName(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or InputScriptException)
        {
            Log.Warning($"best run {Path.GetFileName(path)} cannot be read: {e.Message.Split('\n')[0]}");
            return damaged;
        }
        var facts = new Dictionary<string, string>();
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (!line.StartsWith("# ", StringComparison.Ordinal)) continue;
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            if (colon > 2) facts.TryAdd(line[2..colon], line[(colon + 2)..].Trim());
        }
        int Int(string key) => facts.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : -1;
        bool timeOk = double.TryParse(facts.GetValueOrDefault("time"), NumberStyles.Float, CultureInfo.InvariantCulture, out double time) && double.IsFinite(time) && time > 0;
        string build = facts.GetValueOrDefault("build") ?? "";
        if (Int("level") != level || Int("bike") != bike || !timeOk || Int("frames") != ToFrames(time) || build.Length == 0)
        {
            Log.Warning($"best run {Path.GetFileName(path)} is not a run of level {level} on bike {bike}");
            return damaged with { Build = build };
        }
        var status = facts.GetValueOrDefault("status") == "stale" ? RunStatus.Stale
            : build == BuildId ? RunStatus.Valid : RunStatus.Unchecked;
        return new BestRun(level, bike, build, facts.GetValueOrDefault("id") ?? "", time, ToFrames(time), Math.Clamp(Int("stars"), 0, 3),
            Math.Max(0, Int("flips")), script, status);
    }
}
