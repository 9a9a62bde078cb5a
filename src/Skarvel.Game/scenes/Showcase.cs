/*
 * Builds a demonstration scene of a stunt track entirely in code, with meshes, materials and
 * textures generated on the spot. Build makes the 3D world and then lays the interface showcase
 * over it; BuildWorld can also be called alone. BuildWorld sets the global render settings, camera
 * and sun, then passes one Palette of shared materials through the methods that place the pieces.
 * Those go through Static for scenery that stays put and Add for parts that move, while keyframe
 * clips and BurstRepeater supply the motion afterwards. The "World" root and the group nodes for
 * track, ramps, props and scenery stay at the origin, so local positions there are also world
 * positions.
 */
using System.Collections;
using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// A stretch of stunt track that shows off the renderer: lit, fogged scenery with ramps and props, a
/// see-through ramp switched the way the level code switches its shared ramp material, particle bursts,
/// 3D text and a few animated props. About 400 meshes, most of them static scenery.
/// </summary>
public static class Showcase
{
    public const string Name = SceneNames.Showcase;
    public const string TransparentRampName = "Transparent Ramp";
    public const string CameraName = "Main Camera";

    /// <summary>Mode 0 makes a standard material opaque, mode 3 premultiplied-transparent, as the level does it.</summary>
    public static void ChangeRenderMode(Material material, int renderMode) => GamePlay.ChangeRenderMode(material, renderMode);

    /// <summary>The 3D scene with the interface showcase laid over it.</summary>
    public static void Build(Runtime rt)
    {
        BuildWorld(rt);
        ShowcaseUi.Build(rt);
    }

    /// <summary>The 3D scene alone.</summary>
    public static void BuildWorld(Runtime rt)
    {
        // A new palette is made on each build, so its noise, plank and crate textures are computed
        // again every time the scene loads.
        var m = new Palette();

        // Resets first, so a setting not assigned below has its default and not the last scene's
        // value.
        RenderSettings.Reset();
        RenderSettings.AmbientColor = new Color(0.52f, 0.60f, 0.74f);
        RenderSettings.AmbientGroundColor = new Color(0.36f, 0.32f, 0.26f);
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStart = 45f;
        RenderSettings.FogEnd = 330f;
        // The same colour as the skybox's HorizonColor below, so distant scenery melts into the
        // sky; change both together. With linear fog from 45 to 330, something 187.5 away is half
        // fogged.
        RenderSettings.FogColor = new Color(0.74f, 0.84f, 0.95f);
        RenderSettings.Skybox = new Skybox
        {
            TopColor = new Color(0.20f, 0.44f, 0.84f),
            HorizonColor = new Color(0.74f, 0.84f, 0.95f),
            BottomColor = new Color(0.56f, 0.62f, 0.66f),
            SunSize = 2.4f,
            Clouds = 0.5f,
        };

        var camera = new Entity(CameraName) { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.Near = 0.3f;
        cam.Far = 900f;
        // Framed so the glass ramp, the sparks and the signs sit left of the interface panel.
        camera.Transform.Position = new Vector3(16f, 8.5f, -25f);
        // Must follow the position above, since the direction is worked out from where the camera
        // stands at the time of the call.
        camera.Transform.LookAt(new Vector3(31f, 1.2f, 4f));

        var sun = new Entity("Sun");
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.85f);
        light.Intensity = 1.05f;
        sun.Transform.EulerAngles = new Vector3(48f, 35f, 0f);

        var world = new Entity("World");
        Ground(world.Transform, m);
        Track(world.Transform, m);
        Ramps(world.Transform, m);
        Props(world.Transform, m);
        Scenery(world.Transform, m);
        Gate(world.Transform, m);
        Animated(world.Transform, m);
        Effects(world.Transform);
    }

    // ---- Pieces ----

    private static void Ground(Transform parent, Palette m)
    {
        var ground = Static("Ground", parent, MeshFactory.Plane(900f, 900f, 4, 0.25f), m.Grass, new Vector3(60f, 0f, 120f));
        ground.Entity.Tag = "Floor";
    }

