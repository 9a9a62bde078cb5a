using System.Text.Json;
using Skarvel.Engine;
using Skarvel.Game.LevelData;

namespace Skarvel.Game;

/// <summary>
/// The bikes of content/bikes/bikes.json, read once and kept for the process. A bad entry is
/// left out and logged with the file, the entry and the field; the other entries still load.
/// </summary>
public static class BikeCatalog
{
    public const string FileName = "bikes.json";

    private static readonly object Gate = new();
    private static List<BikeDef>? _all;
    private static List<ContentError> _errors = new();

    /// <summary>Every bike that loaded, in file order.</summary>
    public static IReadOnlyList<BikeDef> All { get { EnsureLoaded(); return _all!; } }
    /// <summary>The garage's bikes in garage order (bike number − 1).</summary>
    public static IReadOnlyList<BikeDef> Garage => All.Where(b => b.Role == BikeRole.Garage).ToList();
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
            string name = "bikes/" + Path.GetFileName(path);
            List<BikeDef> bikes;
            try
            {
                bikes = Parse(File.ReadAllText(path), name, errors);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.Add(new ContentError(name, "", "", $"cannot be read: {e.Message}"));
                bikes = new List<BikeDef>();
            }
            _all = bikes;
            _errors = errors;
            foreach (var e in errors) Log.Error($"content: {e}");
            Log.Info($"content: {bikes.Count} bikes loaded from {name}" + (errors.Count > 0 ? $", {errors.Count} problems" : ""));
        }
    }

    public static void Reset()
    {
        lock (Gate) { _all = null; _errors = new(); }
    }

    /// <summary>Parses a whole bikes file; problems go to <paramref name="errors"/> and the good entries are returned.</summary>
    public static List<BikeDef> Parse(string json, string file, List<ContentError> errors)
    {
        var list = new List<BikeDef>();
        JsonDocument doc;
        try { doc = JsonFields.ParseFile(json, file); }
        catch (ContentException e) { errors.Add(e.Error); return list; }
        using (doc)
        {
            JsonElement array;
            try
            {
                var top = new JsonFields(doc.RootElement, file, "");
                array = top.Required("bikes");
                if (array.ValueKind != JsonValueKind.Array) throw top.Fail("bikes", $"must be a list [ ... ], found {JsonFields.Show(array)}");
                top.Finish();
            }
            catch (ContentException e) { errors.Add(e.Error); return list; }

            int i = 0;
            var ids = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in array.EnumerateArray())
            {
                string entry = $"bikes[{i++}]";
                try
                {
                    var def = ParseBike(item, file, entry);
                    if (!ids.Add(def.Id)) throw new ContentException(new ContentError(file, def.Entry, "id", $"\"{def.Id}\" is used by an earlier bike"));
                    list.Add(def);
                }
                catch (ContentException e) { errors.Add(e.Error); }
            }
        }
        return list;
    }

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
            Name = f.RequiredString("name"),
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
        var v = f.Vec3(name, System.Numerics.Vector3.Zero);
        if (MathF.Abs(v.X) > 1f || MathF.Abs(v.Y) > 1f || MathF.Abs(v.Z) > 1f)
            throw f.Fail(name, "each coordinate must be from -1 to 1");
        return v;
    }
}
