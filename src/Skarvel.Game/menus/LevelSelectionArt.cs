using System.Numerics;
using Skarvel.Engine;
using Skarvel.Game.Drawing;
using Skarvel.Game.LevelData;

namespace Skarvel.Game;

/// <summary>
/// The level selection's own pictures, painted in code on first use: the three looks of a level card (the
/// same outline, so a card never changes size), a small landscape for each environment, and the backdrop.
/// </summary>
public static class LevelSelectionArt
{
    private static readonly SpriteAtlas Atlas = new(1024);
    private static readonly Dictionary<string, Sprite> Cache = new();

    private static Color H(string hex) => Color.FromHex(hex);
    private static Color A(Color c, float a) => c.WithAlpha(a);
    private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    private static Sprite Get(string key, Func<Sprite> make)
    {
        if (Cache.TryGetValue(key, out var s)) return s;
        return Cache[key] = make();
    }

    // ---- Level cards (160 x 192 pixels, the card inset 16 so the glow of the next level fits) ----

    private const int CardW = 160, CardH = 192;
    private static readonly (int, int, int, int) CardBorder = (52, 52, 52, 58);

    /// <summary>The scene's plain card: steel blue (a level not played yet, or locked).</summary>
    public static Sprite CardDefault => Get("card-default", () => Atlas.Add("card-default", CardW, CardH,
        p => PaintCard(p, H("#6F86D6"), H("#3A4D98"), H("#26336E"), H("#18214E"), H("#0A0F2A"), glow: null), CardBorder));

    /// <summary>The next level to play: warm gold with a glow around it.</summary>
    public static Sprite CardNext => Get("card-next", () => Atlas.Add("card-next", CardW, CardH,
        p => PaintCard(p, H("#FFF0A0"), H("#FFC21A"), H("#FF8F0A"), H("#B35A00"), H("#5C2E00"), glow: H("#FFD54A")), CardBorder));

    /// <summary>A passed level: green.</summary>
    public static Sprite CardPlayed => Get("card-played", () => Atlas.Add("card-played", CardW, CardH,
        p => PaintCard(p, H("#B8F57E"), H("#44C24A"), H("#27973A"), H("#17692A"), H("#0C3E18"), glow: null), CardBorder));

    private static void PaintCard(Painter p, Color light, Color face, Color low, Color lip, Color edge, Color? glow)
    {
        var outer = Shape.RoundRect(16, 14, 128, 166, 30);
        if (glow is { } g)
        {
            p.Fill(outer.Inflate(8), A(g, 0.55f), 14f);
            p.Fill(outer.Inflate(3), A(g, 0.9f), 4f);
        }
        else p.Shadow(outer, 0, 5, 7, A(Color.Black, 0.45f));
        p.Fill(outer, edge);
        p.Fill(Shape.RoundRect(19, 17, 122, 160, 27), lip);
        var body = Shape.RoundRect(19, 17, 122, 152, 27);
        p.Fill(body, Brushes.Vertical3(light, face, low, 17, 169, 0.35f));
        p.Fill(body.Outline(3).Intersect(Shape.Rect(0, 0, CardW, 46)), A(Color.White, 0.35f));
        p.Fill(Shape.RoundRect(26, 21, 108, 34, 17).Intersect(body), Brushes.Vertical(A(Color.White, 0.4f), A(Color.White, 0f), 21, 55));
    }

    // ---- Environment landscapes (312 x 210 pixels) ----

    /// <summary>A little landscape in an environment's sky, ground and track colours.</summary>
    public static Sprite Landscape(EnvironmentDef env) =>
        Get("land-" + env.File, () => Atlas.Add("land-" + env.File, 312, 210, p => PaintLandscape(p, env), default, 1.5f));

    /// <summary>The picture of a level that does not exist yet: a night sky.</summary>
    public static Sprite Unknown => Get("land-unknown", () => Atlas.Add("land-unknown", 312, 210, p =>
    {
        var frame = Shape.RoundRect(2, 2, 308, 206, 20);
        p.Fill(frame, Brushes.Vertical(H("#0A0F2A"), H("#25306A"), 0, 210));
        var rng = new Random(7);
        for (int i = 0; i < 40; i++)
            p.Fill(Shape.Circle(rng.Next(10, 300), rng.Next(8, 150), 0.8f + (float)rng.NextDouble() * 1.6f), A(Color.White, 0.35f + 0.5f * (float)rng.NextDouble()));
        p.Fill(Hills(0, 150, 40, 3, 11).Intersect(frame), H("#141B40"));
        p.Stroke(frame, 3, A(Color.Black, 0.35f));
    }, default, 1.5f));

    private static Color Pal(EnvironmentDef env, string key, Color fallback) =>
        env.Palette.TryGetValue(key, out var c) ? c : fallback;

