/*
 * Proves that a scripted headless run ends even when its script does nothing useful, and that bad
 * script files and bad report places are turned down with a readable reason. PlayFlat parses a
 * script and rides it on a flat level, while the tests on files call InputScript.Load and
 * RunReport directly. Those tests work in the folder _dir, which the constructor makes and Dispose
 * deletes. Checks that need Linux devices, pipes or links return early on other systems.
 */
using System.Diagnostics;
using Skarvel.Engine;
using Skarvel.Game.Replay;

namespace Skarvel.Game.Tests;

/// <summary>A scripted run always ends, and what it reads and writes is checked before it starts.</summary>
public sealed class ReplayLimitsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so with the GUID no two cases meet in the same
    /// folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skarvel-limits-" + Guid.NewGuid().ToString("N"));

    public ReplayLimitsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static RunReport PlayFlat(string script)
    {
        using var content = LevelFixture.UseLevels(LevelFixture.FlatLevel());
        return HeadlessRun.Play(InputScript.Parse(script), 1, limitSeconds: ReplaySession.DefaultTimeLimit);
    }

    /// <summary>
    /// The event of the third row is due at 1e29 s, so a pending event does not keep a standing
    /// bike waiting. In the last row the bike moves first and brakes until 3 s, which puts the end
    /// past 22.5 s instead of near 20.
    /// </summary>
    [Theory]
    [InlineData("", 20.0, 20.5)]
    [InlineData("# a plan\n\n# and nothing else\n", 20.0, 20.5)]
    [InlineData("100000000000000000000000000000 throttle down", 20.0, 20.5)]
    [InlineData("0 throttle down\n1 throttle up\n1 brake down\n3 brake up", 22.5, 30.0)] // the time runs from the stop
    public void A_bike_left_standing_with_no_control_held_ends_the_run_as_a_timeout(string script, double from, double to)
    {
        var r = PlayFlat(script);
        Assert.Equal(RunOutcome.Timeout, r.Outcome);
        Assert.InRange(r.Time, from, to);
    }

    [Fact]
    public void A_wait_shorter_than_the_idle_limit_still_rides_to_the_finish()
    {
        var r = PlayFlat($"{ReplaySession.IdleLimit - 5} throttle down");
        Assert.Equal(RunOutcome.Completed, r.Outcome);
    }

    public static TheoryData<string, int, string> BadScripts => new()
    {
        { "folder", 0, "is a folder, not a regular file" },
        { "missing.txt", 0, "does not exist" },
        { "huge.txt", 0, "is 300 MB, more than a script can be (1 MB)" },
        { "one-long-line.txt", 1, "line is longer than 200 characters" },
        { "long-third-line.txt", 3, "line is longer than 200 characters" },
        { "/dev/zero", 0, "is a device, not a regular file" },
        { "fifo", 0, "is a FIFO (named pipe), not a regular file" },
        { "/proc/self/mem", 0, "cannot be read: " },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_script_file_that_is_not_a_small_regular_file_is_refused_in_one_line(string name, int line, string problem)
    {
        if ((name.StartsWith('/') || name == "fifo") && !OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(Path.Combine(_dir, "folder"));
        // Sparse: 300 MB that take no disk, and that a reader must not try to hold.
        using (var fs = File.Create(Path.Combine(_dir, "huge.txt"))) fs.SetLength(300L * 1024 * 1024);
        // At 900,000 characters the file is under the 1 MB limit, so the refusal has to come from
        // the line length.
        File.WriteAllText(Path.Combine(_dir, "one-long-line.txt"), new string('7', 900_000));
        File.WriteAllText(Path.Combine(_dir, "long-third-line.txt"), "0 throttle down\n# fine\n1 jump down " + new string('#', 300) + "\n2 jump up\n");
        // Waiting for mkfifo to exit makes sure the pipe is there before Load looks. Opening a
        // pipe that has no writer blocks, so Load must tell its kind first.
        if (OperatingSystem.IsLinux()) Process.Start("mkfifo", [Path.Combine(_dir, "fifo")])!.WaitForExit();

        string path = name.StartsWith('/') ? name : Path.Combine(_dir, name);
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
        Assert.Equal(line, e.Line);
        Assert.Contains(problem, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_script_file_is_read_line_by_line_as_the_text_parser_reads_it()
    {
        // Mixed line ends, blank lines and a last line without an end are where the two readers
        // could part; line numbers are compared too.
        string text = "# start\r\n0.5 throttle down\r\n\r\n3 lean-back down # hop\n4 revive";
        string path = Path.Combine(_dir, "run.txt");
        File.WriteAllText(path, text);
        Assert.Equal(InputScript.Parse(text).Events, InputScript.Load(path).Events);
    }

    [Fact]
    public void A_report_place_is_judged_before_the_run_and_a_failed_write_leaves_nothing_behind()
    {
        string folder = Path.Combine(_dir, "out");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(_dir, "plain");
        File.WriteAllText(file, "x");

        // CheckTarget returns the problem as text, or null for a place it accepts, and creates
        // missing folders on the way.
        Assert.Contains("is a folder", RunReport.CheckTarget(folder));
        Assert.Contains("plain\" is a file, not a folder", RunReport.CheckTarget(Path.Combine(file, "r.json")));
        string deep = Path.Combine(_dir, "new", "deeper", "r.json");
        Assert.Null(RunReport.CheckTarget(deep));
        Assert.True(Directory.Exists(Path.GetDirectoryName(deep)));
        Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(deep)!)); // the trial file is gone

        // Written anyway (as the old code did, after a whole run): it fails, and leaves no "out.tmp".
        var report = new RunReport(1, RunOutcome.Completed, 12, 0, 200, 2);
        Assert.ThrowsAny<IOException>(() => report.WriteTo(folder));
        Assert.False(File.Exists(folder + ".tmp"));

        if (!OperatingSystem.IsLinux()) return;
        // A device or a link is written through, never renamed over.
        Assert.Null(RunReport.CheckTarget("/dev/null"));
        report.WriteTo("/dev/null");
        Assert.Equal(FileKind.Device, FileKinds.Of("/dev/null", out _));
        // The link points at the file that held "x"; the report must land there while the link
        // stays a link.
        string link = Path.Combine(_dir, "link.json");
        File.CreateSymbolicLink(link, file);
        report.WriteTo(link);
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Equal(report, RunReport.FromJson(File.ReadAllText(file)));
    }
}
