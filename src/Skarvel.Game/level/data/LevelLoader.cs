/*
 * Turns the JSON text of one layout into a LevelDef and stops at the first problem found. Parse
 * reads the top fields, then ParseObject walks the object tree recursively, handing parameters to
 * LevelKinds.ReadParam, components to ParseComponent and ReadValue, and tweens and animations to
 * their own methods. JSON objects are read through JsonFields readers, and Finish is called on a
 * reader last, once its known fields have been read. References between objects stay as ids
 * meanwhile; Check then goes over the completed tree to test them, along with the checkpoints and
 * the total size. The result is plain data, with no entities made here.
 */
using System.Collections;
using System.Numerics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;
using Skarvel.Engine;

namespace Skarvel.Game.LevelData;

/// <summary>Reads and checks one layout file; any problem throws a <see cref="ContentException"/> that names the file, entry and field.</summary>
public static class LevelLoader
{
    private static readonly string[] TopFields = { "name", "start", "finish", "tip", "objects" };

    public static LevelDef Parse(string json, string file)
    {
        // The document is disposed when Parse returns, and its JsonElement values cannot be read
        // after that. Everything kept in the LevelDef must be converted before then, so no element
        // may be stored for later.
        using var doc = JsonFields.ParseFile(json, file);
        var top = new JsonFields(doc.RootElement, file, "");
        string name = top.RequiredString("name", maxLength: ContentLimits.MaxLevelName);
        var start = top.Sub("start");
        var startPos = Position(start, required: true);
        float startAngle = start.Float("angle", 0, -90, 90);
        start.Finish();
        var finish = top.Sub("finish");
        var finishPos = Position(finish, required: true);
        finish.Finish();
        // The bound itself is refused: with a start at x = 0, a finish at 10 fails and one at 10.5
        // passes.
        if (finishPos.X <= startPos.X + 10) throw top.Fail("finish", "must lie more than 10 units past the start in x");
        string tip = top.String("tip", "", maxLength: ContentLimits.MaxTip)!;

        var level = new LevelDef { File = file, Name = name, Start = startPos, StartAngle = startAngle, Finish = finishPos, Tip = tip };
        var objects = top.List(top.Required("objects"), "objects", ContentLimits.MaxObjects, "objects");
        // i numbers the top-level entries for error messages, while count is passed by reference
        // through the nested calls and covers the whole tree.
        int i = 0, count = 0;
        foreach (var o in objects.EnumerateArray()) level.Objects.Add(ParseObject(o, file, $"objects[{i++}]", ref count));
        top.Finish();
        Check(level);
        return level;
    }

    /// <summary>x and y (required or 0) and z (0 by default), each within the world's bounds.</summary>
    private static Vector3 Position(JsonFields f, bool required)
    {
        float x = required ? f.RequiredFloat("x", ContentLimits.MinX, ContentLimits.MaxX) : f.Float("x", 0, ContentLimits.MinX, ContentLimits.MaxX);
        float y = required ? f.RequiredFloat("y", -ContentLimits.MaxY, ContentLimits.MaxY) : f.Float("y", 0, -ContentLimits.MaxY, ContentLimits.MaxY);
        return new Vector3(x, y, f.Float("z", 0, -ContentLimits.MaxZ, ContentLimits.MaxZ));
    }

