/*
 * Turns one JSON object into checked C# values and reports a bad one as a ContentException that
 * carries file, entry and field. Readers such as Float and String go through TryGet, which records
 * the name as used and treats null like a missing field; Finish then compares the object's names
 * with that record. ParseFile comes first and yields the document whose elements are wrapped here.
 * A nested object gets its own reader from Sub, with its own record, so each reader needs its own
 * Finish call after its last read.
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
    /// Names asked for so far, whether or not the object holds them. The ordinal comparer makes
    /// "Angle" and "angle" different fields, as JSON does.
    /// </summary>
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);

    public JsonFields(JsonElement obj, string file, string entry)
    {
        File = file;
        Entry = entry;
        // File and Entry must be set before this test, because Fail builds its error from them.
        if (obj.ValueKind != JsonValueKind.Object) throw Fail("", "must be a JSON object { ... }");
        _obj = obj;
    }

    public string File { get; }
    public string Entry { get; }
    public JsonElement Element => _obj;

    public ContentException Fail(string field, string problem) => new(new ContentError(File, Entry, field, problem));

    /// <summary>
    /// Only looks and does not mark the name as used, so a caller that relies on Has alone must
    /// still read the field or call MarkUsed before Finish.
    /// </summary>
    public bool Has(string name) => _obj.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public IEnumerable<string> Names
    {
        get { foreach (var p in _obj.EnumerateObject()) yield return p.Name; }
    }

    public bool TryGet(string name, out JsonElement value)
    {
        // Marked before the lookup, so a field written as null is accepted by Finish although the
        // caller gets its fallback.
        _used.Add(name);
        if (_obj.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null) return true;
        // A null is replaced by the default element, whose kind is Undefined, so both ways of
        // being absent look the same to the caller.
        value = default;
        return false;
    }

    /// <summary>Marks a field as read by someone else (for example a component's own field list).</summary>
    public void MarkUsed(string name) => _used.Add(name);

    public void Finish()
    {
        foreach (var p in _obj.EnumerateObject())
            if (!_used.Contains(p.Name)) throw Fail(p.Name, "unknown field");
    }

    public JsonElement Required(string name) => TryGet(name, out var v) ? v : throw Fail(name, "is missing");

    /// <summary>
    /// The fallback is returned as it is; min and max apply only to a value found in the file.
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
        // The kind is tested first because TryGetDouble throws on an element that is not a number.
        // IsFinite turns away a literal too large for a double, such as 1e999.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            throw Fail(name, $"must be a number, found {Show(v)}");
        // The limits are compared after narrowing to float, so both sides are rounded alike. With
        // min 0.1f a written 0.1 passes, while as a double it would fall just below the widened
        // limit of 0.100000001.
        float f = (float)d;
        if (f < min || f > max) throw Fail(name, $"must be {Range(min, max)}, found {f.ToString(CultureInfo.InvariantCulture)}");
        return f;
    }

    public int Int(string name, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!TryGet(name, out var v)) return fallback;
        // TryGetInt32 returns false for a fraction such as 2.5 and for a number outside the int
        // range such as 3000000000, so both give this error.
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

    public string? String(string name, string? fallback, IReadOnlyCollection<string>? allowed = null)
    {
        if (!TryGet(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.String) throw Fail(name, $"must be text in quotes, found {Show(v)}");
        string s = v.GetString()!;
        // The comparison is exact, case included. The fallback returned above skips it, so callers
        // must pass a fallback that fits their own list.
        if (allowed is not null && !allowed.Contains(s)) throw Fail(name, $"\"{s}\" is not one of: {string.Join(", ", allowed)}");
        return s;
    }

    public string RequiredString(string name, IReadOnlyCollection<string>? allowed = null) =>
        Has(name) ? String(name, null, allowed)! : throw Fail(name, "is missing");

    /// <summary>An array of exactly <paramref name="count"/> numbers, or of <paramref name="minCount"/>..count with the rest from <paramref name="fill"/>.</summary>
    public float[] Numbers(JsonElement v, string name, int count, int minCount = -1, float[]? fill = null)
    {
        // A negative minCount means the list must hold exactly count numbers.
        if (minCount < 0) minCount = count;
        if (v.ValueKind != JsonValueKind.Array) throw Fail(name, $"must be a list of {count} numbers [..], found {Show(v)}");
        int n = v.GetArrayLength();
        if (n < minCount || n > count)
            throw Fail(name, minCount == count ? $"must hold {count} numbers, found {n}" : $"must hold {minCount} to {count} numbers, found {n}");
        var result = new float[count];
        int i = 0;
        // The index on the left is evaluated first, so i has already moved on when the name is
        // built: the first element is stored at 0 and named "[0]" through i - 1.
        foreach (var e in v.EnumerateArray()) result[i++] = ReadFloat(e, $"{name}[{i - 1}]");
        // The rest is taken from the same positions of fill, which must therefore hold at least
        // count entries. Without fill the rest is 0.
        for (; i < count; i++) result[i] = fill is not null ? fill[i] : 0f;
        return result;
    }

    public Vector3 Vec3(string name, Vector3 fallback)
    {
        if (!TryGet(name, out var v)) return fallback;
        var a = Numbers(v, name, 3);
        return new Vector3(a[0], a[1], a[2]);
    }

    public Vector2 Vec2(string name, Vector2 fallback)
    {
        if (!TryGet(name, out var v)) return fallback;
        var a = Numbers(v, name, 2);
        return new Vector2(a[0], a[1]);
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
        // Three channels are enough: [0.2, 0.4, 0.6] becomes (0.2, 0.4, 0.6, 1), opaque by the
        // last entry of the fill.
        var a = Numbers(v, name, 4, 3, new[] { 0f, 0f, 0f, 1f });
        foreach (var c in a) if (c < 0 || c > 1) throw Fail(name, "colour channels must be 0 to 1");
        return new Color(a[0], a[1], a[2], a[3]);
    }

    public JsonFields Sub(string name, string? entry = null)
    {
        var v = Required(name);
        if (v.ValueKind != JsonValueKind.Object) throw Fail(name, $"must be a JSON object {{ ... }}, found {Show(v)}");
        // The entry grows into a path: "body" under "objects[2]" gives "objects[2].body", while a
        // field of the top object, whose entry is empty, gives just its name.
        return new JsonFields(v, File, entry ?? (Entry.Length > 0 ? $"{Entry}.{name}" : name));
    }

    public JsonFields? OptionalSub(string name, string? entry = null) => Has(name) ? Sub(name, entry) : null;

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

    /// <summary>
    /// Keeps an error message readable when the offending text is long: 41 characters or more are
    /// cut to the first 40 and three dots.
    /// </summary>
    private static string Trim(string s) => s.Length > 40 ? s[..40] + "..." : s;

    private static string Range(double min, double max)
    {
        string F(double x) => x.ToString(CultureInfo.InvariantCulture);
        // An infinite limit, or the extreme int that Int uses as its default, counts as no limit
        // and is left out of the text. Limits 1 and 40 give "from 1 to 40", and 0 with no maximum
        // gives "at least 0".
        if (double.IsNegativeInfinity(min) || min == int.MinValue) return $"at most {F(max)}";
        if (double.IsPositiveInfinity(max) || max == int.MaxValue) return $"at least {F(min)}";
        return $"from {F(min)} to {F(max)}";
    }

    /// <summary>
    /// Layouts may hold comments and trailing commas. Nesting deeper than 32 is a JsonException,
    /// which also bounds how deep a parser that recurses through children can go.
    /// </summary>
    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 32,
    };

    /// <summary>Parses a whole file, turning a syntax error into a content error with its line.</summary>
    public static JsonDocument ParseFile(string text, string file)
    {
        // The caller owns the document and must dispose it; elements taken from it can be read
        // only until then.
        try { return JsonDocument.Parse(text, DocumentOptions); }
        catch (JsonException e)
        {
            // LineNumber counts from zero, so 1 is added to match what an editor shows. The
            // message is cut at its first full stop.
            string where = e.LineNumber is long l ? $"line {l + 1}" : "somewhere";
            throw new ContentException(new ContentError(file, "", "", $"not valid JSON ({where}): {e.Message.Split('.')[0]}"));
        }
    }
}
