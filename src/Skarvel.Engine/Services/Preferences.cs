using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skarvel.Engine;

/// <summary>
/// Small key-value settings kept in "preferences.json" in the data folder. A key holds one kind of value
/// (int, float or string); asking for another kind gives the default. Changes stay in memory until <see cref="Save"/>,
/// which the game host also calls at the end of any frame that changed something.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private enum Kind { Int, Float, String }
    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Entry> Values = new(StringComparer.Ordinal);
    private static string? _loadedFrom;
    private static bool _dirty;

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
        }
    }

    /// <summary>Writes every value to the file: a temporary file first, then renamed over the old one,
    /// so a crash mid-write leaves the previous file whole. Returns false (and logs) when the disk refuses.</summary>
    public static bool Save()
    {
        lock (Gate)
        {
            EnsureLoaded();
            string path = _loadedFrom!;
            string temp = path + ".tmp";
            try
            {
                byte[] bytes = Serialise();
                using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: true);
                _dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"preferences not saved to {path}: {e.Message}");
                try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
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
        if (!File.Exists(path)) return;
        try
        {
            ReadInto(File.ReadAllBytes(path), Values);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException)
        {
            Values.Clear();
            string aside = path + ".damaged";
            Log.Warning($"preferences file {path} is damaged ({e.Message}); starting with empty preferences, old file kept as {aside}");
            try { File.Copy(path, aside, overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Values.Clear();
            Log.Warning($"preferences file {path} unreadable ({e.Message}); starting with empty preferences");
        }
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

    private static void ReadInto(byte[] bytes, Dictionary<string, Entry> into)
    {
        var root = JsonNode.Parse(bytes) as JsonObject ?? throw new InvalidDataException("top level is not an object");
        foreach (var (section, node) in root)
        {
            if (node is not JsonObject entries) throw new InvalidDataException($"section \"{section}\" is not an object");
            foreach (var (key, v) in entries)
            {
                if (v is not JsonValue value) throw new InvalidDataException($"\"{section}.{key}\" is not a plain value");
                into[key] = section switch
                {
                    "int" => new Entry(Kind.Int, value.GetValue<int>(), 0, null),
                    "float" => new Entry(Kind.Float, 0, ReadFloat(value), null),
                    "string" => new Entry(Kind.String, 0, 0, value.GetValue<string>()),
                    _ => throw new InvalidDataException($"unknown section \"{section}\""),
                };
            }
        }
    }

    private static float ReadFloat(JsonValue v)
    {
        float f = v.GetValue<float>();
        if (!float.IsFinite(f)) throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"number {f} out of range"));
        return f;
    }
}