    private static ObjectDef ParseObject(JsonElement element, string file, string entry, ref int count)
    {
        var f = new JsonFields(element, file, entry);
        // Counted before the children are read, so a group with two children adds 3, and a level
        // that is too large stops at the first object over the limit. The List calls bound one
        // array at a time; this total bounds the whole tree.
        if (++count > ContentLimits.MaxObjects) throw f.Fail("", $"a level holds at most {ContentLimits.MaxObjects} objects, children included");
        string kind = f.RequiredString("kind", LevelKinds.Kinds.Keys.ToArray());
        string? id = f.String("id", null);
        if (id is not null && (id.Length == 0 || id.Length > 64)) throw f.Fail("id", "must be 1 to 64 characters");
        // A second reader over the same element, because the first was labelled before the kind
        // and id were known. Those two fields were read through the first reader, so they have to
        // be marked on this one before its Finish.
        var named = new JsonFields(element, file, id is null ? $"{entry} ({kind})" : $"{entry} \"{id}\" ({kind})");
        // From here on errors name the object by id as well.
        foreach (var n in new[] { "kind", "id" }) named.MarkUsed(n);
        f = named;

        var pos = Position(f, required: false);
        const float turn = ContentLimits.MaxAngle;
        // Pitch goes to X, yaw to Y and angle to Z, so a file with only "angle": 30 gives (0, 0,
        // 30).
        var euler = new Vector3(f.Float("pitch", 0, -turn, turn), f.Float("yaw", 0, -turn, turn), f.Float("angle", 0, -turn, turn));
        bool active = f.Bool("active", true);

        BodyDef? body = null;
        if (f.OptionalSub("body") is { } b)
        {
            body = new BodyDef(b.Float("mass", 1, 0.01f, 100000), b.Bool("kinematic", false), b.Bool("plane", false));
            b.Finish();
        }
        TweenDef? tween = null;
        if (f.OptionalSub("tween") is { } t) tween = ParseTween(t);
        AnimationClip? anim = null;
        if (f.OptionalSub("animation") is { } a) anim = ParseAnimation(a);

        var def = new ObjectDef { Kind = kind, Id = id, Entry = entry, Position = pos, Euler = euler, Active = active, Body = body, Tween = tween, Animation = anim };
        // The lookup cannot miss, since kind was checked against the same keys above. Each
        // parameter of the kind gets an entry, given or default, so the getters of ObjectDef can
        // index Params directly; asking for a name outside the kind's list throws
        // KeyNotFoundException.
        foreach (var p in LevelKinds.Kinds[kind]) def.Params[p.Name] = LevelKinds.ReadParam(f, p);

        if (f.OptionalSub("components") is { } comps)
        {
            foreach (var cname in comps.Names.ToArray())
            {
                // The name is tested against the list before ComponentType looks for a class, so a
                // layout cannot pick just any type of the assembly here.
                if (!LevelKinds.ComponentNames.Contains(cname))
                    throw comps.Fail(cname, $"is not a component a layout can add (known: {string.Join(", ", LevelKinds.ComponentNames)})");
                var cf = comps.Sub(cname, $"{f.Entry}.components.{cname}");
                def.Components.Add(ParseComponent(cname, cf));
            }
            comps.Finish();
        }
        if (f.TryGet("children", out var children))
        {
            f.List(children, "children", ContentLimits.MaxObjects, "objects");
            int i = 0;
            // The plain entry is passed on, without id and kind, so a nested path reads
            // objects[3].children[0].
            foreach (var c in children.EnumerateArray()) def.Children.Add(ParseObject(c, file, $"{entry}.children[{i++}]", ref count));
        }
        f.Finish();
        return def;
    }

    private static readonly string[] TweenProperties = { "move", "rotate", "scale" };
    private static readonly string[] LoopTypes = { "restart", "yoyo", "incremental" };

    private static TweenDef ParseTween(JsonFields t)
    {
        string property = t.RequiredString("property", TweenProperties);
        // A move goes to a place, a turn to angles, a scale to factors.
        float limit = property switch { "rotate" => ContentLimits.MaxAngle * 10, "scale" => 100f, _ => ContentLimits.MaxX };
        var def = new TweenDef(
            property,
            t.Vec3("to", Vector3.Zero, -limit, limit),
            t.RequiredFloat("duration", 0.01f, ContentLimits.MaxSeconds),
            t.Float("delay", 0, 0, ContentLimits.MaxSeconds),
            t.Int("loops", 1, -1, 1000),
            t.String("loopType", "restart", LoopTypes)!,
            t.String("ease", "OutQuad", Enum.GetNames<Skarvel.Engine.Tweening.Ease>())!,
            t.Bool("relative", false));
        // Vec3 is given zero as its fallback, which would pass as a real target, so the presence
        // of "to" is tested separately.
        if (!t.Has("to")) throw t.Fail("to", "is missing");
        t.Finish();
        return def;
    }

    // A key is a time and a place or angles.
    private static readonly (float, float)[] KeyLimits =
    {
        (0f, ContentLimits.MaxSeconds), (-ContentLimits.MaxX, ContentLimits.MaxX), (-ContentLimits.MaxX, ContentLimits.MaxX), (-ContentLimits.MaxX, ContentLimits.MaxX),
    };

