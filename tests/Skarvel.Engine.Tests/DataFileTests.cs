/*
 * Checks `DataFile` against real files, folders, links and pipes in a temporary folder. One test
 * compares what `Inspect` reports for a set of paths and shows that `ReadRegular` refuses a pipe.
 * The other follows `Replace` through success, a leftover temporary file and a blocked temporary
 * path, reading the target back after each save.
 */
using System.Diagnostics;
using Skarvel.Engine;

namespace Skarvel.Engine.Tests;

public class DataFileTests : IDisposable
{
    private readonly TempDataFolder _folder = new();
    public void Dispose() => _folder.Dispose();

    private string At(string name) => System.IO.Path.Combine(_folder.Dir, name);

    [Fact]
    public void Inspect_tells_what_is_at_a_path_without_opening_it()
    {
        File.WriteAllText(At("file"), "x");
        Directory.CreateDirectory(At("dir"));
        using (var p = Process.Start("mkfifo", [At("fifo")])) p.WaitForExit();
        File.CreateSymbolicLink(At("link"), At("file"));
        // A symbolic link can be made without its target, which gives the dangling case.
        File.CreateSymbolicLink(At("dangling"), At("nowhere"));

        var seen = new[] { "file", "dir", "fifo", "link", "dangling", "missing" }
            .Select(n => (n, DataFile.Inspect(At(n)))).ToDictionary(p => p.n, p => p.Item2);

        // In these cases the first flag is false only where nothing is there, and the second is
        // true only for a regular file or a link to one. A dangling link still counts as something
        // present.
        Assert.Equal(new DataFile.Entry(true, true, "a regular file"), seen["file"]);
        Assert.Equal(new DataFile.Entry(true, true, "a regular file"), seen["link"]);
        Assert.Equal(new DataFile.Entry(true, false, "a directory"), seen["dir"]);
        Assert.Equal(new DataFile.Entry(false, false, "nothing"), seen["missing"]);
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal(new DataFile.Entry(true, false, "a FIFO"), seen["fifo"]);
            Assert.Equal(new DataFile.Entry(true, false, "a link to a file that is not there"), seen["dangling"]);
            Assert.Equal(new DataFile.Entry(true, false, "a character device"), DataFile.Inspect("/dev/null"));
            // A FIFO is refused, not opened: opening one would wait for a writer for ever.
            var e = Assert.Throws<IOException>(() => DataFile.ReadRegular(At("fifo"), 100));
            Assert.Contains("a FIFO", e.Message);
        }
    }

    [Fact]
    public void Replace_writes_through_a_temporary_file_and_flushes_the_folder()
    {
        string path = At("data");
        File.WriteAllText(path, "old");
        // A leftover at the temporary path must not stop the next save; it is gone once the save
        // succeeds.
        File.WriteAllText(DataFile.TempPathFor(path), "left by a killed save");

        DataFile.Replace(path, "new"u8);

        Assert.Equal("new", File.ReadAllText(path));
        Assert.False(File.Exists(DataFile.TempPathFor(path)));
        Assert.Equal(OperatingSystem.IsLinux(), DataFile.FlushFolder(_folder.Dir));

        // Something that is not a file where the temporary goes: the save fails and the old file stays.
        Directory.CreateDirectory(DataFile.TempPathFor(path));
        Assert.ThrowsAny<IOException>(() => DataFile.Replace(path, "newer"u8));
        Assert.Equal("new", File.ReadAllText(path));
        // The failed save must not clear away a folder it did not make.
        Assert.True(Directory.Exists(DataFile.TempPathFor(path)));
    }
}
