using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;
using Skarvel.Game.Audio.Synth;

namespace Skarvel.Game;

/// <summary>
/// A small track to try the bikes on before the level run exists: a flat start, a 25-degree ramp up to a
/// table and down again, a 3-unit kicker, and the finish. Driven by the keyboard (or a gamepad).
/// </summary>
public static class TestTrack
{
    public const string SceneName = SceneNames.TestTrack;

    // Layout along X; the ground's top is at Y = 0.
    public const float StartX = 0f;
    public const float RampX = 45f;          // foot of the 25-degree ramp
    public const float RampHeight = 3f;
    public const float RampAngle = 25f;
    public const float TableLength = 10f;
    public const float KickerX = 120f;       // foot of the kicker
    public const float KickerHeight = 3f;
    public const float KickerLip = 30f;      // degrees at the top
    public const float KickerBend = 14f;     // radius of the curve from the flat into the slope
    public const float FinishX = 230f;
    public const float TrackEnd = 300f;

    /// <summary>The garage bike (1-based) a new test track rides; tests may change it.</summary>
    public static int BikeNumber = 1;
    /// <summary>Where new bikes are put along the track; tests start runs elsewhere.</summary>
    public static float SpawnX = StartX;

    public static float RampLength => RampHeight / MathF.Tan(RampAngle * MathUtil.Deg2Rad);
    public static float TableX => RampX + RampLength;
    /// <summary>Length along X of the kicker: a curve of radius <see cref="KickerBend"/> up to the lip angle, then straight.</summary>
    public static float KickerLength
    {
        get
        {
            float a = KickerLip * MathUtil.Deg2Rad;
            float arcX = KickerBend * MathF.Sin(a), arcY = KickerBend * (1 - MathF.Cos(a));
            return arcX + (KickerHeight - arcY) / MathF.Tan(a);
        }
    }
    public static float DownRampX => TableX + TableLength;


    public static void Build(Runtime rt)
    {
        BikePhysics.Apply(rt.Physics);
        Environment();
        Course();

        var camera = new Entity("Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 42f;
        cam.Far = 800f;
        camera.AddComponent<AudioListener>();
        camera.Transform.Position = new Vector3(-4f, 5f, -9f);
        var follow = camera.AddComponent<SmoothFollow>();
        follow.cam = cam;
        follow.minFOV = 42f;
        follow.maxFOV = 54f;

        var effects = new Entity("Audio");
        var am = effects.AddComponent<AudioManager>();
        am.audioSource = effects.AddComponent<AudioSource>();
        am.audioSource.PlayOnAwake = false;
        am.audioSourceHighPitch = effects.AddComponent<AudioSource>();
        am.audioSourceHighPitch.PlayOnAwake = false;
        am.audioSourceHighPitch.Pitch = 1.4f;
        am.birdSound = SoundBank.Get("birdSound");
        am.crowdCheer = SoundBank.Get("crowdCheer");
        am.crowdAwe = SoundBank.Get("crowdAwe");
        BikeEffects.CreateFlipParticles();

        SceneKit.MenuSounds();
        var director = new Entity("Test Track");
        director.AddComponent<BikeKeyboard>();
        var d = director.AddComponent<TestTrackDirector>();
        d.hud = Hud(d);
        // A ride here is the test track's own: it starts from a clean flip score and never pays into the career.
        Motorcycle_Controller.score = 0;
        d.Spawn();
    }

    // ---- Look ----

    private static void Environment()
    {
        RenderSettings.Reset();
        RenderSettings.AmbientColor = new Color(0.55f, 0.62f, 0.74f);
        RenderSettings.AmbientGroundColor = new Color(0.38f, 0.33f, 0.26f);
        RenderSettings.Fog = true;
        RenderSettings.FogStart = 60f;
        RenderSettings.FogEnd = 420f;
        RenderSettings.FogColor = new Color(0.76f, 0.85f, 0.95f);
        RenderSettings.Skybox = new Skybox
        {
            TopColor = new Color(0.18f, 0.42f, 0.85f),
            HorizonColor = new Color(0.76f, 0.85f, 0.95f),
            BottomColor = new Color(0.5f, 0.55f, 0.5f),
            SunSize = 2.5f,
            Clouds = 0.45f,
        };
        var sun = new Entity("Sun");
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.87f);
        light.Intensity = 1.1f;
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
    }