    private static AnimationClip ParseAnimation(JsonFields a)
    {
        // Enum.Parse cannot meet an unknown word here or for the track property, as the reader is
        // given the enum's own names as the allowed ones.
        var clip = new AnimationClip(a.String("name", "default")!,
            Enum.Parse<AnimationWrap>(a.String("wrap", "Once", Enum.GetNames<AnimationWrap>())!));
        var tracks = a.List(a.Required("tracks"), "tracks", ContentLimits.MaxTracks, "tracks");
        int i = 0;
        foreach (var tr in tracks.EnumerateArray())
        {
            var tf = new JsonFields(tr, a.File, $"{a.Entry}.tracks[{i++}]");
            string path = tf.String("path", "", maxLength: 256)!;
            var prop = Enum.Parse<AnimatedProperty>(tf.RequiredString("property", Enum.GetNames<AnimatedProperty>()));
            var keys = tf.List(tf.Required("keys"), "keys", ContentLimits.MaxListLength, "keys [time, x, y, z]");
            var list = new List<Keyframe>();
            int k = 0;
            foreach (var key in keys.EnumerateArray())
            {
                var n = tf.Numbers(key, $"keys[{k++}]", 4, limits: KeyLimits);
                // Times must grow strictly: 0, 1, 1 fails on keys[2]. k was already advanced when
                // the key was read, hence k - 1 in the message.
                if (list.Count > 0 && n[0] <= list[^1].Time) throw tf.Fail($"keys[{k - 1}]", "times must grow from key to key");
                list.Add(new Keyframe(n[0], new Vector3(n[1], n[2], n[3])));
            }
            if (list.Count < 2) throw tf.Fail("keys", "needs at least 2 keys");
            tf.Finish();
            clip.Add(path, prop, list.ToArray());
        }
        a.Finish();
        return clip;
    }

