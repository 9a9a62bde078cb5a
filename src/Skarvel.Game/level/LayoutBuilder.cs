/*
 * Turns a level definition into entities under a given root. Fill makes the object tree first,
 * parents before children, and notes ids and definitions in a Build that lasts for that one call.
 * It then adds the start gate, the finish gate and the safety net, attaches the components named
 * in the level file, whose references are looked up among the noted ids, and switches off the
 * objects that start inactive. Each kind of object has a method, here or in Props, that makes its
 * meshes and colliders. The LayoutContext must be filled in before the call, because colours,
 * pillars and component defaults read it on the way.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;
using Skarvel.Game.LevelData;

namespace Skarvel.Game;

/// <summary>What a layout needs from its level scene while it is being built.</summary>
public sealed class LayoutContext
{
    /// <summary>Colours for material names in the environment the layout is shown in.</summary>
    public IReadOnlyDictionary<string, Color> Palette = new Dictionary<string, Color>();
    /// <summary>The shared see-through ramp material ("glass").</summary>
    public Material? Transparent;
    /// <summary>
    /// Handed to each TriggerEvents whose entry leaves cameraFollow unset, and to fields that name
    /// it through a scene reference.
    /// </summary>
    public SmoothFollow? CameraFollow;
    /// <summary>The follow camera's lens (an opening shot switches it on when it hands over).</summary>
    public Entity? CameraLens;
    /// <summary>Height of the valley floor that the earth under the track reaches down to.</summary>
    public float FloorY = -6f;
}

/// <summary>A tween an object starts with; restartable, so <see cref="TweenRepeat"/> can replay it.</summary>
public sealed class LayoutTween : Component
{
    /// <summary>
    /// Has to be set before OnStart runs, as Make does right after adding the component. Without it
    /// no tween starts and Running stays null.
    /// </summary>
    public TweenDef? Def;
    public Tween? Running { get; private set; }

    protected override void OnStart()
    {
        if (Def is null) return;
        // Any property other than "rotate" and "scale" moves the object, and any loop type other
        // than "yoyo" and "incremental" restarts.
        Tween t = Def.Property switch
        {
            "rotate" => Transform.LocalRotate(Def.To, Def.Duration, RotateMode.Fast),
            "scale" => Transform.Scale(Def.To, Def.Duration),
            _ => Transform.LocalMove(Def.To, Def.Duration),
        };
        var loop = Def.LoopType switch { "yoyo" => LoopType.Yoyo, "incremental" => LoopType.Incremental, _ => LoopType.Restart };
        // Auto-kill is off so that the tween outlives its last loop and can be replayed through
        // Running. Enum.Parse is case-sensitive here and throws for an ease name it does not know.
        t.SetLoops(Def.Loops, loop).SetDelay(Def.Delay).SetEase(Enum.Parse<Ease>(Def.Ease)).SetRelative(Def.Relative).SetAutoKill(false).SetId(Entity);
        Running = t;
    }
}

/// <summary>
/// Makes the entities of one layout from its level file: track, ramps, checkpoints, finish gate, trigger
/// volumes, props and their components. What an editor would have stored in the scene, made in code.
/// </summary>
public static class LayoutBuilder
{
    /// <summary>
    /// The gates, the hammer frame and boxes without a depth of their own are all measured from
    /// this, so changing it moves them together.
    /// </summary>
    public const float TrackWidth = 4.5f;
    /// <summary>The start and finish gates' heights: their banners show in the middle of the view, under the HUD's top row.</summary>
    public const float StartGateHeight = 3.6f, FinishGateHeight = 4.2f;
    /// <summary>A dark rim that keeps banner and sign letters readable on snow and sky alike.</summary>
    public static readonly Color BannerOutline = new(0.02f, 0.03f, 0.06f, 0.95f);

    private sealed class Build
    {
        public required LevelDef Level;
        public required LayoutContext Ctx;
        /// <summary>
        /// Ids from the level file, matched with case. If an id appears twice, the later object
        /// takes it over. Hammer also adds an entry for its arm.
        /// </summary>
        public readonly Dictionary<string, Entity> Ids = new(StringComparer.Ordinal);
        /// <summary>
        /// One material per name or colour, so pieces of the same material share an instance and a
        /// change to it shows on all of them.
        /// </summary>
        public readonly Dictionary<string, Material> Materials = new(StringComparer.Ordinal);
        /// <summary>
        /// Parents come before their children, and the component pass and the switching off follow
        /// this order.
        /// </summary>
        public readonly List<(ObjectDef def, Entity entity)> Made = new();
    }

    /// <summary>Fills <paramref name="root"/> with the layout.</summary>
    public static void Fill(LevelDef level, Entity root, LayoutContext ctx)
    {
        var b = new Build { Level = level, Ctx = ctx };
        foreach (var o in level.Objects) Make(b, o, root.Transform);
        MakeStart(b, root.Transform);
        MakeFinish(b, root.Transform);
        MakeSafetyNet(b, root.Transform);
        // Components last: their references may point at any object of the layout.
        foreach (var (def, entity) in b.Made) AddComponents(b, def, entity);
        // An object with Active false is still built in full and gets its components first, so
        // references to it resolve like any other.
        foreach (var (def, entity) in b.Made) if (!def.Active) entity.SetActive(false);
    }

    // ---- Materials ----

    private static readonly Dictionary<string, Color> BaseColours = new(StringComparer.Ordinal)
    {
        ["track"] = new(0.55f, 0.42f, 0.3f), ["dirt"] = new(0.42f, 0.3f, 0.2f), ["wood"] = new(0.7f, 0.5f, 0.3f),
        ["plank"] = new(0.76f, 0.58f, 0.36f), ["metal"] = new(0.62f, 0.66f, 0.72f), ["steel"] = new(0.42f, 0.45f, 0.5f),
        ["stone"] = new(0.55f, 0.54f, 0.52f), ["hazard"] = new(0.95f, 0.75f, 0.1f), ["glass"] = new(0.55f, 0.85f, 1f, 0.32f),
        ["ice"] = new(0.7f, 0.88f, 0.97f), ["red"] = new(0.85f, 0.2f, 0.15f), ["blue"] = new(0.2f, 0.45f, 0.9f),
        ["yellow"] = new(0.97f, 0.82f, 0.2f), ["green"] = new(0.25f, 0.72f, 0.3f), ["white"] = new(0.93f, 0.93f, 0.92f),
        ["dark"] = new(0.18f, 0.19f, 0.22f), ["orange"] = new(0.97f, 0.5f, 0.12f), ["rubber"] = new(0.12f, 0.12f, 0.13f),
        ["grass"] = new(0.36f, 0.62f, 0.26f), ["sand"] = new(0.86f, 0.71f, 0.48f), ["snow"] = new(0.95f, 0.97f, 1f),
    };

    /// <summary>
    /// Looks in three places in turn: a Color is used as it is, a name is sought in the
    /// environment's palette and then among the base colours, and an unknown name gives white. The
    /// palette can therefore repaint "snow" or "grass" for one environment without touching this
    /// table. A value that is neither a Color nor a string fails the cast.
    /// </summary>
    private static Color ColourOf(Build b, object material)
    {
        if (material is Color c) return c;
        var name = (string)material;
        if (b.Ctx.Palette.TryGetValue(name, out var p)) return p;
        return BaseColours.TryGetValue(name, out var d) ? d : Color.White;
    }

    private static Material MaterialOf(Build b, object material)
    {
        // Glass uses the scene's shared material and is not cached here. Without one in the
        // context it falls through and becomes an ordinary material in the glass colour.
        if (material is string s && s == "glass" && b.Ctx.Transparent is { } glass) return glass;
        var colour = ColourOf(b, material);
        // A colour given directly is keyed by its text, so two pieces with equal colours share one
        // material too. Only the three names tested below get the shinier finish.
        string key = material is string n ? n : colour.ToString();
        if (b.Materials.TryGetValue(key, out var m)) return m;
        m = new Material(colour, key) { Smoothness = key is "metal" or "steel" or "ice" ? 0.6f : 0.15f };
        b.Materials[key] = m;
        return m;
    }

    // ---- Objects ----

    private static void Make(Build b, ObjectDef o, Transform parent)
    {
        var e = new Entity(o.Id ?? o.Kind, parent);
        // Position and rotation have to be in place before the switch, because Pillar asks for the
        // world position of the entity to find its height above the floor.
        e.Transform.LocalPosition = o.Position;
        e.Transform.LocalRotation = MathUtil.Euler(o.Euler);
        if (o.Id is not null) b.Ids[o.Id] = e;
        b.Made.Add((o, e));
        // A kind without a case gives a bare entity, just as "group" does; it still gets its body,
        // tween, animation and children.
        switch (o.Kind)
        {
            case "ground": Ground(b, o, e); break;
            case "box": BoxPiece(b, o, e); break;
            case "ramp": Ramp(b, o, e); break;
            case "cylinder": CylinderPiece(b, o, e); break;
            case "checkpoint": CheckpointGate(b, o, e); break;
            case "zone": Zone(b, o, e); break;
            case "plank": Plank(b, o, e); break;
            case "sign": Sign(b, o, e); break;
            case "balloon": Props.Balloon(e, o.C("colour"), o.F("scale")); break;
            case "plane": Props.Airship(e, o.C("colour"), o.F("scale")); break;
            case "windmill": Props.Windmill(e, o.F("height"), o.F("speed"), o.B("spinning")); break;
            case "drone": Props.Drone(e, o.C("colour"), o.F("scale")); break;
            case "barrel": Barrel(b, o, e); break;
            case "crate": Crate(b, o, e); break;
            case "ball":
            {
                float r = o.F("radius");
                e.Tag = o.S("tag");
                var vis = new ColourMeshBuilder();
                var col = ColourOf(b, o.Params["material"]);
                vis.Add(MeshFactory.Sphere(r, 18, 12), Matrix4x4.Identity, col);
                // A smaller, darker ball that sticks out to one side and lets the eye see the ball
                // roll. For radius 1 its centre lies 0.93 out and its edge reaches 1.28, while the
                // collider keeps radius 1.
                vis.Add(MeshFactory.Sphere(r * 0.35f, 8, 6), Matrix4x4.CreateTranslation(r * 0.72f, r * 0.3f, -r * 0.5f), LevelMeshes.Shade(col, 0.75f));
                Draw(e, vis.Build("ball"), new Material(Color.White, "ball") { Smoothness = 0.2f }, still: false);
                e.AddComponent<SphereCollider>().Radius = r;
                break;
            }
            case "bomb": Props.Bomb(e, o.F("radius")); break;
            case "pad": Props.Pad(e, o.F("length"), o.C("colour")); break;
            case "tree": Props.Tree(e, o.F("height"), o.S("style")); break;
            case "flag": Props.Flag(e, o.F("height"), o.C("colour")); break;
            case "hammer": Hammer(b, o, e); break;
            case "camera":
                var cam = e.AddComponent<Camera>();
                cam.FieldOfView = o.F("fov");
                break;
            case "group": break;
        }
        // A kind that made its own Rigidbody, as plank does, keeps it, and the Body from the file
        // is passed over.
        if (o.Body is { } body && e.GetComponent<Rigidbody>() is null)
        {
            var rb = e.AddComponent<Rigidbody>();
            rb.Mass = body.Mass;
            rb.IsKinematic = body.Kinematic;
            // Leaves movement in X and Y and turning about Z, so the object stays in the plane of
            // the ride.
            if (body.LockToPlane) rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        }
        if (o.Tween is { } tween) e.AddComponent<LayoutTween>().Def = tween;
        if (o.Animation is { } clip)
        {
            var anim = e.AddComponent<KeyframeAnimation>();
            anim.AddClip(clip);
            anim.DefaultClip = clip.Name;
            // The clip is only made ready here; it waits until something plays it.
            anim.PlayAutomatically = false;
        }
        foreach (var c in o.Children) Make(b, c, e.Transform);
    }

    private static void AddComponents(Build b, ObjectDef o, Entity e)
    {
        foreach (var cd in o.Components)
        {
            // A component the kind already made is reused, so the file's values tune the
            // Checkpoint of a gate or the OnTriggerOrCollision of a plank instead of adding a
            // second one. For the same reason two entries of one type on one object end up in a
            // single component, with the later values winning.
            var comp = FindExisting(e, cd.Type) ?? e.AddComponent(cd.Type);
            foreach (var (field, value) in cd.Values) field.SetValue(comp, Resolve(b, value, field.FieldType, o));
            // Runs after the file's values are set, so that it fills only the fields they left
            // null.
            Defaults(b, comp);
        }
    }

    /// <summary>
    /// Compares the exact type; a subclass of t does not count as a match.
    /// </summary>
    private static Component? FindExisting(Entity e, Type t)
    {
        foreach (var c in e.Components) if (c.GetType() == t) return c;
        return null;
    }

    // Scene references a trigger expects but the file need not spell out.
    private static void Defaults(Build b, Component comp)
    {
        if (comp is TriggerEvents te)
        {
            te.cameraFollow ??= b.Ctx.CameraFollow;
            te.transparentMaterial ??= b.Ctx.Transparent;
        }
        if (comp is code1 c1)
        {
            // An opening shot: the play camera waits until the shot hands over to it.
            c1.cam ??= b.Ctx.CameraLens;
            // A set cam1 marks an opening shot. The lens switched off is the cam from the file if
            // it named one, otherwise the one from the context.
            if (c1.cam1 is not null) c1.cam?.SetActive(false);
        }
    }

    /// <summary>
    /// Turns a value from the level file into what the field can hold: an entity, one of its
    /// components, a list or array of entities, an object of the scene, or the plain value
    /// unchanged. An id that is not in the layout throws from the dictionary lookup.
    /// </summary>
    private static object? Resolve(Build b, object? value, Type type, ObjectDef owner)
    {
        switch (value)
        {
            case IdRef r:
            {
                var e = b.Ids[r.Id];
                if (type == typeof(Entity)) return e;
                if (typeof(Component).IsAssignableFrom(type))
                {
                    // Takes the first fitting component, inactive children included, so an id can
                    // stand for a piece whose collider or renderer sits on a child. Components
                    // from the file are attached in the order of Made, so the search sees those
                    // attached up to this point.
                    foreach (var c in e.GetComponentsInChildren<Component>(true)) if (type.IsInstanceOfType(c)) return c;
                    throw new ContentException(new ContentError(b.Level.File, owner.ToString(), "", $"object \"{r.Id}\" has no {type.Name}"));
                }
                return e;
            }
            case IdListRef l:
            {
                // Keeps the order of the ids in the file. The field must be an array of entities
                // or take a List of them.
                var list = l.Ids.Select(id => b.Ids[id]).ToList();
                return type.IsArray ? list.ToArray() : list;
            }
            case SceneRef s:
                // Any name other than "transparent" gives the follow camera. Either one is null if
                // the context does not have it.
                return s.Name == "transparent" ? b.Ctx.Transparent : b.Ctx.CameraFollow;
            default:
                return value;
        }
    }

    /// <summary>
    /// Pass still as false for anything that can move during play, since the flag marks the
    /// renderer as static.
    /// </summary>
    private static void Draw(Entity e, Mesh mesh, Material m, bool still = true)
    {
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = m;
        r.Static = still;
    }

    /// <summary>
    /// An object with any component, or one that starts switched off, counts as moving as well,
    /// since its definition alone cannot show that it stays as it is.
    /// </summary>
    private static bool Moves(ObjectDef o) => o.Body is not null || o.Tween is not null || o.Animation is not null || o.Components.Count > 0 || !o.Active;

    /// <summary>
    /// A depth of NaN means that the file gave none, and the piece becomes as deep as the track is
    /// wide.
    /// </summary>
    private static float Depth(Vector3 size) => float.IsNaN(size.Z) ? TrackWidth : size.Z;

    private static void Ground(Build b, ObjectDef o, Entity e)
    {
        var pts = o.Points!;
        float width = o.F("width"), thick = o.F("thickness");
        var top = ColourOf(b, o.Params["material"]);
        var side = ColourOf(b, "dirt");
        // The earth reaches down to the valley floor, or to the underside of the lowest point if
        // that is deeper. With a floor at -6, a lowest point at -8 and a thickness of 1 it ends at
        // -9. Null means no earth, and the verge is left out as well. Points must be present and,
        // for this line, not empty.
        float? baseY = o.B("base") ? MathF.Min(b.Ctx.FloorY, pts.Min(p => p.Y) - thick) : null;
        // The colours are part of the mesh, so the material is plain white and does not tint them.
        Draw(e, LevelMeshes.Ribbon(pts, width, thick, baseY, top, side, o.B("kerb"), o.B("base") ? o.F("verge") : 0, ColourOf(b, "grass")), new Material(Color.White, "ground") { Smoothness = 0.1f }, !Moves(o));
        // One triangle-mesh collider for the whole piece: a wheel rolling from one stretch to the next stays
        // in contact with the same collider, so its "on the floor" flag never blinks at the joints.
        var body = new Entity("collision", e.Transform) { Tag = o.S("tag") };
        // Slab is given only the points, width and thickness, so the earth below, the kerb and the
        // verge add nothing to the collider.
        body.AddComponent<MeshCollider>().Mesh = LevelMeshes.Slab(pts, width, thick);
    }

    private static void BoxPiece(Build b, ObjectDef o, Entity e)
    {
        var size = o.V3("size");
        size.Z = Depth(size);
        e.Tag = o.S("tag");
        var m = MaterialOf(b, o.Params["material"]);
        // Pieces in the shared glass material are kept out of the static ones even when they stand
        // still.
        Draw(e, MeshFactory.Box(size), m, !Moves(o) && m != b.Ctx.Transparent);
        if (o.B("collider"))
        {
            var col = e.AddComponent<BoxCollider>();
            col.Size = size;
            col.IsTrigger = o.B("trigger");
        }
        if (o.B("pillar")) Pillar(b, e, new Vector3(0, -size.Y / 2, 0), o);
    }

    private static void Pillar(Build b, Entity e, Vector3 localBottom, ObjectDef o)
    {
        // The height is measured in world space, so a pillar also reaches the floor from under a
        // raised or nested parent. An underside at 3 over a floor at -6 gives h = 9 and a centre
        // at -1.5.
        var world = e.Transform.TransformPoint(localBottom);
        float h = world.Y - b.Ctx.FloorY;
        // Leaves out stumps, and also pieces that already touch the floor or lie below it, where h
        // would be zero or negative.
        if (h < 0.3f) return;
        var p = new Entity("pillar", e.Transform);
        // World position and rotation are set after parenting, which keeps the legs upright under
        // a tilted piece. The two legs stand 1.35 to either side of its middle.
        p.Transform.Position = new Vector3(world.X, world.Y - h / 2, world.Z + TrackWidth * 0.3f);
        p.Transform.Rotation = Quaternion.Identity;
        Draw(p, MeshFactory.Box(0.8f, h, 0.8f), MaterialOf(b, "steel"), !Moves(o));
        var q = new Entity("pillar", e.Transform);
        q.Transform.Position = new Vector3(world.X, world.Y - h / 2, world.Z - TrackWidth * 0.3f);
        q.Transform.Rotation = Quaternion.Identity;
        Draw(q, MeshFactory.Box(0.8f, h, 0.8f), MaterialOf(b, "steel"), !Moves(o));
    }

    private static void Ramp(Build b, ObjectDef o, Entity e)
    {
        float len = o.F("length"), h = o.F("height"), w = o.F("width");
        bool up = o.S("dir") == "up";
        var m = MaterialOf(b, o.Params["material"]);
        var body = new Entity("wedge", e.Transform);
        // The ramp fills 0 to its length in X and 0 to its height in Y. The wedge sits at the
        // middle of that box, so the half turn for a falling ramp swaps its ends without moving
        // it.
        body.Transform.LocalPosition = new Vector3(len / 2, h / 2, 0);
        // The wedge rises along +X; a falling ramp is the same wedge turned about Y.
        if (!up) body.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Draw(body, MeshFactory.Wedge(len, h, w), m, !Moves(o) && m != b.Ctx.Transparent);
        // Collision: a slab under the slope, and the block under its high end.
        string tag = o.S("tag");
        float slope = MathF.Atan2(h, len);
        float hyp = MathF.Sqrt(len * len + h * h);
        const float thick = 0.6f;
        var s = new Entity("slope", e.Transform) { Tag = tag };
        float dirSign = up ? 1 : -1;
        var mid = new Vector2(len / 2, h / 2);
        // Points straight up out of the slope. With length 4 and height 3 the slope is 5 long and
        // the normal of a rising ramp is (-0.6, 0.8), so the slab's centre goes from (2, 1.5) to
        // (2.18, 1.26). That puts its top face exactly on the visible slope; without the shift the
        // wheels would ride 0.3 above it.
        var n = new Vector2(-MathF.Sin(slope) * dirSign, MathF.Cos(slope));
        s.Transform.LocalPosition = new Vector3(mid - n * (thick / 2), 0);
        s.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, slope * dirSign);
        s.AddComponent<BoxCollider>().Size = new Vector3(hyp, thick, w);
        var back = new Entity("back", e.Transform) { Tag = tag };
        // At most 0.5 wide and a quarter of the length on short ramps: length 4 gives 0.5, length
        // 1 gives 0.25.
        float bw = MathF.Min(0.5f, len * 0.25f);
        back.Transform.LocalPosition = new Vector3(up ? len - bw / 2 : bw / 2, h / 2 - 0.1f, 0);
        // The block runs from 0 to 0.2 below the top, so the slab alone forms the crest. The lower
        // limit of 0.05 keeps the size positive on very low ramps.
        back.AddComponent<BoxCollider>().Size = new Vector3(bw, MathF.Max(0.05f, h - 0.2f), w);
        // The leg is 0.8 wide, so 0.4 in from the high end sets its outer side flush with the end
        // of the ramp.
        if (o.B("pillar")) Pillar(b, e, new Vector3(up ? len - 0.4f : 0.4f, 0, 0), o);
    }

    private static void CylinderPiece(Build b, ObjectDef o, Entity e)
    {
        float r = o.F("radius"), len = o.F("length");
        e.Tag = o.S("tag");
        int dir = o.S("axis") switch { "x" => 0, "y" => 1, _ => 2 };
        var mesh = MeshFactory.Cylinder(r, len, 24);
        var vis = new Entity("mesh", e.Transform);
        // The mesh stands along Y and is turned on a child, so the entity itself keeps its
        // rotation. The collider sits on the entity and follows Direction instead; the two have to
        // agree. Any axis other than "x" and "y" lies along Z.
        vis.Transform.LocalRotation = dir switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        Draw(vis, mesh, MaterialOf(b, o.Params["material"]), !Moves(o));
        if (o.B("collider"))
        {
            var c = e.AddComponent<CylinderCollider>();
            c.Radius = r;
            c.Height = len;
            c.Direction = dir;
        }
    }

    private static void CheckpointGate(Build b, ObjectDef o, Entity e)
    {
        float h = o.F("height");
        var postMat = MaterialOf(b, "white");
        foreach (float z in new[] { -TrackWidth / 2 - 0.35f, TrackWidth / 2 + 0.35f })
        {
            var post = new Entity("post", e.Transform);
            post.Transform.LocalPosition = new Vector3(0, h / 2, z);
            Draw(post, MeshFactory.Cylinder(0.14f, h, 10), postMat);
        }
        var banner = new Entity("banner", e.Transform);
        banner.Transform.LocalPosition = new Vector3(0, h - 0.45f, 0);
        // The banner has its own material so the passed colour stays on this gate.
        var r = banner.AddComponent<MeshRenderer>();
        // 5.2 deep, which spans exactly from the middle of one post to the middle of the other at
        // 2.6 to each side.
        r.Mesh = MeshFactory.Box(0.25f, 0.7f, TrackWidth + 0.7f);
        r.SharedMaterial = new Material(new Color(0.9f, 0.2f, 0.15f), "checkpoint banner") { Emission = new Color(0.12f, 0.04f, 0.03f) };
        // In front of the near post, which would otherwise hide the middle letters.
        BannerText(banner.Transform, "CHECKPOINT", 0.52f, Color.White, -TrackWidth / 2 - 0.7f);
        var trigger = e.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // With its centre at 4 the trigger reaches from 2 below the gate's origin to 10 above it,
        // so a bike that jumps clear over the banner still passes through it.
        trigger.Size = new Vector3(1.2f, 12f, 10f);
        trigger.Center = new Vector3(0, 4f, 0);
        var cp = e.AddComponent<Checkpoint>();
        // The checkpoint recolours this renderer, which is why the banner does not take its
        // material from the shared ones.
        cp.objectToChangeColor = r;
    }

    private static void Zone(Build b, ObjectDef o, Entity e)
    {
        var size = o.V3("size");
        // Without a depth in the file a zone is 14 deep, well beyond both sides of the track.
        size.Z = float.IsNaN(size.Z) ? 14f : size.Z;
        var t = e.AddComponent<BoxCollider>();
        t.IsTrigger = true;
        t.Size = size;
        // The look adds only a picture; the trigger is the same for all of them, and a look
        // without a case leaves the zone invisible.
        switch (o.S("look"))
        {
            case "water":
            case "lava":
            {
                bool lava = o.S("look") == "lava";
                var surf = new Entity("surface", e.Transform);
                // The top of the surface lies 0.45 below the top of the trigger, so something
                // falling in meets the trigger before it reaches the picture.
                surf.Transform.LocalPosition = new Vector3(0, size.Y / 2 - 0.6f, 0);
                var mat = new Material(lava ? new Color(1f, 0.42f, 0.08f) : new Color(0.16f, 0.45f, 0.7f), lava ? "lava" : "water") { Smoothness = 0.9f };
                if (lava) { mat.Unlit = true; }
                Draw(surf, MeshFactory.Box(size.X + 0.5f, 0.3f, size.Z), mat);
                break;
            }
            case "spikes":
            {
                var vis = new ColourMeshBuilder();
                var cone = MeshFactory.Cone(0.35f, 1.1f, 6);
                // Cones stand 0.8 apart in X, starting 0.4 in from the edge, so a zone 4 wide gets
                // five per row. They are lifted by half their 1.1 height from the zone's bottom,
                // and all go into one mesh with one renderer.
                for (float x = -size.X / 2 + 0.4f; x < size.X / 2; x += 0.8f)
                    for (float z = -2.4f; z <= 2.4f; z += 1.2f)
                        vis.Add(cone, Matrix4x4.CreateTranslation(x, -size.Y / 2 + 0.55f, z), new Color(0.55f, 0.57f, 0.6f));
                var sp = new Entity("spikes", e.Transform);
                Draw(sp, vis.Build("spikes"), new Material(Color.White, "spikes") { Smoothness = 0.6f });
                break;
            }
            case "pad":
                Props.Pad(new Entity("pad", e.Transform) { Transform = { LocalPosition = new Vector3(0, -size.Y / 2 + 0.05f, 0) } }, size.X, new Color(0.1f, 0.85f, 0.4f));
                break;
            case "glow":
            {
                var g = new Entity("glow", e.Transform);
                Draw(g, MeshFactory.Box(size.X, size.Y, 0.2f), new Material(new Color(1f, 0.9f, 0.4f, 0.25f), "glow") { Unlit = true });
                // Reads the renderer back, so it has to follow Draw. The material was made for
                // this zone alone, so changing its mode affects no other piece.
                GamePlay.ChangeRenderMode(g.GetComponent<MeshRenderer>()!.SharedMaterial!, 3);
                break;
            }
            case "net":
            {
                var net = new Entity("net", e.Transform);
                net.Transform.LocalPosition = new Vector3(0, -size.Y / 2 + 0.5f, 0);
                Draw(net, MeshFactory.Box(size.X, 0.1f, TrackWidth), new Material(new Color(0.9f, 0.9f, 0.85f), "net"));
                break;
            }
        }
    }

    private static void Plank(Build b, ObjectDef o, Entity e)
    {
        float len = o.F("length"), th = o.F("thickness"), w = o.F("width");
        // The plank's own trigger notices a rear wheel leaving it; the board beneath is what the bike rides on.
        var rb = e.AddComponent<Rigidbody>();
        // Because this body exists by the time Make looks for one, the Body settings of the file
        // do not apply to planks.
        rb.IsKinematic = true;
        var trigger = e.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Raised by 0.8, the trigger starts at the underside of the board and ends 1.6 above its
        // top, high enough to hold a wheel that rests on it.
        trigger.Size = new Vector3(len + 0.2f, th + 1.6f, w);
        trigger.Center = new Vector3(0, 0.8f, 0);
        var board = new Entity("board", e.Transform) { Tag = "Floor" };
        board.AddComponent<BoxCollider>().Size = new Vector3(len, th, w);
        var vis = new ColourMeshBuilder();
        var wood = ColourOf(b, o.Params["material"]);
        // One slat for each full 0.8 of width, but at least one. A width of 4.5 gives five slats
        // of 0.9, each drawn 0.84 wide to leave a gap, in two alternating shades. The collider
        // stays one solid board.
        int slats = Math.Max(1, (int)(w / 0.8f));
        for (int i = 0; i < slats; i++)
        {
            float z = -w / 2 + w * (i + 0.5f) / slats;
            vis.Add(MeshFactory.Box(len, th, w / slats - 0.06f), Matrix4x4.CreateTranslation(0, 0, z), LevelMeshes.Shade(wood, 0.9f + 0.1f * (i % 2)));
        }
        Draw(board, vis.Build("plank"), new Material(Color.White, "plank"), still: false);
        e.AddComponent<OnTriggerOrCollision>();
    }

    private static void Sign(Build b, ObjectDef o, Entity e, float postHeight = 2.8f)
    {
        float size = o.F("size");
        string text = o.S("text");
        bool level = o.B("level");
        if (o.B("board"))
        {
            var post = new Entity("post", e.Transform);
            post.Transform.LocalPosition = new Vector3(0, postHeight / 2, 0.1f);
            Draw(post, MeshFactory.Box(0.2f, postHeight, 0.2f), MaterialOf(b, "wood"));
            var board = new Entity("board", e.Transform);
            // The board's front face lies at z = 0.06, just behind the letters at 0, seen from the
            // camera on the negative side.
            board.Transform.LocalPosition = new Vector3(0, postHeight + size, 0.15f);
            // A level sign's caption is drawn at 0.6 of its size; the board is wide enough for it or for the number.
            float letters = level ? MathF.Max(5f, text.Length * 0.6f) : text.Length;
            // Allows 0.62 of the letter size per character plus a margin of 1. Eight characters at
            // size 1 on a plain sign give 5.96, and short texts still get 2.5.
            float bw = MathF.Max(2.5f, letters * size * 0.62f + 1f);
            Draw(board, MeshFactory.Box(bw, size * (level ? 2.6f : 1.6f), 0.18f), MaterialOf(b, "dark"));
        }
        // The height of the board's centre. A plain text sits right on it; on a level sign the
        // caption goes above it and the number below.
        float y0 = postHeight + size;
        if (level)
        {
            var caption = new Entity("caption", e.Transform);
            caption.Transform.LocalPosition = new Vector3(0, y0 + size * 0.55f, 0);
            var t = caption.AddComponent<TextMesh>();
            t.Text = text.Length > 0 ? text : "LEVEL";
            t.Size = size * 0.6f;
            t.Color = o.C("colour");
            t.OutlineColor = BannerOutline;
            var number = new Entity("level number", e.Transform);
            number.Transform.LocalPosition = new Vector3(0, y0 - size * 0.35f, 0);
            // No text is set here; the code component goes onto the same entity below.
            var n = number.AddComponent<TextMesh>();
            n.Size = size;
            n.Color = new Color(1f, 0.8f, 0.2f);
            n.OutlineColor = BannerOutline;
            number.AddComponent<code>();
        }
        else
        {
            var caption = new Entity("caption", e.Transform);
            caption.Transform.LocalPosition = new Vector3(0, y0, 0);
            var t = caption.AddComponent<TextMesh>();
            t.Text = text;
            t.Size = size;
            t.Color = o.C("colour");
            t.OutlineColor = BannerOutline;
        }
    }

    private static void Barrel(Build b, ObjectDef o, Entity e)
    {
        float r = o.F("radius"), h = o.F("height");
        e.Tag = o.S("tag");
        var vis = new ColourMeshBuilder();
        var col = ColourOf(b, o.Params["material"]);
        vis.Add(MeshFactory.Cylinder(r, h, 16), Matrix4x4.Identity, col);
        // The hoops are 3 percent wider than the barrel, so they stand out from it, while the
        // collider keeps the plain radius.
        foreach (float y in new[] { -h * 0.3f, h * 0.3f })
            vis.Add(MeshFactory.Cylinder(r * 1.03f, h * 0.07f, 16), Matrix4x4.CreateTranslation(0, y, 0), LevelMeshes.Shade(col, 0.6f));
        Draw(e, vis.Build("barrel"), new Material(Color.White, "barrel") { Smoothness = 0.35f }, still: false);
        var c = e.AddComponent<CylinderCollider>();
        c.Radius = r;
        c.Height = h;
        // Upright along Y, matching the mesh, which is not turned.
        c.Direction = 1;
    }

    private static void Crate(Build b, ObjectDef o, Entity e)
    {
        float s = o.F("size");
        e.Tag = o.S("tag");
        var vis = new ColourMeshBuilder();
        var col = ColourOf(b, o.Params["material"]);
        vis.Add(MeshFactory.Box(s, s, s), Matrix4x4.Identity, col);
        // Darker battens on the faces the camera sees.
        var dark = LevelMeshes.Shade(col, 0.65f);
        // The battens are 0.02 thick, and an offset of half the size plus 0.01 puts their backs
        // flush with the face, so they do not flicker against it.
        float t = s * 0.12f, off = s / 2 + 0.01f;
        foreach (float y in new[] { -s / 2 + t / 2, s / 2 - t / 2 })
            vis.Add(MeshFactory.Box(s, t, 0.02f), Matrix4x4.CreateTranslation(0, y, -off), dark);
        // Turned by 45 degrees, a batten 1.25 times the size reaches about 0.48 of the size from
        // the centre, just short of the edge at 0.5.
        vis.Add(MeshFactory.Box(t, s * 1.25f, 0.02f), Matrix4x4.CreateRotationZ(MathF.PI / 4) * Matrix4x4.CreateTranslation(0, 0, -off), dark);
        Draw(e, vis.Build("crate"), new Material(Color.White, "crate"), still: false);
        e.AddComponent<BoxCollider>().Size = new Vector3(s, s, s);
    }

    private static void Hammer(Build b, ObjectDef o, Entity e)
    {
        // A frame over the track and an arm hanging from its beam on a hinge that swings across the track.
        float len = o.F("length"), head = o.F("head");
        var steel = MaterialOf(b, o.Params["material"]);
        var frameMat = MaterialOf(b, "dark");
        foreach (float x in new[] { -1.6f, 1.6f })
        {
            var leg = new Entity("frame leg", e.Transform);
            // The entity's origin is the hinge. Each leg runs from 1 above it to 0.4 below the
            // centre of the hanging head, so at length 5 from 1 down to -5.4.
            leg.Transform.LocalPosition = new Vector3(x, -len * 0.5f + 0.3f, TrackWidth / 2 + 2.5f);
            Draw(leg, MeshFactory.Box(0.3f, len + 1.4f, 0.3f), frameMat);
            var leg2 = new Entity("frame leg", e.Transform);
            leg2.Transform.LocalPosition = new Vector3(x, -len * 0.5f + 0.3f, -TrackWidth / 2 - 2.5f);
            Draw(leg2, MeshFactory.Box(0.3f, len + 1.4f, 0.3f), frameMat);
        }
        var beam = new Entity("beam", e.Transform);
        beam.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
        Draw(beam, MeshFactory.Box(3.6f, 0.3f, TrackWidth + 5.4f), frameMat);
        var arm = new Entity("arm", e.Transform) { Tag = "Floor" };
        var rb = arm.AddComponent<Rigidbody>();
        rb.Mass = 60f;
        rb.AngularDrag = 0f;
        // Leaves turning about X free, so the arm swings only across the track and cannot be
        // pushed along it or twisted.
        rb.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
        // Only the head gets a collider; the rod is just a picture, so a bike passes through it.
        var rod = new Entity("rod", arm.Transform);
        rod.Transform.LocalPosition = new Vector3(0, -len / 2, 0);
        Draw(rod, MeshFactory.Cylinder(0.09f, len, 8), steel, still: false);
        var hd = new Entity("head", arm.Transform) { Tag = "Floor" };
        hd.Transform.LocalPosition = new Vector3(0, -len, 0);
        Draw(hd, MeshFactory.Box(head * 0.8f, head, head * 1.3f), MaterialOf(b, "red"), still: false);
        hd.AddComponent<BoxCollider>().Size = new Vector3(head * 0.8f, head, head * 1.3f);
        var hinge = arm.AddComponent<HingeJoint>();
        hinge.Axis = Vector3.UnitX;
        // The arm's own origin is the pivot, and the rod and the head hang below it by the length.
        hinge.Anchor = Vector3.Zero;
        var mover = arm.AddComponent<ObjectMovements>();
        mover.startAction = ObjectMovements.StartAction.YoyoMovement;
        // Mass times the speed a pendulum of this length needs at the bottom to rise to 70
        // degrees. For length 5 that is sqrt(2 * 9.81 * 5 * 0.658), about 8.03, times 60, cut to
        // 482. It counts the whole mass as sitting at the head, and a changed mass has to be set
        // before this line.
        mover.forceToApplyForYoyo = (int)(rb.Mass * MathF.Sqrt(2 * 9.81f * len * (1 - MathF.Cos(70f * MathUtil.Deg2Rad))));
        // Lets the level file refer to the moving part, since the hammer's own id stands for the
        // fixed frame. Hammers without an id share the key "hammer/arm", and the last one made
        // holds it.
        b.Ids[(o.Id ?? "hammer") + "/arm"] = arm;
    }

    // ---- Start and finish ----

    // Whatever falls off the track and misses every pit comes back at the last checkpoint instead of falling for ever.
    private static void MakeSafetyNet(Build b, Transform parent)
    {
        var (min, max) = b.Level.Extent();
        var net = new Entity("safety net", parent);
        net.Transform.LocalPosition = new Vector3((min + max) / 2, b.Ctx.FloorY - 14f, 0);
        var box = net.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Reaches 200 beyond both ends of the level. With the floor at -6 it lies between -15 and
        // -25, well below the floor, and its height gives a fast faller time to be noticed.
        box.Size = new Vector3(max - min + 400f, 10f, 200f);
        net.AddComponent<OnTriggerOrCollision>().respawnPlayer = true;
    }

    /// <summary>A gate's word on the camera's side of its banner: dark-rimmed letters over a drop shadow, so they read on snow too.</summary>
    private static TextMesh BannerText(Transform banner, string word, float size, Color colour, float z)
    {
        var shadow = new Entity("label shadow", banner);
        // The shadow moves with the letter size, and the added 0.02 in z puts it behind the
        // letters, away from the camera.
        shadow.Transform.LocalPosition = new Vector3(size * 0.07f, -size * 0.09f, z + 0.02f);
        var s = shadow.AddComponent<TextMesh>();
        s.Text = word;
        s.Size = size;
        s.Color = new Color(0.02f, 0.03f, 0.08f, 0.6f);
        s.OutlineColor = new Color(0.02f, 0.03f, 0.08f, 0.35f);
        var label = new Entity("label", banner);
        label.Transform.LocalPosition = new Vector3(0, 0, z);
        var t = label.AddComponent<TextMesh>();
        t.Text = word;
        t.Size = size;
        t.Color = colour;
        t.OutlineColor = BannerOutline;
        return t;
    }

    private static void MakeStart(Build b, Transform parent)
    {
        var s = b.Level.Start;
        var gate = new Entity("start gate", parent);
        // The gate stands 1.5 ahead of the start position, so the bike begins in front of it and
        // rides through.
        gate.Transform.LocalPosition = new Vector3(s.X + 1.5f, s.Y, 0);
        var white = MaterialOf(b, "white");
        // Low enough that the banner shows in the middle of the view, clear of the score at the top.
        foreach (float z in new[] { -TrackWidth / 2 - 0.4f, TrackWidth / 2 + 0.4f })
        {
            var post = new Entity("post", gate.Transform);
            post.Transform.LocalPosition = new Vector3(0, StartGateHeight / 2, z);
            Draw(post, MeshFactory.Cylinder(0.16f, StartGateHeight, 10), white);
        }
        var bar = new Entity("bar", gate.Transform);
        bar.Transform.LocalPosition = new Vector3(0, StartGateHeight - 0.2f, 0);
        Draw(bar, MeshFactory.Box(0.3f, 0.8f, TrackWidth + 1f), MaterialOf(b, "blue"));
        BannerText(bar.Transform, "START", 0.55f, Color.White, -TrackWidth / 2 - 0.75f);
        // The level sign by the start shows the number of the level being played. It stands low, so the view at
        // the start shows it under the pause button rather than behind it.
        var sign = new Entity("level sign", parent);
        sign.Transform.LocalPosition = new Vector3(s.X - 4f, s.Y, TrackWidth / 2 + 1.5f);
        var def = new ObjectDef { Kind = "sign", Entry = "start sign" };
        // Sign reads its settings from Params, so every default has to be there before the ones
        // below replace some. This definition does not go through Make and is not in Made, so it
        // gets no components.
        foreach (var p in LevelKinds.Kinds["sign"]) def.Params[p.Name] = p.Default!;
        def.Params["level"] = true;
        def.Params["text"] = b.Level.Name.ToUpperInvariant();
        def.Params["size"] = 0.9f;
        // With a post of 1.1 and a size of 0.9 the board's centre sits 2 above the start, against
        // 3.7 with the default post.
        Sign(b, def, sign, postHeight: 1.1f);
    }

    private static void MakeFinish(Build b, Transform parent)
    {
        var f = b.Level.Finish;
        var gate = new Entity("finish gate", parent);
        gate.Transform.LocalPosition = f;
        float h = FinishGateHeight;
        var check = Checker();
        foreach (float z in new[] { -TrackWidth / 2 - 0.45f, TrackWidth / 2 + 0.45f })
        {
            var post = new Entity("post", gate.Transform);
            post.Transform.LocalPosition = new Vector3(0, h / 2, z);
            Draw(post, MeshFactory.Box(0.4f, h, 0.4f), check);
        }
        var banner = new Entity("banner", gate.Transform);
        banner.Transform.LocalPosition = new Vector3(0, h - 0.6f, 0);
        Draw(banner, MeshFactory.Box(0.35f, 1.2f, TrackWidth + 1.3f), check);
        BannerText(banner.Transform, "FINISH", 0.8f, new Color(1f, 0.85f, 0.2f), -TrackWidth / 2 - 0.7f);
        var line = new Entity("finish line", gate.Transform);
        line.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        Draw(line, MeshFactory.Box(0.8f, 0.04f, TrackWidth), check);
        var trigger = new Entity("finish trigger", gate.Transform) { Tag = "Finish" };
        // The trigger begins at the finish line and is 1 long. It reaches from 1 below the line to
        // 11 above it, so a finish in mid-air counts as well.
        trigger.Transform.LocalPosition = new Vector3(0.5f, 5f, 0);
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1f, 12f, 12f);
        var party = new Entity("finish party", gate.Transform);
        // Covers 3 to 5 beyond the line, so a bike riding along +X reaches it after the finish
        // trigger has ended.
        party.Transform.LocalPosition = new Vector3(4f, 3f, 0);
        var pz = party.AddComponent<BoxCollider>();
        pz.IsTrigger = true;
        pz.Size = new Vector3(2f, 8f, 8f);
        party.AddComponent<effectshandling>();
        for (int i = 0; i < 4; i++)
        {
            var flag = new Entity("flag", gate.Transform);
            // The flags stand at 3, 6, 9 and 12 past the gate on the far side of the track, where
            // they do not hide the bike.
            flag.Transform.LocalPosition = new Vector3(3f + i * 3f, 0, TrackWidth / 2 + 1.2f);
            Props.Flag(flag, 3.5f, i % 2 == 0 ? new Color(0.95f, 0.8f, 0.15f) : new Color(0.9f, 0.2f, 0.2f));
        }
    }

    /// <summary>
    /// Made on first use and kept for later layouts, unlike the materials in Build, so a change to
    /// it shows on every finish gate.
    /// </summary>
    private static Material? _checker;

    private static Material Checker()
    {
        if (_checker is not null) return _checker;
        var tex = new Texture(8, 8, "checker") { Smooth = false, Repeat = true };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                tex.SetPixel(x, y, ((x / 2 + y / 2) & 1) == 0 ? Color.White : new Color(0.08f, 0.08f, 0.1f));
        return _checker = new Material(Color.White, "checker") { Texture = tex, TextureScale = new Vector2(1, 1) };
    }
}
