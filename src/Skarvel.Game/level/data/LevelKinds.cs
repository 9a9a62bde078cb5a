/*
 * Holds the tables of object kinds, parameters, common fields and component names that a layout
 * may use, and turns one JSON parameter into a checked value. The helper methods build the
 * ParamSpec lists of Kinds when the class is initialised. For each object the loader walks the
 * list of its kind and calls ReadParam once per spec, which returns the default or a converted
 * value, or throws. The boxed type it returns must match the getter of ObjectDef that reads it,
 * because those casts unbox without converting.
 */
using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Game.LevelData;

/// <summary>The type of one parameter of an object kind.</summary>
public enum ParamType { Number, Bool, Text, Vec2, Vec3, Size, Points, Colour, Material }

/// <summary>One parameter: its name, type, default (null: required) and limits.</summary>
public sealed record ParamSpec(string Name, ParamType Type, object? Default, float Min = float.NegativeInfinity, float Max = float.PositiveInfinity, string[]? Allowed = null);

/// <summary>
/// The kinds of object a layout file can hold and the parameters of each. The builder
/// (<see cref="LayoutBuilder"/>) makes the entities of each kind from these parameters.
/// </summary>
public static class LevelKinds
{
    /// <summary>Track and prop materials by name; a parameter may also give a colour "#RRGGBB".</summary>
    public static readonly string[] MaterialNames =
    {
        "track", "dirt", "wood", "plank", "metal", "steel", "stone", "hazard", "glass", "ice",
        "red", "blue", "yellow", "green", "white", "dark", "orange", "rubber", "grass", "sand", "snow",
    };

    /// <summary>
    /// Must stay above Kinds, as must Looks: static fields are initialised in the order they are
    /// written, and the initialiser of Kinds reads both. Placed below it, Tags would still be null
    /// when Tag runs, so tags would have no allowed list, and a null Looks would make T throw.
    /// </summary>
    public static readonly string[] Tags = { "Floor", "Obstacle", "Drum", "container", "other", "Untagged" };
    public static readonly string[] Looks = { "none", "water", "lava", "spikes", "pad", "glow", "net" };

    /// <summary>
    /// Taking a float? makes a whole literal, such as the 3 of "verge", box as a float; a boxed int
    /// would make ObjectDef.F throw. A null default stays null and so marks the parameter as
    /// required.
    /// </summary>
    private static ParamSpec N(string name, float? def, float min = float.NegativeInfinity, float max = float.PositiveInfinity) => new(name, ParamType.Number, def, min, max);
    private static ParamSpec Bo(string name, bool def) => new(name, ParamType.Bool, def);
    /// <summary>
    /// The second argument is the default and only those after it are allowed words, so T("dir",
    /// "up", "up", "down") accepts "up" and "down". With none given, Allowed is null and the text
    /// is free, as on a sign.
    /// </summary>
    private static ParamSpec T(string name, string? def, params string[] allowed) => new(name, ParamType.Text, def, Allowed: allowed.Length > 0 ? allowed : null);
    private static ParamSpec M(string def) => new("material", ParamType.Material, def);
    private static ParamSpec Tag(string def) => new("tag", ParamType.Text, def, Allowed: Tags);

    /// <summary>
    /// The keys are also the list of valid kinds in LevelLoader.ParseObject, so a new entry is
    /// accepted in files at once. One name can have different types: "size" is a Size for box and
    /// zone (read with V3) but a Number for sign and crate (read with F).
    /// </summary>
    public static readonly IReadOnlyDictionary<string, ParamSpec[]> Kinds = new Dictionary<string, ParamSpec[]>(StringComparer.Ordinal)
    {
        // Ground: a ribbon over absolute points, with earth down to the environment's floor.
        ["ground"] = new[] { new ParamSpec("points", ParamType.Points, null), N("width", 4.5f, 1, 40), N("thickness", 1.5f, 0.1f, 50), M("track"), Tag("Floor"), Bo("base", true), Bo("kerb", true), N("verge", 3, 0, 60) },
        ["box"] = new[] { new ParamSpec("size", ParamType.Size, null, 0.01f, 500), M("wood"), Tag("Floor"), Bo("collider", true), Bo("trigger", false), Bo("pillar", false) },
        // A wedge whose foot is at (x, y): "up" rises towards +X, "down" falls towards +X.
        ["ramp"] = new[] { N("length", null, 0.2f, 200), N("height", null, 0.05f, 100), N("width", 4.5f, 0.5f, 40), M("wood"), Tag("Floor"), T("dir", "up", "up", "down"), Bo("pillar", true) },
        ["cylinder"] = new[] { N("radius", null, 0.05f, 50), N("length", 6, 0.05f, 200), M("metal"), Tag("Floor"), Bo("collider", true), T("axis", "z", "x", "y", "z") },
        ["checkpoint"] = new[] { N("height", 4.2f, 1, 20) },
        ["zone"] = new[] { new ParamSpec("size", ParamType.Size, null, 0.1f, 2000), T("look", "none", Looks) },
        ["plank"] = new[] { N("length", null, 0.5f, 40), N("thickness", 0.35f, 0.05f, 3), N("width", 4.2f, 0.5f, 20), M("plank") },
        ["sign"] = new[] { T("text", ""), Bo("level", false), N("size", 1.2f, 0.1f, 20), Bo("board", true), new ParamSpec("colour", ParamType.Colour, Color.White) },
        ["balloon"] = new[] { new ParamSpec("colour", ParamType.Colour, new Color(0.9f, 0.3f, 0.2f)), N("scale", 1, 0.1f, 20) },
        ["plane"] = new[] { new ParamSpec("colour", ParamType.Colour, new Color(0.95f, 0.95f, 0.97f)), N("scale", 1, 0.1f, 20) },
        ["windmill"] = new[] { N("speed", 40, -720, 720), N("height", 10, 2, 60), Bo("spinning", true) },
        ["drone"] = new[] { N("scale", 1, 0.1f, 10), new ParamSpec("colour", ParamType.Colour, new Color(0.2f, 0.22f, 0.25f)) },
        ["barrel"] = new[] { N("radius", 0.45f, 0.1f, 5), N("height", 1.2f, 0.1f, 10), M("red"), Tag("Obstacle") },
        ["ball"] = new[] { N("radius", 0.8f, 0.1f, 10), M("stone"), Tag("Obstacle") },
        ["crate"] = new[] { N("size", 1.2f, 0.1f, 10), M("wood"), Tag("Obstacle") },
        ["bomb"] = new[] { N("radius", 0.6f, 0.1f, 5) },
        ["pad"] = new[] { N("length", 2.5f, 0.5f, 20), new ParamSpec("colour", ParamType.Colour, new Color(0.1f, 0.85f, 0.4f)) },
        ["tree"] = new[] { N("height", 5, 1, 40), T("style", "round", "round", "pine", "palm", "dead") },
        ["flag"] = new[] { N("height", 4, 1, 20), new ParamSpec("colour", ParamType.Colour, new Color(0.95f, 0.2f, 0.2f)) },
        ["hammer"] = new[] { N("length", 6, 1, 40), N("head", 1.4f, 0.2f, 10), M("steel") },
        ["group"] = Array.Empty<ParamSpec>(),
        ["camera"] = new[] { N("fov", 50, 10, 120) },
    };

