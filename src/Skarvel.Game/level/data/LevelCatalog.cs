using System.Globalization;
using Skarvel.Engine;

namespace Skarvel.Game.LevelData;

/// <summary>
/// The career layouts and the environments, read from content/ once and kept for the process.
/// A layout's number is the one its file name begins with ("03-plank-river.json" is level 3), so a
/// file with errors leaves a gap that is shown as unavailable and every other level keeps its number.
/// Each error is logged with its file, entry and field.
/// </summary>
public static class LevelCatalog
{
    private static readonly object Gate = new();
    private static LevelDef?[]? _levels;
    private static IReadOnlyList<EnvironmentDef>? _environments;
    private static List<ContentError> _errors = new();
    private static Dictionary<int, ContentError> _problems = new();

    /// <summary>The layouts by number − 1, up to the highest number found; null where a level is unavailable.</summary>
    public static IReadOnlyList<LevelDef?> Levels { get { EnsureLoaded(); return _levels!; } }
    public static IReadOnlyList<EnvironmentDef> Environments { get { EnsureLoaded(); return _environments!; } }
    public static IReadOnlyList<ContentError> Errors { get { EnsureLoaded(); return _errors; } }

    /// <summary>The highest level number (a level above it does not exist; one at or below may be unavailable).</summary>
    public static int Count => Levels.Count;

    /// <summary>Level <paramref name="number"/> (from 1), or null when there is no such level or its file is broken.</summary>
    public static LevelDef? Level(int number) => number >= 1 && number <= Levels.Count ? Levels[number - 1] : null;

    public static bool IsAvailable(int number) => Level(number) is not null;

    /// <summary>Why level <paramref name="number"/> is unavailable (null when it is fine or does not exist).</summary>
    public static ContentError? ProblemOf(int number)
    {
        EnsureLoaded();
        return _problems.GetValueOrDefault(number);
    }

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
            var problems = new Dictionary<int, ContentError>();
            _levels = ReadLevels(Path.Combine(root, "levels"), errors, problems);
            _environments = ReadEnvironments(Path.Combine(root, "environments"), errors);
            _errors = errors;
            _problems = problems;
            foreach (var e in errors) Log.Error($"content: {e}");
            int good = _levels.Count(l => l is not null);
            Log.Info($"content: {good} levels and {_environments.Count} environments loaded from {root}" +
                     (good < _levels.Length ? $", {_levels.Length - good} of levels 1 to {_levels.Length} unavailable" : "") +
                     (errors.Count > 0 ? $", {errors.Count} problems" : ""));
        }
    }

    /// <summary>Forgets what was read, so the next use reads the folder again.</summary>
    public static void Reset()
    {
        lock (Gate) { _levels = null; _environments = null; _errors = new(); _problems = new(); }
    }

    /// <summary>The number a level file name begins with ("07-glass-bridges.json" is 7), or an error.</summary>
    public static int NumberOf(string fileName, string file)
    {
        int dash = fileName.IndexOf('-');
        string digits = dash > 0 ? fileName[..dash] : "";
        if (digits.Length is < 1 or > 2 || !digits.All(char.IsAsciiDigit) || dash == fileName.Length - ".json".Length - 1)
            throw new ContentException(new ContentError(file, "", "", "a level file is named by its number and a name, as 03-plank-river.json"));
        int n = int.Parse(digits, CultureInfo.InvariantCulture);
        if (n < 1 || n > ContentLimits.MaxLevelNumber)
            throw new ContentException(new ContentError(file, "", "", $"the level number in the file name must be from 1 to {ContentLimits.MaxLevelNumber}"));
        return n;
    }

    private static LevelDef?[] ReadLevels(string folder, List<ContentError> errors, Dictionary<int, ContentError> problems)
    {
        var byNumber = new SortedDictionary<int, LevelDef?>();
        var fileOf = new Dictionary<int, string>();
        if (!Directory.Exists(folder))
        {
            errors.Add(new ContentError(folder, "", "", "folder is missing"));
            return Array.Empty<LevelDef?>();
        }
        foreach (var path in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            string name = NameOf(folder, path);
            int number;
            try { number = NumberOf(Path.GetFileName(path), name); }
            catch (ContentException e) { errors.Add(e.Error); continue; }
            if (fileOf.TryGetValue(number, out var first))
            {
                // Two files for one number: the first keeps it, so a stray copy cannot take a level's place.
                errors.Add(new ContentError(name, "", "", $"level {number} is already {first}; this file is left out"));
                continue;
            }
            fileOf[number] = name;
            try
            {
                var def = LevelLoader.Parse(JsonFields.ReadFile(path, name), name);
                def.Number = number;
                byNumber[number] = def;
            }
            catch (ContentException e)
            {
                errors.Add(e.Error);
                problems[number] = e.Error;
                byNumber[number] = null;
            }
        }
        int count = byNumber.Count > 0 ? byNumber.Keys.Max() : 0;
        var levels = new LevelDef?[count];
        foreach (var (n, def) in byNumber) levels[n - 1] = def;
        // Numbers with no file at all, as ranges.
        for (int n = 1; n <= count; n++)
        {
            if (byNumber.ContainsKey(n)) continue;
            int end = n;
            while (end + 1 <= count && !byNumber.ContainsKey(end + 1)) end++;
            string which = end == n ? $"level {n} has" : $"levels {n} to {end} have";
            var gap = new ContentError(NameOf(folder, folder) + "/", "", "", $"{which} no file (NN-name.json)");
            errors.Add(gap);
            for (int k = n; k <= end; k++) problems[k] = gap;
            n = end;
        }
        return levels;
    }

    private static string NameOf(string folder, string path) =>
        Path.GetRelativePath(Path.GetDirectoryName(folder) ?? folder, path).Replace('\\', '/');

    // Environments keep the number their file name begins with ("2-frozen-pass.json" is 2), as levels do:
    // a broken one is reported and its place taken by the first good one, so the levels after it keep
    // their looks. Files without a number follow the numbered ones in name order.
    private static List<EnvironmentDef> ReadEnvironments(string folder, List<ContentError> errors)
    {
        var list = new List<EnvironmentDef>();
        if (!Directory.Exists(folder))
        {
            errors.Add(new ContentError(folder, "", "", "folder is missing"));
            return list;
        }
        var numbered = new SortedDictionary<int, EnvironmentDef?>();
        var unnumbered = new List<EnvironmentDef>();
        foreach (var path in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            string name = NameOf(folder, path);
            string file = Path.GetFileName(path);
            int dash = file.IndexOf('-');
            int? number = dash is > 0 and <= 2 && file[..dash].All(char.IsAsciiDigit) ? int.Parse(file[..dash], CultureInfo.InvariantCulture) : null;
            if (number is { } taken && numbered.ContainsKey(taken))
            {
                errors.Add(new ContentError(name, "", "", $"environment {taken} has another file already; this one is left out"));
                continue;
            }
            EnvironmentDef? def = null;
            try { def = EnvironmentLoader.Parse(JsonFields.ReadFile(path, name), name); }
            catch (ContentException e) { errors.Add(e.Error); }
            if (number is { } n) numbered[n] = def;
            else if (def is not null) unnumbered.Add(def);
        }
        var first = numbered.Values.FirstOrDefault(d => d is not null) ?? unnumbered.FirstOrDefault();
        if (first is null) return list;
        int count = numbered.Count > 0 ? numbered.Keys.Max() + 1 : 0;
        for (int n = 0; n < count; n++) list.Add(numbered.GetValueOrDefault(n) ?? first);
        list.AddRange(unnumbered);
        return list;
    }
}
