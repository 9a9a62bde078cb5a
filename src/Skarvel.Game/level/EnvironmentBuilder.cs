/*
 * Sets up the surroundings of a level: the sky, ambient and fog settings, a sun, a valley floor
 * and seeded scenery. CreateRoot returns a switched-off root; switching it on makes
 * EnvironmentLook write the global render settings, and Build fills the root with entities. Build
 * passes every scenery layer through Scatter, which only appends parts to two lists, one for
 * shaded parts and one for glowing ones. Each list that is not empty is then merged into a single
 * mesh. Positions, sizes and tints come from a ContentRandom seeded per layer, so the order of the
 * draws decides how a layer looks.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Game.LevelData;

namespace Skarvel.Game;

/// <summary>Applies an environment's sky, ambient light and fog colour when its root is switched on.</summary>
public sealed class EnvironmentLook : Component
{
    public EnvironmentDef? Def;

    /// <summary>
    /// RenderSettings is global, so the environment enabled last wins, and switching one off
    /// restores nothing.
    /// </summary>
    protected override void OnEnable()
    {
        if (Def is null) return;
        // The live sky is a clone, so replacing its values later does not write into the
        // definition.
        RenderSettings.Skybox = Def.Sky.Clone();
        RenderSettings.AmbientColor = Def.Ambient;
        RenderSettings.AmbientGroundColor = Def.AmbientGround;
        RenderSettings.FogColor = Def.FogColor;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStart = Def.FogStart;
        RenderSettings.FogEnd = Def.FogEnd;
    }
}

/// <summary>Makes the scenery of an environment: the sun, the valley floor and the scattered scenery layers, merged into a few static meshes.</summary>
public static class EnvironmentBuilder
{
    /// <summary>The stretch of x that scenery covers; wide enough for the longest layout.</summary>
    public const float MinX = -250f, MaxX = 1400f;

    /// <summary>A switched-off root that builds its contents when first switched on.</summary>
    public static Entity CreateRoot(EnvironmentDef env, Transform? parent)
    {
        var root = new Entity("Environment " + env.Name, parent);
        // The root goes off before its components are added, so Def and Build are both set by the
        // time it is first switched on.
        root.SetActive(false);
        root.AddComponent<EnvironmentLook>().Def = env;
        root.AddComponent<LazyBuild>().Build = e => Build(env, e);
        return root;
    }

    public static void Build(EnvironmentDef env, Entity root)
    {
        var sun = new Entity("Sun", root.Transform);
        sun.Transform.Rotation = MathUtil.Euler(env.SunAngles.X, env.SunAngles.Y, 0);
        var light = sun.AddComponent<Light>();
        light.Color = env.SunColor;
        light.Intensity = env.SunIntensity;

        // The valley floor, well below the track, reaching to the far scenery.
        var floor = new Entity("Floor plane", root.Transform);
        // Centred at x = 575. The 1200 added to the length carries the floor 600 units past each
        // end of the scenery, from -850 to 2000, and in z it runs from -400 to 1100.
        floor.Transform.Position = new Vector3((MinX + MaxX) / 2, env.FloorY, 350);
        AddStatic(floor, MeshFactory.Plane(MaxX - MinX + 1200, 1500, 24, 0.05f), new Material(env.FloorColor, "floor"));

        // Two lists because a merged mesh has one material: lit parts are shaded, glow parts are
        // drawn unlit. Both materials are white, since each part brings its own colour.
        var lit = new List<MeshCombiner.Part>();
        var glow = new List<MeshCombiner.Part>();
        foreach (var layer in env.Scenery)
            Scatter(layer, env, lit, glow);
        if (lit.Count > 0) AddStatic(new Entity("Scenery", root.Transform), MeshCombiner.Combine(lit, "scenery"), new Material(Color.White, "scenery") { Smoothness = 0.05f });
        if (glow.Count > 0) AddStatic(new Entity("Scenery lights", root.Transform), MeshCombiner.Combine(glow, "scenery lights"), new Material(Color.White, "lights") { Unlit = true });
    }

    private static void AddStatic(Entity e, Mesh mesh, Material material)
    {
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.Static = true;
    }

    // Shared low-poly shapes; scenery is seen from afar.
    private static readonly Mesh Ball = MeshFactory.Sphere(0.5f, 9, 6);
    /// <summary>
    /// These shapes are one unit wide and high and centred on their middle, so the scale given to M
    /// is the finished size, and a part stands on the ground when it is raised by half its height.
    /// </summary>
    private static readonly Mesh Cone = MeshFactory.Cone(0.5f, 1f, 9);
    private static readonly Mesh Stick = MeshFactory.Cylinder(0.5f, 1f, 6);
    private static readonly Mesh Block = MeshFactory.Box(1, 1, 1);
    private static readonly Mesh Drum = MeshFactory.Cylinder(0.5f, 1f, 10);
    // A lit window: the block without its back, which lies against the wall and is never seen.
    private static readonly Mesh Pane = WithoutFace(MeshFactory.Box(1, 1, 1), Vector3.UnitZ);
    private static readonly Mesh FarPane = MeshFactory.Quad(1, 1);
    // From this far off a window's 0.1 m edges stay well under a third of a pixel: its face alone looks the same.
    private const float FarPaneZ = 200f;

    // The mesh less the triangles (and the vertices only they use) that face along outward.
    private static Mesh WithoutFace(Mesh m, Vector3 outward)
    {
        var v = m.Vertices;
        var map = new int[v.Length];
        // -1 marks a vertex that no kept triangle has used yet.
        Array.Fill(map, -1);
        var kept = new List<int>(m.Indices.Length);
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int i = 0; i + 2 < m.Indices.Length; i += 3)
        {
            int a = m.Indices[i], b = m.Indices[i + 1], c = m.Indices[i + 2];
            // The facing comes from the winding of the corners, not from the stored normals. A
            // triangle without area gives NaN, fails the test below and is kept.
            var n = Vector3.Normalize(Vector3.Cross(v[b] - v[a], v[c] - v[a]));
            if (Vector3.Dot(n, outward) > 0.99f) continue;
            foreach (int k in new[] { a, b, c })
            {
                // A vertex is copied at its first use and later uses share the new index: if the
                // first kept triangle is 4, 5, 6 it becomes 0, 1, 2. Normals and Uvs must be as
                // long as Vertices.
                if (map[k] < 0)
                {
                    map[k] = pos.Count;
                    pos.Add(v[k]); nor.Add(m.Normals[k]); uv.Add(m.Uvs[k]);
                }
                kept.Add(map[k]);
            }
        }
        return new Mesh { Name = m.Name, Vertices = pos.ToArray(), Normals = nor.ToArray(), Uvs = uv.ToArray(), Indices = kept.ToArray() };
    }

    /// <summary>
    /// Applied left to right: scale along the shape's own axes, then yaw in degrees, then the move.
    /// Turning before scaling would skew uneven shapes.
    /// </summary>
    private static Matrix4x4 M(Vector3 scale, Vector3 pos, float yaw = 0) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(pos);

    private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>
    /// Appends the parts of one layer. An added, removed or moved rng call shifts the draws after
    /// it and so rearranges the rest of this layer, but not other layers, which have their own
    /// seed. An unknown Kind adds nothing.
    /// </summary>
    private static void Scatter(SceneryLayer layer, EnvironmentDef env, List<MeshCombiner.Part> lit, List<MeshCombiner.Part> glow)
    {
        var rng = new ContentRandom(layer.Seed);
        float span = MaxX - MinX;
        // With 10 items each slot is 165 units wide; the first item lands between x = -233.5 and
        // -101.5, and neighbours stay at least 33 units apart.
        for (int i = 0; i < layer.Count; i++)
        {
            // Evenly spread with a jitter, so no stretch of the track is left bare.
            float x = MinX + span * (i + rng.Range(0.1f, 0.9f)) / Math.Max(1, layer.Count);
            float z = rng.Range(layer.ZMin, layer.ZMax);
            float s = rng.Range(layer.ScaleMin, layer.ScaleMax);
            // NaN means the layer has no height of its own and stands on the valley floor.
            float y = float.IsNaN(layer.Y) ? env.FloorY : layer.Y;
            // One shade is added to all three channels, so items differ in brightness; Colour2 is
            // left as given.
            float shade = rng.Range(-0.08f, 0.08f);
            var c1 = new Color(layer.Colour.R + shade, layer.Colour.G + shade, layer.Colour.B + shade);
            var c2 = layer.Colour2;
            var p = new Vector3(x, y, z);
            float yaw = rng.Range(0, 360);
            switch (layer.Kind)
            {
                case "trees":
                {
                    // The trunk ends at 2.25 s, inside the lower crown, which spans 1.59 s to 3.99
                    // s, so no gap shows.
                    float h = 4.5f * s;
                    lit.Add(new(Stick, M(new(0.35f * s, h * 0.5f, 0.35f * s), p + new Vector3(0, h * 0.25f, 0)), c2));
                    lit.Add(new(Ball, M(new(2.6f * s, 2.4f * s, 2.6f * s), p + new Vector3(0, h * 0.62f, 0), yaw), c1));
                    lit.Add(new(Ball, M(new(1.8f * s, 1.7f * s, 1.8f * s), p + new Vector3(0.5f * s, h * 0.85f, 0.2f * s), yaw), Mix(c1, Color.White, 0.08f)));
                    break;
                }
                case "pines":
                {
                    float h = 6f * s;
                    lit.Add(new(Stick, M(new(0.3f * s, h * 0.3f, 0.3f * s), p + new Vector3(0, h * 0.15f, 0)), new Color(0.35f, 0.24f, 0.16f)));
                    for (int k = 0; k < 3; k++)
                    {
                        // Tiers narrow from 2.6 s to 1.9 s and 1.2 s. They start at 0.14, 0.36 and
                        // 0.58 of h and are 0.42 h high, so each overlaps the next and the last
                        // ends at h.
                        float w = (2.6f - k * 0.7f) * s, ch = h * 0.42f;
                        var tier = M(new(w, ch, w), p + new Vector3(0, h * (0.35f + k * 0.22f), 0), yaw);
                        lit.Add(new(Cone, tier, k == 2 ? Mix(c1, c2, 0.6f) : Mix(c1, c2, k * 0.12f)));
                    }
                    break;
                }
                case "palms":
                {
                    float h = 6f * s;
                    lit.Add(new(Stick, M(new(0.3f * s, h, 0.3f * s), p + new Vector3(0, h * 0.5f, 0)), c2));
                    lit.Add(new(Ball, M(new(3f * s, 0.8f * s, 3f * s), p + new Vector3(0, h, 0), yaw), c1));
                    break;
                }
                case "cacti":
                {
                    float h = 3.2f * s;
                    var trunk = MeshFactory.Capsule(0.5f, 1f, 8, 2);
                    lit.Add(new(trunk, M(new(0.7f * s, h, 0.7f * s), p + new Vector3(0, h * 0.5f, 0)), c1));
                    // The arm grows on either side with equal chance; the block below bridges
                    // trunk and arm, reaching from 0.1 s to 0.7 s.
                    float side = rng.Value() < 0.5f ? -1 : 1;
                    lit.Add(new(trunk, M(new(0.45f * s, h * 0.4f, 0.45f * s), p + new Vector3(side * 0.75f * s, h * 0.62f, 0)), c2));
                    lit.Add(new(Block, M(new(0.6f * s, 0.3f * s, 0.3f * s), p + new Vector3(side * 0.4f * s, h * 0.45f, 0)), c2));
                    break;
                }
                case "rocks":
                    // The half height is 0.4 s but the centre is raised only 0.2 s, which sinks
                    // the underside into the ground.
                    lit.Add(new(Ball, M(new(s * 1.4f, s * 0.8f, s * 1.1f), p + new Vector3(0, s * 0.2f, 0), yaw), Mix(c1, c2, rng.Value())));
                    break;
                case "mesas":
                {
                    float h = s * 0.8f;
                    lit.Add(new(Drum, M(new(s * 1.6f, h, s * 1.2f), p + new Vector3(0, h * 0.5f, 0), yaw), c1));
                    // The bands are slightly wider than the body, by 0.01 s or more on each side,
                    // so their faces do not coincide with its wall and flicker.
                    lit.Add(new(Drum, M(new(s * 1.62f, h * 0.12f, s * 1.22f), p + new Vector3(0, h * 0.7f, 0), yaw), c2));
                    lit.Add(new(Drum, M(new(s * 1.63f, h * 0.08f, s * 1.23f), p + new Vector3(0, h * 0.35f, 0), yaw), Mix(c1, c2, 0.5f)));
                    break;
                }
                case "hills":
                    // Centred at ground level, so only the upper half shows, 0.45 s high.
                    lit.Add(new(Ball, M(new(s * 2.4f, s * 0.9f, s * 1.4f), p, yaw), c1));
                    break;
                case "mountains":
                {
                    // The cap starts at 0.79 h, where the mountain is still 0.378 s wide; at 0.38
                    // s the cap just encloses it, and its tip ends at 1.01 h.
                    float h = s * 1.1f;
                    lit.Add(new(Cone, M(new(s * 1.8f, h, s * 1.5f), p + new Vector3(0, h * 0.5f, 0), yaw), c1));
                    // Snow cap: a smaller cone over the top fifth.
                    lit.Add(new(Cone, M(new(s * 0.38f, h * 0.22f, s * 0.32f), p + new Vector3(0, h * 0.9f, 0), yaw), c2));
                    break;
                }
                case "icebergs":
                    lit.Add(new(Cone, M(new(s * 1.6f, s * 1.2f, s * 1.3f), p + new Vector3(0, s * 0.5f, 0), yaw), Mix(c1, c2, rng.Value())));
                    break;
                case "buildings":
                case "towers":
                {
                    bool tower = layer.Kind == "towers";
                    float w = s * (tower ? 0.45f : 0.9f), h = s * (tower ? 1.6f : 1.0f) * rng.Range(0.7f, 1.3f), d = w * rng.Range(0.6f, 1.1f);
                    // Buildings get no yaw, because the window offsets below assume walls along
                    // the axes.
                    lit.Add(new(Block, M(new(w, h, d), p + new Vector3(0, h / 2, 0)), c1));
                    // Lit windows on the face towards the track.
                    int cols = Math.Max(2, (int)(w / 2.2f)), rows = Math.Max(2, (int)(h / 3f));
                    // A wall 18 wide and 60 high gets 8 columns and 20 rows; small ones get at
                    // least 2 of each. About 45% of the windows stay dark and are left out.
                    for (int r = 0; r < rows; r++)
                        for (int c = 0; c < cols; c++)
                        {
                            if (rng.Value() < 0.45f) continue;
                            float wx = -w / 2 + w * (c + 0.5f) / cols, wy = h * (r + 0.5f) / rows;
                            var size = new Vector3(w / cols * 0.5f, h / rows * 0.45f, 0.1f);
                            // The pane is 0.1 thick and its centre lies 0.06 in front of the wall,
                            // which leaves a gap of 0.01 so the two surfaces do not fight.
                            var at = p + new Vector3(wx, wy, -d / 2 - 0.06f);
                            var tint = Mix(c2, Color.White, rng.Value() * 0.3f);
                            // The flat pane is moved forward by half the thickness, to where the
                            // front face of the box would be.
                            if (at.Z > FarPaneZ) glow.Add(new(FarPane, M(size, at - new Vector3(0, 0, size.Z / 2)), tint));
                            else glow.Add(new(Pane, M(size, at), tint));
                        }
                    break;
                }
                case "lamps":
                {
                    lit.Add(new(Stick, M(new(0.18f * s, 5f * s, 0.18f * s), p + new Vector3(0, 2.5f * s, 0)), c1));
                    lit.Add(new(Block, M(new(1.1f * s, 0.15f * s, 0.2f * s), p + new Vector3(-0.4f * s, 5f * s, 0)), c1));
                    // Only the lamp head goes to glow; it hangs under the arm's outer end, while
                    // post and arm are shaded.
                    glow.Add(new(Ball, M(new(0.45f * s, 0.3f * s, 0.45f * s), p + new Vector3(-0.85f * s, 4.85f * s, 0)), c2));
                    break;
                }
                case "clouds":
                    // Clouds get no lift here, so the layer's Y must hold their altitude; with NaN
                    // they would lie on the valley floor.
                    lit.Add(new(Ball, M(new(s * 3f, s, s * 1.5f), p, yaw), c1));
                    break;
            }
        }
    }
}
