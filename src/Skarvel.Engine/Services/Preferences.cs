using System.Globalization;
using System.Text.Json;

namespace Skarvel.Engine;

/// <summary>
/// Small key-value settings kept in "preferences.json" in the data folder. A key holds one kind of value
/// (int, float or string); asking for another kind gives the default. Changes stay in memory until <see cref="Save"/>,
/// which the game host also calls at the end of any frame that changed something.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>Settings are a few hundred bytes; a file bigger than this is not ours and is treated as damaged.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    private enum Kind { Int, Float, String }
    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Entry> Values = new(StringComparer.Ordinal);
    private static string? _loadedFrom;
    private static bool _dirty;
    // The file that could not be read, or was damaged and could not be kept aside: never written over
    // while it is the file in use, so nothing that is in it is lost.
    private static string? _guarded;
    private static bool _guardLogged;

    /// <summary>The file in use: preferences.json in the current data folder.</summary>
    public static string FilePath => System.IO.Path.Combine(DataFolder.Path, FileName);

    /// <summary>True when there are changes not written yet.</summary>
    public static bool IsDirty { get { lock (Gate) return _dirty; } }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return Find(key) is { Kind: Kind.Int } e ? e.Int : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate) return Find(key) is { Kind: Kind.Float } e ? e.Float : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Find(key) is { Kind: Kind.String } e ? e.Text! : defaultValue;
    }

    public static void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));

    public static void SetFloat(string key, float value)
    {
        // JSON has no NaN or infinity; a setting like that is a bug upstream, not something to persist.
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "preferences hold finite numbers only");
        Put(key, new Entry(Kind.Float, 0, value, null));
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Entry(Kind.String, 0, 0, value));
    }

    public static bool HasKey(string key)
    {
        lock (Gate) return Find(key) is not null;
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (Values.Remove(key)) _dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (Values.Count > 0) _dirty = true;
            Values.Clear();
        }
    }

    /// <summary>Forgets what is in memory; the next read loads the file of the current data folder again.</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            Values.Clear();
            _loadedFrom = null;
            _dirty = false;
            _guarded = null;
            _guardLogged = false;
        }
    }

    /// <summary>
    /// Reads the file of the current data folder now, at the start of a run: any damage is reported and kept
    /// aside at once, and the temporary file of a save that was cut short is removed.
    /// </summary>
    public static void Load()
    {
        lock (Gate)
        {
            Reload();
            string path;
            try { path = FilePath; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Warning($"preferences folder unusable ({e.Message}); starting with empty preferences");
                return;
            }
            DataFile.RemoveStaleTemp(path);
            EnsureLoaded();
        }
    }

    /// <summary>Writes every value to the file: a temporary file first, then renamed over the old one,
    /// so a crash mid-write leaves the previous file whole. Returns false (and logs) when the disk refuses,
    /// or when the file in place could not be read and so must not be replaced.</summary>
    public static bool Save()
    {
        lock (Gate)
        {
            EnsureLoaded();
            string path = _loadedFrom!;
            if (_guarded == path)
            {
                // Once is enough: the host asks again at the end of every frame that changed something.
                if (!_guardLogged) Log.Error($"preferences not saved to {path}: the file there could not be read or kept aside, and is left as it is");
                _guardLogged = true;
                return false;
            }
            try
            {
                DataFile.Replace(path, Serialise());
                _dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"preferences not saved to {path}: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>Saves only when something changed since the last save.</summary>
    public static bool SaveIfDirty()
    {
        lock (Gate) return !_dirty || Save();
    }

    // ---- internals ----

    private static Entry? Find(string key)
    {
        EnsureLoaded();
        return Values.TryGetValue(key, out var e) ? e : null;
    }

    private static void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            if (Values.TryGetValue(key, out var old) && old == entry) return;
            Values[key] = entry;
            _dirty = true;
        }
    }

    /// <summary>Loads the file of the current data folder the first time, and again whenever the data folder changed.</summary>
    private static void EnsureLoaded()
    {
        string path = FilePath;
        if (_loadedFrom == path) return;
        Values.Clear();
        _dirty = false;
        _loadedFrom = path;
        _guarded = null;
        _guardLogged = false;

        DataFile.Entry entry = DataFile.Inspect(path);
        if (!entry.Exists) return;
        if (!entry.IsRegularFile)
        {
            Unreadable(path, $"it is {entry.What}");
            return;
        }
        byte[] bytes;
        try
        {
            bytes = DataFile.ReadRegular(path, MaxFileBytes);
        }
        catch (InvalidDataException e)
        {
            Damaged(path, e.Message);
            return;
        }
        catch (FileNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Unreadable(path, e.Message);
            return;
        }

        var read = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try
        {
            ReadInto(bytes, read);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            Damaged(path, e.Message);
            return;
        }
        foreach (var (key, value) in read) Values[key] = value;
    }

    /// <summary>A file whose bytes are not preferences: kept as preferences.json.damaged and read as empty.</summary>
    private static void Damaged(string path, string reason)
    {
        string aside = path + ".damaged";
        try
        {
            if (Directory.Exists(aside)) throw new IOException($"\"{aside}\" is a directory");
            File.Move(path, aside, overwrite: true);
            Log.Warning($"preferences file {path} is damaged ({reason}); starting with empty preferences, old file kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _guarded = path;
            Log.Warning($"preferences file {path} is damaged ({reason}) and could not be kept as {aside} ({e.Message}); starting with empty preferences, the file is left as it is and not written over");
        }
    }

    /// <summary>A file the system would not let us read: left as it is, read as empty and not written over.</summary>
    private static void Unreadable(string path, string reason)
    {
        _guarded = path;
        Log.Warning($"preferences file {path} unreadable ({reason}); starting with empty preferences, the file is left as it is and not written over");
    }

    // File layout: { "int": { "key": 1 }, "float": { "key": 0.5 }, "string": { "key": "text" } }
    // One section per kind, so 1 and 1.0 stay what they were set as.
    private static byte[] Serialise()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteSection(w, "int", Kind.Int, (w, e) => w.WriteNumberValue(e.Int));
            WriteSection(w, "float", Kind.Float, (w, e) => w.WriteNumberValue(e.Float));
            WriteSection(w, "string", Kind.String, (w, e) => w.WriteStringValue(e.Text));
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static void WriteSection(Utf8JsonWriter w, string name, Kind kind, Action<Utf8JsonWriter, Entry> value)
    {
        w.WriteStartObject(name);
        foreach (var (key, e) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (e.Kind != kind) continue;
            w.WritePropertyName(key);
            value(w, e);
        }
        w.WriteEndObject();
    }

    private static readonly JsonDocumentOptions ReadOptions = new() { AllowDuplicateProperties = false, MaxDepth = 8 };

    private static void ReadInto(byte[] bytes, Dictionary<string, Entry> into)
    {
        // Editors on some systems put a byte order mark in front of UTF-8 text; it is not damage.
        ReadOnlyMemory<byte> text = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsMemory(3) : bytes;
        using JsonDocument doc = JsonDocument.Parse(text, ReadOptions);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("top level is not an object");
        foreach (JsonProperty section in doc.RootElement.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"section \"{section.Name}\" is not an object");
            foreach (JsonProperty item in section.Value.EnumerateObject())
            {
                string key = item.Name;
                JsonElement v = item.Value;
                Entry entry = section.Name switch
                {
                    "int" => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)
                        ? new Entry(Kind.Int, i, 0, null) : throw Bad(section.Name, key, "a whole number in the int range"),
                    "float" => v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f)
                        ? new Entry(Kind.Float, 0, f, null) : throw Bad(section.Name, key, "a finite number"),
                    "string" => v.ValueKind == JsonValueKind.String
                        ? new Entry(Kind.String, 0, 0, v.GetString()) : throw Bad(section.Name, key, "a text"),
                    _ => throw new InvalidDataException($"unknown section \"{section.Name}\""),
                };
                // A key holds one kind of value; the same key in two sections is not something Save writes.
                if (!into.TryAdd(key, entry)) throw new InvalidDataException($"key \"{key}\" appears in two sections");
            }
        }
    }

    private static InvalidDataException Bad(string section, string key, string expected) =>
        new(string.Create(CultureInfo.InvariantCulture, $"\"{section}.{key}\" is not {expected}"));
}
