/*
 * Draws small scenes through the real renderer in a 1280 x 720 window and checks the pixels and
 * the renderer's counters. A test gives SceneWindow a callback that builds the scene, steps frames
 * with Run, takes a picture with Capture, projects a world point to the screen with the camera and
 * averages the pixels there with Patch. A change to the scene is followed by another Run before
 * the next Capture, because a picture shows a frame already drawn. RenderSettings, the device's
 * quality level and Runtime.RethrowFaults are static, so they outlive a single test: scene
 * builders here reset the settings first, and the rest is put back when a test ends. The shared
 * xUnit collection keeps these tests from running in parallel with each other.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Raylib;
using Skarvel.Game;

namespace Skarvel.Window.Tests;

/// <summary>A test that needs a window: skipped, with the reason, when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xUnit report the test as skipped instead of running it. The display is
    /// only looked for on Linux; on other systems the test runs without this check.
    /// </summary>
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: run the window tests under xvfb-run -a -s \"-screen 0 1280x720x24\"";
    }
}

/// <summary>A real window with a scene in it, stepped at a fixed frame time and read back.</summary>
internal sealed class SceneWindow : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, so the platform exists when the runtime is
    /// made from it. Tests hard-code places such as (640, 600) and margins such as 1270, which hold
    /// for this size only.
    /// </summary>
    public readonly RaylibPlatform Platform = new(new WindowOptions { Width = 1280, Height = 720 });
    public readonly Runtime Rt;

    /// <summary>
    /// The build callback has run by the time the constructor returns, so a test may use the camera
    /// and objects it stored in its locals right away, even before the first Run.
    /// </summary>
    public SceneWindow(Action<Runtime> build)
    {
        // The flag is process-wide and is set before the scene loads, so it is in force during the
        // build callback too. Dispose clears it, so two of these windows must not overlap in time.
        Runtime.RethrowFaults = true;
        Rt = new Runtime(Platform);
        Platform.Attach(Rt);
        Rt.Scenes.Register("scene", build);
        Rt.Scenes.LoadNow("scene");
    }

    /// <summary>
    /// Steps game time by a fixed 1/60 s however long a frame really takes: 60 frames are one
    /// second of the scene on a fast or a slow machine. The three calls must stay in this order for
    /// each frame.
    /// </summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Platform.BeginFrame(Rt);
            Rt.Frame(1f / 60f);
            Platform.EndFrame(Rt);
        }
    }

    public Texture Capture() => Platform.CaptureFrame();

    /// <summary>Mean colour (0..255) of a square of pixels around a point, rows from the top.</summary>
    public static Vector3 Patch(Texture t, Vector3 screen, int half = 3)
    {
        // The square has 2 * half + 1 pixels a side: 7 x 7 = 49 by default, 3 x 3 = 9 with half 1.
        // The point must lie at least half pixels inside the picture. A mean of exactly 255 or 0
        // in a channel is only possible when the whole square has that value, so the tests' exact
        // comparisons accept no stray pixel.
        var sum = Vector3.Zero;
        int n = 0;
        for (int y = (int)screen.Y - half; y <= (int)screen.Y + half; y++)
            for (int x = (int)screen.X - half; x <= (int)screen.X + half; x++)
            {
                var (r, g, b, _) = t.GetPixel(x, y).ToBytes();
                sum += new Vector3(r, g, b);
                n++;
            }
        return sum / n;
    }

    /// <summary>
    /// The runtime goes first because it was built on the platform, the reverse of the order of
    /// construction.
    /// </summary>
    public void Dispose()
    {
        Rt.Dispose();
        Platform.Dispose();
        Runtime.RethrowFaults = false;
    }
}

/// <summary>The 3D renderer drawing for real (under Xvfb here) and read back from the picture.</summary>
[Collection(UiWindowCollection.Name)]
public class RenderWindowTests
{
    /// <summary>
    /// Without lighting the drawn colour is the material's own, which lets tests expect exact
    /// values such as (255, 0, 0).
    /// </summary>
    private static Material Unlit(Color c) => new(c) { Unlit = true };

    /// <summary>
    /// With its rotation left alone the camera looks along +z. The solid black background makes a
    /// spot with nothing in front of it read as exactly zero.
    /// </summary>
    private static Camera LookingForward(Vector3 at)
    {
        var e = new Entity("Main Camera") { Tag = "MainCamera" };
        var cam = e.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.ClearColor = Color.Black;
        e.Transform.Position = at;
        return cam;
    }

    /// <summary>
    /// The box is centred on the given point and is one unit wide, so its face towards the camera
    /// is half a unit nearer. Tests therefore project z = -0.5 for a cube at z = 0, and allow for
    /// the scale where they set one. A static cube takes the merged-batch path, any other is drawn
    /// by itself.
    /// </summary>
    private static MeshRenderer Cube(Vector3 at, Material m, bool isStatic = false)
    {
        var r = new Entity("Cube").AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Box();
        r.SharedMaterial = m;
        r.Static = isStatic;
        r.Transform.Position = at;
        return r;
    }

    /// <summary>
    /// Compares three pictures at one point: the ramp as glass, the ramp made solid, and the scene
    /// with the ramp switched off. Glass must differ from solid and lie nearer to the background.
    /// </summary>
    [WindowFact]
    public void Showcase_is_a_colourful_picture_and_its_glass_ramp_shows_what_lies_behind()
    {
        using var w = new SceneWindow(Showcase.BuildWorld);
        w.Run(60);
        var rt = w.Rt;
        // Sparks and dust flying across the sample point would make the comparison flaky.
        foreach (var e in rt.FindObjectsOfType<ParticleEmitter>()) e.Enabled = false;
        var glass = w.Capture();

        // Not blank: bright and dark parts, and many colours.
        var lum = new List<float>();
        var colours = new HashSet<int>();
        // One pixel in 8 each way gives 160 x 90 = 14400 samples, enough for statistics without
        // reading the whole picture.
        for (int y = 0; y < glass.Height; y += 8)
            for (int x = 0; x < glass.Width; x += 8)
            {
                var (cr, cg, cb, _) = glass.GetPixel(x, y).ToBytes();
                lum.Add(0.3f * cr + 0.59f * cg + 0.11f * cb);
                // Keeps the top five bits of each channel in a 15-bit key, so shades less than 8
                // steps apart mostly count once. For example (255, 128, 0) becomes 31 << 10 | 16
                // << 5 | 0 = 32256.
                colours.Add((cr >> 3) << 10 | (cg >> 3) << 5 | (cb >> 3));
            }
        float mean = lum.Average();
        // The standard deviation of brightness on the 0..255 scale; a picture of one flat colour
        // gives 0.
        double sd = Math.Sqrt(lum.Average(v => (v - mean) * (v - mean)));
        Assert.True(sd > 25, $"the picture is nearly flat (deviation {sd:0.0})");
        Assert.True(colours.Count > 150, $"only {colours.Count} colours");

        var ramp = rt.Find(Showcase.TransparentRampName)!;
        var material = ramp.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The ramp has to start in mode 3, or the first picture would not be the transparent one
        // that the change to mode 0 is compared with.
        Assert.Equal(3, material.GetInt("_Mode"));
        var at = Camera.Main!.WorldToScreenPoint(ramp.Transform.Position);
        // Patch reads 3 pixels to each side of the point, so a margin of 10 keeps its square
        // inside the picture.
        Assert.InRange(at.X, 10, 1270);
        Assert.InRange(at.Y, 10, 710);

        Showcase.ChangeRenderMode(material, 0);
        w.Run(1);
        var solid = w.Capture();
        // Taking the ramp away leaves what stood behind it at the same screen point, the reference
        // for both other pictures.
        ramp.SetActive(false);
        w.Run(1);
        var behind = w.Capture();

        var g = SceneWindow.Patch(glass, at);
        var s = SceneWindow.Patch(solid, at);
        var bg = SceneWindow.Patch(behind, at);
        float glassToBehind = Vector3.Distance(g, bg), solidToBehind = Vector3.Distance(s, bg);
        Assert.True(Vector3.Distance(g, s) > 20, $"glass {g} and solid {s} look the same");
        // Glass must be at least a quarter nearer to the background: if the solid ramp is 100 away
        // from it in colour, glass must be less than 75 away.
        Assert.True(glassToBehind < solidToBehind * 0.75f, $"glass {g} is not nearer to what is behind {bg} than solid {s} is");
    }

    [WindowFact]
    public void Plus_x_shows_on_the_right_and_plus_y_at_the_top()
    {
        Camera cam = null!;
        using var w = new SceneWindow(_ =>
        {
            RenderSettings.Reset();
            cam = LookingForward(new Vector3(0, 0, -10));
            Cube(new Vector3(3, 0, 0), Unlit(Color.Red));
            // Only this cube is static, so one picture checks the directions of both the merged
            // and the separate drawing path.
            Cube(new Vector3(-3, 0, 0), Unlit(Color.Blue), isStatic: true);
            Cube(new Vector3(0, 2.5f, 0), Unlit(Color.Green));
        });
        w.Run(3);
        var pic = w.Capture();
        // The points lie on the front faces, which are what the camera sees; perspective would put
        // a cube's centre at a slightly different pixel.
        var red = cam.WorldToScreenPoint(new Vector3(3, 0, -0.5f));
        var blue = cam.WorldToScreenPoint(new Vector3(-3, 0, -0.5f));
        var green = cam.WorldToScreenPoint(new Vector3(0, 2.5f, -0.5f));
        // The centre is (640, 360), so red and blue must be over 160 pixels to either side. Screen
        // y counts down from the top, so green, which is higher in the world, needs the smaller
        // value.
        Assert.True(red.X > 800 && blue.X < 480 && green.Y < 250);
        Assert.Equal(new Vector3(255, 0, 0), SceneWindow.Patch(pic, red));
        Assert.Equal(new Vector3(0, 0, 255), SceneWindow.Patch(pic, blue));
        Assert.Equal(new Vector3(0, 255, 0), SceneWindow.Patch(pic, green));
        // No cube stands below the centre, so this place must show the bare background.
        Assert.Equal(Vector3.Zero, SceneWindow.Patch(pic, new Vector3(640, 600, 0)));
    }

    [WindowFact]
    public void Static_scenery_that_moves_or_changes_colour_shows_it_at_once()
    {
        Camera cam = null!;
        MeshRenderer crate = null!, wall = null!;
        using var w = new SceneWindow(_ =>
        {
            RenderSettings.Reset();
            cam = LookingForward(new Vector3(0, 0, -10));
            crate = Cube(new Vector3(-3, 0, 0), Unlit(Color.Red), isStatic: true);
            wall = Cube(new Vector3(3, 0, 0), Unlit(Color.White), isStatic: true);
        });
        w.Run(2);
        var left = cam.WorldToScreenPoint(new Vector3(-3, 0, -0.5f));
        // This spot is empty at first; the crate is moved here later, so old and new place can
        // both be checked.
        var middle = cam.WorldToScreenPoint(new Vector3(0, 0, -0.5f));
        var right = cam.WorldToScreenPoint(new Vector3(3, 0, -0.5f));
        Assert.Equal(new Vector3(255, 0, 0), SceneWindow.Patch(w.Capture(), left));

        // Moved by code although marked static: drawn where it is now, not where it was merged.
        crate.Transform.Position = Vector3.Zero;
        // A shared material's colour change reaches the merged scenery too.
        wall.SharedMaterial!.Color = Color.Green;
        // A single frame is all the renderer gets: the change must show in the very next picture.
        w.Run(1);
        var pic = w.Capture();
        Assert.Equal(Vector3.Zero, SceneWindow.Patch(pic, left));
        Assert.Equal(new Vector3(255, 0, 0), SceneWindow.Patch(pic, middle));
        Assert.Equal(new Vector3(0, 255, 0), SceneWindow.Patch(pic, right));

        // Switched off: gone from the merged batch.
        wall.Entity.SetActive(false);
        // One frame again, after which the wall's place must be background although its neighbours
        // in the merged scenery stay.
        w.Run(1);
        Assert.Equal(Vector3.Zero, SceneWindow.Patch(w.Capture(), right));
    }

    [WindowFact]
    public void Scenery_merged_into_one_batch_hands_over_only_the_stretches_in_view()
    {
        Camera cam = null!;
        // The centres run from x = 1 to 1 + 49 * 1.2 = 59.8. At 12 triangles a box the whole row
        // has 600.
        const int boxes = 50;
        using var w = new SceneWindow(_ =>
        {
            RenderSettings.Reset();
            cam = LookingForward(new Vector3(0, 0, -4));
            // 60 m of small boxes in one cell: one batch, of which the camera sees about 8 m.
            var parts = Enumerable.Range(0, boxes).Select(i => new MeshCombiner.Part(MeshFactory.Box(), Matrix4x4.CreateTranslation(1f + i * 1.2f, 0, 0))).ToList();
            var row = new Entity("row").AddComponent<MeshRenderer>();
            row.Mesh = MeshCombiner.Combine(parts, "row");
            row.SharedMaterial = Unlit(Color.White);
            row.Static = true;
        });
        var r = w.Platform.Renderer!;
        // Looks at the start, the middle and the end of the row, so stretches at both ends of the
        // batch are tried.
        foreach (float x in new[] { 0f, 30f, 55f })
        {
            cam.Transform.Position = new Vector3(x, 0, -4);
            w.Run(1);
            // There must be just one batch, or leaving out whole batches could explain the low
            // triangle count below.
            Assert.Equal(1, r.StaticBatchCount);
            // The limit is 50 * 12 / 2 = 300 triangles. It only catches drawing too much; the
            // pixel loop below catches leaving out a box that is in view.
            Assert.True(r.TrianglesDrawn < boxes * 12 / 2, $"camera at x = {x}: {r.TrianglesDrawn} of {boxes * 12} triangles handed over");
            var pic = w.Capture();
            // Every box in view is drawn, up to the edges of the picture.
            for (int i = 0; i < boxes; i++)
            {
                var at = cam.WorldToScreenPoint(new Vector3(1f + i * 1.2f, 0, -0.5f));
                // Boxes whose centre is off the picture or within 4 pixels of its side edges are
                // passed over, which leaves room for the 3 x 3 patch.
                if (at.X < 4 || at.X > Screen.Width - 4) continue;
                Assert.Equal(new Vector3(255, 255, 255), SceneWindow.Patch(pic, at, half: 1));
            }
        }
    }

    [WindowFact]
    public void A_long_static_backdrop_is_drawn_in_the_slices_in_view_and_a_piece_that_goes_rebuilds_only_its_own_batch()
    {
        Camera cam = null!;
        MeshRenderer crate = null!;
        // The centres run from -450 to 435, and box 30 lands on x = 0. The strip has 60 * 12 = 720
        // triangles, so the limit below is 360.
        const int boxes = 60;
        using var w = new SceneWindow(_ =>
        {
            RenderSettings.Reset();
            cam = LookingForward(new Vector3(0, 0, -10));
            // One mesh of boxes 15 m apart along x: 900 m of backdrop, the one at x = 0 in front of the camera.
            var parts = Enumerable.Range(0, boxes).Select(i => new MeshCombiner.Part(MeshFactory.Box(), Matrix4x4.CreateTranslation(i * 15f - 450f, 0, 0))).ToList();
            var strip = new Entity("strip").AddComponent<MeshRenderer>();
            strip.Mesh = MeshCombiner.Combine(parts, "strip");
            strip.SharedMaterial = Unlit(Color.White);
            strip.Static = true;
            // Its material differs from the strip's, and it stands above the middle box, so both
            // can be sampled in one picture.
            crate = Cube(new Vector3(0, 2, 0), Unlit(Color.Red), isStatic: true);
        });
        w.Run(2);
        var r = w.Platform.Renderer!;
        var box = cam.WorldToScreenPoint(new Vector3(0, 0, -0.5f));
        var crateAt = cam.WorldToScreenPoint(new Vector3(0, 2, -0.5f));
        var pic = w.Capture();
        Assert.Equal(new Vector3(255, 255, 255), SceneWindow.Patch(pic, box));
        Assert.Equal(new Vector3(255, 0, 0), SceneWindow.Patch(pic, crateAt));
        Assert.True(r.TrianglesDrawn < boxes * 12 / 2, $"{r.TrianglesDrawn} triangles drawn: the slices out of view should be culled");

        // The counters add up over the renderer's life, so they are read before the change and
        // compared as differences.
        int whole = r.StaticRebuilds, partial = r.StaticPartialRebuilds;
        crate.Entity.SetActive(false);
        w.Run(1);
        pic = w.Capture();
        Assert.Equal(Vector3.Zero, SceneWindow.Patch(pic, crateAt));
        Assert.Equal(new Vector3(255, 255, 255), SceneWindow.Patch(pic, box));
        // Removing the crate must leave the count of whole rebuilds alone and add exactly one
        // partial rebuild.
        Assert.Equal(whole, r.StaticRebuilds);
        Assert.Equal(partial + 1, r.StaticPartialRebuilds);
    }

    [WindowFact]
    public void A_mesh_with_a_coarse_version_is_drawn_whole_close_up_and_coarse_far_off()
    {
        MeshRenderer ball = null!;
        using var w = new SceneWindow(_ =>
        {
            RenderSettings.Reset();
            LookingForward(Vector3.Zero);
            // The two spheres have the same radius, so swapping them keeps the outline about the
            // same size; only the number of segments falls, from 32 by 20 to 8 by 6.
            var fine = MeshFactory.Sphere(0.5f, 32, 20);
            fine.Coarse = MeshFactory.Sphere(0.5f, 8, 6);
            // Merged, the coarse version comes along (a bike's parts are merged from such primitives).
            var merged = MeshCombiner.Combine(new[] { new MeshCombiner.Part(fine, Matrix4x4.Identity, Color.Red), new MeshCombiner.Part(MeshFactory.Box(), Matrix4x4.CreateTranslation(0, -1, 0)) }, "ball on a box");
            ball = new Entity("ball").AddComponent<MeshRenderer>();
            ball.Mesh = merged;
            ball.SharedMaterial = Unlit(Color.White);
        });
        var mesh = ball.Mesh!;
        // Checks that merging carried a coarse version along and that it is under a quarter of the
        // full count; otherwise the distance test below would prove little.
        Assert.True(mesh.Coarse!.TriangleCount < mesh.TriangleCount / 4, $"{mesh.Coarse.TriangleCount} of {mesh.TriangleCount} triangles");
        var r = w.Platform.Renderer!;
        // At 3 units the full mesh is expected, at 60 the coarse one. The ball is the only thing
        // in the scene, so the triangle count must match the chosen version exactly.
        foreach (var (distance, coarse) in new[] { (3f, false), (60f, true) })
        {
            ball.Transform.Position = new Vector3(0, 0, distance);
            w.Run(1);
            Assert.Equal(coarse ? mesh.Coarse!.TriangleCount : mesh.TriangleCount, r.TrianglesDrawn);
            Assert.Equal(coarse ? 1 : 0, r.CoarseDrawn);
            var pic = w.Capture();
            // The ball's point nearest the camera, which stands at the origin. Red comes from the
            // part's own colour under a white material, so this also shows that the coarse version
            // kept the colours. The small patch suits how small the ball is at 60 units.
            var at = Camera.Main!.WorldToScreenPoint(ball.Transform.Position - new Vector3(0, 0, 0.5f));
            Assert.Equal(new Vector3(255, 0, 0), SceneWindow.Patch(pic, at, half: 1));
        }
    }

    [WindowFact]
    public void Fog_pulls_far_things_towards_its_colour_and_off_leaves_them_alone()
    {
        Camera cam = null!;
        using var w = new SceneWindow(_ =>
        {
            RenderSettings.Reset();
            cam = LookingForward(new Vector3(0, 0, -10));
            // The far cube spans 150 to 170 units from the camera, which must lie within the far
            // plane to be drawn.
            cam.Far = 500;
            var white = Unlit(Color.White);
            Cube(new Vector3(-1, 0, 0), white).Transform.LocalScale = new Vector3(1.5f);
            // This cube is static and the near one is not, so fog is checked on both drawing
            // paths.
            Cube(new Vector3(40, 0, 150), white, isStatic: true).Transform.LocalScale = new Vector3(20);
            RenderSettings.Fog = true;
            RenderSettings.FogMode = FogMode.Linear;
            RenderSettings.FogStart = 10;
            RenderSettings.FogEnd = 210;
            RenderSettings.FogColor = new Color(1, 0, 0);
        });
        w.Run(2);
        // The near face is 9.25 units from the camera, short of the fog's start at 10, so it must
        // stay white.
        var near = cam.WorldToScreenPoint(new Vector3(-1, 0, -0.75f));
        var far = cam.WorldToScreenPoint(new Vector3(40, 0, 140));
        var fogged = w.Capture();
        var n = SceneWindow.Patch(fogged, near);
        var f = SceneWindow.Patch(fogged, far);
        // 150 units past the fog's start out of 200: about three quarters red.
        Assert.True(n.Y > 240 && n.Z > 240, $"near cube {n}");
        // Red stays full on a white cube with or without red fog, so green carries the measure. By
        // depth the face is 150 away, (150 - 10) / 200 = 0.7 fog, leaving about 0.3 * 255 = 77,
        // inside the allowed 35 to 100.
        Assert.True(f.X > 240 && f.Y is > 35 and < 100, $"far cube {f}");

        RenderSettings.Fog = false;
        w.Run(1);
        var clear = SceneWindow.Patch(w.Capture(), far);
        Assert.True(clear.Y > 240 && clear.Z > 240, $"far cube without fog {clear}");
        // The settings are static and would otherwise carry over into whatever runs next.
        RenderSettings.Reset();
    }

    [WindowFact]
    public void Text_and_particles_put_their_pixels_where_they_stand()
    {
        Camera cam = null!;
        ParticleEmitter sparks = null!;
        using var w = new SceneWindow(_ =>
        {
            RenderSettings.Reset();
            cam = LookingForward(new Vector3(0, 0, -10));
            var label = new Entity("Label");
            label.Transform.Position = new Vector3(-3, 0, 0);
            var text = label.AddComponent<TextMesh>();
            text.Text = "HI";
            text.Size = 2.5f;
            var fx = new Entity("Sparks");
            fx.Transform.Position = new Vector3(3, 0, 0);
            sparks = fx.AddComponent<ParticleEmitter>();
            // Nothing may be emitted before the test asks for it, since the first picture must
            // find this spot empty.
            sparks.PlayOnEnable = false;
            sparks.Speed = 0.5f;
            sparks.Lifetime = 5f;
            // Equal sizes keep the sparks from shrinking, and with a life of 5 s they are all
            // still there in the frame after the burst.
            sparks.StartSize = sparks.EndSize = 0.6f;
            sparks.ShapeRadius = 0.8f;
            sparks.Blend = ParticleBlend.Additive;
        });
        w.Run(2);
        // Counts pixels with red above 0.7 in a square of 2 * half a side; half 90 gives 180 x 180
        // = 32400 pixels, so 2000 bright ones are about 6 percent.
        int Bright(Texture t, Vector3 centre, int half)
        {
            int count = 0;
            for (int y = (int)centre.Y - half; y < (int)centre.Y + half; y++)
                for (int x = (int)centre.X - half; x < (int)centre.X + half; x++)
                    if (t.GetPixel(x, y).R > 0.7f) count++;
            return count;
        }
        var textAt = cam.WorldToScreenPoint(new Vector3(-3, 0, 0));
        var fxAt = cam.WorldToScreenPoint(new Vector3(3, 0, 0));
        var before = w.Capture();
        Assert.True(Bright(before, textAt, 90) > 2000, "no letters");
        // With no bright pixel here beforehand, those counted after the burst can only come from
        // the sparks.
        Assert.Equal(0, Bright(before, fxAt, 90));

        sparks.Emit(40);
        w.Run(1);
        Assert.True(Bright(w.Capture(), fxAt, 90) > 500, "no sparks");
    }

    [WindowFact]
    public void Textures_of_any_size_blend_to_their_average_far_off()
    {
        // The mipmap levels are made before upload; a level missing or misplaced leaves the texture incomplete
        // (drawn black) or not blended. Odd sizes round their levels down.
        Camera cam = null!;
        // A power-of-two square, a size odd both ways (45 x 27 halves to 22 x 13, then 11 x 6),
        // and a single column, whose width cannot shrink while its height still does.
        var sizes = new[] { (64, 64), (45, 27), (1, 32) };
        var checkers = sizes.Select(s =>
        {
            var t = new Texture(s.Item1, s.Item2, $"checker {s.Item1}x{s.Item2}") { Repeat = true };
            // Alternate texels are white and black, so about half are white and the average is 0.5
            // for each size.
            for (int y = 0; y < s.Item2; y++)
                for (int x = 0; x < s.Item1; x++)
                    t.SetPixel(x, y, ((x + y) & 1) == 0 ? Color.White : Color.Black);
            return t;
        }).ToArray();
        using var w = new SceneWindow(_ =>
        {
            RenderSettings.Reset();
            cam = LookingForward(new Vector3(0, 0, -10));
            for (int i = 0; i < checkers.Length; i++)
            {
                // Sixteen repeats of up to 64 texels put up to 1024 texels across a cube seen from
                // far off, so the smaller mipmap levels must be used.
                var far = new Material(Color.White) { Unlit = true, Texture = checkers[i], TextureScale = new Vector2(16, 16) };
                Cube(new Vector3((i - 1) * 18, 0, 60), far).Transform.LocalScale = new Vector3(16);
            }
        });
        w.Run(2);
        var shot = w.Capture();
        for (int i = 0; i < checkers.Length; i++)
        {
            // The cubes are 16 wide and centred at z = 60, so the face towards the camera is at
            // 52.
            var centre = cam.WorldToScreenPoint(new Vector3((i - 1) * 18, 0, 52));
            var values = new List<double>();
            for (int y = (int)centre.Y - 8; y < (int)centre.Y + 8; y++)
                for (int x = (int)centre.X - 8; x < (int)centre.X + 8; x++)
                    values.Add(shot.GetPixel(x, y).R);
            double mean = values.Average(), spread = Math.Sqrt(values.Average(v => (v - mean) * (v - mean)));
            // A texture drawn black would give a mean near 0, and unblended black and white a
            // spread near 0.5; only a blended grey passes both limits.
            Assert.True(mean is > 0.3 and < 0.7 && spread < 0.06, $"{checkers[i].Name}: mean {mean:0.000}, spread {spread:0.000}");
        }
    }

    [WindowFact]
    public void The_low_quality_level_drops_mipmaps_and_the_sky_dome_and_high_brings_them_back()
    {
        Camera cam = null!;
        var checker = new Texture(64, 64, "checker") { Repeat = true };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                checker.SetPixel(x, y, ((x + y) & 1) == 0 ? Color.White : Color.Black);
        using var w = new SceneWindow(_ =>
        {
            RenderSettings.Reset();
            cam = LookingForward(new Vector3(0, 0, -10));
            cam.ClearFlags = CameraClearFlags.Skybox;
            // Far off and finely tiled: several texels fall on each pixel.
            var far = new Material(Color.White) { Unlit = true, Texture = checker, TextureScale = new Vector2(16, 16) };
            Cube(new Vector3(0, 0, 60), far).Transform.LocalScale = new Vector3(16);
        });
        // May be taken before the first frame because the scene was already built in the
        // constructor. The camera does not move, so the point holds for all passes.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 52));
        // The standard deviation of red over 40 x 40 pixels: near 0 for an even grey, up to 0.5
        // for pure black and white.
        double Spread(Texture t)
        {
            var values = new List<double>();
            for (int y = (int)centre.Y - 20; y < (int)centre.Y + 20; y++)
                for (int x = (int)centre.X - 20; x < (int)centre.X + 20; x++)
                    values.Add(t.GetPixel(x, y).R);
            double mean = values.Average();
            return Math.Sqrt(values.Average(v => (v - mean) * (v - mean)));
        }
        // The level is static, so it is remembered here and put back even when an assertion
        // throws.
        int before = Device.QualityLevel;
        try
        {
            // The colour the low level is expected to fill the sky with: 35 percent of the way
            // from the horizon colour to the top colour.
            var plain = Color.Lerp(RenderSettings.Skybox.HorizonColor, RenderSettings.Skybox.TopColor, 0.35f);
            var plainBytes = new Vector3(plain.ToBytes().r, plain.ToBytes().g, plain.ToBytes().b);
            // Twelve pixels below the top edge is well clear of the cube and leaves room for the 7
            // x 7 patch.
            var top = new Vector3(640, 12, 0);
            var looks = new Dictionary<int, (double spread, bool dome, Vector3 sky)>();
            // Level 2 comes a second time to show that what level 0 dropped returns. Each pass is
            // checked before the next one overwrites its entry.
            foreach (int level in new[] { 2, 0, 2 })
            {
                Device.SetQualityLevel(level);
                w.Run(2);
                var shot = w.Capture();
                looks[level] = (Spread(shot), w.Platform.Renderer!.SkyDomeDrawn, SceneWindow.Patch(shot, top));
                if (level == 0)
                {
                    Assert.False(looks[0].dome);
                    Assert.True(Vector3.Distance(looks[0].sky, plainBytes) < 3, $"plain sky {looks[0].sky}, wanted {plainBytes}");
                    Assert.True(looks[0].spread > 0.15, $"without mipmaps the checker should shimmer: spread {looks[0].spread:0.000}");
                }
                else
                {
                    Assert.True(looks[level].dome);
                    Assert.True(looks[level].spread < 0.06, $"mipmaps should blend the checker to grey: spread {looks[level].spread:0.000}");
                }
            }
        }
        finally { Device.QualityLevel = before; }
    }

    [WindowFact]
    public void Drawing_the_scene_allocates_nothing_once_warm()
    {
        using var w = new SceneWindow(Showcase.BuildWorld);
        // The first 90 frames let one-time work such as filling buffers and compiling methods
        // happen before the count starts.
        w.Run(90);
        // This counter covers the calling thread only, the one Run steps the frames on;
        // allocations made by other threads are not seen.
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Run(120);
        // Read before the assertion builds its message string, which allocates memory itself.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 120 frames");
    }
}
