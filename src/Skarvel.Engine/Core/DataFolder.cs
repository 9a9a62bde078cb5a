namespace Skarvel.Engine;

/// <summary>A data folder that cannot be used at all (a file in its place, a path under a file); the message is one line.</summary>
public sealed class DataFolderException(string message) : Exception(message);

/// <summary>The persistent data folder: the save file, preferences and logs live here.</summary>
public static class DataFolder
{
    private static readonly object Gate = new();
    private static string? _path;
    private static string? _writeProblem;

    /// <summary>The folder in use; the platform's per-user folder unless <see cref="Set"/> chose another.</summary>
    public static string Path
    {
        get
        {
            _path ??= Default();
            Directory.CreateDirectory(_path);
            return _path;
        }
    }

    /// <summary>Chooses the folder (nothing on disk is touched); what it refused of an earlier folder is forgotten.</summary>
    public static void Set(string path)
    {
        _path = System.IO.Path.GetFullPath(path);
        lock (Gate) _writeProblem = null;
    }

    /// <summary>
    /// Chooses <paramref name="path"/> and makes sure it is a folder, making it when missing. Throws
    /// <see cref="DataFolderException"/> with one line when it cannot be a folder. A folder that exists but
    /// refuses writes is usable: the game plays on without saving (see <see cref="CheckWritable"/>).
    /// </summary>
    public static string Use(string path)
    {
        string full;
        try { full = System.IO.Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new DataFolderException($"the data folder {Show(path)} is not a usable path");
        }

        var kind = FileKinds.Of(full, out _);
        if (kind is not (FileKind.Folder or FileKind.Missing))
            throw new DataFolderException($"the data folder {Show(full)} is {FileKinds.Describe(kind)}, not a folder");
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = BlockingFile(full) is { } file ? $"{Show(file)} is {FileKinds.Describe(FileKinds.Of(file, out _))}, not a folder"
                : e is UnauthorizedAccessException ? "permission denied"
                : e.Message;
            throw new DataFolderException($"the data folder {Show(full)} cannot be made: {why}");
        }
        Set(full);
        return full;
    }

    /// <summary>The nearest folder part of <paramref name="full"/> that exists but is not a folder (so nothing can be made below it), if any.</summary>
    public static string? BlockingFile(string full)
    {
        for (string? p = System.IO.Path.GetDirectoryName(full); !string.IsNullOrEmpty(p); p = System.IO.Path.GetDirectoryName(p))
        {
            if (Directory.Exists(p)) return null;
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// Writes and removes a one-byte file, so a full or read-only folder is known at start rather than at the
    /// first save. Returns false (and reports it, see <see cref="ReportWriteFailure"/>) when the write fails.
    /// </summary>
    public static bool CheckWritable()
    {
        string probe = System.IO.Path.Combine(Path, ".write-check");
        bool made = false;
        try
        {
            // No buffer: the byte meets the disk in WriteByte, where a full disk says so.
            using (var fs = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                made = true;
                fs.WriteByte(1);
                fs.Flush(flushToDisk: true);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportWriteFailure(e);
            return false;
        }
        finally
        {
            if (made) try { File.Delete(probe); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Why progress cannot be saved in this folder, in a player's words ("the disk is full"), once a write has
    /// failed; null while every write has gone through. The game shows it once.
    /// </summary>
    public static string? WriteProblem { get { lock (Gate) return _writeProblem; } }

    /// <summary>
    /// Notes that a write into the folder failed. The first failure is logged with its reason and becomes
    /// <see cref="WriteProblem"/>; later ones add nothing, so a full disk is said once. Returns true the first time.
    /// </summary>
    public static bool ReportWriteFailure(Exception e)
    {
        string reason = Describe(e);
        lock (Gate)
        {
            if (_writeProblem is not null) return false;
            _writeProblem = reason;
        }
        Log.Error($"progress cannot be saved: {reason} ({e.Message})");
        return true;
    }

    /// <summary>The reason of a failed write in a player's words.</summary>
    public static string Describe(Exception e)
    {
        int code = e.HResult;
        if (OperatingSystem.IsWindows())
        {
            code &= 0xFFFF;
            if (code is 112 or 39) return "the disk is full";
            if (code is 19) return "the data folder is read-only";
        }
        else if (e is IOException)
        {
            // On Unix an I/O error carries the system's error number.
            if (code is 28) return "the disk is full";
            if (code is 30) return "the data folder is read-only";
            if ((code is 122 && OperatingSystem.IsLinux()) || (code is 69 && OperatingSystem.IsMacOS())) return "the disk quota is used up";
        }
        if (e is UnauthorizedAccessException) return "the data folder may not be written";
        return "the data folder cannot be written";
    }

    /// <summary>~/.local/share/Skarvel on Linux, %APPDATA%\Skarvel on Windows, ~/Library/Application Support/Skarvel on macOS.</summary>
    public static string Default()
    {
        string baseDir;
        if (OperatingSystem.IsLinux())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            baseDir = string.IsNullOrEmpty(xdg)
                ? System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : xdg;
        }
        else if (OperatingSystem.IsMacOS())
        {
            // .NET maps ApplicationData to ~/.config on macOS; the platform's own place is Application Support.
            baseDir = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        }
        else
        {
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        return System.IO.Path.Combine(baseDir, "Skarvel");
    }

    /// <summary>Quotes a path for a one-line message, control characters replaced.</summary>
    public static string Show(string path)
    {
        var clean = new string(path.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        if (clean.Length > 160) clean = clean[..160] + "...";
        return $"\"{clean}\"";
    }
}