    private static void PaintLandscape(Painter p, EnvironmentDef env)
    {
        const float W = 312, Hh = 210;
        var frame = Shape.RoundRect(2, 2, W - 4, Hh - 4, 20);
        var sky = env.Sky;
        p.Fill(frame, Brushes.Vertical3(sky.TopColor, Mix(sky.TopColor, sky.HorizonColor, 0.55f), sky.HorizonColor, 0, 150, 0.5f));

        // The sun and a few clouds.
        var sunColour = Mix(sky.SunColor, Color.White, 0.2f);
        p.Fill(Shape.Circle(236, 58, 46).Intersect(frame), Brushes.Radial(236, 58, 46, A(sunColour, 0.55f), A(sunColour, 0f)));
        p.Fill(Shape.Circle(236, 58, 17), sunColour);
        var cloud = A(sky.CloudColor, 0.35f + 0.5f * Math.Clamp(sky.Clouds, 0f, 1f));
        foreach (var (cx, cy, s) in new[] { (70f, 46f, 1f), (160f, 30f, 0.7f), (282f, 96f, 0.6f) })
        {
            var puff = Shape.Ellipse(cx, cy, 30 * s, 10 * s).Union(Shape.Circle(cx - 8 * s, cy - 6 * s, 12 * s)).Union(Shape.Circle(cx + 10 * s, cy - 8 * s, 14 * s));
            p.Fill(puff.Intersect(frame), cloud);
        }

        var ground = Pal(env, "grass", env.FloorColor);
        var track = Pal(env, "track", H("#8C6B4A"));
        var far = Mix(env.FloorColor, sky.HorizonColor, 0.5f);
        bool snowy = env.Palette.ContainsKey("snow");
        bool sandy = env.Palette.ContainsKey("sand");
        bool port = env.Palette.ContainsKey("metal");

        if (sandy)
        {
            // Flat-topped rocks.
            var mesas = Shape.Polygon(new(0, 150), new(0, 96), new(30, 92), new(42, 70), new(96, 70), new(108, 96), new(150, 100), new(170, 84), new(214, 84), new(224, 104), new(312, 104), new(312, 150));
            p.Fill(mesas.Intersect(frame), Brushes.Vertical(Mix(far, track, 0.5f), far, 70, 150));
        }
        else if (port)
        {
            // Warehouses and a crane against the evening sky.
            var town = Shape.Rect(0, 108, 312, 42).Union(Shape.Rect(20, 88, 44, 30)).Union(Shape.Rect(70, 96, 30, 20))
                .Union(Shape.Rect(150, 80, 26, 40)).Union(Shape.Rect(250, 92, 50, 24))
                .Union(Shape.Segment(200, 120, 206, 50, 5)).Union(Shape.Segment(206, 52, 262, 60, 4)).Union(Shape.Segment(250, 60, 250, 82, 2));
            p.Fill(town.Intersect(frame), Mix(far, H("#0B1230"), 0.45f));
            var rng = new Random(3);
            for (int i = 0; i < 14; i++)
                p.Fill(Shape.Circle(rng.Next(12, 300), rng.Next(92, 118), 1.8f), A(H("#FFD27A"), 0.9f));
        }
        else
        {
            var peaks = Peaks(snowy);
            p.Fill(peaks.Intersect(frame), Brushes.Vertical(Mix(far, Color.White, snowy ? 0.2f : 0.05f), far, 40, 150));
            if (snowy)
                p.Fill(peaks.Intersect(Shape.Rect(0, 0, W, 80)).Intersect(frame), A(Color.White, 0.85f));
        }

        // Rolling ground in front, the track on it, a ramp and the finish flag.
        var hills = Hills(0, 146, 16, 2, env.File.Length);
        p.Fill(hills.Intersect(frame), Brushes.Vertical(Mix(ground, Color.White, 0.12f), Mix(ground, Color.Black, 0.3f), 120, 210));
        var road = Shape.Segment(-10, 176, 120, 170, 9).Union(Shape.Segment(120, 170, 190, 140, 9)).Union(Shape.Segment(196, 166, 330, 160, 9));
        p.Fill(road.Offset(0, 3).Intersect(frame), A(Mix(track, Color.Black, 0.5f), 0.6f));
        p.Fill(road.Intersect(frame), Brushes.Vertical(Mix(track, Color.White, 0.2f), track, 130, 182));
        var pole = Shape.Rect(270, 120, 3, 40);
        p.Fill(pole, H("#EDEFF5"));
        var flag = Shape.Rect(273, 120, 22, 14);
        p.Fill(flag, Color.White);
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 2; j++)
                if ((i + j) % 2 == 0) p.Fill(Shape.Rect(273 + i * 5.5f, 120 + j * 7, 5.5f, 7), H("#1A1A26"));

