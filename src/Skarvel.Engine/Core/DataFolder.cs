namespace Skarvel.Engine;

/// <summary>The persistent data folder: the save file, preferences and logs live here.</summary>
public static class DataFolder
{
    private static string? _path;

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

    public static void Set(string path) => _path = System.IO.Path.GetFullPath(path);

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
}
