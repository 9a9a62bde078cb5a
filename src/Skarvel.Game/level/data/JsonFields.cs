/*
 * Takes a content file from disk to checked values. ReadFile gets the text within a size limit,
 * ParseFile makes a JsonDocument of it, and a JsonFields wraps one object of that document; Sub
 * wraps a nested object under a longer entry path. Readers that take a field name and a fallback
 * go through TryGet, which notes the name in a set that Finish compares with the fields present,
 * so reading must be over before Finish. The document must stay undisposed while its JsonFields
 * are in use.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Skarvel.Engine;

namespace Skarvel.Game.LevelData;

/// <summary>
/// Reads the fields of one JSON object with checks, naming the file, the entry and the field on
/// any error. Call <see cref="Finish"/> once all fields are read: a field nobody asked for is an
/// error too (a typo must not be silently ignored).
/// </summary>
public sealed class JsonFields
{
    private readonly JsonElement _obj;
    /// <summary>
    /// Names asked for so far, whether or not the object has them. Each JsonFields has its own set,
    /// so a nested object needs its own Finish.
    /// </summary>
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);

    public JsonFields(JsonElement obj, string file, string entry)
    {
        File = file;
        Entry = entry;
        // File and Entry are set above this check because Fail puts them in the error.
        if (obj.ValueKind != JsonValueKind.Object) throw Fail("", "must be a JSON object { ... }");
        _obj = obj;
        // A reader would take one of the two values and drop the other without a word.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
            if (!seen.Add(p.Name)) throw Fail(p.Name, "appears twice");
    }

    public string File { get; }
    public string Entry { get; }
    public JsonElement Element => _obj;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and can use
    /// it inside an expression.
    /// </summary>
    public ContentException Fail(string field, string problem) => new(new ContentError(File, Entry, field, problem));

    /// <summary>
    /// A JSON null counts as absent. This only looks: the name is not marked as used, so a field
    /// found this way still has to be read or marked before Finish.
    /// </summary>
    public bool Has(string name) => _obj.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public IEnumerable<string> Names
    {
        get { foreach (var p in _obj.EnumerateObject()) yield return p.Name; }
    }

    /// <summary>
    /// The name is marked before the lookup, so a field written as null takes the caller's fallback
    /// and still passes Finish.
    /// </summary>
    public bool TryGet(string name, out JsonElement value)
    {
        _used.Add(name);
        if (_obj.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null) return true;
        value = default;
        return false;
    }

    /// <summary>Marks a field as read by someone else (for example a component's own field list).</summary>
    public void MarkUsed(string name) => _used.Add(name);

    /// <summary>
    /// Stops at the first unread field in file order. Names compare by exact case, so "Tempo" is
    /// unknown where "tempo" was read.
    /// </summary>
    public void Finish()
    {
        foreach (var p in _obj.EnumerateObject())
            if (!_used.Contains(p.Name)) throw Fail(p.Name, "unknown field");
    }

    public JsonElement Required(string name) => TryGet(name, out var v) ? v : throw Fail(name, "is missing");

    /// <summary>
    /// The range applies to a value from the file, not to the fallback, so a caller may pass NaN to
    /// mean "not given".
    /// </summary>
    public float Float(string name, float fallback, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        if (!TryGet(name, out var v)) return fallback;
        return ReadFloat(v, name, min, max);
    }

    public float RequiredFloat(string name, float min = float.NegativeInfinity, float max = float.PositiveInfinity) =>
        ReadFloat(Required(name), name, min, max);

    public float ReadFloat(JsonElement v, string name, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        // The finite test is needed because a number such as 1e999 is valid JSON but parses to
        // infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            throw Fail(name, $"must be a number, found {Show(v)}");
        // Limits are compared after rounding to float. With a minimum of 0.1f, a file's 0.1 rounds
        // to exactly that limit and passes; as a double it would be slightly below it and be
        // refused.
        float f = (float)d;
        if (f < min || f > max) throw Fail(name, $"must be {Range(min, max)}, found {f.ToString(CultureInfo.InvariantCulture)}");
        return f;
    }

    public int Int(string name, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!TryGet(name, out var v)) return fallback;
        // TryGetInt32 takes plain integer text within the int range, so 8.0 and 3000000000 are
        // both refused here.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Fail(name, $"must be a whole number, found {Show(v)}");
        if (i < min || i > max) throw Fail(name, $"must be {Range(min, max)}, found {i}");
        return i;
    }

    public bool Bool(string name, bool fallback)
    {
        if (!TryGet(name, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(name, $"must be true or false, found {Show(v)}"),
        };
    }

    /// <summary>Text of at most <paramref name="maxLength"/> characters, or one of <paramref name="allowed"/>.</summary>
    public string? String(string name, string? fallback, IReadOnlyCollection<string>? allowed = null, int maxLength = 64)
    {
        // This is the one way null can come back, so callers with a non-null fallback may use "!"
        // on the result.
        if (!TryGet(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.String) throw Fail(name, $"must be text in quotes, found {Show(v)}");
        string s = v.GetString()!;
        // With a plain array the match is by exact case: "Bright" is refused where "bright" is
        // listed.
        if (allowed is not null && !allowed.Contains(s)) throw Fail(name, $"{Show(v)} is not one of: {string.Join(", ", allowed)}");
        // Length counts UTF-16 units, so a character outside the basic plane, such as most emoji,
        // counts as two. The limit holds for allowed values too.
        if (s.Length > maxLength) throw Fail(name, $"must be at most {maxLength} characters, found {s.Length}");
        return s;
    }

    /// <summary>
    /// Has rules out an absent or null field first; otherwise String would hand back its null
    /// fallback.
    /// </summary>
    public string RequiredString(string name, IReadOnlyCollection<string>? allowed = null, int maxLength = 64) =>
        Has(name) ? String(name, null, allowed, maxLength)! : throw Fail(name, "is missing");

    /// <summary>
    /// An array of exactly <paramref name="count"/> numbers, or of <paramref name="minCount"/>..count with the rest
    /// from <paramref name="fill"/>; each within <paramref name="limits"/> (min, max per place) when given.
    /// </summary>
    public float[] Numbers(JsonElement v, string name, int count, int minCount = -1, float[]? fill = null, (float Min, float Max)[]? limits = null)
    {
        // A negative minCount means the list must hold exactly count numbers.
        if (minCount < 0) minCount = count;
        if (v.ValueKind != JsonValueKind.Array) throw Fail(name, $"must be a list of {count} numbers [..], found {Show(v)}");
        int n = v.GetArrayLength();
        // Checked before the loop so that result and limits are not indexed past count; limits,
        // when given, needs count entries.
        if (n < minCount || n > count)
            throw Fail(name, minCount == count ? $"must hold {count} numbers, found {n}" : $"must hold {minCount} to {count} numbers, found {n}");
        var result = new float[count];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            var (min, max) = limits is not null ? limits[i] : (float.NegativeInfinity, float.PositiveInfinity);
            // The place goes into the field name, so a bad second angle is reported as angles[1].
            result[i] = ReadFloat(e, $"{name}[{i}]", min, max);
            i++;
        }
        // The fill is taken by place, not from its start: a colour of three numbers leaves i at 3
        // and gets fill[3], the alpha of 1. Filled values are not checked against limits.
        for (; i < count; i++) result[i] = fill is not null ? fill[i] : 0f;
        return result;
    }

    public Vector3 Vec3(string name, Vector3 fallback, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        // The fallback covers an absent field only; a list of the wrong length is an error. One
        // range serves all three places.
        if (!TryGet(name, out var v)) return fallback;
        var a = Numbers(v, name, 3, limits: new[] { (min, max), (min, max), (min, max) });
        return new Vector3(a[0], a[1], a[2]);
    }

    public Vector2 Vec2(string name, Vector2 fallback, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        if (!TryGet(name, out var v)) return fallback;
        var a = Numbers(v, name, 2, limits: new[] { (min, max), (min, max) });
        return new Vector2(a[0], a[1]);
    }

    /// <summary>A list of at most <paramref name="max"/> entries.</summary>
    public JsonElement List(JsonElement v, string name, int max, string what)
    {
        // Returns the element it was given, once checked, so an overlong list is refused before
        // the caller walks it. Marking the field as used is left to the caller's TryGet.
        if (v.ValueKind != JsonValueKind.Array) throw Fail(name, $"must be a list of {what} [ ... ], found {Show(v)}");
        int n = v.GetArrayLength();
        if (n > max) throw Fail(name, $"holds at most {max} {what}, found {n}");
        return v;
    }

    /// <summary>A colour as "#RRGGBB", "#RRGGBBAA" or [r, g, b] / [r, g, b, a] with channels 0..1.</summary>
    public Color Colour(string name, Color fallback)
    {
        if (!TryGet(name, out var v)) return fallback;
        return ReadColour(v, name);
    }

    public Color ReadColour(JsonElement v, string name)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            try { return Color.FromHex(v.GetString()!); }
            catch (FormatException) { throw Fail(name, $"\"{v.GetString()}\" is not a colour #RRGGBB or #RRGGBBAA"); }
        }
        // Anything that is not text ends up here, so a bare number or an object gets the error
        // Numbers gives for a non-list.
        var a = Numbers(v, name, 4, 3, new[] { 0f, 0f, 0f, 1f });
        // Checked here instead of through limits, so the error names the colour as a whole and not
        // one place in it.
        foreach (var c in a) if (c < 0 || c > 1) throw Fail(name, "colour channels must be 0 to 1");
        return new Color(a[0], a[1], a[2], a[3]);
    }

    public JsonFields Sub(string name, string? entry = null)
    {
        var v = Required(name);
        // Tested before the constructor does, so the error names this entry and the field; the
        // constructor would leave the field empty.
        if (v.ValueKind != JsonValueKind.Object) throw Fail(name, $"must be a JSON object {{ ... }}, found {Show(v)}");
        // Paths grow with dots: "music" under the root stays "music", while "b" inside entry "a"
        // becomes "a.b".
        return new JsonFields(v, File, entry ?? (Entry.Length > 0 ? $"{Entry}.{name}" : name));
    }

    public JsonFields? OptionalSub(string name, string? entry = null) => Has(name) ? Sub(name, entry) : null;

    /// <summary>
    /// Describes a found value for an error message. Numbers keep the text of the file, so 1e999 is
    /// shown as typed, and "nothing" covers null and undefined.
    /// </summary>
    public static string Show(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{Trim(v.GetString() ?? "")}\"",
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    private static string Trim(string s) => s.Length > 40 ? s[..40] + "..." : s;

    /// <summary>
    /// Serves both float and int callers, so an open side is either an infinity or the int extreme.
    /// It is called only after a value failed its range, so at least one side is bounded. Bounds of
    /// 1 and 64 give "from 1 to 64".
    /// </summary>
    private static string Range(double min, double max)
    {
        string F(double x) => x.ToString(CultureInfo.InvariantCulture);
        if (double.IsNegativeInfinity(min) || min == int.MinValue) return $"at most {F(max)}";
        if (double.IsPositiveInfinity(max) || max == int.MaxValue) return $"at least {F(min)}";
        return $"from {F(min)} to {F(max)}";
    }

    /// <summary>
    /// Shared with Locate, whose reader must accept and refuse the same text as the parser to stop
    /// at the same error. Nesting deeper than 32 is reported as a syntax error.
    /// </summary>
    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 32,
    };

    /// <summary>Parses a whole file, turning a syntax error into a content error with its line and the entry and field it is in.</summary>
    public static JsonDocument ParseFile(string text, string file)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new ContentException(new ContentError(file, "", "", "is empty"));
        // Adds quotes but no line breaks, so the line number in a later error still fits the file.
        text = QuoteNonFinite(text);
        // The caller owns the document and has to dispose it.
        try { return JsonDocument.Parse(text, DocumentOptions); }
        catch (JsonException e)
        {
            // JsonException counts lines from zero.
            string where = e.LineNumber is long l ? $"line {l + 1}" : "somewhere";
            var (entry, field) = Locate(text);
            // Keeps the message up to its first full stop, which drops the position the library
            // appends; the line is already given.
            throw new ContentException(new ContentError(file, entry, field, $"not valid JSON ({where}): {e.Message.Split('.')[0]}"));
        }
    }

    /// <summary>
    /// Bare NaN and Infinity (as some tools write them) become text in quotes, so they are reported as a bad
    /// value of their own field instead of spoiling the whole file.
    /// </summary>
    public static string QuoteNonFinite(string text)
    {
        // Both signed forms contain "Infinity", so two searches cover every word in NonFinite.
        if (!text.Contains("NaN", StringComparison.Ordinal) && !text.Contains("Infinity", StringComparison.Ordinal)) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '"')
            {
                // Copy the whole string, escapes and all.
                int j = i + 1;
                while (j < text.Length && text[j] != '"') j += text[j] == '\\' ? 2 : 1;
                // An escape at the end or a missing closing quote can carry j past the text; the
                // rest is then copied as it is and the parser reports it.
                j = Math.Min(j, text.Length - 1);
                sb.Append(text, i, j - i + 1);
                i = j;
                continue;
            }
            if (c == '/' && i + 1 < text.Length && (text[i + 1] == '/' || text[i + 1] == '*'))
            {
                int j = text[i + 1] == '/' ? text.IndexOf('\n', i) : text.IndexOf("*/", i + 2, StringComparison.Ordinal) + 1;
                // An unclosed comment gives -1 for the line form and 0 for the block form; both
                // copy the rest of the text.
                if (j <= 0) j = text.Length - 1;
                sb.Append(text, i, j - i + 1);
                i = j;
                continue;
            }
            // With the test after the word, this leaves longer runs such as "xNaN" or "NaN2" alone
            // for the parser to refuse.
            bool boundary = i == 0 || !char.IsAsciiLetterOrDigit(text[i - 1]);
            foreach (var word in NonFinite)
            {
                if (!boundary || string.CompareOrdinal(text, i, word, 0, word.Length) != 0) continue;
                int end = i + word.Length;
                if (end < text.Length && char.IsAsciiLetterOrDigit(text[end])) continue;
                sb.Append('"').Append(word).Append('"');
                // Stops one short because the loop adds one, and the jump skips the plain append.
                // "y": NaN becomes "y": "NaN", which ReadFloat then reports as not a number.
                i = end - 1;
                goto next;
            }
            sb.Append(c);
        next:;
        }
        return sb.ToString();
    }

    /// <summary>
    /// Each word starts with a different character, so at most one matches at a place and their
    /// order is free. A word added here must also pass the early test in QuoteNonFinite.
    /// </summary>
    private static readonly string[] NonFinite = { "-Infinity", "+Infinity", "Infinity", "NaN" };

    // Reads up to the syntax error, keeping the path of objects and lists it is in ("objects[3]", "points[1]").
    private static (string Entry, string Field) Locate(string text)
    {
        // The containers still open, root first. Name is the field a container was opened under,
        // null for the root or a list entry; Index counts the values finished in a list.
        var path = new List<(string? Name, int Index, bool IsList)>();
        // A field name whose value has not been finished or opened yet.
        string? pending = null;
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(text), new JsonReaderOptions
        {
            CommentHandling = DocumentOptions.CommentHandling,
            AllowTrailingCommas = DocumentOptions.AllowTrailingCommas,
            MaxDepth = DocumentOptions.MaxDepth,
        });
        void ValueDone()
        {
            if (path.Count > 0 && path[^1].IsList) path[^1] = path[^1] with { Index = path[^1].Index + 1 };
            pending = null;
        }
        // The exception is the expected end: path and pending then describe the place where
        // reading stopped.
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName: pending = reader.GetString(); break;
                    case JsonTokenType.StartObject: path.Add((pending, 0, false)); pending = null; break;
                    case JsonTokenType.StartArray: path.Add((pending, 0, true)); pending = null; break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        // The closed container goes first, so that ValueDone moves on the index of
                        // the list around it.
                        if (path.Count > 0) path.RemoveAt(path.Count - 1);
                        ValueDone();
                        break;
                    default: ValueDone(); break;
                }
            }
        }
        catch (JsonException) { }
        // The steps from the root: a name for each field, an index for each place in a list.
        var steps = new List<string>();
        // The root has no name, so steps begin with its children. An error in the second point of
        // the fourth object gives objects, [3], points, [1].
        for (int i = 1; i < path.Count; i++)
        {
            if (path[i].Name is { } n) steps.Add(n);
            if (path[i].IsList) steps.Add($"[{path[i].Index}]");
        }
        if (path.Count > 0 && path[0].IsList) steps.Insert(0, $"[{path[0].Index}]");
        // The error came before this field's value was complete, so the field is the innermost
        // step.
        if (pending is not null) steps.Add(pending);
        // The field starts at the last named step and keeps the indexes after it; what comes
        // before is the entry. The steps above split into "objects[3]" and "points[1]".
        int last = steps.FindLastIndex(s => !s.StartsWith('['));
        // No field name was reached, so both parts stay empty and ContentError leaves them out of
        // its text.
        if (last < 0) return ("", "");
        static string Join(IEnumerable<string> parts)
        {
            var sb = new System.Text.StringBuilder();
            foreach (var p in parts)
            {
                if (sb.Length > 0 && !p.StartsWith('[')) sb.Append('.');
                sb.Append(p);
            }
            return sb.ToString();
        }
        return (Join(steps.Take(last)), Join(steps.Skip(last)));
    }

    /// <summary>The text of a content file, read to at most <see cref="ContentLimits.MaxFileBytes"/> whatever the file claims its size is.</summary>
    public static string ReadFile(string path, string file)
    {
        // A pipe among the content files would hold the start for ever, and a device never ends.
        var kind = FileKinds.Of(path, out _);
        // Unknown is let through, and a failure to open it is then reported by the catch below.
        if (kind is not (FileKind.Regular or FileKind.Unknown))
            throw new ContentException(new ContentError(file, "", "", $"is {FileKinds.Describe(kind)}, not a file"));
        try
        {
            // A buffer size of 1 turns off the stream's own buffering, since the chunk below does
            // that work.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            using var bytes = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int got;
            // Read may return less than a full chunk; only 0 means the end.
            while ((got = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                bytes.Write(chunk, 0, got);
                // Tested after each chunk, so at most one chunk beyond the limit is taken in. A
                // file of exactly the limit passes.
                if (bytes.Length > ContentLimits.MaxFileBytes)
                    throw new ContentException(new ContentError(file, "", "", $"is larger than {ContentLimits.MaxFileBytes / (1024 * 1024)} MB"));
            }
            // GetBuffer also exposes unused space, so the length must be passed. Invalid UTF-8
            // becomes replacement characters instead of an exception, and GetString keeps a byte
            // order mark, which the parser would refuse, so it is trimmed.
            return new System.Text.UTF8Encoding(false).GetString(bytes.GetBuffer(), 0, (int)bytes.Length).TrimStart('\uFEFF');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file lands here too, as its exception is an IOException. The size error
            // above is a ContentException and passes the filter untouched.
            throw new ContentException(new ContentError(file, "", "", $"cannot be read: {e.Message}"));
        }
    }
}
