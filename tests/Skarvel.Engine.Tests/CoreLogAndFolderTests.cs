/*
 * Checks how the log, the data folder and the file-kind lookup behave when a path or a disk
 * refuses them. The log tests hand `Log` a failing writer or a blocked path, log a few lines and
 * then read `Log.Captured` to see what was said and in which order. The folder tests drive
 * `DataFolder` from `Use` to a reported write failure, and ask `FileKinds.Of` about real paths.
 * `Log` and `DataFolder` are reached through static members, so what one test sets can outlive it;
 * xUnit builds a new instance, with a new temporary folder, for each test case and disposes it
 * afterwards.
 */
using System.Diagnostics;

namespace Skarvel.Engine.Tests;

public class CoreLogTests : IDisposable
{
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        // Closed before the folder goes, since `OpenFile` may have left a handle on a file inside
        // it.
        Log.CloseFile();
        _folder.Dispose();
    }

    /// <summary>A file writer as a full disk leaves it: every write fails, and so does the flush on close.</summary>
    private sealed class FullDiskWriter : StringWriter
    {
        /// <summary>
        /// Raised before the throw, so a refused attempt counts as well.
        /// </summary>
        public int Writes;
        public override void WriteLine(string? value) { Writes++; throw new IOException("No space left on device", 28); }
        /// <summary>
        /// Closing a `StringWriter` ends up here, so the log has to survive a throw from the close
        /// as well as from a write.
        /// </summary>
        protected override void Dispose(bool disposing) => throw new IOException("No space left on device", 28);
    }

    [Fact]
    public void A_file_that_refuses_a_line_is_turned_off_once_and_the_log_goes_on()
    {
        var full = new FullDiskWriter();
        Log.UseFile(full);

        // This line is captured before its write fails, so the warning lands second in the list.
        // "second" then goes out without touching the writer, which leaves `Writes` at 1, and the
        // close adds no line of its own.
        Log.Info("first");
        Log.Error("second");
        Log.CloseFile(); // the fault handler's close after the file already failed
        Log.Error("after close");

        Assert.False(Log.HasFile);
        Assert.Equal(1, full.Writes); // not tried again after it failed
        Assert.Equal(["[info] first", "[warn] log file turned off, the console goes on: No space left on device", "[error] second", "[error] after close"],
            Log.Captured);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_said_on_the_console_and_lines_still_flow()
    {
        Directory.CreateDirectory(Path.Combine(_folder.Dir, "Skarvel.log")); // a folder where the file should be
        Log.OpenFile(_folder.Dir);
        Log.Info("still here");
        Assert.False(Log.HasFile);
        // Only the start is compared, because the rest is the system's own error text and differs
        // between platforms.
        Assert.StartsWith("[warn] log file unavailable: ", Log.Captured[0]);
        Assert.Equal("[info] still here", Log.Captured[^1]);
    }

    [Fact]
    public void A_log_file_on_a_full_device_is_turned_off_without_a_throw()
    {
        if (!OperatingSystem.IsLinux()) return; // /dev/full answers every write with "no space left"
        // Opening through the link succeeds and only writing fails, unlike the folder in the test
        // above, which already stops the opening.
        File.CreateSymbolicLink(Path.Combine(_folder.Dir, "Skarvel.log"), "/dev/full");
        Log.OpenFile(_folder.Dir);
        Log.Info("one");
        Log.Info("two");
        Log.CloseFile();
        Assert.Contains(Log.Captured, l => l.StartsWith("[warn] log file turned off") && l.Contains("space"));
        // "two" being last shows that the warning came before it: the failure surfaced with the
        // first line, not at the close.
        Assert.Equal("[info] two", Log.Captured[^1]);
    }
}

public class CoreDataFolderTests : IDisposable
{
    private readonly TempDataFolder _folder = new();
    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("file", "is a file, not a folder")]
    [InlineData("file/below", "cannot be made: ")]
    [InlineData("/dev/null", "is a device, not a folder")]
    public void A_path_that_cannot_be_a_folder_is_refused_in_one_line(string path, string problem)
    {
        // A leading slash marks the device case, which is tried on Linux only; the other cases are
        // joined to the temporary folder.
        if (path.StartsWith('/') && !OperatingSystem.IsLinux()) return;
        File.WriteAllText(Path.Combine(_folder.Dir, "file"), "not a folder");
        string full = path.StartsWith('/') ? path : Path.Combine(_folder.Dir, path);
        var e = Assert.Throws<DataFolderException>(() => DataFolder.Use(full));
        Assert.Contains(problem, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // The reason names the ancestor that blocks the way, `file`, and not the path that was
        // asked for.
        if (path == "file/below") Assert.EndsWith("file\" is a file, not a folder", e.Message);
    }

    [Fact]
    public void A_missing_folder_is_made_and_a_failed_write_is_reported_once_per_folder()
    {
        string dir = Path.Combine(_folder.Dir, "new", "deeper");
        Assert.Equal(dir, DataFolder.Use(dir));
        Assert.True(Directory.Exists(dir));
        Assert.True(DataFolder.CheckWritable());
        Assert.Empty(Directory.GetFileSystemEntries(dir)); // the trial file is gone again
        Assert.Null(DataFolder.WriteProblem);

        // The first failure returns true and is logged. The second returns false even though it is
        // of another kind, and `WriteProblem` keeps the first reason.
        Assert.True(DataFolder.ReportWriteFailure(new IOException("No space left on device", 28)));
        Assert.False(DataFolder.ReportWriteFailure(new UnauthorizedAccessException("denied")));
        Assert.Equal("the disk is full", DataFolder.WriteProblem);
        Assert.Single(Log.Captured, l => l.StartsWith("[error] progress cannot be saved: the disk is full"));

        DataFolder.Set(_folder.Dir); // another folder is judged afresh
        Assert.Null(DataFolder.WriteProblem);
    }

    [Fact]
    public void File_kinds_tell_a_regular_file_from_a_folder_a_pipe_and_a_device()
    {
        string file = Path.Combine(_folder.Dir, "a.txt");
        File.WriteAllText(file, "12345");
        // Elsewhere the kind of a file that exists is not known, and reads of it stay bounded.
        Assert.Equal(OperatingSystem.IsLinux() ? FileKind.Regular : FileKind.Unknown, FileKinds.Of(file, out long size));
        // `WriteAllText` writes UTF-8 without a byte order mark, so five ASCII characters make
        // five bytes.
        Assert.Equal(5, size);
        Assert.Equal(FileKind.Folder, FileKinds.Of(_folder.Dir, out _));
        Assert.Equal(FileKind.Missing, FileKinds.Of(Path.Combine(_folder.Dir, "none"), out _));
        // A path that runs through a regular file counts as missing; it does not throw.
        Assert.Equal(FileKind.Missing, FileKinds.Of(Path.Combine(file, "below"), out _));
        if (!OperatingSystem.IsLinux()) return;

        string fifo = Path.Combine(_folder.Dir, "pipe");
        // Waited for, so that the pipe exists before its kind is asked.
        Process.Start("mkfifo", [fifo])!.WaitForExit();
        Assert.Equal(FileKind.Fifo, FileKinds.Of(fifo, out _));
        Assert.Equal(FileKind.Device, FileKinds.Of("/dev/zero", out _));
        string link = Path.Combine(_folder.Dir, "link");
        File.CreateSymbolicLink(link, file);
        Assert.Equal(FileKind.Regular, FileKinds.Of(link, out _)); // links are followed
    }
}