    private static void Track(Transform parent, Palette m)
    {
        var track = new Entity("Track", parent).Transform;
        // The road is 260 long around x 60, so it runs from x -70 to 190, and its top is at 0.2 +
        // 0.2 = 0.4. The ramps take 0.4 as their base height.
        Static("Road", track, MeshFactory.Box(260f, 0.4f, 9f), m.Dirt, new Vector3(60f, 0.2f, 0f)).Entity.Tag = "Floor";
        // Kerb blocks along both edges, red and white by turns.
        var kerb = MeshFactory.Box(2f, 0.35f, 0.7f);
        // Blocks 2 long at a step of 4 leave gaps of 2 between them. They run from x -68 to 188,
        // inside the road's length, and at z 4.9 with a width of 0.7 they begin at 4.55, just off
        // the road's edge at 4.5.
        for (int i = 0; i < 65; i++)
        {
            float x = -68f + i * 4f;
            var mat = i % 2 == 0 ? m.Red : m.White;
            Static("Kerb", track, kerb, mat, new Vector3(x, 0.3f, -4.9f));
            Static("Kerb", track, kerb, mat, new Vector3(x, 0.3f, 4.9f));
        }
        // Fence behind the track: posts and two rails per span.
        var post = MeshFactory.Box(0.22f, 1.6f, 0.22f);
        var rail = MeshFactory.Box(4f, 0.16f, 0.08f);
        // Posts stand 4 apart and the rails are 4 long, so centring a rail at x + 2 makes it reach
        // from this post to the next one's place.
        for (int i = 0; i < 50; i++)
        {
            float x = -64f + i * 4f;
            Static("Fence Post", track, post, m.Wood, new Vector3(x, 0.8f, 8.5f));
            Static("Fence Rail", track, rail, m.White, new Vector3(x + 2f, 1.3f, 8.5f));
            Static("Fence Rail", track, rail, m.White, new Vector3(x + 2f, 0.7f, 8.5f));
        }
    }

    private static void Ramps(Transform parent, Palette m)
    {
        var ramps = new Entity("Ramps", parent).Transform;
        // Kicker, table and landing are each 6 long and centred at x 2, 8 and 14, so they join at
        // x 5 and 11. Each is 1.6 high at y 1.2, which puts the base on the road at 0.4 and the
        // top at 2.0.
        Static("Kicker", ramps, MeshFactory.Wedge(6f, 1.6f, 6f), m.Ramp, new Vector3(2f, 1.2f, 0f));
        Static("Table", ramps, MeshFactory.Box(6f, 1.6f, 6f), m.Ramp, new Vector3(8f, 1.2f, 0f));
        var down = Static("Landing", ramps, MeshFactory.Wedge(6f, 1.6f, 6f), m.Ramp, new Vector3(14f, 1.2f, 0f));
        // The half turn makes the same wedge shape slope the other way, down from the table.
        down.EulerAngles = new Vector3(0f, 180f, 0f);

        // The see-through ramp: a shared material switched to premultiplied transparency with a low alpha.
        var glass = new Material(new Color(0.25f, 0.8f, 1f, 0.4f), "Transparent Ramp") { Smoothness = 0.8f };
        // Mode 3 is the premultiplied-transparent one; the alpha of 0.4 in the colour above is
        // what lets the board show through.
        ChangeRenderMode(glass, 3);
        // Spans x 22 to 30 and y 0.4 to 3.6, so its lip meets the top of the "Step" box, which
        // starts at x 30 with the same height.
        var t = Static(TransparentRampName, ramps, MeshFactory.Wedge(8f, 3.2f, 6f), glass, new Vector3(26f, 2f, 0f));
        t.Entity.Tag = "Floor";
        // A bright board right behind it, so what shows through is easy to see.
        Static("Sponsor Board", ramps, MeshFactory.Box(12f, 5f, 0.4f), m.Yellow, new Vector3(27f, 2.9f, 6.8f));
        // The stripe is 0.02 deeper than the board and so stands out 0.01 on each face; with equal
        // depths the two surfaces would coincide and flicker. Its front is at z 6.59, which is why
        // the title sits at 6.5.
        Static("Sponsor Stripe", ramps, MeshFactory.Box(12f, 1.2f, 0.42f), m.Blue, new Vector3(27f, 4.6f, 6.8f));
        var title = new Entity("Board Title", ramps);
        title.Transform.LocalPosition = new Vector3(27f, 4.6f, 6.5f);
        var tt = title.AddComponent<TextMesh>();
        tt.Text = "SKARVEL";
        tt.Size = 1.1f;
        tt.Color = Color.White;
        Static("Step", ramps, MeshFactory.Box(4f, 3.2f, 6f), m.Ramp, new Vector3(32f, 2f, 0f));

        // Rises to 2.15 + 1.75 = 3.9 and ends at x 53, where the bridge starts; the bridge's top
        // is also at 3.6 + 0.3 = 3.9.
        Static("Big Kicker", ramps, MeshFactory.Wedge(10f, 3.5f, 6f), m.Ramp, new Vector3(48f, 2.15f, 0f));
        Static("Bridge", ramps, MeshFactory.Box(14f, 0.6f, 6f), m.Wood, new Vector3(60f, 3.6f, 0f));
        // The pillars stand at x 54, 58, 62 and 66, on alternate sides at z -2.5 and 2.5. Each
        // spans y 0.2 to 3.6, so its ends are sunk into the road and the bridge deck and no gap
        // shows.
        for (int i = 0; i < 4; i++)
            Static("Bridge Pillar", ramps, MeshFactory.Cylinder(0.35f, 3.4f, 12), m.Steel, new Vector3(54f + i * 4f, 1.9f, -2.5f + (i % 2) * 5f));
    }

