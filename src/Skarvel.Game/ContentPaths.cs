namespace Skarvel.Game;

/// <summary>Finds the content/ folder: up from the program's folder (the build copies content there), then up from the working folder.</summary>
public static class ContentPaths
{
    /// <summary>The first content/<paramref name="sub"/> found walking up; content/<paramref name="sub"/> beside the program if none exists.</summary>
    public static string Find(string sub)
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", sub);
                if (Directory.Exists(candidate)) return candidate;
            }
        return Path.Combine(AppContext.BaseDirectory, "content", sub);
    }
}
