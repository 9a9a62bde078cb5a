/*
 * Turns the text of one environment file into an EnvironmentDef, checking the values on the way.
 * Parse wraps the root object in a JsonFields and reads it section by section: sky, light, fog,
 * floor and music must be present, though their fields all have defaults, while palette and
 * scenery may be left out. Each section has its own Finish, which refuses fields that were not
 * read. The first problem throws a ContentException, so a caller gets a complete definition or
 * none.
 */
using System.Numerics;
using System.Text.Json;
using Skarvel.Engine;

namespace Skarvel.Game.LevelData;

/// <summary>Reads and checks one environment file from content/environments.</summary>
public static class EnvironmentLoader
{
    public static readonly string[] SceneryKinds = { "trees", "pines", "palms", "cacti", "rocks", "mesas", "hills", "mountains", "buildings", "towers", "icebergs", "clouds", "lamps" };
    public static readonly string[] Scales = { "major", "minor", "dorian", "mixolydian", "pentatonic", "blues" };
    public static readonly string[] Styles = { "bright", "drive", "chill", "dark" };

    public static EnvironmentDef Parse(string json, string file)
    {
        // The elements read below belong to this document, so their values are copied into the
        // definition before it is disposed on return.
        using var doc = JsonFields.ParseFile(json, file);
        var top = new JsonFields(doc.RootElement, file, "");
        string name = top.RequiredString("name");

        var s = top.Sub("sky");
        var sky = new Skybox
        {
            TopColor = s.Colour("top", new Color(0.22f, 0.45f, 0.82f)),
            HorizonColor = s.Colour("horizon", new Color(0.72f, 0.85f, 0.97f)),
            BottomColor = s.Colour("bottom", new Color(0.42f, 0.47f, 0.52f)),
            HorizonSharpness = s.Float("sharpness", 2.2f, 0.1f, 20),
            SunSize = s.Float("sunSize", 2.2f, 0, 30),
            SunColor = s.Colour("sunColour", new Color(1f, 0.95f, 0.8f)),
            Clouds = s.Float("clouds", 0.45f, 0, 1),
            CloudColor = s.Colour("cloudColour", Color.White),
        };
        s.Finish();

        var l = top.Sub("light");
        var sunColor = l.Colour("colour", new Color(1f, 0.96f, 0.88f));
        float intensity = l.Float("intensity", 1f, 0, 4);
        var angles = l.Vec2("angles", new Vector2(45, -35));
        var ambient = l.Colour("ambient", new Color(0.5f, 0.56f, 0.66f));
        var ambientGround = l.Colour("ambientGround", new Color(0.33f, 0.31f, 0.28f));
        l.Finish();

        var f = top.Sub("fog");
        bool fogOn = f.Bool("on", false);
        // The default is the horizon colour just read, so the sky section has to come before the
        // fog.
        var fogColor = f.Colour("colour", sky.HorizonColor);
        float fogStart = f.Float("start", 40, 0, 5000);
        float fogEnd = f.Float("end", 260, 1, 10000);
        // Checked with defaults filled in and even when fog is off: a start of 300 with no end
        // fails, because end is then 260.
        if (fogEnd <= fogStart) throw f.Fail("end", "must be greater than start");
        f.Finish();

        var g = top.Sub("floor");
        var floorColor = g.Colour("colour", new Color(0.3f, 0.5f, 0.25f));
        float floorY = g.Float("y", -12, -200, 0);
        g.Finish();

        var m = top.Sub("music");
        var music = new MusicDef(
            m.Float("tempo", 120, 40, 220),
            m.Int("root", 57, 24, 84),
            m.String("scale", "minor", Scales)!,
            m.String("style", "drive", Styles)!,
            m.Int("bars", 8, 1, 64),
            m.Int("seed", 1),
            m.Float("brightness", 0.5f, 0, 1));
        float volume = m.Float("volume", 0.5f, 0, 1);
        m.Finish();

        var env = new EnvironmentDef
        {
            File = file, Name = name, Sky = sky, SunColor = sunColor, SunIntensity = intensity, SunAngles = angles,
            Ambient = ambient, AmbientGround = ambientGround, HasFog = fogOn, FogColor = fogColor, FogStart = fogStart, FogEnd = fogEnd,
            FloorColor = floorColor, FloorY = floorY, Music = music, TrackVolume = volume,
        };

        if (top.OptionalSub("palette") is { } p)
        {
            // The field names are data here, so each is checked against the known materials before
            // its colour is read.
            foreach (var n in p.Names.ToArray())
            {
                if (!LevelKinds.MaterialNames.Contains(n)) throw p.Fail(n, $"is not a material name (known: {string.Join(", ", LevelKinds.MaterialNames)})");
                env.Palette[n] = p.Colour(n, Color.White);
            }
            p.Finish();
        }

        if (top.TryGet("scenery", out var layers))
        {
            top.List(layers, "scenery", 32, "layers");
            int i = 0;
            foreach (var e in layers.EnumerateArray())
            {
                var lf = new JsonFields(e, file, $"scenery[{i++}]");
                // The index was raised when the entry was named, so the layer reported as
                // scenery[0] gets 1 as its default seed. A y of NaN means the file gave no height;
                // ReadFloat lets no NaN through, so the two cannot be confused.
                var layer = new SceneryLayer(
                    lf.RequiredString("kind", SceneryKinds),
                    lf.Int("count", 40, 0, 2000),
                    lf.Float("zMin", 20, -2000, 5000),
                    lf.Float("zMax", 80, -2000, 5000),
                    lf.Float("scaleMin", 1, 0.01f, 1000),
                    lf.Float("scaleMax", 1.5f, 0.01f, 1000),
                    lf.Colour("colour", new Color(0.2f, 0.5f, 0.2f)),
                    lf.Colour("colour2", new Color(0.4f, 0.3f, 0.2f)),
                    lf.Int("seed", i),
                    lf.Float("y", float.NaN));
                // Equal bounds are fine. Defaults count too: zMin 100 alone fails against the
                // default zMax of 80.
                if (layer.ZMax < layer.ZMin) throw lf.Fail("zMax", "must not be less than zMin");
                if (layer.ScaleMax < layer.ScaleMin) throw lf.Fail("scaleMax", "must not be less than scaleMin");
                lf.Finish();
                env.Scenery.Add(layer);
            }
        }
        // Has to follow the optional parts, or palette and scenery would be reported as unknown
        // fields.
        top.Finish();
        return env;
    }
}
