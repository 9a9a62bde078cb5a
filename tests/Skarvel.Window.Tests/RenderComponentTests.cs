/*
 * Tests the engine's rendering components through their public state, without drawing a picture.
 * xUnit creates a new instance of the class for each case, so each one gets its own runtime; most
 * tests then build a small scene through Load, step game time with RunFrames or RunFor and check
 * the components. Time scale, quality level and the rethrow flag are static and outlive a runtime,
 * so they are put back after use. The shared collection keeps these tests from running in parallel
 * with the other classes in it, which touch the same statics.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Game;

namespace Skarvel.Window.Tests;

/// <summary>The rendering components run headless: materials, cameras, particles, animation, meshes and template copies.</summary>
[Collection(UiWindowCollection.Name)]
public sealed class RenderComponentTests : IDisposable
{
    private readonly Runtime _rt;

    /// <summary>
    /// The size is set by hand because the camera test depends on it: 1280 x 720 puts the middle of
    /// the screen at (640, 360). The rethrow flag goes on before the runtime is created, so it
    /// already holds while scenes are built.
    /// </summary>
    public RenderComponentTests()
    {
        Runtime.RethrowFaults = true;
        Screen.Width = 1280;
        Screen.Height = 720;
        _rt = new Runtime();
    }

    /// <summary>
    /// xUnit calls this after each case, passed or failed. The runtime goes first, while the flag
    /// still holds; the flag is then cleared because it is static and would carry over into other
    /// tests.
    /// </summary>
    public void Dispose()
    {
        _rt.Dispose();
        Runtime.RethrowFaults = false;
    }

    /// <summary>
    /// The builder has run by the time this returns, which is why tests can use variables assigned
    /// inside it straight away. One fixed scene name is enough, as each test loads once into a
    /// runtime of its own.
    /// </summary>
    private void Load(Action<Runtime> build)
    {
        _rt.Scenes.Register("test", build);
        _rt.Scenes.LoadNow("test");
    }

    // ---- Material blend state ----

    [Fact]
    public void Switching_a_material_to_premultiplied_and_back_drives_its_drawing_state()
    {
        // A new material starts out opaque even with an alpha of 0.3: the mode decides whether it
        // blends, not the colour.
        var m = new Material(new Color(0.2f, 0.8f, 1f, 0.3f));
        Assert.False(m.IsTransparentQueue);
        Assert.False(m.Blends);
        Assert.True(m.ZWrite);
        Assert.Equal(AlphaOutput.Opaque, m.AlphaOutput);
        Assert.Equal(0, m.GetInt("_Mode"));

        // Mode 3 is premultiplied transparency: the source is added in full and the background is
        // weighted by one minus alpha, so at alpha 0.3 it keeps 70 percent. Depth writes go off so
        // that the surface does not block things behind it that are drawn later.
        Showcase.ChangeRenderMode(m, 3);
        Assert.Equal(3, m.GetInt("_Mode"));
        Assert.Equal(3000, m.RenderQueue);
        Assert.True(m.IsTransparentQueue);
        Assert.True(m.Blends);
        Assert.Equal(BlendFactor.One, m.SrcBlend);
        Assert.Equal(BlendFactor.OneMinusSrcAlpha, m.DstBlend);
        Assert.False(m.ZWrite);
        Assert.Equal(AlphaOutput.Premultiply, m.AlphaOutput);

        Showcase.ChangeRenderMode(m, 0);
        // Here -1 means that the material sets no queue of its own, and the effective queue falls
        // back to 2000. The whole state is checked again because a switch back that missed one
        // part, such as depth writes, would leave the material half transparent.
        Assert.Equal(-1, m.RenderQueue);
        Assert.Equal(2000, m.EffectiveRenderQueue);
        Assert.False(m.IsTransparentQueue);
        Assert.False(m.Blends);
        Assert.True(m.ZWrite);
        Assert.Equal(AlphaOutput.Opaque, m.AlphaOutput);

        // Modes the operation does not handle leave the material as it was.
        Showcase.ChangeRenderMode(m, 2);
        Assert.Equal(0, m.GetInt("_Mode"));
        Assert.False(m.IsTransparentQueue);
    }

    /// <summary>
    /// A property that was never set reads as 0, so HasProperty is needed to tell it from one set
    /// to 0. Blend factors are set as plain integers, so 99 and -4 are accepted and only the typed
    /// getters replace them, with One and Zero: the source simply overwrites the background. A
    /// copied material takes over keywords and values but has its own id.
    /// </summary>
    [Fact]
    public void Material_properties_read_back_and_out_of_range_blend_factors_fall_back_to_opaque()
    {
        var m = new Material();
        Assert.Equal(0, m.GetInt("_NoSuchProperty"));
        Assert.False(m.HasProperty("_NoSuchProperty"));
        m.SetFloat("_Cutoff", 0.25f);
        Assert.Equal(0.25f, m.GetFloat("_Cutoff"));
        m.EnableKeyword(Material.AlphaTestKeyword);
        Assert.True(m.IsKeywordEnabled("_ALPHATEST_ON"));
        Assert.Equal(AlphaOutput.Cutout, m.AlphaOutput);
        m.SetInt("_SrcBlend", 99);
        m.SetInt("_DstBlend", -4);
        Assert.Equal(BlendFactor.One, m.SrcBlend);
        Assert.Equal(BlendFactor.Zero, m.DstBlend);

        var copy = new Material(m);
        Assert.NotEqual(m.Id, copy.Id);
        Assert.True(copy.IsKeywordEnabled(Material.AlphaTestKeyword));
        Assert.Equal(0.25f, copy.GetFloat("_Cutoff"));
    }

    /// <summary>
    /// Reading Material has a side effect: it gives the renderer its own copy, and SharedMaterial
    /// of that renderer then no longer returns the shared one. Further reads return the same copy,
    /// as the last check shows. Turning a green therefore leaves b and the shared material red.
    /// </summary>
    [Fact]
    public void A_renderers_own_material_is_a_copy_and_the_shared_one_stays_shared()
    {
        Load(_ =>
        {
            var shared = new Material(Color.Red);
            var a = new Entity("a").AddComponent<MeshRenderer>();
            var b = new Entity("b").AddComponent<MeshRenderer>();
            a.SharedMaterial = shared;
            b.SharedMaterial = shared;
            a.Material.Color = Color.Green;
            Assert.Equal(Color.Red, shared.Color);
            Assert.Same(shared, b.SharedMaterial);
            Assert.NotSame(shared, a.SharedMaterial);
            Assert.Same(a.Material, a.Material);
        });
    }

    // ---- Camera ----

    [Fact]
    public void The_camera_puts_plus_x_on_the_right_plus_y_up_and_projects_back_along_its_rays()
    {
        Camera cam = null!;
        Load(_ =>
        {
            var e = new Entity("cam") { Tag = "MainCamera" };
            cam = e.AddComponent<Camera>();
            e.Transform.Position = new Vector3(0, 0, -10);
        });
        _rt.RunFrames(1);
        Assert.Same(cam, Camera.Main);

        // X and Y are pixels, with Y counted from the top, so a higher point has a smaller Y. Z is
        // the depth in front of the camera: seen from z = -10 the origin is 10 away, and a point
        // at z = -20 lies behind the camera and comes out negative.
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(640f, centre.X, 1);
        Assert.Equal(360f, centre.Y, 1);
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(3, 0, 0)).X > 700);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 3, 0)).Y < 300);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -20)).Z < 0);

        // A round trip with a point off both axes: world to pixel, then pixel to ray. A dot
        // product above 0.99999 between unit vectors allows an angle of about a quarter of a
        // degree, enough for rounding but not for a flipped axis.
        var world = new Vector3(2.5f, -1.2f, 7f);
        var px = cam.WorldToScreenPoint(world);
        var ray = cam.ScreenPointToRay(new Vector2(px.X, px.Y));
        var toPoint = Vector3.Normalize(world - ray.Origin);
        Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.99999f);
    }

    /// <summary>
    /// The tagged camera wins although the plain one was created first. No frame runs between the
    /// steps, so Camera.Main has to follow a disabled component or a switched-off entity at once,
    /// and it is null when no active camera is left.
    /// </summary>
    [Fact]
    public void The_main_camera_is_the_tagged_one_if_any_and_follows_enabling()
    {
        Camera plain = null!, tagged = null!;
        Load(_ =>
        {
            plain = new Entity("plain").AddComponent<Camera>();
            tagged = new Entity("main") { Tag = "MainCamera" }.AddComponent<Camera>();
        });
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(plain, Camera.Main);
        plain.Entity.SetActive(false);
        Assert.Null(Camera.Main);
    }

    // ---- Particles ----

    [Fact]
    public void Particles_burst_live_their_lifetime_and_freeze_with_the_game()
    {
        ParticleEmitter e = null!;
        Load(_ =>
        {
            e = new Entity("fx").AddComponent<ParticleEmitter>();
            // With no automatic start, no rate, no variation and no spread, the particles come
            // from Emit alone and all fly the same path, so looking at the first one is enough.
            e.PlayOnEnable = false;
            e.Rate = 0;
            e.Lifetime = 1f;
            e.Variation = 0f;
            e.GravityScale = 1f;
            e.Direction = Vector3.UnitY;
            e.SpreadAngle = 0f;
            e.Speed = 5f;
            e.ShapeRadius = 0f;
        });
        _rt.RunFrames(1);
        Assert.False(e.IsPlaying);
        e.Emit(30);
        Assert.Equal(30, e.ParticleCount);
        _rt.RunFor(0.5f);
        Assert.Equal(30, e.ParticleCount);
        // Thrown straight up at 5 m/s under gravity: about 5 * 0.5 - 9.81 * 0.5^2 / 2 high after half a second.
        Assert.InRange(e.Particles[0].Position.Y, 1.2f, 1.35f);

        // The comparison is exact because at time scale 0 nothing may move at all, however long
        // the runtime is stepped.
        Time.TimeScale = 0f;
        var frozen = e.Particles[0].Position;
        _rt.RunFor(2f);
        Assert.Equal(frozen, e.Particles[0].Position);
        Time.TimeScale = 1f;

        // The 0.5 s before the pause and 0.6 s after it add up to 1.1 s, past the 1 s lifetime.
        // The 2 s spent frozen do not age the particles.
        _rt.RunFor(0.6f);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void A_one_shot_emitter_plays_its_burst_and_rate_then_stops_by_itself()
    {
        ParticleEmitter e = null!;
        Load(_ =>
        {
            e = new Entity("fx").AddComponent<ParticleEmitter>();
            e.Looping = false;
            e.Duration = 1f;
            e.Rate = 20f;
            e.BurstCount = 10;
            e.Lifetime = 0.5f;
            e.Variation = 0f;
        });
        _rt.RunFrames(1);
        Assert.True(e.IsPlaying);
        Assert.True(e.IsEmitting);
        // Emission ends at 1 s, but a particle born just before that lives until about 1.5 s. At
        // 1.2 s the emitter is therefore playing without emitting, and at 1.8 s the last particle
        // is gone and it stops.
        _rt.RunFor(1.2f);
        Assert.False(e.IsEmitting);
        Assert.True(e.IsPlaying); // the last ones are still alive
        _rt.RunFor(0.6f);
        Assert.False(e.IsPlaying);
        Assert.Equal(0, e.ParticleCount);

        // Play can start a finished one-shot again and throws its burst inside the call: 10
        // particles are there before a frame has run. Stop with clear removes them at once instead
        // of letting them live out their time.
        e.Play();
        Assert.Equal(10, e.ParticleCount);
        e.Stop(clear: true);
        Assert.False(e.IsPlaying);
        Assert.Equal(0, e.ParticleCount);
    }

    /// <summary>
    /// The expected counts fit factors of 1, 0.75 and 0.5 for levels 2, 1 and 0. At level 1 a burst
    /// of 10 gives 7.5, rounded to 8, and a rate of 30 gives about 22 in a second. At level 0 a
    /// single particle would be halved away, so at least one is kept; otherwise small effects would
    /// vanish.
    /// </summary>
    [Theory]
    [InlineData(2, 10, 1, 30)]
    [InlineData(1, 8, 1, 22)]
    [InlineData(0, 5, 1, 15)]
    public void Lower_quality_levels_throw_fewer_particles_but_never_none(int level, int burst, int single, int afterOneSecond)
    {
        // The level is static, so it is restored even when an assertion throws. Left low, it would
        // thin out the bursts other tests count, such as the 30 particles of the lifetime test.
        int before = Device.QualityLevel;
        try
        {
            Device.SetQualityLevel(level);
            ParticleEmitter e = null!;
            Load(_ =>
            {
                e = new Entity("fx").AddComponent<ParticleEmitter>();
                e.PlayOnEnable = false;
                e.Rate = 30f;
                e.Lifetime = 5f;
            });
            _rt.RunFrames(1);
            e.Emit(10);
            Assert.Equal(burst, e.ParticleCount);
            e.Clear();
            e.Emit(1);
            Assert.Equal(single, e.ParticleCount);
            e.Clear();
            e.Play();
            _rt.RunFor(1f);
            // The lifetime of 5 s is much longer than the run, so this counts everything thrown in
            // one second. One either way allows for where the frame boundaries fall.
            Assert.InRange(e.ParticleCount, afterOneSecond - 1, afterOneSecond + 1);
        }
        finally { Device.QualityLevel = before; }
    }

    /// <summary>
    /// About 1000 particles are asked for in a second and none is old enough to die, so the emitter
    /// reaches its cap of 50 and must hold exactly there.
    /// </summary>
    [Fact]
    public void Particle_count_never_passes_the_cap()
    {
        ParticleEmitter e = null!;
        Load(_ =>
        {
            e = new Entity("fx").AddComponent<ParticleEmitter>();
            e.MaxParticles = 50;
            e.Rate = 1000f;
            e.Lifetime = 5f;
        });
        _rt.RunFor(1f);
        Assert.Equal(50, e.ParticleCount);
    }

    // ---- Keyframe animation ----

    private static AnimationClip Slide(AnimationWrap wrap) =>
        new AnimationClip("Slide", wrap).Add("", AnimatedProperty.LocalPosition, new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(10, 0, 0)));

    /// <summary>
    /// The clip lasts 1 s and moves X from 0 to 10. After 1.5 s Once has stopped at the end, on 10;
    /// Loop is halfway through its second pass, on 5; PingPong is on its way back, also on 5. That
    /// is why there is a case at 1.75 s, where PingPong gives 2.5 and Loop would give 7.5.
    /// </summary>
    [Theory]
    [InlineData(AnimationWrap.Once, 1.5f, 10f, false)]
    [InlineData(AnimationWrap.Loop, 1.5f, 5f, true)]
    [InlineData(AnimationWrap.PingPong, 1.5f, 5f, true)]
    [InlineData(AnimationWrap.PingPong, 1.75f, 2.5f, true)]
    public void The_default_clip_plays_on_enable_and_wraps_as_asked(AnimationWrap wrap, float seconds, float x, bool playing)
    {
        KeyframeAnimation anim = null!;
        Load(_ =>
        {
            anim = new Entity("mover").AddComponent<KeyframeAnimation>();
            var clip = Slide(wrap);
            // Smoothing is switched off so that the position is proportional to time and the
            // expected values can be worked out by hand.
            clip.Tracks[0].Smooth = false;
            anim.AddClip(clip);
        });
        _rt.RunFor(seconds);
        Assert.Equal(x, anim.Transform.LocalPosition.X, 1);
        Assert.Equal(playing, anim.IsPlaying);
    }

    [Fact]
    public void Named_clips_move_children_by_path_and_stop_where_they_are()
    {
        KeyframeAnimation anim = null!;
        Transform arm = null!;
        Load(_ =>
        {
            var root = new Entity("rig");
            var a = new Entity("arm", root.Transform);
            new Entity("hand", a.Transform);
            arm = a.Transform;
            anim = root.AddComponent<KeyframeAnimation>();
            anim.PlayAutomatically = false;
            // Track paths are entity names joined by slashes, starting below the entity that holds
            // the animation; the empty path in Slide means that entity itself.
            anim.AddClip(new AnimationClip("Wave", AnimationWrap.Loop)
                .Add("arm", AnimatedProperty.LocalEulerAngles, new Keyframe(0, Vector3.Zero), new Keyframe(2, new Vector3(0, 0, 360)))
                .Add("arm/hand", AnimatedProperty.LocalScale, new Keyframe(0, Vector3.One), new Keyframe(2, new Vector3(2))));
            anim.Clips[0].Tracks[0].Smooth = false;
            anim.Clips[0].Tracks[1].Smooth = false;
        });
        _rt.RunFor(0.5f);
        Assert.False(anim.IsPlaying);
        // An unknown clip name is reported by the return value, not by an exception.
        Assert.False(anim.Play("NoSuchClip"));
        Assert.True(anim.Play("Wave"));
        Assert.True(anim.IsPlayingClip("Wave"));
        // Half a second is a quarter of the 2 s clip: 360 / 4 = 90 degrees, and a scale of 1 +
        // 0.25 * (2 - 1) = 1.25. Stop keeps this pose and does not return to the first keyframe.
        _rt.RunFor(0.5f);
        Assert.Equal(90f, arm.LocalEulerAngles.Z, 0);
        Assert.Equal(1.25f, arm.Find("hand")!.LocalScale.X, 2);
        anim.Stop();
        _rt.RunFor(0.5f);
        Assert.Equal(90f, arm.LocalEulerAngles.Z, 0);
    }

    [Fact]
    public void Animation_time_is_scaled_game_time()
    {
        KeyframeAnimation anim = null!;
        Load(_ =>
        {
            anim = new Entity("mover").AddComponent<KeyframeAnimation>();
            anim.AddClip(Slide(AnimationWrap.Once));
        });
        // Stops partway through the clip, where the object is still moving, so any unscaled time
        // would show up as a change in X. The time scale is static and is set back before the
        // check, so a failure here does not leave it at 0.
        _rt.RunFor(0.25f);
        var x = anim.Transform.LocalPosition.X;
        Time.TimeScale = 0f;
        _rt.RunFor(1f);
        Time.TimeScale = 1f;
        Assert.Equal(x, anim.Transform.LocalPosition.X);
    }

    // ---- Template copies ----

    [Fact]
    public void Template_copies_carry_renderer_emitter_text_and_animation_settings()
    {
        var template = Entity.CreateTemplate("prop");
        var mat = new Material(Color.Blue);
        var r = template.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Box();
        r.SharedMaterial = mat;
        r.Static = true;
        var fx = template.AddComponent<ParticleEmitter>();
        fx.Rate = 3.5f;
        fx.StartColor = Color.Yellow;
        var text = template.AddComponent<TextMesh>();
        text.Text = "GO";
        var anim = template.AddComponent<KeyframeAnimation>();
        anim.AddClip(Slide(AnimationWrap.Loop));
        Entity copy = null!;
        Load(rt => copy = rt.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity));

        // Mesh and material are shared by reference with the template, which saves memory but
        // means that a change to either shows on all users. The animation copy must hold exactly
        // one clip, neither losing nor doubling it.
        var cr = copy.GetComponent<MeshRenderer>()!;
        Assert.Same(r.Mesh, cr.Mesh);
        Assert.Same(mat, cr.SharedMaterial);
        Assert.True(cr.Static);
        Assert.Equal(3.5f, copy.GetComponent<ParticleEmitter>()!.Rate);
        Assert.Equal(Color.Yellow, copy.GetComponent<ParticleEmitter>()!.StartColor);
        Assert.Equal("GO", copy.GetComponent<TextMesh>()!.Text);
        Assert.Single(copy.GetComponent<KeyframeAnimation>()!.Clips);
        Assert.Contains(cr, RenderRegistry.Renderers);
        // The copy's own material is its own: the template's stays as it was.
        cr.Material.Color = Color.Red;
        Assert.Equal(Color.Blue, mat.Color);
    }

    /// <summary>
    /// The lists are checked without running a frame in between, so SetActive and Destroy must
    /// update them within the call. A renderer left behind would still be drawn after its entity
    /// was gone.
    /// </summary>
    [Fact]
    public void Switched_off_and_destroyed_objects_leave_the_draw_lists()
    {
        MeshRenderer r = null!;
        TextMesh t = null!;
        Load(_ =>
        {
            var e = new Entity("prop");
            r = e.AddComponent<MeshRenderer>();
            t = e.AddComponent<TextMesh>();
        });
        Assert.Contains(r, RenderRegistry.Renderers);
        r.Entity.SetActive(false);
        Assert.DoesNotContain(r, RenderRegistry.Renderers);
        Assert.DoesNotContain(t, RenderRegistry.Texts);
        r.Entity.SetActive(true);
        Assert.Contains(t, RenderRegistry.Texts);
        _rt.Destroy(r.Entity);
        Assert.DoesNotContain(r, RenderRegistry.Renderers);
    }

    // ---- Meshes ----

    public static TheoryData<string, Mesh> Shapes => new()
    {
        { "box", MeshFactory.Box(2, 1, 3) },
        { "wedge", MeshFactory.Wedge(4, 1.5f, 2) },
        { "sphere", MeshFactory.Sphere(1, 12, 8) },
        { "cylinder", MeshFactory.Cylinder(0.5f, 2, 10) },
        { "cone", MeshFactory.Cone(0.5f, 2, 10) },
        { "capsule", MeshFactory.Capsule(0.5f, 2, 10, 4) },
        { "torus", MeshFactory.Torus(1, 0.3f, 12, 6) },
        { "mirrored merge", MeshCombiner.Combine(new[] { new MeshCombiner.Part(MeshFactory.Wedge(), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(0, 3, 0)) }) },
    };

    /// <summary>
    /// Winding decides which side of a triangle is the front, so a reversed one would be lit or
    /// culled wrongly. The mirrored part covers a special case: a scale of -1 on X reverses the
    /// winding of every triangle, and the combiner has to turn them round again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Closed_shapes_face_outwards_and_their_normals_agree(string name, Mesh mesh)
    {
        // The middle comes from the bounds and not from the origin, because the merged shape is
        // moved up by 3.
        var (min, max) = mesh.Bounds;
        var centre = (min + max) * 0.5f;
        Assert.True(mesh.Indices.Length % 3 == 0, name);
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var b = mesh.Vertices[mesh.Indices[i + 1]];
            var c = mesh.Vertices[mesh.Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            var mid = (a + b + c) / 3f;
            // Every face of these convex-enough shapes points away from the middle...
            if (name != "torus") Assert.True(Vector3.Dot(face, mid - centre) > -1e-4f, $"{name}: triangle {i / 3} faces inwards");
            // ...and the same way as its vertex normals.
            var n = mesh.Normals[mesh.Indices[i]] + mesh.Normals[mesh.Indices[i + 1]] + mesh.Normals[mesh.Indices[i + 2]];
            // The check is strict, so a triangle without area, whose cross product is zero, fails
            // as well. It is also what tests the torus, whose inner side rightly faces the middle
            // and cannot pass the check above.
            Assert.True(Vector3.Dot(face, n) > 0, $"{name}: triangle {i / 3} disagrees with its normals");
        }
    }

    [Fact]
    public void A_ramp_rises_along_plus_x_within_its_size()
    {
        var w = MeshFactory.Wedge(4, 2, 3);
        // The size arguments are full extents centred on the origin, so 4 x 2 x 3 reaches from -2
        // to 2, -1 to 1 and -1.5 to 1.5.
        var (min, max) = w.Bounds;
        Assert.Equal(new Vector3(-2, -1, -1.5f), min);
        Assert.Equal(new Vector3(2, 1, 1.5f), max);
        // The top edge is at +X: no vertex at full height on the -X side.
        Assert.DoesNotContain(w.Vertices, v => v.X < 0 && v.Y > 0.99f);
    }
}