    /// <summary>The component class of a layout component name (all live in the game assembly).</summary>
    // The published game keeps the game assembly whole (TrimmerRootAssembly in src/Skarvel), so every class
    // is there by its name, with its fields and constructor.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "the game assembly is rooted whole")]
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "the game assembly is rooted whole")]
    [return: DynamicallyAccessedMembers(ComponentDef.Members)]
    public static Type ComponentType(string name) =>
        typeof(LevelLoader).Assembly.GetType("Skarvel.Game." + name)
        ?? throw new InvalidOperationException($"component class {name} is missing from the game");

    private static ComponentDef ParseComponent(string name, JsonFields f)
    {
        var type = ComponentType(name);
        var def = new ComponentDef { Type = type };
        foreach (var fieldName in f.Names.ToArray())
        {
            // The name must match in case as well. These flags find neither static fields nor
            // properties, and a readonly field is refused by the next line.
            var fi = type.GetField(fieldName, BindingFlags.Public | BindingFlags.Instance);
            if (fi is null || fi.IsInitOnly) throw f.Fail(fieldName, $"{name} has no such field");
            f.TryGet(fieldName, out var v);
            // The value is kept beside its FieldInfo instead of being set, since no instance of
            // the component exists yet.
            def.Values.Add((fi, ReadValue(f, fieldName, fi.FieldType, v)));
        }
        f.Finish();
        return def;
    }

    /// <summary>Converts a JSON value to a component field's type; references to objects stay ids until the layout is built.</summary>
    // A record field's type is one of the game's own structs, kept whole with the game assembly.
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "the game assembly is rooted whole")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "the game assembly is rooted whole")]
    internal static object? ReadValue(JsonFields f, string field, Type type, JsonElement v)
    {
        // The limits follow from the field's name, whatever its type. Inside a record the inner
        // name decides, so the limits of the outer field do not carry over.
        var (min, max) = ComponentLimits(field);
        if (type == typeof(float)) return f.ReadFloat(v, field, min, max);
        if (type == typeof(int))
        {
            // The kind is tested first because TryGetInt32 throws on anything but a number. It
            // returns false for 1.5 and for a value outside the int range, such as 3000000000, so
            // both get this message.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw f.Fail(field, $"must be a whole number, found {JsonFields.Show(v)}");
            if (i < min || i > max) throw f.Fail(field, $"must be from {min} to {max}, found {i}");
            return i;
        }
        if (type == typeof(bool))
        {
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw f.Fail(field, $"must be true or false, found {JsonFields.Show(v)}");
            return v.GetBoolean();
        }
        if (type == typeof(string))
        {
            if (v.ValueKind != JsonValueKind.String) throw f.Fail(field, "must be text in quotes");
            if (v.GetString()!.Length > 256) throw f.Fail(field, "must be at most 256 characters");
            return v.GetString();
        }
        if (type.IsEnum)
        {
            // TryParse also accepts digits in quotes, even for values the enum lacks, so IsDefined
            // is needed to refuse "99" where no member has that value. The numeric form below gets
            // the same test.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var e) && Enum.IsDefined(type, e!)) return e;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && Enum.IsDefined(type, n)) return Enum.ToObject(type, n);
            throw f.Fail(field, $"{JsonFields.Show(v)} is not one of: {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(Vector3))
        {
            var a = f.Numbers(v, field, 3, limits: new[] { (min, max), (min, max), (min, max) });
            return new Vector3(a[0], a[1], a[2]);
        }
        if (type == typeof(Color)) return f.ReadColour(v, field);
        // Material and SmoothFollow are handled ahead of the EngineObject test, so they take one
        // fixed word and become a SceneRef, not an id that Check would look up among the objects.
        if (type == typeof(Material))
        {
            if (v.ValueKind != JsonValueKind.String || v.GetString() != "transparent") throw f.Fail(field, "must be \"transparent\" (the level's shared see-through material)");
            return new SceneRef("transparent");
        }
        if (type.Name == "SmoothFollow")
        {
            if (v.ValueKind != JsonValueKind.String || v.GetString() != "camera") throw f.Fail(field, "must be \"camera\" (the level's follow camera)");
            return new SceneRef("camera");
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            if (v.ValueKind != JsonValueKind.String) throw f.Fail(field, "must be the id of an object of this level");
            // Whether the id exists is not tested yet, because the named object may stand further
            // down in the file; Check does that.
            return new IdRef(v.GetString()!);
        }
        // An array and a List both give their element type here and both end as an IdListRef, so
        // the real collection has to be made when the value is applied. Other types give null and
        // skip the branch. An empty list is accepted.
        var element = type.IsArray ? type.GetElementType() : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        if (element is not null && typeof(EngineObject).IsAssignableFrom(element))
        {
            f.List(v, field, ContentLimits.MaxListLength, "object ids");
            var ids = new List<string>();
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String) throw f.Fail(field, "must be a list of object ids (text)");
                ids.Add(e.GetString()!);
            }
            return new IdListRef(ids.ToArray());
        }
        if (type.IsValueType && !type.IsPrimitive)
        {
            // A record of plain fields, such as the directions of a push.
            var sub = new JsonFields(v, f.File, $"{f.Entry}.{field}");
            // The struct stays boxed while it is filled, because SetValue on a freshly boxed copy
            // would lose the change. Fields the file leaves out keep the value CreateInstance gave
            // them. ReadValue calls itself here, so a record may hold another record.
            object boxed = Activator.CreateInstance(type)!;
            foreach (var n in sub.Names.ToArray())
            {
                var fi = type.GetField(n, BindingFlags.Public | BindingFlags.Instance) ?? throw sub.Fail(n, $"{type.Name} has no such field");
                sub.TryGet(n, out var sv);
                fi.SetValue(boxed, ReadValue(sub, n, fi.FieldType, sv));
            }
            sub.Finish();
            return boxed;
        }
        throw f.Fail(field, $"a {type.Name} cannot be set from a level file");
    }

    /// <summary>The range of a number a component takes, by the field's name: times, pushes, turns, places, anything else.</summary>
    private static (float Min, float Max) ComponentLimits(string field) => field switch
    {
        "waitTime" or "tweenDuration" or "waitTimeBeforeRotating" or "startDelay" or "restartDelay" or "waitTimeBeforeDisabling" => (0f, ContentLimits.MaxSeconds),
        // A push is a change of speed in m/s.
        "forceAmount" => (0f, 500f),
        "endRotation" => (-ContentLimits.MaxAngle * 10, ContentLimits.MaxAngle * 10),
        "endPosition" => (-ContentLimits.MaxX, ContentLimits.MaxX),
        _ => (-ContentLimits.MaxOther, ContentLimits.MaxOther),
    };

    /// <summary>Checks that need the whole layout: unique ids, references that exist, checkpoints where a revive can find them.</summary>
    private static void Check(LevelDef level)
    {
        // The ids are gathered in a pass of their own, so a reference may point to an object that
        // comes later or is nested elsewhere. The comparison is ordinal, so "Gate" and "gate" are
        // different ids.
        var ids = new Dictionary<string, ObjectDef>(StringComparer.Ordinal);
        foreach (var o in level.AllObjects())
        {
            if (o.Id is null) continue;
            if (!ids.TryAdd(o.Id, o))
                throw new ContentException(new ContentError(level.File, o.ToString(), "id", $"\"{o.Id}\" is already used by {ids[o.Id].Entry}"));
        }
        var checkpoints = new List<(Vector3 pos, ObjectDef o)>();
        foreach (var o in level.AllObjects())
        {
            foreach (var c in o.Components)
                foreach (var (field, value) in c.Values)
                {
                    // Plain values and SceneRef give an empty array, so only references to objects
                    // are looked up.
                    string[] refs = value switch { IdRef r => new[] { r.Id }, IdListRef l => l.Ids, _ => Array.Empty<string>() };
                    foreach (var r in refs)
                        if (!ids.ContainsKey(r))
                            throw new ContentException(new ContentError(level.File, $"{o}.components.{c.Type.Name}", field.Name, $"no object of this level has the id \"{r}\""));
                }
            if (o.Kind == "checkpoint")
            {
                // The length is squared, so 1e-6 means closer than 0.001 units: (0, 0.0005, 0) is
                // refused and (0, 0.01, 0) passes. The same distance is used below to tell two
                // checkpoints apart.
                if (o.Position.LengthSquared() < 1e-6f)
                    throw new ContentException(new ContentError(level.File, o.ToString(), "x", "a checkpoint at the world origin would read as no checkpoint at all"));
                foreach (var (p, other) in checkpoints)
                    if (Vector3.DistanceSquared(p, o.Position) < 1e-6f)
                        throw new ContentException(new ContentError(level.File, o.ToString(), "x", $"stands on the same point as {other.Entry}"));
                checkpoints.Add((o.Position, o));
            }
        }
        // Only objects of the kind "checkpoint" were gathered; a Checkpoint component on another
        // kind does not count.
        if (checkpoints.Count == 0)
            throw new ContentException(new ContentError(level.File, "objects", "", "a level needs at least one checkpoint"));

        long pieces = 0;
        foreach (var o in level.AllObjects())
        {
            // The sum is tested after each object, so the error names the one that took the total
            // over the limit, with the field Pieces reports. Inactive objects count as well.
            pieces += Pieces(o, out string field);
            if (pieces > ContentLimits.MaxPieces)
                throw new ContentException(new ContentError(level.File, o.ToString(), field,
                    $"the level would be built of more than {ContentLimits.MaxPieces} pieces here (long ground, wide spike pits)"));
        }
    }

    /// <summary>Roughly how many pieces of mesh an object makes, and the field that decides it.</summary>
    public static long Pieces(ObjectDef o, out string field)
    {
        field = "";
        if (o.Points is { } pts)
        {
            // The riding surface is split for the kerb stripes, one every 1.5 units.
            field = "points";
            long n = 0;
            // Each segment is rounded up on its own: points (0, 0), (4, 0) and (4.5, 0) give 3 + 1
            // = 4 pieces, where a single segment of 4.5 units would give 3.
            for (int i = 0; i + 1 < pts.Length; i++) n += Math.Max(1, (long)MathF.Ceiling(Vector2.Distance(pts[i], pts[i + 1]) / 1.5f));
            return n;
        }
        if (o.Kind == "zone" && o.S("look") == "spikes")
        {
            // Five spikes across for every 0.8 units along.
            field = "size";
            // Only the size along x counts: 2 units give 2 / 0.8 = 2.5, rounded up to 3 rows, so
            // 15 pieces.
            return 5 * Math.Max(1, (long)MathF.Ceiling(o.V3("size").X / 0.8f));
        }
        return 1;
    }
}