    private static readonly Color Dirt = new(0.58f, 0.44f, 0.3f);
    private static readonly Color DirtDark = new(0.47f, 0.35f, 0.24f);
    private static readonly Color Grass = new(0.33f, 0.55f, 0.24f);
    private static readonly Color Wood = new(0.72f, 0.52f, 0.3f);
    private static readonly Color Plank = new(0.82f, 0.62f, 0.38f);
    private static readonly Color Red = new(0.86f, 0.16f, 0.12f);
    private static readonly Color White = new(0.95f, 0.95f, 0.95f);
    private static readonly Color Steel = new(0.6f, 0.62f, 0.66f);
    private static readonly Color Hay = new(0.9f, 0.78f, 0.4f);
    private static readonly Color Black = new(0.08f, 0.08f, 0.09f);

    private static void Course()
    {
        var root = new Entity("Course").Transform;

        // The track: a long dirt strip with grass either side (the strip is what the bike collides with).
        // The riding surface: flat boxes, and one mesh each for the table and the kicker. Static colliders
        // that touch get tested against each other every step, so the pieces stop a centimetre apart.
        float lip = KickerX + KickerLength, rampEnd = DownRampX + RampLength;
        const float gap = 0.01f;
        GroundBox(root, -60f, RampX - gap);
        GroundBox(root, rampEnd + gap, KickerX - gap);
        GroundBox(root, lip + gap, TrackEnd + 40f);
        Surface(root, "Table Ramps", new[] { new Vector2(RampX, 0), new Vector2(TableX, RampHeight), new Vector2(DownRampX, RampHeight), new Vector2(rampEnd, 0) });
        var kickerLine = KickerProfile().Select(p => new Vector2(KickerX + p.X, p.Y)).Append(new Vector2(lip, 0)).ToArray();
        Surface(root, "Kicker", kickerLine);

        var look = new MeshKit(Vector3.Zero);
        look.Box(new Vector3((TrackEnd - 60f) / 2f, -0.5f, 0f), new Vector3(TrackEnd + 60f, 1f, 8f), Dirt);
        for (int i = 0; i < 80; i++)
            look.Box(new Vector3(-55f + i * 4.5f, 0.005f, -1.5f + (i % 3) * 1.4f), new Vector3(2.6f, 0.01f, 0.35f), DirtDark);
        look.Box(new Vector3((TrackEnd - 60f) / 2f, -0.52f, -44f), new Vector3(TrackEnd + 260f, 1f, 80f), Grass);
        look.Box(new Vector3((TrackEnd - 60f) / 2f, -0.52f, 44f), new Vector3(TrackEnd + 260f, 1f, 80f), Grass);

        // 25-degree ramp, table, ramp down.
        float rl = RampLength;
        Wedge(look, new Vector3(RampX + rl / 2, RampHeight / 2, 0), rl, RampHeight, 0f);
        var tableCentre = new Vector3(TableX + TableLength / 2, RampHeight / 2, 0);
        look.Box(tableCentre, new Vector3(TableLength, RampHeight, 7.6f), Wood);
        look.Box(tableCentre + new Vector3(0, RampHeight / 2 + 0.01f, 0), new Vector3(TableLength, 0.04f, 7.7f), Plank);
        Wedge(look, new Vector3(DownRampX + rl / 2, RampHeight / 2, 0), rl, RampHeight, 180f);

        // The kicker: a curve into a 30-degree lip 3 units up, then a long flat landing.
        look.Add(KickerMesh(7.6f), Matrix4x4.CreateTranslation(KickerX, 0, 0), Wood);
        var profile = KickerProfile();
        for (int i = 0; i + 1 < profile.Length; i++)
        {
            var a = profile[i]; var b = profile[i + 1];
            look.Bar(new Vector3(KickerX + a.X, a.Y + 0.02f, 0), new Vector3(KickerX + b.X, b.Y + 0.02f, 0), 0.03f, 7.7f, i % 2 == 0 ? Plank : Wood);
        }
        for (int i = 0; i < 3; i++)
            look.Box(new Vector3(KickerX + KickerLength + 0.1f, 0.5f + i, 0), new Vector3(0.2f, 0.9f, 7.7f), i % 2 == 0 ? Red : White);

        // Finish: the trigger, an arch with a chequered banner.
        var finish = new Entity("Finish", root) { Tag = "Finish" };
        finish.Transform.Position = new Vector3(FinishX, 4f, 0);
        var trigger = finish.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1.5f, 8f, 10f);
        trigger.IsTrigger = true;
        foreach (float z in new[] { -4.2f, 4.2f })
        {
            look.Tube(new Vector3(FinishX, 0, z), new Vector3(FinishX, 5.2f, z), 0.22f, Steel, 12);
            look.Box(new Vector3(FinishX, 0.15f, z), new Vector3(0.8f, 0.3f, 0.8f), Black);
        }
        for (int i = 0; i < 18; i++)
            for (int j = 0; j < 2; j++)
                look.Box(new Vector3(FinishX, 4.55f + j * 0.45f, -4f + i * 0.47f + 0.235f), new Vector3(0.12f, 0.45f, 0.47f), (i + j) % 2 == 0 ? Black : White);
        for (int i = 0; i < 16; i++)
            look.Box(new Vector3(FinishX + (i % 2 == 0 ? 0.3f : -0.3f), 0.01f, -3.75f + i * 0.5f), new Vector3(0.6f, 0.02f, 0.5f), (i % 2 == 0) ? White : Black);
        var caption = new Entity("Finish Caption", root);
        caption.Transform.Position = new Vector3(FinishX, 6.1f, -0.3f);
        var text = caption.AddComponent<TextMesh>();
        text.Text = "FINISH";
        text.Size = 0.9f;
        text.Color = new Color(1f, 0.85f, 0.2f);

