using System.Runtime.InteropServices;

namespace Skarvel.Engine;

/// <summary>
/// Careful reading and replacing of the small files in the data folder (the save file, the preferences).
/// Nothing here opens a path before it is known to be a regular file, so a FIFO or a device put in a
/// file's place can never block or flood the game; a replaced file is whole on disk or not replaced at all.
/// </summary>
public static partial class DataFile
{
    /// <summary>What occupies a path, looked at without opening it.</summary>
    /// <param name="Exists">Something is there (or may be: a path that cannot be looked at counts as taken).</param>
    /// <param name="IsRegularFile">A plain file that can be opened and read without waiting.</param>
    /// <param name="What">Words for the log: "a regular file", "a directory", "a FIFO"...</param>
    public readonly record struct Entry(bool Exists, bool IsRegularFile, string What);

    /// <summary>The name of the temporary file a replacement is written to before it is renamed into place.</summary>
    public static string TempPathFor(string path) => path + ".tmp";

    /// <summary>Looks at what is at <paramref name="path"/> (following links) without opening it.</summary>
    public static Entry Inspect(string path)
    {
        if (OperatingSystem.IsLinux() && !_noStatx)
        {
            try { return InspectLinux(path); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _noStatx = true; }
        }
        // Elsewhere only files and folders are told apart; the special files that could block are a Unix matter.
        if (Directory.Exists(path)) return new Entry(true, false, "a directory");
        if (File.Exists(path)) return new Entry(true, true, "a regular file");
        return new Entry(false, false, "nothing");
    }

    /// <summary>Reads a whole regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    /// <exception cref="IOException">Not a regular file, or the system could not read it.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    /// <exception cref="InvalidDataException">The file is longer than <paramref name="maxBytes"/>.</exception>
    public static byte[] ReadRegular(string path, int maxBytes)
    {
        Entry entry = Inspect(path);
        if (!entry.IsRegularFile)
            throw entry.Exists ? new IOException($"it is {entry.What}, not a regular file") : new FileNotFoundException("no such file", path);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        long length = fs.Length;
        if (length > maxBytes)
            throw new InvalidDataException($"the file is {length} bytes, more than {maxBytes}");
        var bytes = new byte[length];
        fs.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>: written to the temporary file and flushed
    /// to the disk, renamed over the old file, then the folder itself is flushed so the rename survives a
    /// power cut. Until the rename the old file is untouched; after it the new file is complete.
    /// </summary>
    /// <exception cref="IOException">The file could not be written; the previous file is unchanged.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written; the previous file is unchanged.</exception>
    public static void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = TempPathFor(path);
        bool created = false;
        try
        {
            // A temporary file left by a killed save is ours to drop; anything else there (a folder) makes the save fail.
            if (File.Exists(temp) && !Directory.Exists(temp)) File.Delete(temp);
            // CreateNew never opens what appeared there meanwhile (a FIFO would block the write).
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096))
            {
                created = true;
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            created = false;
        }
        catch (Exception) when (created)
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the next save replaces it */ }
            throw;
        }
        FlushFolder(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
    }

    /// <summary>
    /// Removes the temporary file that a save killed part-way left next to <paramref name="path"/>. The real
    /// file was never touched by that save, so nothing is lost. Returns true when one was removed.
    /// </summary>
    public static bool RemoveStaleTemp(string path)
    {
        string temp = TempPathFor(path);
        Entry entry = Inspect(temp);
        if (!entry.Exists || entry.What == "a directory") return false;
        try
        {
            File.Delete(temp);
            Log.Info($"removed \"{System.IO.Path.GetFileName(temp)}\", left by a save that was cut short");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not remove \"{temp}\", left by a save that was cut short: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Flushes a folder's entries to the disk (Linux; elsewhere the rename is left to the system). A failure
    /// only means less certainty after a power cut, not a failed save, so it is not reported.
    /// </summary>
    public static bool FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            int fd = open(folder, O_RDONLY | O_CLOEXEC);
            if (fd < 0) return false;
            bool ok = fsync(fd) == 0;
            _ = close(fd);
            return ok;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    // ---- Linux ----

    // A C library without statx (an old one) leaves only the plain file-or-folder check.
    private static bool _noStatx;

    private const int O_RDONLY = 0, O_CLOEXEC = 0x80000;
    private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100;
    private const uint STATX_TYPE = 0x1;
    private const int ENOENT = 2;
    // struct statx is the same on every Linux architecture: 256 bytes, stx_mode a u16 at offset 28.
    private const int StatxSize = 256, StatxModeOffset = 28;

    private static unsafe Entry InspectLinux(string path)
    {
        byte* buf = stackalloc byte[StatxSize];
        if (statx(AT_FDCWD, path, 0, STATX_TYPE, buf) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno != ENOENT)
                return new Entry(true, false, $"not reachable ({Marshal.GetPInvokeErrorMessage(errno)})");
            // Nothing behind the name; a link pointing nowhere still holds the name.
            bool danglingLink = statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE, buf) == 0;
            return danglingLink ? new Entry(true, false, "a link to a file that is not there") : new Entry(false, false, "nothing");
        }
        int type = *(ushort*)(buf + StatxModeOffset) & 0xF000;
        return type switch
        {
            0x8000 => new Entry(true, true, "a regular file"),
            0x4000 => new Entry(true, false, "a directory"),
            0x1000 => new Entry(true, false, "a FIFO"),
            0xC000 => new Entry(true, false, "a socket"),
            0x2000 => new Entry(true, false, "a character device"),
            0x6000 => new Entry(true, false, "a block device"),
            _ => new Entry(true, false, $"a special file (type {type:X4})"),
        };
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}
