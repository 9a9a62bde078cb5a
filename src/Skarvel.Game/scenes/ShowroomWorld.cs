using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// The 3D hall behind the main menu and the garage: one long showroom floor with the main menu's display
/// bike at its right end and the garage's turning stand at its left. The menus' camera slides between the
/// two along X, past racks of tyres, barrels and tool chests.
/// </summary>
public static class ShowroomWorld
{
    /// <summary>Where the camera sits and looks, relative to the menus' parent.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 1.45f, -4.2f), LookOffset = new(0f, 0.56f, 0f);
    public const float CameraFov = 42f;
    public const float WallZ = 6f;

    private static readonly Color Clear = new(0.035f, 0.04f, 0.065f);

    public static void Lighting()
    {
        RenderSettings.AmbientColor = new Color(0.42f, 0.46f, 0.6f);
        RenderSettings.AmbientGroundColor = new Color(0.2f, 0.18f, 0.2f);
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStart = 9f;
        RenderSettings.FogEnd = 30f;
        RenderSettings.FogColor = Clear;
        var sun = new Entity("Key Light");
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.88f);
        light.Intensity = 1.1f;
        sun.Transform.EulerAngles = new Vector3(42f, 28f, 0f);
    }

    public static Camera Camera(Transform rig)
    {
        var e = new Entity("Main Camera", rig) { Tag = "MainCamera" };
        e.Transform.LocalPosition = CameraOffset;
        var cam = e.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.ClearColor = Clear;
        cam.FieldOfView = CameraFov;
        cam.Near = 0.1f;
        cam.Far = 60f;
        e.AddComponent<AudioListener>();
        e.AddComponent<KeepSceneWidth>().fieldOfView = CameraFov;
        e.Transform.LookAt(rig.Position + LookOffset);
        return cam;
    }

    /// <summary>Floor, back wall with its light strips, pillars and the props along the way.</summary>
    public static void Hall(Transform parent)
    {
        var hall = new Entity("Hall", parent).Transform;
        var floor = ShowroomKit.Static(hall, "Floor", MeshFactory.Plane(120f, 40f, 24, 0.5f), ShowroomKit.Tiles(), new Vector3(0f, 0f, 4f));
        floor.Entity.Tag = "Floor";
        ShowroomKit.Static(hall, "Back Wall", MeshFactory.Box(120f, 9f, 0.4f), ShowroomKit.Paint(new Color(0.11f, 0.12f, 0.16f), 0.1f), new Vector3(0f, 4.5f, WallZ + 0.2f));
        ShowroomKit.Static(hall, "Floor Line", MeshFactory.Box(120f, 0.05f, 0.05f), ShowroomKit.Glow(new Color(0.5f, 0.55f, 0.7f)), new Vector3(0f, 0.03f, WallZ - 0.03f));

        // Light strips on the wall every few metres, warm by the main menu, cool by the garage.
        var strip = MeshFactory.Box(0.12f, 5f, 0.06f);
        for (float x = -40f; x <= 44f; x += 3.5f)
        {
            var c = x > 2f ? new Color(1f, 0.55f, 0.2f) : new Color(0.25f, 0.75f, 1f);
            ShowroomKit.Static(hall, "Light Strip", strip, ShowroomKit.Glow(c * 0.75f), new Vector3(x, 3.1f, WallZ - 0.04f));
        }

        // Pillars between the bays.
        var pillar = MeshFactory.Box(0.7f, 9f, 0.7f);
        foreach (float x in new[] { -27f, -7f, 9f, 30f })
            ShowroomKit.Static(hall, "Pillar", pillar, ShowroomKit.Paint(new Color(0.16f, 0.17f, 0.21f), 0.2f), new Vector3(x, 4.5f, WallZ - 0.6f));

        Props(hall);
    }

    private static void Props(Transform hall)
    {
        var rubber = ShowroomKit.Paint(new Color(0.07f, 0.07f, 0.08f), 0.35f);
        var tyre = MeshFactory.Torus(0.42f, 0.16f, 20, 8);
        foreach (var (x, z, n) in new[] { (-10.5f, 3.6f, 5), (-11.6f, 4.4f, 3), (5.2f, 3.8f, 4), (13.2f, 4.2f, 6), (-22.4f, 3.8f, 4) })
            for (int i = 0; i < n; i++)
                ShowroomKit.Static(hall, "Tyre", tyre, rubber, new Vector3(x, 0.16f + i * 0.31f, z));

        var barrel = MeshFactory.Cylinder(0.36f, 0.95f, 18);
        var hoop = MeshFactory.Torus(0.365f, 0.025f, 18, 4);
        var steel = ShowroomKit.Paint(new Color(0.6f, 0.62f, 0.66f), 0.7f);
        foreach (var (x, z, c) in new[] { (-2.6f, 4.1f, new Color(0.85f, 0.22f, 0.15f)), (-1.8f, 4.5f, new Color(0.15f, 0.45f, 0.85f)), (1.6f, 3.9f, new Color(0.95f, 0.7f, 0.12f)) })
        {
            var at = new Vector3(x, 0.475f, z);
            ShowroomKit.Static(hall, "Barrel", barrel, ShowroomKit.Paint(c, 0.5f), at);
            ShowroomKit.Static(hall, "Barrel Hoop", hoop, steel, at + new Vector3(0, 0.25f, 0));
            ShowroomKit.Static(hall, "Barrel Hoop", hoop, steel, at - new Vector3(0, 0.25f, 0));
        }

        // Tool chests: a red cabinet with drawer lines and a bench top.
        foreach (float x in new[] { -13.8f, 8f })
        {
            var at = new Vector3(x, 0.55f, 4.9f);
            ShowroomKit.Static(hall, "Tool Chest", MeshFactory.Box(1.6f, 1.1f, 0.7f), ShowroomKit.Paint(new Color(0.75f, 0.1f, 0.1f), 0.6f), at);
            for (int i = 0; i < 4; i++)
                ShowroomKit.Static(hall, "Drawer", MeshFactory.Box(1.5f, 0.03f, 0.02f), steel, at + new Vector3(0, -0.4f + i * 0.26f, -0.36f));
            ShowroomKit.Static(hall, "Bench Top", MeshFactory.Box(1.7f, 0.06f, 0.78f), ShowroomKit.Paint(new Color(0.3f, 0.22f, 0.14f), 0.2f), at + new Vector3(0, 0.58f, 0));
        }

        // A wooden kicker and some cones in the open floor between the bays.
        var wood = ShowroomKit.Paint(new Color(0.55f, 0.38f, 0.22f), 0.15f);
        ShowroomKit.Static(hall, "Kicker", MeshFactory.Wedge(2.4f, 0.8f, 1.6f), wood, new Vector3(-4.4f, 0.4f, 2.4f));
        var cone = MeshFactory.Cone(0.16f, 0.5f, 14);
        var orange = ShowroomKit.Paint(new Color(1f, 0.45f, 0.08f), 0.4f);
        foreach (float x in new[] { -7.8f, 2.8f, 11f })
            ShowroomKit.Static(hall, "Cone", cone, orange, new Vector3(x, 0.25f, 1.6f));
    }

    /// <summary>The main menu's display: the best bike the player owns, with its rider, launching off a ramp.</summary>
    public static void Display(Transform parent, float x, BikeDef? bike)
    {
        var display = new Entity("Display", parent).Transform;
        display.LocalPosition = new Vector3(x, 0f, 2.0f);
        var plinth = ShowroomKit.Paint(new Color(0.12f, 0.13f, 0.16f), 0.6f);
        ShowroomKit.Static(display, "Plinth", MeshFactory.Cylinder(1.9f, 0.14f, 40), plinth, new Vector3(0f, 0.07f, 0f));
        ShowroomKit.Static(display, "Plinth Light", MeshFactory.Torus(1.9f, 0.022f, 48, 4), ShowroomKit.Glow(new Color(1f, 0.6f, 0.22f)), new Vector3(0f, 0.14f, 0f));
        ShowroomKit.Static(display, "Launch Ramp", MeshFactory.Wedge(1.6f, 0.42f, 1.1f), ShowroomKit.Paint(new Color(0.62f, 0.43f, 0.25f), 0.15f), new Vector3(-0.55f, 0.35f, 0f));
        ShowroomKit.Static(display, "Ramp Edge", MeshFactory.Box(0.06f, 0.42f, 1.12f), ShowroomKit.Paint(new Color(0.95f, 0.75f, 0.15f), 0.3f), new Vector3(0.23f, 0.35f, 0f));
        ShowroomKit.Pool(display, new Vector3(0f, 0.145f, 0f), 4.2f, new Color(0.55f, 0.38f, 0.2f));
        if (bike is null) return;
        var bikeRoot = BikeShowModel.Whole(display, "Display Bike", bike, BikeShowModel.Paint());
        // Front wheel up off the ramp's lip, turned a little towards the camera.
        bikeRoot.Transform.LocalPosition = new Vector3(0.25f, 0.34f, 0f);
        bikeRoot.Transform.LocalEulerAngles = new Vector3(0f, -32f, 10f);
    }

    /// <summary>The garage's stand: a base with a light ring and the turning plate the bikes stand on. Returns the plate.</summary>
    public static Transform Stand(Transform parent, float x)
    {
        var stand = new Entity("Garage Stand", parent).Transform;
        stand.LocalPosition = new Vector3(x, 0f, 0f);
        ShowroomKit.Pool(stand, new Vector3(0f, 0.005f, 0f), 5f, new Color(0.2f, 0.42f, 0.6f));
        ShowroomKit.Static(stand, "Base", MeshFactory.Cylinder(1.75f, 0.16f, 48), ShowroomKit.Paint(new Color(0.09f, 0.1f, 0.12f), 0.5f), new Vector3(0f, 0.08f, 0f));
        ShowroomKit.Static(stand, "Ring Light", MeshFactory.Torus(1.76f, 0.024f, 56, 4), ShowroomKit.Glow(new Color(0.3f, 0.85f, 1f)), new Vector3(0f, 0.16f, 0f));

        var plate = new Entity("Turntable", stand).Transform;
        plate.LocalPosition = new Vector3(0f, 0.16f, 0f);
        var metal = ShowroomKit.Paint(new Color(0.42f, 0.44f, 0.5f), 0.85f);
        ShowroomKit.Draw(plate, "Plate", MeshFactory.Cylinder(1.6f, 0.05f, 48), metal, new Vector3(0f, 0.025f, 0f));
        var groove = ShowroomKit.Paint(new Color(0.2f, 0.21f, 0.25f), 0.6f);
        for (int i = 0; i < 4; i++)
        {
            var g = ShowroomKit.Draw(plate, "Groove", MeshFactory.Box(3.1f, 0.012f, 0.04f), groove, new Vector3(0f, 0.051f, 0f));
            g.LocalEulerAngles = new Vector3(0f, i * 45f, 0f);
        }
        // The plate's top is the bikes' ground.
        var ground = new Entity("Bikes", plate).Transform;
        ground.LocalPosition = new Vector3(0f, 0.05f, 0f);
        return ground;
    }
}