        // Trackside: hay bales, a fence, flags and trees to give the speed something to pass.
        for (int i = 0; i < 34; i++)
        {
            float x = -20f + i * 9f;
            if (MathF.Abs(x - KickerX) < 6f) continue;
            look.Tube(new Vector3(x, 0.45f, 5.2f), new Vector3(x + 1.4f, 0.45f, 5.2f), 0.45f, Hay, 14);
            look.Tube(new Vector3(x + 0.2f, 0.45f, 5.2f), new Vector3(x + 0.24f, 0.45f, 5.2f), 0.47f, Red, 14);
        }
        for (int i = 0; i < 60; i++)
        {
            float x = -40f + i * 6f;
            look.Box(new Vector3(x, 0.7f, 6.5f), new Vector3(0.16f, 1.4f, 0.16f), Wood);
            look.Box(new Vector3(x + 3f, 1.1f, 6.5f), new Vector3(6f, 0.14f, 0.08f), White);
            look.Box(new Vector3(x + 3f, 0.55f, 6.5f), new Vector3(6f, 0.14f, 0.08f), White);
        }
        for (int i = 0; i < 20; i++)
        {
            float x = -30f + i * 17f;
            look.Tube(new Vector3(x, 0, 9f), new Vector3(x, 4.2f, 9f), 0.06f, Steel, 6);
            look.Box(new Vector3(x + 0.6f, 3.8f, 9f), new Vector3(1.2f, 0.7f, 0.03f), i % 3 == 0 ? Red : i % 3 == 1 ? White : new Color(0.15f, 0.35f, 0.8f));
        }
        uint seed = 11;
        float Rand() { seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5; return (seed >> 8) / 16777216f; }
        for (int i = 0; i < 70; i++)
        {
            float x = -60f + i * 6f + Rand() * 4f, z = 16f + Rand() * 45f, s = 0.7f + Rand() * 0.8f;
            look.Tube(new Vector3(x, 0, z), new Vector3(x, 1.6f * s, z), 0.2f * s, new Color(0.42f, 0.3f, 0.2f), 6);
            look.Cone(new Vector3(x, 1.2f * s, z), Vector3.UnitY, 1.5f * s, 3.8f * s, new Color(0.18f + Rand() * 0.08f, 0.42f + Rand() * 0.1f, 0.2f));
        }
        for (int i = 0; i < 12; i++)
        {
            float x = -80f + i * 40f + Rand() * 10f;
            look.Ball(new Vector3(x, -4f, 140f + Rand() * 40f), new Vector3(40f + Rand() * 20f, 22f + Rand() * 14f, 20f), new Color(0.36f, 0.52f, 0.4f));
        }

