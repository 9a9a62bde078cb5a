using Skarvel.Engine;
using Skarvel.Game.Replay;

namespace Skarvel.Window.Tests;

/// <summary>A recorded best run replays to the same frame in fresh processes of the build that made it.</summary>
public class ReplayProcessTests
{
    private static (string script, string report) Play(string dataDir, string input)
    {
        string report = Path.Combine(dataDir, "report.json");
        var r = SkarvelProcess.Game("--play", "1", "--input", input, "--headless", "--data-dir", dataDir, "--report", report);
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        string best = Path.Combine(dataDir, BestRuns.FolderName, "level-01-bike-1.txt");
        Assert.True(File.Exists(best), "no best run recorded in " + dataDir);
        return (File.ReadAllText(best), File.ReadAllText(report));
    }

    private static string Fact(string script, string key) =>
        script.Split('\n').Single(l => l.StartsWith("# " + key + ": ", StringComparison.Ordinal)).TrimEnd('\r')[(key.Length + 4)..];

    private static string Events(string script) => string.Join('\n', script.Split('\n').Where(l => l.Length > 0 && !l.StartsWith('#')));

    [Fact]
    public void A_recorded_run_plays_twice_in_fresh_processes_to_the_same_finish_frame()
    {
        using var recorder = new TempDir();
        using var first = new TempDir();
        using var second = new TempDir();
        string shipped = Path.Combine(SkarvelProcess.RepoRoot, "content", "replays", "01.txt");
        var (recorded, _) = Play(recorder.Path, shipped);
        string file = Path.Combine(recorder.Path, "recorded.txt");
        File.WriteAllText(file, recorded);

        var (a, reportA) = Play(first.Path, file);
        var (b, reportB) = Play(second.Path, file);
        Assert.Contains("\"outcome\": \"completed\"", reportA);
        Assert.Equal(reportA, reportB);
        // The same riding time to the frame, the same stars, and the same controls at the same frames.
        foreach (var key in new[] { "frames", "time", "stars", "flips", "build" })
        {
            Assert.Equal(Fact(recorded, key), Fact(a, key));
            Assert.Equal(Fact(recorded, key), Fact(b, key));
        }
        Assert.Equal(Events(recorded), Events(a));
        Assert.Equal(Events(recorded), Events(b));
    }
}

/// <summary>Best runs of another build are played again by this one before they count.</summary>
[Collection(UiWindowCollection.Name)] // the data folder is the process's: no other test may move it meanwhile
public class StoredRunCheckTests
{
    [Fact]
    public void A_run_that_still_finishes_counts_again_and_one_that_does_not_is_kept_stale()
    {
        using var d = new TempDir();
        string shipped = Path.Combine(SkarvelProcess.RepoRoot, "content", "replays", "01.txt");
        var r = SkarvelProcess.Game("--play", "1", "--input", shipped, "--headless", "--data-dir", d.Path, "--report", Path.Combine(d.Path, "r.json"));
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        DataFolder.Set(d.Path);
        var recorded = BestRuns.Load(1, 1)!;
        Assert.Equal(RunStatus.Valid, recorded.Status);

        // As an older build left them: level 1's run as it was, and a run of level 2 that only stands on the brake.
        string one = BestRuns.ScriptPath(1, 1), two = BestRuns.ScriptPath(2, 1);
        string text = File.ReadAllText(one).Replace("# build: " + BestRuns.BuildId, "# build: 0123456789ab");
        File.WriteAllText(one, text);
        string header = string.Concat(text.Split('\n').Where(l => l.StartsWith('#')).Select(l => l + "\n")).Replace("# level: 1", "# level: 2");
        File.WriteAllText(two, header + "0 brake down\n");
        Assert.Equal(RunStatus.Unchecked, BestRuns.Load(1, 1)!.Status);
        Assert.Equal(RunStatus.Unchecked, BestRuns.Load(2, 1)!.Status);

        StoredRunCheck.CheckNow();
        var checkedOne = BestRuns.Load(1, 1)!;
        Assert.Equal((RunStatus.Valid, BestRuns.BuildId, recorded.Frames, recorded.Id), (checkedOne.Status, checkedOne.Build, checkedOne.Frames, checkedOne.Id));
        var checkedTwo = BestRuns.Load(2, 1)!;
        Assert.Equal((RunStatus.Stale, "0123456789ab"), (checkedTwo.Status, checkedTwo.Build));
        Assert.Null(BestRuns.BestOfLevel(2));
        Assert.Contains("# status: stale", File.ReadAllText(two));
    }
}
