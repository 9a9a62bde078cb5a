/*
 * Runs the game as a separate process against bad paths, unreadable inputs and failing disks, then
 * judges it by its exit code, output, report and save file. CliFaultTests lays out a temp folder
 * of awkward entries and passes their paths on the command line. The test of a full and read-only
 * disk mounts a Tmpfs instead, and TmpfsFactAttribute skips it where a trial mount fails. Both
 * save tests need a first short run that makes a save; only then do they break the disk, play on
 * and compare the save's bytes.
 */
using System.Diagnostics;
using Skarvel.Engine;
using Skarvel.Game;
using Skarvel.Game.Replay;

namespace Skarvel.Window.Tests;

/// <summary>A test that mounts a small tmpfs: it needs root on Linux and a system that allows the mount, and is skipped otherwise.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    /// <summary>
    /// Lazy runs the probe once per process however often the attribute is constructed; a null
    /// value means the mount worked.
    /// </summary>
    private static readonly Lazy<string?> Why = new(Probe);

    public TmpfsFactAttribute()
    {
        // xUnit skips a test whose Skip is not null and shows the text as the reason, so a null
        // probe result lets the test run.
        if (Why.Value is { } why) Skip = why;
    }

    /// <summary>
    /// Gives the reason to skip, or null. The cheap checks come first; the real mount is still
    /// tried after them because root alone does not prove it is allowed, as in a container without
    /// that capability.
    /// </summary>
    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "tmpfs mounts are a Linux thing";
        if (!Environment.IsPrivilegedProcess) return "mounting a tmpfs needs root";
        string dir = Path.Combine(Path.GetTempPath(), "skarvel-mount-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            if (!Tmpfs.Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir)) return "this system does not allow a tmpfs mount";
            // Unmounted before the finally block runs, since a folder cannot be deleted while
            // something is mounted on it.
            Tmpfs.Run("umount", dir);
            return null;
        }
        finally { try { Directory.Delete(dir); } catch (IOException) { } }
    }
}

/// <summary>A 64 KB tmpfs mounted for one test, unmounted at the end.</summary>
public sealed class Tmpfs : IDisposable
{
    /// <summary>
    /// System.IO.Path is spelled out because the property named Path hides the class inside this
    /// type.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "skarvel-tmpfs-" + Guid.NewGuid().ToString("N"));