        // A soft shade at the bottom for the text over it, and the frame's edge.
        p.Fill(Shape.Rect(0, 150, W, 60).Intersect(frame), Brushes.Vertical(A(Color.Black, 0f), A(Color.Black, 0.3f), 150, 210));
        p.Stroke(frame, 3, A(Color.Black, 0.35f));
    }

    private static Shape Peaks(bool sharp)
    {
        var pts = new List<Vector2> { new(0, 150) };
        float[] xs = [0, 40, 78, 118, 160, 196, 236, 276, 312];
        float[] ys = sharp ? [108, 58, 96, 44, 92, 62, 100, 70, 104] : [110, 84, 100, 72, 96, 80, 104, 88, 106];
        for (int i = 0; i < xs.Length; i++) pts.Add(new(xs[i], ys[i]));
        pts.Add(new(312, 150));
        return Shape.Polygon(pts.ToArray());
    }

    /// <summary>A band of soft hills from <paramref name="y"/> down to the bottom of the picture.</summary>
    private static Shape Hills(float x0, float y, float height, int count, int seed)
    {
        var rng = new Random(seed);
        Shape band = Shape.Rect(x0 - 20, y, 360, 260 - y);
        for (int i = 0; i <= count; i++)
        {
            float cx = x0 + i * (320f / Math.Max(1, count)) + rng.Next(-20, 20);
            float rx = 90 + rng.Next(0, 50);
            band = band.Union(Shape.Ellipse(cx, y + 4, rx, height + rng.Next(0, 10)));
        }
        return band;
    }

    // ---- Backdrop (640 x 360 pixels, stretched over the screen) ----

    /// <summary>An evening sky glowing where the sun has set, over dark hills with a track of lights winding through them.</summary>
    public static Sprite Backdrop => Get("backdrop", () => Atlas.Add("backdrop", 640, 360, p =>
    {
        var all = Shape.Rect(0, 0, 640, 360);
        p.Fill(all, Brushes.Vertical3(H("#0D1340"), H("#2A2C7C"), H("#7A3F8E"), 0, 300, 0.55f));
        p.Fill(Shape.Circle(470, 250, 230).Intersect(all), Brushes.Radial(470, 250, 230, A(H("#FF9A5A"), 0.55f), A(H("#FF9A5A"), 0f)));
        p.Fill(Shape.Circle(470, 250, 90).Intersect(all), Brushes.Radial(470, 250, 90, A(H("#FFD9A0"), 0.45f), A(H("#FFB36A"), 0f)));
        // Light rays from the low sun.
        for (int i = 0; i < 7; i++)
            p.Fill(Shape.Wedge(470, 236, 700, 190 + i * 24, 198 + i * 24).Intersect(all), A(Color.White, 0.035f), 4f);
        var rng = new Random(11);
        for (int i = 0; i < 70; i++)
            p.Fill(Shape.Circle(rng.Next(0, 640), rng.Next(0, 150), 0.6f + (float)rng.NextDouble()), A(Color.White, 0.2f + 0.5f * (float)rng.NextDouble()));

        var far = Shape.Polygon(new(0, 360), new(0, 226), new(70, 186), new(130, 214), new(210, 160), new(290, 218), new(350, 196), new(420, 230), new(520, 176), new(600, 214), new(640, 200), new(640, 360));
        p.Fill(far, Brushes.Vertical(H("#4A3682"), H("#2A2260"), 160, 300));
        var near = Shape.Polygon(new(0, 360), new(0, 270), new(90, 240), new(180, 262), new(260, 236), new(360, 272), new(450, 250), new(560, 278), new(640, 256), new(640, 360));
        p.Fill(near, Brushes.Vertical(H("#221B52"), H("#0E0C2A"), 236, 360));
        // A winding track with its lamps.
        Shape road = Shape.Segment(-10, 330, 140, 300, 6);
        road = road.Union(Shape.Segment(140, 300, 300, 318, 6)).Union(Shape.Segment(300, 318, 470, 288, 6)).Union(Shape.Segment(470, 288, 650, 304, 6));
        p.Fill(road, A(H("#FFB35A"), 0.35f), 6f);
        p.Fill(road.Inflate(-2), A(H("#FFD27A"), 0.7f));
        foreach (var (x, y) in new[] { (60f, 314f), (200f, 306f), (330f, 313f), (420f, 296f), (560f, 295f) })
            p.Fill(Shape.Circle(x, y - 8, 6), Brushes.Radial(x, y - 8, 6, A(H("#FFF2C0"), 0.95f), A(H("#FFB35A"), 0f)));
    }, default, 1f));
}
