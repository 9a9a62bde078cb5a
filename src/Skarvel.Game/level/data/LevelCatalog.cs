using Skarvel.Engine;

namespace Skarvel.Game.LevelData;

/// <summary>
/// The career layouts and the environments, read from content/ once and kept for the process.
/// Files with errors are left out (each error logged with its file, entry and field) and the
/// rest load; layouts are numbered in file-name order, counting only those that loaded.
/// </summary>
public static class LevelCatalog
{
    private static readonly object Gate = new();
    private static IReadOnlyList<LevelDef>? _levels;
    private static IReadOnlyList<EnvironmentDef>? _environments;
    private static List<ContentError> _errors = new();

    public static IReadOnlyList<LevelDef> Levels { get { EnsureLoaded(); return _levels!; } }
    public static IReadOnlyList<EnvironmentDef> Environments { get { EnsureLoaded(); return _environments!; } }
    public static IReadOnlyList<ContentError> Errors { get { EnsureLoaded(); return _errors; } }

    /// <summary>Reads the content folder unless it has been read already.</summary>
    public static void EnsureLoaded()
    {
        lock (Gate)
        {
            if (_levels is not null) return;
            LoadFrom(Path.GetDirectoryName(ContentPaths.Find("levels"))!);
        }
    }

    /// <summary>Reads (again) from the content folder under <paramref name="root"/>; tests point it at their own files.</summary>
    public static void LoadFrom(string root)
    {
        lock (Gate)
        {
            var errors = new List<ContentError>();
            _levels = ReadAll(Path.Combine(root, "levels"), LevelLoader.Parse, errors);
            _environments = ReadAll(Path.Combine(root, "environments"), EnvironmentLoader.Parse, errors);
            _errors = errors;
            foreach (var e in errors) Log.Error($"content: {e}");
            Log.Info($"content: {_levels.Count} levels and {_environments.Count} environments loaded from {root}" +
                     (errors.Count > 0 ? $", {errors.Count} files left out" : ""));
        }
    }

    /// <summary>Forgets what was read, so the next use reads the folder again.</summary>
    public static void Reset()
    {
        lock (Gate) { _levels = null; _environments = null; _errors = new(); }
    }

    private static List<T> ReadAll<T>(string folder, Func<string, string, T> parse, List<ContentError> errors)
    {
        var list = new List<T>();
        if (!Directory.Exists(folder))
        {
            errors.Add(new ContentError(folder, "", "", "folder is missing"));
            return list;
        }
        foreach (var path in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            string name = Path.GetRelativePath(Path.GetDirectoryName(folder) ?? folder, path).Replace('\\', '/');
            try
            {
                var info = new FileInfo(path);
                if (info.Length > 4 * 1024 * 1024) throw new ContentException(new ContentError(name, "", "", "file is larger than 4 MB"));
                list.Add(parse(File.ReadAllText(path), name));
            }
            catch (ContentException e) { errors.Add(e.Error); }
            catch (IOException e) { errors.Add(new ContentError(name, "", "", $"cannot be read: {e.Message}")); }
            catch (UnauthorizedAccessException e) { errors.Add(new ContentError(name, "", "", $"cannot be read: {e.Message}")); }
        }
        return list;
    }
}