    public Tmpfs()
    {
        Directory.CreateDirectory(Path);
        // Throwing here matters: without the mount, Path would be a plain folder and Fill would go
        // on until the host's own temp disk was full.
        if (!Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", Path)) throw new InvalidOperationException("mount failed");
    }

    /// <summary>
    /// Remounts in place, so files already on the disk stay readable while later writes to it fail.
    /// </summary>
    public void ReadOnly() { if (!Run("mount", "-o", "remount,ro", Path)) throw new InvalidOperationException("remount failed"); }

    /// <summary>Fills the disk to the last byte with one file.</summary>
    public void Fill()
    {
        // A buffer size of 0 turns off FileStream's own buffering, so each write meets the disk at
        // once and its failure is caught here, not later when the stream is disposed.
        using var fs = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try { while (true) fs.Write(block); }
        catch (IOException) { /* full */ }
        // A whole block can be refused while a little room is left, so single bytes use that up
        // until one of them is refused too.
        try { while (true) fs.WriteByte(0); }
        catch (IOException) { /* to the last byte */ }
    }

    public void Dispose()
    {
        // The contents vanish with the unmount, which works on a read-only disk as well; the
        // delete then only has the empty mount point to remove.
        Run("umount", Path);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// True only for exit code 0; a program that is not installed throws from Process.Start
    /// instead. The redirected output is never read, so this is for commands that print little.
    /// </summary>
    public static bool Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}

/// <summary>The executable facing a bad host: bad paths and files on the command line, a full or read-only disk.</summary>
public sealed class CliFaultTests : IDisposable
{
    private readonly TempDir _dir = new();
    private string Dir => _dir.Path;
    /// <summary>
    /// A script from the repository that rides level 1 to its end, which the save tests rely on for
    /// a Completed outcome.
    /// </summary>
    private static string Replay => Path.Combine(SkarvelProcess.RepoRoot, "content", "replays", "01.txt");

    /// <summary>
    /// xUnit constructs the class anew for each test case, so every row gets its own fresh set of
    /// entries.
    /// </summary>
    public CliFaultTests()
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllText(Path.Combine(Dir, "file"), "not a folder");
        Directory.CreateDirectory(Path.Combine(Dir, "folder"));
        // 300 MB of nothing on disk: a reader that takes it whole would show in the memory, not in the disk.
        using (var fs = File.Create(Path.Combine(Dir, "huge.txt"))) fs.SetLength(300L * 1024 * 1024);
        // Nothing ever opens the writing end, so a game that tried to read this pipe would hang
        // instead of answering.
        if (OperatingSystem.IsLinux()) Tmpfs.Run("mkfifo", Path.Combine(Dir, "fifo"));
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each row holds the exit code, the start of the expected line after "skarvel: ", and the
    /// arguments. A data folder that cannot be used gives 1, a refused --input or --report gives 2.
    /// </summary>
    [Theory]
    [InlineData(1, "the data folder \"{dir}/file\" is a file, not a folder", "--data-dir", "{dir}/file")]
    [InlineData(1, "the data folder \"{dir}/file/data\" cannot be made: \"{dir}/file\" is a file, not a folder", "--data-dir", "{dir}/file/data")]
    [InlineData(1, "the data folder \"/dev/null\" is a device, not a folder", "--data-dir", "/dev/null")]
    [InlineData(2, "--input \"{dir}/fifo\" is a FIFO (named pipe), not a regular file", "--play", "1", "--input", "{dir}/fifo")]
    [InlineData(2, "--input \"/dev/zero\" is a device, not a regular file", "--play", "1", "--input", "/dev/zero")]
    [InlineData(2, "--input \"/dev/zero\" is a device, not a regular file", "--input", "/dev/zero", "--seconds", "5")]
    [InlineData(2, "--input \"/proc/self/mem\" cannot be read: ", "--play", "1", "--input", "/proc/self/mem")]
    [InlineData(2, "--input \"{dir}/folder\" is a folder, not a regular file", "--play", "1", "--input", "{dir}/folder")]
    [InlineData(2, "--input \"{dir}/huge.txt\" is 300 MB, more than a script can be (1 MB)", "--play", "1", "--input", "{dir}/huge.txt")]
    [InlineData(2, "--input \"{dir}/none.txt\" does not exist", "--play", "1", "--input", "{dir}/none.txt")]
    [InlineData(2, "--report \"{dir}/folder\" is a folder; name a file to write the report to", "--play", "1", "--input", "{replay}", "--report", "{dir}/folder")]
    [InlineData(2, "--report \"{dir}/file/r.json\" cannot be written: \"{dir}/file\" is a file, not a folder", "--play", "1", "--input", "{replay}", "--report", "{dir}/file/r.json")]
    public void A_bad_path_on_the_command_line_gets_one_line_and_its_exit_code(int code, string line, params string[] args)
    {
        if (!OperatingSystem.IsLinux()) return; // devices, FIFOs and /proc as Linux has them
        // Attribute arguments must be constants, but the folder's name is only known at run time,
        // so rows carry placeholders that are filled in both the arguments and the expected line.
        string Fill(string s) => s.Replace("{dir}", Dir).Replace("{replay}", Replay);
        string[] full = ["--headless", .. args.Select(Fill)];
        // Rows that do not test the data folder still get one, inside the test's own folder.
        if (!args.Contains("--data-dir")) full = [.. full, "--data-dir", Path.Combine(Dir, "data")];

        var r = SkarvelProcess.Game(full);
        Assert.True(r.ExitCode == code, $"exit {r.ExitCode}\n{r.StdOut}{r.StdErr}");
        var err = Assert.Single(r.ErrLines);
        // Only the start is compared, so the /proc/self/mem row can stop at "cannot be read: " and
        // leave out the system's wording.
        Assert.StartsWith("skarvel: " + Fill(line), err);
        // Refused before anything ran: no level was loaded and no trial file was left.
        Assert.DoesNotContain("scene \"", r.StdOut);
        Assert.False(Path.Exists(Path.Combine(Dir, "folder.tmp")));
        Assert.False(Path.Exists(Path.Combine(Dir, "folder", "r.json")));
    }

    /// <summary>
    /// The first three scripts hold no input the run ever reaches (the third one's leading number
    /// is too big even for a long), and the run ends at about 20 s. A brake held from the start
    /// keeps it going to the default limit.
    /// </summary>
    [Theory]
    [InlineData("", 19.9, 20.5)]
    [InlineData("# nothing but a plan\n# and a second thought\n", 19.9, 20.5)]
    [InlineData("100000000000000000000000000000 throttle down\n", 19.9, 20.5)]
    [InlineData("0 brake down\n", ReplaySession.DefaultTimeLimit - 2, ReplaySession.DefaultTimeLimit)] // never still: the default limit
    public void A_scripted_run_without_seconds_always_ends_with_a_timeout(string script, double from, double to)
    {
        string input = Path.Combine(Dir, "script.txt"), report = Path.Combine(Dir, "report.json");
        File.WriteAllText(input, script);
        var r = SkarvelProcess.Game("--headless", "--play", "1", "--input", input, "--report", report, "--data-dir", Path.Combine(Dir, "data"));
        // A timeout counts as a normal end: the exit code is 0 and only the report tells it from a
        // completed run.
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        var rep = RunReport.FromJson(File.ReadAllText(report));
        Assert.Equal(RunOutcome.Timeout, rep.Outcome);
        Assert.InRange(rep.Time, from, to);
    }

    /// <summary>Plays level 1 to its end in <paramref name="data"/>, with the report in the test's folder.</summary>
    private SkarvelProcess.Result PlayLevel1(string data, out RunReport? report)
    {
        // Kept out of the data folder, so a full or read-only disk there cannot stop the report
        // from being written.
        string file = Path.Combine(Dir, "report.json");
        var r = SkarvelProcess.Game("--headless", "--play", "1", "--input", Replay, "--report", file, "--data-dir", data);
        report = File.Exists(file) ? RunReport.FromJson(File.ReadAllText(file)) : null;
        return r;
    }

    /// <summary>
    /// Picks the save notices out of whatever else is on stderr; Assert.Single on the result then
    /// proves the player was told exactly once.
    /// </summary>
    private static string[] NoticeLines(SkarvelProcess.Result r) =>
        r.ErrLines.Where(l => l.StartsWith("[error] progress cannot be saved: ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_log_on_a_full_device_and_a_refused_save_do_not_stop_the_run_and_the_old_save_is_kept()
    {
        if (!OperatingSystem.IsLinux()) return; // /dev/full
        string data = Path.Combine(Dir, "data");
        // This short run makes the save whose bytes are compared at the end.
        Assert.Equal(0, SkarvelProcess.Game("--headless", "--seconds", "0.1", "--data-dir", data).ExitCode);
        string save = Path.Combine(data, SaveLoadManager.fileName);
        byte[] before = File.ReadAllBytes(save);
        // The link needs this name, and creating it fails while the log file exists.
        File.Delete(Path.Combine(data, "Skarvel.log"));
        File.CreateSymbolicLink(Path.Combine(data, "Skarvel.log"), "/dev/full"); // every log write: "no space left"
        // A folder under the temporary file's name blocks root too, whom permission bits would not
        // stop.
        Directory.CreateDirectory(save + ".tmp"); // and no save can be written, for any user

        var r = PlayLevel1(data, out var report);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdOut}{r.StdErr}");
        Assert.Contains("[warn] log file turned off, the console goes on: No space left on device", r.StdOut);
        Assert.Equal(RunOutcome.Completed, report!.Outcome);
        Assert.Single(NoticeLines(r));
        Assert.Equal(before, File.ReadAllBytes(save));
    }

    [TmpfsFact]
    public void A_full_disk_and_then_a_read_only_one_play_on_say_why_once_and_keep_the_save()
    {
        using var disk = new Tmpfs();
        Assert.Equal(0, SkarvelProcess.Game("--headless", "--seconds", "0.1", "--data-dir", disk.Path).ExitCode);
        string save = Path.Combine(disk.Path, SaveLoadManager.fileName);
        byte[] before = File.ReadAllBytes(save);
        File.WriteAllBytes(Path.Combine(disk.Path, "Skarvel.log"), []); // its space goes to the filler too
        // Filled only now, after the save is made and the log emptied, so no room is left for the
        // next run.
        disk.Fill();

        var full = PlayLevel1(disk.Path, out var report);
        Assert.True(full.ExitCode == 0, $"exit {full.ExitCode}\n{full.StdOut}{full.StdErr}");
        Assert.Equal(RunOutcome.Completed, report!.Outcome);
        Assert.StartsWith("[error] progress cannot be saved: the disk is full", Assert.Single(NoticeLines(full)));
        Assert.Equal(before, File.ReadAllBytes(save));
        // The failed writes must leave no partial files behind either.
        Assert.DoesNotContain(Directory.GetFiles(disk.Path), f => f.EndsWith(".tmp") || f.EndsWith(".write-check"));

        // Deleted while the disk still takes changes. With room free again, only the read-only
        // mount can be the cause the next run names.
        File.Delete(Path.Combine(disk.Path, "filler"));
        disk.ReadOnly();
        var ro = SkarvelProcess.Game("--headless", "--seconds", "1", "--data-dir", disk.Path);
        Assert.True(ro.ExitCode == 0, $"exit {ro.ExitCode}\n{ro.StdOut}{ro.StdErr}");
        Assert.StartsWith("[error] progress cannot be saved: the data folder is read-only", Assert.Single(NoticeLines(ro)));
        // The full second was played, 60 frames at 60 a second, so the refused save did not cut
        // the run short.
        Assert.Contains("stopped after 60 frames", ro.StdOut);
        Assert.Equal(before, File.ReadAllBytes(save));
        // A refused command line still answers in one line there.
        var bad = SkarvelProcess.Game("--headless", "--play", "1", "--input", "/dev/zero", "--data-dir", disk.Path);
        Assert.Equal(2, bad.ExitCode);
        Assert.Single(bad.ErrLines);
    }
}