    private static void Props(Transform parent, Palette m)
    {
        var props = new Entity("Props", parent).Transform;
        var barrel = MeshFactory.Cylinder(0.45f, 1.2f, 12);
        var ring = MeshFactory.Torus(0.46f, 0.05f, 10, 3);
        // The remainder of i by 3 sets both depth and colour: z goes 6.8, 5.9, 5.0 and round
        // again, and the blue barrels are those of the row at 6.8.
        for (int i = 0; i < 12; i++)
        {
            var p = new Vector3(-6f + i * 1.1f, 0.8f, 6.8f - (i % 3) * 0.9f);
            Static("Barrel", props, barrel, i % 3 == 0 ? m.Blue : m.Red, p);
            Static("Barrel Hoop", props, ring, m.Steel, p + new Vector3(0, 0.35f, 0));
        }
        var crate = MeshFactory.Box(1.2f, 1.2f, 1.2f);
        // Four crates to a layer by whole-number division, so ten make layers of 4, 4 and 2 at y
        // 1, 2.2 and 3.4, one crate height apart.
        for (int i = 0; i < 10; i++)
        {
            float x = 36f + (i % 4) * 1.3f, y = 1f + (i / 4) * 1.2f;
            var c = Static("Crate", props, crate, m.Crate, new Vector3(x, y, 6.5f));
            // A repeatable small twist from -6 to 5 degrees that makes the stack look hand-piled:
            // crate 0 gets -6, crate 1 gets 17 % 12 - 6 = -1, crate 2 gets 34 % 12 - 6 = 4.
            c.EulerAngles = new Vector3(0, (i * 17) % 12 - 6, 0);
        }
        var tyre = MeshFactory.Torus(0.5f, 0.2f, 10, 5);
        // Six stacks, 16 apart from x -12 to 68, with four tyres in each at a height step of 0.4,
        // twice the 0.2 given for the ring's thickness.
        for (int s = 0; s < 6; s++)
            for (int h = 0; h < 4; h++)
                Static("Tyre", props, tyre, m.Rubber, new Vector3(-12f + s * 16f, 0.6f + h * 0.4f, -6.3f));
        var cone = MeshFactory.Cone(0.3f, 0.8f, 14);
        var coneBase = MeshFactory.Box(0.6f, 0.08f, 0.6f);
        for (int i = 0; i < 14; i++)
        {
            var p = new Vector3(-10f + i * 7f, 0.8f, -6.2f + (i % 2) * 0.4f);
            Static("Cone", props, cone, m.Orange, p);
            Static("Cone Base", props, coneBase, m.Orange, p - new Vector3(0, 0.38f, 0));
        }
        var poleMesh = MeshFactory.Cylinder(0.06f, 4f, 8);
        var flagMesh = MeshFactory.Box(1.4f, 0.8f, 0.04f);
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3(-20f + i * 12f, 2.4f, 10.5f);
            Static("Flag Pole", props, poleMesh, m.Steel, p);
            // The flag is 1.4 wide, so an offset of 0.72 puts its near edge 0.02 from the pole's
            // axis, inside the pole's radius of 0.06, and the two look attached.
            Static("Flag", props, flagMesh, i % 2 == 0 ? m.Red : m.Blue, p + new Vector3(0.72f, 1.5f, 0));
        }
    }

    private static void Scenery(Transform parent, Palette m)
    {
        var scenery = new Entity("Scenery", parent).Transform;
        var trunk = MeshFactory.Cylinder(0.22f, 2f, 8);
        var crown = MeshFactory.Cone(1.4f, 3.6f, 10);
        var bush = MeshFactory.Sphere(1.3f, 8, 5);
        // A fixed start value gives the same scenery on every run. It must not be 0, because the
        // shifts and XORs below would then yield 0 for ever.
        uint seed = 7;
        // Keeps the top 24 bits and divides by 2 to the 24th, giving a value from 0 up to but not
        // including 1. The whole method draws from this one sequence, so adding, removing or
        // reordering a call shifts everything placed after it.
        float Rand() { seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5; return (seed >> 8) / 16777216f; }
        for (int i = 0; i < 45; i++)
        {
            float x = -70f + i * 5.5f + Rand() * 3f, z = 16f + Rand() * 30f;
            float s = 0.8f + Rand() * 0.7f;
            // Height and scale use the same s, which keeps the foot of the 2-high trunk on the
            // ground: at s 1.5 it is 3 high and centred at 1.5.
            var t = Static("Tree Trunk", scenery, trunk, m.Bark, new Vector3(x, 1f * s, z));
            t.LocalScale = new Vector3(s);
            // The scaled crown is 3.6 * s high around 3.6 * s, so it starts at 1.8 * s, a little
            // below the trunk's top at 2 * s, and covers the joint.
            var c = Static("Tree Crown", scenery, crown, i % 3 == 0 ? m.Leaves2 : m.Leaves, new Vector3(x, (2f + 1.6f) * s, z));
            c.LocalScale = new Vector3(s);
            // Only every second tree has a bush, and that bush takes one more random number, so
            // changing this condition moves the later trees too.
            if (i % 2 == 0)
            {
                var b = Static("Bush", scenery, bush, m.Leaves2, new Vector3(x + 2.2f, 0.4f, z - 3f));
                b.LocalScale = new Vector3(0.8f + Rand() * 0.4f, 0.6f, 0.8f);
            }
        }
        var hill = MeshFactory.Sphere(1f, 16, 8);
        for (int i = 0; i < 8; i++)
        {
            float x = -120f + i * 45f + Rand() * 10f;
            // The centre lies 8 below the ground, so only a rounded cap shows.
            var h = Static("Hill", scenery, hill, m.Hill, new Vector3(x, -8f, 90f + Rand() * 40f));
            h.LocalScale = new Vector3(34f + Rand() * 20f, 20f + Rand() * 10f, 30f);
        }
        var mountain = MeshFactory.Cone(1f, 1f, 8);
        for (int i = 0; i < 7; i++)
        {
            float x = -200f + i * 70f + Rand() * 20f;
            var mt = Static("Mountain", scenery, mountain, m.Mountain, new Vector3(x, 40f, 300f + Rand() * 60f));
            // Scales a cone of height 1 to between 85 and 135. Around y 40 even the lowest one has
            // its base at 40 - 42.5 = -2.5, so none floats above the ground.
            mt.LocalScale = new Vector3(90f + Rand() * 40f, 85f + Rand() * 50f, 90f);
            mt.EulerAngles = new Vector3(0, Rand() * 360f, 0);
        }
        // A grandstand: stepped seats with a crowd of little blocks.
        var step = MeshFactory.Box(24f, 0.5f, 1.4f);
        var fan = MeshFactory.Box(0.45f, 0.7f, 0.4f);
        Material[] shirts = { m.Red, m.Blue, m.Yellow, m.White, m.Orange, m.Leaves };
        for (int r = 0; r < 4; r++)
        {
            // Position and scale grow together so that each step rests on the ground and its top
            // is 1 higher than the last. For r = 3 the height is 0.5 * 7 = 3.5 around y 1.75,
            // which spans 0 to 3.5.
            Static("Stand Step", scenery, step, m.Concrete, new Vector3(88f, 0.25f + r * 0.5f, 11f + r * 1.4f)).LocalScale = new Vector3(1, 1 + r * 2f, 1);
            for (int k = 0; k < 20; k++)
            {
                float x = 77f + k * 1.15f + Rand() * 0.3f;
                // The seat's top is at 0.5 + r, and 0.35 is half a fan's height, so the fan stands
                // on it. The random value times 6 is cut to an index from 0 to 5, and the
                // remainder holds it in range if the array changes length.
                Static("Fan", scenery, fan, shirts[(int)(Rand() * shirts.Length) % shirts.Length], new Vector3(x, 0.5f + r * 1f + 0.35f, 11f + r * 1.4f));
            }
        }
    }

    private static void Gate(Transform parent, Palette m)
    {
        var gate = new Entity("Start Gate", parent).Transform;
        // The pieces below are placed relative to the gate, so this one line moves the whole gate
        // along the track.
        gate.LocalPosition = new Vector3(-8f, 0f, 0f);
        Static("Gate Pillar", gate, MeshFactory.Box(0.8f, 6f, 0.8f), m.Steel, new Vector3(0f, 3f, -5.6f));
        Static("Gate Pillar", gate, MeshFactory.Box(0.8f, 6f, 0.8f), m.Steel, new Vector3(0f, 3f, 5.6f));
        Static("Gate Banner", gate, MeshFactory.Box(0.5f, 1.6f, 12f), m.Navy, new Vector3(0f, 6.2f, 0f));
        var title = new Entity("Gate Title", gate);
        // The banner is 0.5 thick, so its face is at x -0.25 and the text floats 0.05 in front of
        // it. The banner runs along z, hence the quarter turn.
        title.Transform.LocalPosition = new Vector3(-0.3f, 6.2f, 0f);
        title.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        var text = title.AddComponent<TextMesh>();
        text.Text = "SKARVEL";
        text.Size = 1.3f;
        text.Color = new Color(1f, 0.86f, 0.3f);

        // Hangs on the world root and not on the gate, so its position does not follow the gate's.
        // At x 16.5 it comes before the glass ramp, which starts at 22.
        var sign = new Entity("Ramp Sign", parent);
        sign.Transform.LocalPosition = new Vector3(16.5f, 3.2f, 6.2f);
        var st = sign.AddComponent<TextMesh>();
        st.Text = "GLASS RAMP\nAHEAD";
        st.Size = 0.7f;
        st.Color = Color.White;
        st.OutlineColor = new Color(0.05f, 0.1f, 0.2f, 0.9f);
    }

    private static void Animated(Transform parent, Palette m)
    {
        // A windmill turning for good.
        var mill = new Entity("Windmill", parent).Transform;
        mill.LocalPosition = new Vector3(70f, 0f, 26f);
        Static("Windmill Tower", mill, MeshFactory.Cylinder(0.9f, 14f, 12), m.White, new Vector3(0, 7f, 0));
        var rotor = new Entity("Rotor", mill).Transform;
        // The offset of -1.1 clears the tower's radius of 0.9, so the blades turn in front of it,
        // on the camera's side.
        rotor.LocalPosition = new Vector3(0, 14f, -1.1f);
        Add("Hub", rotor, MeshFactory.Sphere(0.6f, 12, 8), m.Steel, Vector3.Zero);
        for (int i = 0; i < 3; i++)
        {
            var blade = Add("Blade", rotor, MeshFactory.Box(0.6f, 6f, 0.12f), m.White, Vector3.Zero);
            blade.LocalRotation = MathUtil.Euler(0, 0, i * 120f);
            // Turns the upward offset by the blade's own rotation, so each 6-long blade points
            // outward and starts 0.1 from the hub's centre. The blade at 120 degrees gets y = 3.1
            // * cos 120 = -1.55.
            blade.LocalPosition = Vector3.Transform(new Vector3(0, 3.1f, 0), blade.LocalRotation);
        }
        var spin = mill.Entity.AddComponent<KeyframeAnimation>();
        // The track finds its target by the child name "Rotor", so renaming that entity means
        // changing this too. A full turn of 360 degrees in 6 seconds ends in the pose it began
        // with, and the loop shows no jump.
        spin.AddClip(new AnimationClip("Spin", AnimationWrap.Loop)
            .Add("Rotor", AnimatedProperty.LocalEulerAngles, new Keyframe(0f, Vector3.Zero), new Keyframe(6f, new Vector3(0, 0, -360f))));
        // Without easing the rotor keeps one speed and does not slow down at each loop. The
        // indexes rely on this being the only clip, with a single track.
        spin.Clips[0].Tracks[0].Smooth = false;

        // A camera drone bobbing over the table top.
        var drone = new Entity("Drone", parent).Transform;
        drone.LocalPosition = new Vector3(10f, 6f, 1f);
        Add("Drone Body", drone, MeshFactory.Box(1.2f, 0.3f, 1.2f), m.Navy, Vector3.Zero);
        for (int i = 0; i < 4; i++)
        {
            // The parity of i picks the x side and i < 2 the z side, which covers the four
            // corners: i = 2 gives (-0.8, 0.12, 0.8).
            var off = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0.12f, i < 2 ? -0.8f : 0.8f);
            Add("Drone Rotor", drone, MeshFactory.Torus(0.3f, 0.04f, 12, 6), m.Red, off);
        }
        var bob = drone.Entity.AddComponent<KeyframeAnimation>();
        // An empty path targets the drone itself. The keys hold full local positions, not offsets,
        // so they replace the position set above; to move the drone, change both keys.
        bob.AddClip(new AnimationClip("Hover", AnimationWrap.PingPong)
            .Add("", AnimatedProperty.LocalPosition, new Keyframe(0f, new Vector3(10f, 5.6f, 1f)), new Keyframe(1.6f, new Vector3(11f, 6.6f, 1.4f))));

        // Coins to collect, spinning and glowing a little.
        var coinMesh = MeshFactory.Cylinder(0.5f, 0.1f, 20);
        for (int i = 0; i < 5; i++)
        {
            var coin = new Entity("Coin", parent).Transform;
            // A sine lifts the row into an arc over the table: the first coin is at 3.6, the third
            // at 3.6 + 0.9 * sin 1.6, about 4.5, and the last at about 3.55.
            coin.LocalPosition = new Vector3(5f + i * 1.8f, 3.6f + MathF.Sin(i * 0.8f) * 0.9f, 0f);
            // The tilt that stands the disc on edge belongs to this child, because the clip below
            // writes the parent's angles and would overwrite a tilt set there.
            Add("Coin Face", coin, coinMesh, m.Gold, Vector3.Zero).LocalEulerAngles = new Vector3(90f, 0, 0);
            var turn = coin.Entity.AddComponent<KeyframeAnimation>();
            turn.AddClip(new AnimationClip("Turn", AnimationWrap.Loop)
                .Add("", AnimatedProperty.LocalEulerAngles, new Keyframe(0f, Vector3.Zero), new Keyframe(2f, new Vector3(0, 360f, 0))));
            turn.Clips[0].Tracks[0].Smooth = false;
        }
    }

    private static void Effects(Transform parent)
    {
        // Sparks that burst from the glass ramp's lip again and again.
        var sparks = new Entity("Spark Burst", parent);
        // Just above the glass ramp's lip, which is at x 30 and y 3.6.
        sparks.Transform.LocalPosition = new Vector3(30f, 3.9f, -1f);
        var e = sparks.AddComponent<ParticleEmitter>();
        // With no steady rate and no looping, the emitter gives only its burst of 90;
        // BurstRepeater below is what sets it off again.
        e.Rate = 0f;
        e.BurstCount = 90;
        e.Looping = false;
        e.Duration = 0.1f;
        e.Speed = 8f;
        e.SpreadAngle = 55f;
        e.Direction = new Vector3(0.3f, 1f, 0f);
        // Shorter than the 1.4 seconds between bursts, so one burst has faded before the next
        // begins.
        e.Lifetime = 1.3f;
        e.GravityScale = 0.9f;
        e.StartSize = 0.7f;
        e.EndSize = 0.15f;
        e.StartColor = new Color(1f, 0.85f, 0.35f, 1f);
        e.EndColor = new Color(1f, 0.3f, 0.05f, 0f);
        e.Blend = ParticleBlend.Additive;
        e.Seed = 11;
        sparks.AddComponent<BurstRepeater>().Interval = 1.4f;

        // Dust drifting off the kicker.
        var dust = new Entity("Dust", parent);
        dust.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        var d = dust.AddComponent<ParticleEmitter>();
        // At 22 a second and a lifetime of 2.6 seconds, about 57 puffs are in the air at once.
        // They grow and fade to alpha 0, so none vanishes abruptly.
        d.Rate = 22f;
        d.Speed = 1.2f;
        d.SpreadAngle = 70f;
        d.Direction = new Vector3(-0.4f, 1f, 0f);
        d.ShapeRadius = 2.5f;
        d.Lifetime = 2.6f;
        d.StartSize = 0.8f;
        d.EndSize = 2.6f;
        d.StartColor = new Color(0.85f, 0.74f, 0.6f, 0.5f);
        d.EndColor = new Color(0.9f, 0.85f, 0.78f, 0f);
        d.Drag = 0.6f;
        d.Seed = 5;
    }

    // ---- Helpers ----

    private static Transform Static(string name, Transform parent, Mesh mesh, Material mat, Vector3 localPos)
    {
        // Marks the renderer as static, so use Add for anything that an animation moves. The
        // renderer cannot be null here because Add has just attached it. Callers may still turn,
        // scale or tag the returned transform while they build.
        var t = Add(name, parent, mesh, mat, localPos);
        t.Entity.GetComponent<MeshRenderer>()!.Static = true;
        return t;
    }

    private static Transform Add(string name, Transform parent, Mesh mesh, Material mat, Vector3 localPos)
    {
        var e = new Entity(name, parent);
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // The material and mesh are shared, not made per piece, so changing a palette material
        // later changes every piece that uses it.
        r.SharedMaterial = mat;
        e.Transform.LocalPosition = localPos;
        return e.Transform;
    }

    /// <summary>Throws the emitter's burst again every <see cref="Interval"/> seconds.</summary>
    private sealed class BurstRepeater : Component
    {
        public float Interval = 1.5f;

        protected override void OnStart() => StartRoutine(Repeat());

        private IEnumerator Repeat()
        {
            // The emitter and the interval are read once, when the routine begins, so changing
            // Interval later has no effect. Without an emitter the loop is skipped and the routine
            // ends.
            var e = GetComponent<ParticleEmitter>();
            var wait = Wait.Seconds(Interval);
            while (e is not null)
            {
                // The wait comes before Play, so the first repeat is one full interval after the
                // start.
                yield return wait;
                e.Play();
            }
        }
    }

    /// <summary>The scene's materials and their generated textures.</summary>
    private sealed class Palette
    {
        /// <summary>
        /// One material per look, shared by the pieces. The generated textures are pure grey, so
        /// the hue comes from the material's colour.
        /// </summary>
        public readonly Material Grass, Dirt, Ramp, Red, White, Blue, Yellow, Orange, Wood, Crate, Steel, Rubber,
            Bark, Leaves, Leaves2, Hill, Mountain, Concrete, Navy, Gold;

        public Palette()
        {
            Grass = new Material(new Color(0.42f, 0.66f, 0.32f), "Grass") { Texture = Noise(128, 0.75f, 1.1f, 3), TextureScale = new Vector2(1f, 1f), Smoothness = 0.05f };
            Dirt = new Material(new Color(0.80f, 0.62f, 0.44f), "Dirt") { Texture = Noise(128, 0.8f, 1.1f, 9), TextureScale = new Vector2(0.25f, 0.25f), Smoothness = 0.05f };
            Ramp = new Material(new Color(0.98f, 0.56f, 0.18f), "Ramp") { Texture = Planks(128), TextureScale = new Vector2(0.5f, 0.5f), Smoothness = 0.3f };
            Red = new Material(new Color(0.88f, 0.22f, 0.20f), "Red") { Smoothness = 0.4f };
            White = new Material(new Color(0.94f, 0.94f, 0.92f), "White") { Smoothness = 0.3f };
            Blue = new Material(new Color(0.20f, 0.45f, 0.88f), "Blue") { Smoothness = 0.4f };
            Yellow = new Material(new Color(1f, 0.82f, 0.18f), "Yellow") { Smoothness = 0.3f };
            Orange = new Material(new Color(1f, 0.45f, 0.08f), "Orange") { Smoothness = 0.3f };
            Wood = new Material(new Color(0.62f, 0.44f, 0.28f), "Wood") { Texture = Planks(128), Smoothness = 0.1f };
            Crate = new Material(new Color(0.80f, 0.62f, 0.40f), "Crate") { Texture = CrateFace(64), Smoothness = 0.1f };
            Steel = new Material(new Color(0.62f, 0.66f, 0.72f), "Steel") { Smoothness = 0.8f };
            Rubber = new Material(new Color(0.14f, 0.14f, 0.16f), "Rubber") { Smoothness = 0.2f };
            Bark = new Material(new Color(0.45f, 0.31f, 0.20f), "Bark") { Smoothness = 0.05f };
            Leaves = new Material(new Color(0.24f, 0.55f, 0.28f), "Leaves") { Smoothness = 0.1f };
            Leaves2 = new Material(new Color(0.40f, 0.64f, 0.24f), "Leaves 2") { Smoothness = 0.1f };
            Hill = new Material(new Color(0.36f, 0.58f, 0.34f), "Hill") { Smoothness = 0.02f };
            Mountain = new Material(new Color(0.50f, 0.56f, 0.68f), "Mountain") { Smoothness = 0.02f };
            Concrete = new Material(new Color(0.72f, 0.72f, 0.74f), "Concrete") { Smoothness = 0.1f };
            Navy = new Material(new Color(0.12f, 0.18f, 0.36f), "Navy") { Smoothness = 0.5f };
            Gold = new Material(new Color(1f, 0.78f, 0.2f), "Gold") { Smoothness = 0.9f, Emission = new Color(0.12f, 0.08f, 0.01f) };
        }

        /// <summary>
        /// Makes a tiling grey speckle with brightness between lo and hi; the same seed gives the
        /// same picture.
        /// </summary>
        private static Texture Noise(int size, float lo, float hi, int seed)
        {
            var t = new Texture(size, size, "noise") { Repeat = true };
            // Spreads small seeds over 32 bits, and the final OR with 1 keeps the state from being
            // 0, where the generator would stay stuck.
            uint s = (uint)seed * 747796405u | 1u;
            var v = new float[size * size];
            for (int i = 0; i < v.Length; i++) { s ^= s << 13; s ^= s >> 17; s ^= s << 5; v[i] = (s >> 8) / 16777216f; }
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // A little blur so the speckle reads as texture, not static.
                    float a = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                            a += v[((y + dy + size) % size) * size + (x + dx + size) % size];
                    // The sum of nine neighbours becomes an average, then is mapped to the range:
                    // for the grass an average of 0.5 gives 0.75 + 0.35 * 0.5 = 0.925. The
                    // neighbours wrap round the edges, so the repeated texture shows no seam.
                    float k = lo + (hi - lo) * (a / 9f);
                    t.SetPixel(x, y, new Color(k, k, k));
                }
            return t;
        }

        private static Texture Planks(int size)
        {
            var t = new Texture(size, size, "planks") { Repeat = true };
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Four planks across the height, 32 rows each at size 128, so row 40 is in
                    // plank 1. The size must be a multiple of 4, and below 4 this would divide by
                    // zero.
                    int plank = y / (size / 4);
                    // A sine along x gives grain from 0.8 to 1.0; the shift of 37 per plank stops
                    // the grain from lining up, and the inner sine makes it wavy.
                    float grain = 0.9f + 0.1f * MathF.Sin((x + plank * 37) * 0.21f + MathF.Sin(y * 0.5f) * 1.5f);
                    // Dark lines mark each plank's first row and one end joint per plank. The
                    // joints are staggered by 40: at size 128 they fall at x 0, 88, 48 and 8.
                    bool seam = y % (size / 4) == 0 || (x + plank * 40) % size == 0;
                    float k = seam ? 0.55f : grain * (0.92f + 0.08f * (plank % 2));
                    t.SetPixel(x, y, new Color(k, k, k));
                }
            return t;
        }

        private static Texture CrateFace(int size)
        {
            var t = new Texture(size, size, "crate");
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // The frame is a fixed 6 pixels whatever the size, and it is tested first
                    // below, so the braces stop at it.
                    bool border = x < 6 || y < 6 || x >= size - 6 || y >= size - 6;
                    // Two crossing diagonals, each 7 pixels wide along a row. At size 64, pixel
                    // (20, 40) is on the second one, since 20 - (63 - 40) = -3.
                    bool brace = Math.Abs(x - y) < 4 || Math.Abs(x - (size - 1 - y)) < 4;
                    // Boards alternate between 1.0 and 0.92 every 8 rows: pixel (10, 30) is on
                    // neither frame nor brace, and 30 / 8 = 3 is odd, so it gets 0.92.
                    float k = border ? 0.7f : brace ? 0.82f : 1f - 0.08f * ((y / 8) % 2);
                    t.SetPixel(x, y, new Color(k, k, k));
                }
            return t;
        }
    }
}