    /// <summary>Fields every object may carry besides its kind's parameters.</summary>
    public static readonly string[] CommonFields = { "kind", "id", "x", "y", "z", "angle", "yaw", "pitch", "active", "components", "children", "animation", "body", "tween" };

    /// <summary>Game components a layout may add to an object, by class name.</summary>
    public static readonly string[] ComponentNames =
    {
        "TriggerEvents", "Checkpoint", "revive", "OnTriggerOrCollision",
        "ObjectMovements", "TweenRepeat", "balloon", "rotation", "rotate", "MovePlane", "OnCollisionBehaviour",
        "Drum", "containers", "path", "effectshandling", "DisableCoins", "code", "code1",
    };

    private static readonly (float, float)[] PointLimits = { (ContentLimits.MinX, ContentLimits.MaxX), (-ContentLimits.MaxY, ContentLimits.MaxY) };

    public static object ReadParam(JsonFields f, ParamSpec p)
    {
        if (!f.Has(p.Name))
        {
            // Marked by hand, since no reading call follows for an absent field. The default is
            // returned as it stands, without a check against the limits or allowed words.
            f.MarkUsed(p.Name);
            return p.Default ?? throw f.Fail(p.Name, "is missing");
        }
        switch (p.Type)
        {
            case ParamType.Number: return f.Float(p.Name, 0, p.Min, p.Max);
            case ParamType.Bool: return f.Bool(p.Name, false);
            case ParamType.Text: return f.String(p.Name, "", p.Allowed, ContentLimits.MaxSignText)!;
            case ParamType.Vec2: return f.Vec2(p.Name, default);
            case ParamType.Vec3: return f.Vec3(p.Name, default);
            case ParamType.Colour: return f.Colour(p.Name, default);
            case ParamType.Material:
            {
                // The same key can hold two types: "#FF0000" becomes a colour, while "wood" stays
                // a string. Code that uses the parameter has to test the type first, as
                // ObjectDef.S throws on a colour.
                f.TryGet(p.Name, out var v);
                if (v.ValueKind == System.Text.Json.JsonValueKind.String && v.GetString()!.StartsWith('#')) return f.ReadColour(v, p.Name);
                return f.String(p.Name, "", MaterialNames)!;
            }
            case ParamType.Size:
            {
                f.TryGet(p.Name, out var v);
                // Two numbers are enough; NaN in the third place marks a depth the file left out.
                // It passes the range check and reaches Params unchanged, so [4, 2] becomes (4, 2,
                // NaN) and users of Z must test for NaN.
                var a = f.Numbers(v, p.Name, 3, 2, new[] { 0f, 0f, float.NaN });
                for (int i = 0; i < 3; i++)
                    if (!float.IsNaN(a[i]) && (a[i] < p.Min || a[i] > p.Max)) throw f.Fail(p.Name, $"sizes must be from {p.Min} to {p.Max}");
                return new Vector3(a[0], a[1], a[2]);
            }
            case ParamType.Points:
            {
                f.TryGet(p.Name, out var v);
                f.List(v, p.Name, ContentLimits.MaxPoints, "[x, y] points");
                var list = new List<Vector2>();
                int i = 0;
                foreach (var e in v.EnumerateArray())
                {
                    var a = f.Numbers(e, $"{p.Name}[{i}]", 2, limits: PointLimits);
                    var pt = new Vector2(a[0], a[1]);
                    // x must grow strictly, so a vertical step or a repeated point is refused: x
                    // values 0, 5, 5 fail at points[2].
                    if (list.Count > 0 && pt.X <= list[^1].X)
                        throw f.Fail($"{p.Name}[{i}]", $"x must grow from point to point ({pt.X} after {list[^1].X})");
                    list.Add(pt);
                    i++;
                }
                if (list.Count < 2) throw f.Fail(p.Name, "needs at least 2 points");
                // Must be an array and not the list, because ObjectDef.Points casts to Vector2[].
                return list.ToArray();
            }
        }
        // Reached only if a ParamType is added without a case above, which is an error in the
        // program and not in the layout.
        throw new InvalidOperationException(p.Type.ToString());
    }
}