        var scenery = new Entity("Scenery", root);
        var r = scenery.AddComponent<MeshRenderer>();
        r.Mesh = look.Build("test track");
        r.SharedMaterial = new Material(Color.White) { Smoothness = 0.1f };
        r.Static = true;
    }

    /// <summary>The top line of the kicker from its foot (0, 0) to its lip.</summary>
    public static Vector2[] KickerProfile()
    {
        var pts = new List<Vector2>();
        float lip = KickerLip * MathUtil.Deg2Rad;
        const int steps = 10;
        for (int i = 0; i <= steps; i++)
        {
            float a = lip * i / steps;
            pts.Add(new Vector2(KickerBend * MathF.Sin(a), KickerBend * (1 - MathF.Cos(a))));
        }
        pts.Add(new Vector2(KickerLength, KickerHeight));
        return pts.ToArray();
    }

    /// <summary>The kicker as a closed solid: the curved top, the vertical back at the lip, the sides and the bottom.</summary>
    private static Mesh KickerMesh(float depth)
    {
        var top = KickerProfile();
        var v = new List<Vector3>();
        var idx = new List<int>();
        float z0 = -depth / 2, z1 = depth / 2;
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            int i = v.Count;
            v.Add(a); v.Add(b); v.Add(c); v.Add(d);
            idx.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
        }
        for (int i = 0; i + 1 < top.Length; i++)
        {
            var a = top[i]; var b = top[i + 1];
            Quad(new(a.X, a.Y, z0), new(a.X, a.Y, z1), new(b.X, b.Y, z1), new(b.X, b.Y, z0));            // slope, facing up
            Quad(new(a.X, a.Y, z0), new(b.X, b.Y, z0), new(b.X, 0, z0), new(a.X, 0, z0));                // side facing -Z
            Quad(new(a.X, a.Y, z1), new(a.X, 0, z1), new(b.X, 0, z1), new(b.X, b.Y, z1));                // side facing +Z
        }
        var lip = top[^1];
        Quad(new(lip.X, lip.Y, z0), new(lip.X, lip.Y, z1), new(lip.X, 0, z1), new(lip.X, 0, z0));        // back face
        Quad(new(0, 0, z0), new(lip.X, 0, z0), new(lip.X, 0, z1), new(0, 0, z1));                        // bottom
        var mesh = new Mesh { Name = "kicker", Vertices = v.ToArray(), Indices = idx.ToArray() };
        // Each quad has its own four vertices, so the smoothed normals are the faces' own.
        mesh.RecalculateNormals();
        return mesh;
    }

    private static void GroundBox(Transform root, float from, float to)
    {
        var e = new Entity("Ground", root) { Tag = "Floor" };
        e.Transform.Position = new Vector3((from + to) / 2f, -1f, 0f);
        e.AddComponent<BoxCollider>().Size = new Vector3(to - from, 2f, 14f);
    }

    /// <summary>A static surface through <paramref name="line"/> (points along X, heights in Y), 14 units deep.</summary>
    private static void Surface(Transform root, string name, Vector2[] line)
    {
        const float depth = 14f;
        var v = new List<Vector3>();
        var idx = new List<int>();
        for (int i = 0; i + 1 < line.Length; i++)
        {
            var a = line[i]; var b = line[i + 1];
            int k = v.Count;
            v.Add(new(a.X, a.Y, -depth / 2)); v.Add(new(a.X, a.Y, depth / 2)); v.Add(new(b.X, b.Y, depth / 2)); v.Add(new(b.X, b.Y, -depth / 2));
            idx.AddRange(new[] { k, k + 1, k + 2, k, k + 2, k + 3 });
        }
        var mesh = new Mesh { Name = name, Vertices = v.ToArray(), Indices = idx.ToArray() };
        mesh.RecalculateNormals();
        var e = new Entity(name, root) { Tag = "Floor" };
        e.AddComponent<MeshCollider>().Mesh = mesh;
    }

    private static void Wedge(MeshKit look, Vector3 centre, float length, float height, float yaw)
    {
        var mesh = MeshFactory.Wedge(length, height, 8f);
        var m = Matrix4x4.CreateScale(1f, 1f, 7.6f / 8f) * Matrix4x4.CreateRotationY(yaw * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(centre);
        look.Add(mesh, m, Wood);
        // Planks across the slope.
        float slope = MathF.Atan2(height, length);
        float along = MathF.Sqrt(length * length + height * height);
        int planks = (int)(along / 0.6f);
        for (int i = 0; i < planks; i++)
        {
            float f = (i + 0.5f) / planks;
            var p = new Vector3(-length / 2 + f * length, -height / 2 + f * height + 0.02f, 0);
            var pm = Matrix4x4.CreateScale(0.5f, 0.03f, 7.7f) * Matrix4x4.CreateRotationZ(slope) * Matrix4x4.CreateTranslation(p)
                     * Matrix4x4.CreateRotationY(yaw * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(centre);
            look.Add(MeshFactory.Box(1, 1, 1), pm, i % 2 == 0 ? Plank : Wood);
        }
    }

    // ---- Interface ----

    private static TestTrackHud Hud(TestTrackDirector d)
    {
        // The screen kit's canvas: its panel stack closes the popups on Escape.
        var canvas = SceneKit.ScreenCanvas("HUD", sortOrder: 10);
        var root = canvas.Rect.Transform;
        var hud = canvas.Entity.AddComponent<TestTrackHud>();
        // The ride itself is the stack's base panel: Escape there pauses, and with a popup open it closes that.
        StackPanel.On(Widgets.Fill(root, "Ride"), d.Pause, root: true);
        hud.pauseButton = Widgets.RoundButton(root, "Pause button", HudArt.Get("button"), HudArt.Get("icon-pause"),
            Anchors.TopLeft, new Vector2(70, -70), 96, d.Pause, iconScale: 0.55f, iconLift: 0f);
        hud.score = Widgets.Label(root, "Flip Score", "FLIP SCORE : 0", 30, Anchors.TopLeft, new Vector2(140, -48), new Vector2(420, 44), new Color(1f, 0.86f, 0.25f), bold: true, align: TextAlign.MiddleLeft);
        hud.speed = Widgets.Label(root, "Speed", "0 km/h", 26, Anchors.TopRight, new Vector2(-24, -24), new Vector2(240, 40), bold: true, align: TextAlign.MiddleRight);
        Widgets.Label(root, "Help", "Right/D throttle   Left/A brake   Up/W lean back   Down/S lean forward   Space jump", 18,
            Anchors.Bottom, new Vector2(0, 22), new Vector2(1100, 30), new Color(1f, 1f, 1f, 0.85f), bold: true);
        var panel = Widgets.Panel(root, "Crash Panel", Anchors.Top, new Vector2(0, -80), new Vector2(640, 120));
        panel.RaycastTarget = false;
        Widgets.Label(panel.Transform, "Crash Caption", "CRASHED!", 40, Anchors.Center, new Vector2(0, 18), new Vector2(600, 50), Widgets.Danger, bold: true);
        Widgets.Label(panel.Transform, "Crash Help", "Click or press C to clear the wreck - R to restart", 20, Anchors.Center, new Vector2(0, -26), new Vector2(600, 30), bold: true);
        panel.Entity.SetActive(false);
        hud.crashPanel = panel.Entity;

        hud.pausePopup = Popup.Create(root, "Pause", "PAUSED", "The test track: ramps, a kicker and a finish to try the bikes on.",
            new PopupButton("RESUME", ButtonColor.Green, null),
            new PopupButton("RESTART", ButtonColor.Orange, d.RideAgain),
            new PopupButton("MAIN MENU", ButtonColor.Blue, d.MainMenu));
        // However it closes (a button or Escape), the ride goes on.
        hud.pausePopup.GetComponent<StackPanel>()!.onLeave = d.Resume;
        hud.finishPopup = Popup.Create(root, "Finished", "FINISHED!", "",
            new PopupButton("RIDE AGAIN", ButtonColor.Green, d.RideAgain),
            new PopupButton("MAIN MENU", ButtonColor.Blue, d.MainMenu));
        // The finish offers only its two ways on: back does nothing there.
        hud.finishPopup.GetComponent<StackPanel>()!.isRoot = true;
        return hud;
    }
}

/// <summary>The test track's labels, its pause button, and its crash, pause and finish panels.</summary>
public class TestTrackHud : Component
{
    public Text? score, speed;
    public Entity? crashPanel;
    public Button? pauseButton;
    public Popup? pausePopup, finishPopup;

    protected override void OnFrame()
    {
        if (speed is null) return;
        var rb = BikeManager.instance.Exists() ? BikeManager.instance!.rb : null;
        float kmh = rb.Exists() ? rb!.Velocity.Length() * 3.6f : 0f;
        speed.Value = $"{kmh:0} km/h";
    }
}

/// <summary>
/// Runs the test track: puts a bike on the start, brings a new one once the wreck has been cleared,
/// and reloads the track when R is pressed after a crash. It stands in for the level controller the
/// bike reports to (score label, continue panel) without any of the level's own work.
/// </summary>
public class TestTrackDirector : Component
{
    public TestTrackHud? hud;
    public Entity? bike;
    private float _respawnAt = -1f;
    private float _rideStart;
    private int _resumedFrame = -1;

    public bool Finished { get; private set; }
    public bool Paused => hud?.pausePopup is { IsOpen: true };

    /// <summary>A level controller that exists only as data: the bike writes its score label and opens its panel.</summary>
    public static GamePlay StandIn(Text? score, Entity? panel)
    {
        var holder = Entity.CreateTemplate("Level Stand-in");
        var gp = holder.AddComponent<GamePlay>();
        gp.levelscore = score;
        gp.Continue = panel;
        GamePlay.instance = gp;
        return gp;
    }

    public void Spawn()
    {
        // A finish here shows the test track's own panel, never the career's results.
        StandIn(hud?.score, hud?.crashPanel).runComplete = ShowFinish;
        _rideStart = Time.GameTime;
        hud?.crashPanel?.SetActive(false);
        var def = BikeCatalog.GarageBike(Math.Clamp(TestTrack.BikeNumber, 1, GameData.CarCount)) ?? BikeCatalog.Garage.FirstOrDefault(b => b is not null);
        if (def is null) { Log.Error("test track: no bike could be loaded"); return; }
        bike = Runtime.Instantiate(BikeFactory.Template(def, opponent: false), new Vector3(TestTrack.SpawnX, 0f, 0f), Quaternion.Identity);
    }

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        if (Finished)
        {
            if (input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.A)) RideAgain();
            return;
        }
        // Escape goes through the panel stack (the ride's base panel pauses); P and the pad's Start toggle here.
        if (input.GetKeyDown(Key.P) || input.GetPadButtonDown(PadButton.Start))
        {
            if (Paused) hud!.pausePopup!.Close();
            else if (Time.FrameCount != _resumedFrame) Pause();
        }
        if (Paused) return;
        if (FinishTime < 0f && GamePlay.instance is { finishReached: true }) FinishTime = Time.GameTime - _rideStart;
        if (input.GetKeyDown(Key.R) && Motorcycle_Controller.crashed)
        {
            RideAgain();
            return;
        }
        if (bike is not null && !bike.IsAlive && _respawnAt < 0f) _respawnAt = Time.GameTime + 0.5f;
        if (_respawnAt >= 0f && Time.GameTime >= _respawnAt)
        {
            _respawnAt = -1f;
            Spawn();
        }
    }

    public void Pause()
    {
        if (Finished || hud?.pausePopup is not { } popup) return;
        Time.TimeScale = 0f;
        popup.Open();
    }

    public void Resume()
    {
        Time.TimeScale = 1f;
        _resumedFrame = Time.FrameCount;
    }

    public void RideAgain()
    {
        Time.TimeScale = 1f;
        Runtime.Scenes.Load(TestTrack.SceneName);
    }

    public void MainMenu()
    {
        Time.TimeScale = 1f;
        Motorcycle_Controller.score = 0;
        Runtime.Scenes.Load(SceneNames.VehicleSelection);
    }

    /// <summary>The bike has stood at the finish: the ride's time and flip score, and the ways on.</summary>
    public void ShowFinish()
    {
        if (Finished || hud?.finishPopup is not { } popup) return;
        Finished = true;
        hud.pausePopup?.Close();
        if (hud.pauseButton is not null) hud.pauseButton.Interactable = false;
        if (popup.body is not null)
            popup.body.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Time {0:0.0} s\nFlip score {1}", FinishTime, Motorcycle_Controller.score);
        popup.Open();
    }

    /// <summary>Seconds of game time from the bike's start to the line.</summary>
    public float FinishTime { get; private set; } = -1f;
}
