using System.Text.Json;
using Skarvel.Engine;
using Skarvel.Game.LevelData;

namespace Skarvel.Game;

/// <summary>
/// The bikes of content/bikes/bikes.json, read once and kept for the process. Every entry that is not the
/// opponent's takes the next garage number in file order, so a bad entry leaves its garage place empty
/// (logged with the file, the entry and the field) and the other bikes keep their numbers.
/// </summary>
public static class BikeCatalog
{
    public const string FileName = "bikes.json";

    private static readonly object Gate = new();
    private static List<BikeDef>? _all;
    private static BikeDef?[] _garage = new BikeDef?[GameData.CarCount];
    private static List<ContentError> _errors = new();
    private static Dictionary<int, ContentError> _problems = new();

    /// <summary>Every bike that loaded, in file order.</summary>
    public static IReadOnlyList<BikeDef> All { get { EnsureLoaded(); return _all!; } }
    /// <summary>The garage by bike number − 1, always <see cref="GameData.CarCount"/> places; null where a bike is unavailable.</summary>
    public static IReadOnlyList<BikeDef?> Garage { get { EnsureLoaded(); return _garage; } }
    /// <summary>Garage bike <paramref name="number"/> (from 1), or null when it is missing or broken.</summary>
    public static BikeDef? GarageBike(int number) => number >= 1 && number <= Garage.Count ? Garage[number - 1] : null;
    /// <summary>True when at least one garage bike can be ridden.</summary>
    public static bool AnyGarageBike => Garage.Any(b => b is not null);
    /// <summary>Why garage bike <paramref name="number"/> is unavailable (null when it is fine).</summary>
    public static ContentError? ProblemOf(int number)
    {
        EnsureLoaded();
        return _problems.GetValueOrDefault(number);
    }
    /// <summary>The opponent's bike, or null when none loaded.</summary>
    public static BikeDef? Opponent => All.FirstOrDefault(b => b.Role == BikeRole.Opponent);
    public static IReadOnlyList<ContentError> Errors { get { EnsureLoaded(); return _errors; } }

    public static void EnsureLoaded()
    {
        lock (Gate)
        {
            if (_all is not null) return;
            LoadFile(Path.Combine(ContentPaths.Find("bikes"), FileName));
        }
    }

    /// <summary>Reads (again) from one file; tests point it at their own.</summary>
    public static void LoadFile(string path)
    {
        lock (Gate)
        {
            var errors = new List<ContentError>();
            var problems = new Dictionary<int, ContentError>();
            string name = "bikes/" + Path.GetFileName(path);
            List<BikeDef> bikes;
            bool listRead;
            try
            {
                bikes = Parse(JsonFields.ReadFile(path, name), name, errors, problems, out listRead);
            }
            catch (ContentException e)
            {
                errors.Add(e.Error);
                bikes = new List<BikeDef>();
                listRead = false;
            }
            var garage = new BikeDef?[GameData.CarCount];
            foreach (var b in bikes) if (b.Role == BikeRole.Garage) garage[b.Number - 1] = b;
            for (int n = 1; n <= garage.Length; n++)
            {
                // A file that could not be read at all has said so once; its places need no line each.
                if (!listRead) { problems.TryAdd(n, errors[^1]); continue; }
                if (garage[n - 1] is not null || problems.ContainsKey(n)) continue;
                var missing = new ContentError(name, "", "", $"garage bike {n} is missing (the garage has {GameData.CarCount} places)");
                errors.Add(missing);
                problems[n] = missing;
            }
            if (listRead && !bikes.Any(b => b.Role == BikeRole.Opponent))
                errors.Add(new ContentError(name, "", "", "no bike has the role \"opponent\": wager races run without a rival"));
            _all = bikes;
            _garage = garage;
            _errors = errors;
            _problems = problems;
            foreach (var e in errors) Log.Error($"content: {e}");
            int usable = garage.Count(b => b is not null);
            Log.Info($"content: {usable} of {garage.Length} garage bikes loaded from {name}" + (errors.Count > 0 ? $", {errors.Count} problems" : ""));
        }
    }

    public static void Reset()
    {
        lock (Gate) { _all = null; _garage = new BikeDef?[GameData.CarCount]; _errors = new(); _problems = new(); }
    }

    /// <summary>Parses a whole bikes file; problems go to <paramref name="errors"/> and the good entries are returned.</summary>
    public static List<BikeDef> Parse(string json, string file, List<ContentError> errors) => Parse(json, file, errors, new Dictionary<int, ContentError>(), out _);

    /// <summary>
    /// The same, with the problem of each garage place that has one (by bike number); <paramref name="listRead"/> is
    /// false when the file held no list of bikes to go through at all.
    /// </summary>
    public static List<BikeDef> Parse(string json, string file, List<ContentError> errors, Dictionary<int, ContentError> problems, out bool listRead)
    {
        var list = new List<BikeDef>();
        listRead = false;
        JsonDocument doc;
        try { doc = JsonFields.ParseFile(json, file); }
        catch (ContentException e) { errors.Add(e.Error); return list; }
        using (doc)
        {
            JsonElement array;
            try
            {
                var top = new JsonFields(doc.RootElement, file, "");
                array = top.List(top.Required("bikes"), "bikes", ContentLimits.MaxBikes, "bikes");
                top.Finish();
            }
            catch (ContentException e) { errors.Add(e.Error); return list; }

            listRead = true;
            int i = 0, garage = 0;
            var ids = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in array.EnumerateArray())
            {
                string entry = $"bikes[{i++}]";
                // The place is known before the entry is read, so a broken entry still holds it.
                int number = SaysOpponent(item) ? 0 : ++garage;
                try
                {
                    if (number > GameData.CarCount)
                        throw new ContentException(new ContentError(file, entry, "", $"the garage has {GameData.CarCount} places; this bike is left out"));
                    var def = ParseBike(item, file, entry);
                    if (!ids.Add(def.Id)) throw new ContentException(new ContentError(file, def.Entry, "id", $"\"{def.Id}\" is used by an earlier bike"));
                    def.Number = number;
                    list.Add(def);
                }
                catch (ContentException e)
                {
                    errors.Add(e.Error);
                    if (number >= 1 && number <= GameData.CarCount) problems[number] = e.Error;
                }
            }
        }
        return list;
    }

    private static bool SaysOpponent(JsonElement item) =>
        item.ValueKind == JsonValueKind.Object && item.TryGetProperty("role", out var r) && r.ValueKind == JsonValueKind.String && r.GetString() == "opponent";

    /// <summary>No price may pass this, so sums of prices and balances stay far from overflow.</summary>
    public const int MaxPrice = 1_000_000;

    private static readonly string[] Roles = { "garage", "opponent" };
    private static readonly string[] Styles = Enum.GetNames<BikeStyle>().Select(s => s.ToLowerInvariant()).ToArray();

    private static BikeDef ParseBike(JsonElement item, string file, string entry)
    {
        var f = new JsonFields(item, file, entry);
        string id = f.RequiredString("id");
        if (id.Length == 0 || id.Any(c => !(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')))
            throw f.Fail("id", "must be letters, digits, '-' or '_'");
        f = new JsonFields(item, file, $"{entry} \"{id}\"");
        f.MarkUsed("id");

        int[] gears = Array.Empty<int>();
        if (f.TryGet("gearRatio", out var g))
        {
            if (g.ValueKind != JsonValueKind.Array) throw f.Fail("gearRatio", $"must be a list of whole numbers, found {JsonFields.Show(g)}");
            var l = new List<int>();
            foreach (var e in g.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v) || v < 1 || v > 500)
                    throw f.Fail($"gearRatio[{l.Count}]", $"must be a whole number of km/h from 1 to 500, found {JsonFields.Show(e)}");
                if (l.Count > 0 && v <= l[^1]) throw f.Fail($"gearRatio[{l.Count}]", $"must be above the gear before it ({l[^1]}), found {v}");
                l.Add(v);
            }
            if (l.Count > 12) throw f.Fail("gearRatio", $"holds at most 12 gears, found {l.Count}");
            gears = l.ToArray();
        }

        var c = f.Sub("chassis");
        var chassis = new
        {
            WheelRadius = c.RequiredFloat("wheelRadius", 0.15f, 0.8f),
            Wheelbase = c.RequiredFloat("wheelbase", 0.6f, 3f),
            BodyMass = c.RequiredFloat("bodyMass", 0.1f, 500f),
            WheelMass = c.RequiredFloat("wheelMass", 0.05f, 100f),
            ForkMass = c.Float("forkMass", 0.5f, 0.05f, 100f),
            RiderMass = c.RequiredFloat("riderMass", 0.1f, 500f),
            Grip = c.Float("grip", 1.2f, 0.05f, 5f),
            BodySpin = c.Float("bodySpin", 7f, 0.5f, 100f),
            Suspension = c.Float("suspension", 400f, 10f, 100000f),
        };
        c.Finish();
        if (chassis.Wheelbase < chassis.WheelRadius * 2.2f)
            throw c.Fail("wheelbase", $"must leave room between the wheels: at least {chassis.WheelRadius * 2.2f:0.##} for that wheel radius");

        var look = new BikeLook();
        if (f.OptionalSub("look") is { } k)
        {
            look.Style = Enum.Parse<BikeStyle>(k.String("style", "trail", Styles)!, ignoreCase: true);
            look.Frame = k.Colour("frame", look.Frame);
            look.Body = k.Colour("body", look.Body);
            look.Accent = k.Colour("accent", look.Accent);
            look.Seat = k.Colour("seat", look.Seat);
            look.Rim = k.Colour("rim", look.Rim);
            look.Tyre = k.Colour("tyre", look.Tyre);
            look.Exhaust = k.Colour("exhaust", look.Exhaust);
            look.Suit = k.Colour("suit", look.Suit);
            look.SuitAccent = k.Colour("suitAccent", look.SuitAccent);
            look.Helmet = k.Colour("helmet", look.Helmet);
            look.Visor = k.Colour("visor", look.Visor);
            look.Boots = k.Colour("boots", look.Boots);
            look.Gloves = k.Colour("gloves", look.Gloves);
            look.Number = k.Int("number", look.Number, 0, 99);
            k.Finish();
        }

        var def = new BikeDef
        {
            File = file,
            Entry = f.Entry,
            Id = id,
            Name = f.RequiredString("name", maxLength: ContentLimits.MaxBikeName),
            Role = f.String("role", "garage", Roles) == "opponent" ? BikeRole.Opponent : BikeRole.Garage,
            Price = f.Int("price", 0, 0, MaxPrice),
            Speed = f.Float("speed", 60f, 5f, 300f),
            GroundedWeightFactor = f.Float("groundedWeightFactor", 20f, 0f, 500f),
            InAirRotationSpeed = f.Float("inAirRotationSpeed", 10f, 0f, 500f),
            JumpStrength = f.Float("JumpStrength", 0f, 0f, 10000f),
            JumpHipSpeed = f.Float("JumpHipSpeed", 0f, 0f, 100f),
            LeanSpeed = f.Float("leanSpeed", 2f, 0f, 100f),
            GearRatio = gears,
            LeanBackward = Pose(f, "leanBackwardTargetPosition"),
            LeanForward = Pose(f, "leanForwardTargetPosition"),
            Sit = Pose(f, "leanSitTargetPosition"),
            JumpUp = Pose(f, "JumpUpPosition"),
            WheelRadius = chassis.WheelRadius,
            Wheelbase = chassis.Wheelbase,
            BodyMass = chassis.BodyMass,
            WheelMass = chassis.WheelMass,
            ForkMass = chassis.ForkMass,
            RiderMass = chassis.RiderMass,
            Grip = chassis.Grip,
            BodySpin = chassis.BodySpin,
            Suspension = chassis.Suspension,
            Look = look,
        };
        f.Finish();
        return def;
    }

    // Hip targets are small offsets: anything beyond a metre would tear the rider off the bike.
    private static System.Numerics.Vector3 Pose(JsonFields f, string name)
    {
        // A missing pose becomes the zero offset; exactly 1 or -1 is still accepted.
        var v = f.Vec3(name, System.Numerics.Vector3.Zero);
        if (MathF.Abs(v.X) > 1f || MathF.Abs(v.Y) > 1f || MathF.Abs(v.Z) > 1f)
            throw f.Fail(name, "each coordinate must be from -1 to 1");
        return v;
    }
}
