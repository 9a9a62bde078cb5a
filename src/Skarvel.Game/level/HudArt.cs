/*
 * Draws the HUD's sprites from signed distance functions, in which a negative value means inside
 * the shape. Get looks a name up in a shared cache and on a miss runs the matching builder, which
 * describes its picture as a list of layers and hands them to Paint. Paint only stores the work;
 * the pixels are computed when the texture is first read. PaintAll forces that work early, but
 * only for pictures that Get has already made, so it belongs after those calls. Shapes use centred
 * coordinates with y up, in which the shorter side of the picture runs from -1 to 1.
 */
using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// The level HUD's pictures, drawn once in code from distance functions (smooth edges at any size):
/// round pedal buttons with their icons, stars, the countdown ring, panels and bar frames.
/// </summary>
public static class HudArt
{
    /// <summary>
    /// Sprites are never removed, so callers of Get share one instance per name. Touch it only
    /// while holding Gate.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public static Sprite Get(string name)
    {
        // Held while the sprite is made as well, so two threads asking for the same new name get
        // one sprite. The wait is short because the builders put off the pixel work.
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var s)) return s;
            // A name without a case here goes to Icon, which draws a plain dot for a name it does
            // not know, so a misspelt name shows a picture instead of failing.
            s = name switch
            {
                "button" => Button(),
                "ring" => Ring(),
                "star" => Star(new Color(1f, 0.82f, 0.2f), 1f),
                "star-empty" => Star(new Color(0.15f, 0.15f, 0.2f, 0.55f), 0.8f),
                "panel" => Panel(),
                "bar" => Bar(new Color(0.08f, 0.09f, 0.12f, 0.7f)),
                "bar-fill" => Bar(Color.White),
                "disc" => Disc(),
                "rev-ticks" => RevTicks(),
                "rev-needle" => RevNeedle(),
                _ => Icon(name),
            };
            Cache[name] = s;
            return s;
        }
    }

    /// <summary>
    /// Paints every picture made so far, side by side on the machine's cores, when a window shows them (a run without
    /// one never paints them). A picture first shown in play then costs its frame nothing but the upload.
    /// </summary>
    public static void PaintAll()
    {
        if (Runtime.CurrentOrNull is not { Platform.IsHeadless: false }) return;
        Texture[] pending;
        // The list is copied under the lock and painted outside it, so Get is not held up by the
        // painting. Distinct keeps two workers off the same texture.
        lock (Gate) pending = Cache.Values.Select(s => s.Texture).Where(t => t.HasDeferredPaint).Distinct().ToArray();
        // Reading Pixels is what runs the deferred paint; the value itself is dropped.
        Parallel.ForEach(pending, t => _ = t.Pixels);
    }

    /// <summary>
    /// Gives the signed distance from p to the edge of a shape. Min joins two shapes, subtracting a
    /// number grows one, and Abs turns one into its outline.
    /// </summary>
    private delegate float Shape(Vector2 p);

    // Paints a size x size texture: each pixel gets the colour of the first shape layer that covers it (alpha blended).
    private static Texture Paint(int w, int h, string name, params (Shape shape, Func<Vector2, Color> colour)[] layers)
    {
        // Layers are blended in the order given, each over the ones before it, so shadows come
        // first and the topmost detail last.
        var tex = new Texture(w, h, name);
        // Painted when first read (the upload): a run without a window never paints it.
        tex.Defer(() =>
        {
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Centred coordinates in units of the shorter half side, y up.
                    var p = new Vector2((x + 0.5f - w / 2f) / (MathF.Min(w, h) / 2f), (h / 2f - (y + 0.5f)) / (MathF.Min(w, h) / 2f));
                    // The width of one pixel in shape units, about 0.0104 for 192 pixels. A
                    // distance of 0 gives a cover of 0.5, and half a pixel inward or outward gives
                    // 1 or 0, so edges fade over one pixel.
                    float px = 2f / MathF.Min(w, h);
                    var acc = new Color(0, 0, 0, 0);
                    foreach (var (shape, colour) in layers)
                    {
                        float d = shape(p);
                        float cover = Math.Clamp(0.5f - d / px, 0f, 1f);
                        if (cover <= 0) continue;
                        var c = colour(p);
                        float a = c.A * cover;
                        acc = Over(acc, new Color(c.R, c.G, c.B, a));
                    }
                    tex.SetPixel(x, y, acc);
                }
        });
        return tex;
    }

    /// <summary>
    /// Blends colours whose channels are not multiplied by alpha, hence the division by the
    /// resulting alpha. White at 0.95 over black at 0.35 gives alpha 0.95 + 0.35 * 0.05 = 0.9675
    /// and a grey of 0.95 / 0.9675, about 0.98. Zero alpha returns early to avoid dividing by it.
    /// </summary>
    private static Color Over(Color under, Color over)
    {
        float a = over.A + under.A * (1 - over.A);
        if (a <= 0) return new Color(0, 0, 0, 0);
        return new Color(
            (over.R * over.A + under.R * under.A * (1 - over.A)) / a,
            (over.G * over.A + under.G * under.A * (1 - over.A)) / a,
            (over.B * over.A + under.B * under.A * (1 - over.A)) / a, a);
    }

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>
    /// Distance to a line with round ends of radius r. The clamp holds the nearest point between a
    /// and b, which must differ, since equal points make the division 0 / 0.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float t = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return Vector2.Distance(pa, ba * t) - r;
    }

    /// <summary>
    /// The half size already includes the rounded corners, so raising the rounding does not make
    /// the box larger. It should not exceed the smaller half side.
    /// </summary>
    private static float Box(Vector2 p, Vector2 c, Vector2 half, float round)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    }

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Signed distance to a triangle (negative inside).
        var e0 = b - a; var e1 = c - b; var e2 = a - c;
        var v0 = p - a; var v1 = p - b; var v2 = p - c;
        var pq0 = v0 - e0 * Math.Clamp(Vector2.Dot(v0, e0) / Vector2.Dot(e0, e0), 0f, 1f);
        var pq1 = v1 - e1 * Math.Clamp(Vector2.Dot(v1, e1) / Vector2.Dot(e1, e1), 0f, 1f);
        var pq2 = v2 - e2 * Math.Clamp(Vector2.Dot(v2, e2) / Vector2.Dot(e2, e2), 0f, 1f);
        // The sign of the turn from one edge to the next, which lets callers list the corners in
        // either direction.
        float s = MathF.Sign(e0.X * e2.Y - e0.Y * e2.X);
        // Min works on each component separately: X ends as the smallest squared distance to an
        // edge, Y as the smallest side test, which is positive only when p is inside of all three
        // edges.
        var d = Vector2.Min(Vector2.Min(
            new Vector2(Vector2.Dot(pq0, pq0), s * (v0.X * e0.Y - v0.Y * e0.X)),
            new Vector2(Vector2.Dot(pq1, pq1), s * (v1.X * e1.Y - v1.Y * e1.X))),
            new Vector2(Vector2.Dot(pq2, pq2), s * (v2.X * e2.Y - v2.Y * e2.X)));
        return -MathF.Sqrt(d.X) * MathF.Sign(d.Y);
    }

    private static Sprite Button()
    {
        const int n = 192;
        // A shadow shifted down, the button body, then an inset face. The body darkens towards the
        // bottom and the face towards the top, which makes the face look sunken.
        var tex = Paint(n, n, "hud button",
            (p => Circle(p, new Vector2(0, -0.04f), 0.97f), _ => new Color(0, 0, 0, 0.35f)),
            (p => Circle(p, Vector2.Zero, 0.93f), p => Color.Lerp(new Color(1f, 1f, 1f, 0.95f), new Color(0.78f, 0.8f, 0.86f, 0.95f), Math.Clamp(0.5f - p.Y * 0.5f, 0, 1))),
            (p => Circle(p, Vector2.Zero, 0.8f), p => Color.Lerp(new Color(0.95f, 0.96f, 1f, 0.6f), new Color(0.86f, 0.88f, 0.93f, 0.6f), Math.Clamp(0.5f + p.Y * 0.5f, 0, 1))));
        return new Sprite(tex) { PixelsPerUnit = 1f };
    }

    /// <summary>Where the throttle's rev marker sits at idle and where it ends up held (degrees, counterclockwise from +X).</summary>
    public const float RevIdleAngle = 115f, RevTurn = -50f;

    private static Vector2 Polar(float degrees, float r) => new Vector2(MathF.Cos(degrees * MathUtil.Deg2Rad), MathF.Sin(degrees * MathUtil.Deg2Rad)) * r;

    // A short rev scale along the top of the throttle's rim; the last marks are red.
    private static Sprite RevTicks()
    {
        const int marks = 6;
        float Marks(Vector2 p, bool red)
        {
            float d = float.MaxValue;
            for (int i = 0; i < marks; i++)
            {
                if ((i >= marks - 2) != red) continue;
                // The six marks stand at 115, 105, 95, 85, 75 and 65 degrees; the last two, at 75
                // and 65, are the red ones.
                float a = RevIdleAngle + RevTurn * i / (marks - 1);
                d = MathF.Min(d, Segment(p, Polar(a, 0.8f), Polar(a, 0.9f), 0.025f));
            }
            return d;
        }
        var tex = Paint(192, 192, "hud rev ticks",
            (p => Marks(p, red: false), _ => new Color(0.16f, 0.18f, 0.24f, 0.8f)),
            (p => Marks(p, red: true), _ => new Color(0.9f, 0.2f, 0.15f, 0.95f)));
        return new Sprite(tex);
    }

    // The marker that sweeps the scale while the throttle is held: a small wedge pointing at the centre.
    private static Sprite RevNeedle()
    {
        var tip = Polar(RevIdleAngle, 0.72f);
        var left = Polar(RevIdleAngle + 5f, 0.95f);
        var right = Polar(RevIdleAngle - 5f, 0.95f);
        // The same wedge twice, grown by 0.02 in dark and shrunk by 0.01 in yellow, leaves a dark
        // rim 0.03 wide. It is drawn at the idle angle, so a turn of RevTurn takes it from the
        // first mark to the last.
        var tex = Paint(192, 192, "hud rev needle",
            (p => Triangle(p, tip, left, right) - 0.02f, _ => new Color(0.1f, 0.1f, 0.12f, 0.9f)),
            (p => Triangle(p, tip, left, right) + 0.01f, _ => new Color(1f, 0.72f, 0.15f, 1f)));
        return new Sprite(tex);
    }

    private static Sprite Disc()
    {
        var tex = Paint(128, 128, "hud disc", (p => Circle(p, Vector2.Zero, 0.96f), _ => Color.White));
        return new Sprite(tex);
    }

    private static Sprite Ring()
    {
        // A band 0.12 to either side of radius 0.82, so it covers 0.70 to 0.94.
        var tex = Paint(256, 256, "hud ring", (p => MathF.Abs(p.Length() - 0.82f) - 0.12f, _ => Color.White));
        return new Sprite(tex);
    }

    private static Sprite Star(Color fill, float scale)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = (i % 2 == 0 ? 0.95f : 0.42f) * scale;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        float StarShape(Vector2 p)
        {
            float d = float.MaxValue;
            // Even points are the tips and odd ones the notches. Adding 9 modulo 10 steps back one
            // point, so tip 0 finds its neighbours at 9 and 1.
            for (int i = 0; i < 10; i += 2)
            {
                // The star as five overlapping triangles through the centre.
                d = MathF.Min(d, Triangle(p, pts[(i + 9) % 10], pts[i], pts[(i + 1) % 10]));
                d = MathF.Min(d, Triangle(p, Vector2.Zero, pts[(i + 9) % 10], pts[(i + 1) % 10]));
            }
            return d;
        }
        var tex = Paint(128, 128, "hud star",
            (p => StarShape(p - new Vector2(0, -0.05f)) - 0.03f, _ => new Color(0, 0, 0, fill.A * 0.4f)),
            (StarShape, p => Color.Lerp(fill, new Color(fill.R * 0.8f, fill.G * 0.65f, fill.B * 0.5f, fill.A), Math.Clamp(0.5f - p.Y * 0.6f, 0, 1))));
        return new Sprite(tex);
    }

    private static Sprite Panel()
    {
        var tex = Paint(96, 96, "hud panel",
            (p => Box(p, Vector2.Zero, new Vector2(0.98f, 0.98f), 0.45f), _ => new Color(0.1f, 0.12f, 0.18f, 0.92f)),
            (p => MathF.Abs(Box(p, Vector2.Zero, new Vector2(0.9f, 0.9f), 0.38f)) - 0.025f, _ => new Color(1f, 0.8f, 0.25f, 0.9f)));
        // The rounded corners end about 23 of the 48 pixels to the middle, which fits inside the
        // 30 pixel border.
        return new Sprite(tex) { Border = (30, 30, 30, 30) };
    }

    private static Sprite Bar(Color c)
    {
        // The picture is twice as wide as high, so x runs from -2 to 2. The round ends take 0.9 *
        // 16 = 14.4 pixels, within the 15 pixel border at left and right.
        var tex = Paint(64, 32, "hud bar", (p => Box(p, Vector2.Zero, new Vector2(1.95f, 0.9f), 0.85f), _ => c));
        return new Sprite(tex) { Border = (15, 15, 15, 15) };
    }

    /// <summary>The icon pictures: dark shapes that sit on the round buttons.</summary>
    private static Sprite Icon(string name)
    {
        var ink = new Color(0.16f, 0.18f, 0.24f, 1f);
        Shape shape = name switch
        {
            "icon-throttle" => p => MathF.Min(Triangle(p, new(-0.15f, 0.55f), new(0.65f, 0f), new(-0.15f, -0.55f)), Box(p, new(-0.4f, 0), new(0.2f, 0.2f), 0.05f)),
            "icon-brake" => p => MathF.Min(Triangle(p, new(0.15f, 0.55f), new(-0.65f, 0f), new(0.15f, -0.55f)), Box(p, new(0.4f, 0), new(0.2f, 0.2f), 0.05f)),
            "icon-back" => p => Arc(p, counterClockwise: true),
            "icon-forward" => p => Arc(p, counterClockwise: false),
            "icon-jump" => p => MathF.Min(Triangle(p, new(-0.55f, 0.05f), new(0f, 0.65f), new(0.55f, 0.05f)), Box(p, new(0, -0.3f), new(0.18f, 0.36f), 0.05f)),
            "icon-pause" => p => MathF.Min(Box(p, new(-0.28f, 0), new(0.14f, 0.55f), 0.06f), Box(p, new(0.28f, 0), new(0.14f, 0.55f), 0.06f)),
            "icon-play" => p => Triangle(p, new(-0.35f, 0.55f), new(0.6f, 0f), new(-0.35f, -0.55f)),
            "icon-flag" => p => MathF.Min(Box(p, new(-0.5f, 0), new(0.06f, 0.8f), 0.03f), Box(p, new(0.05f, 0.4f), new(0.5f, 0.32f), 0.04f)),
            _ => p => Circle(p, Vector2.Zero, 0.5f),
        };
        var tex = Paint(128, 128, "hud " + name, (shape, _ => ink));
        return new Sprite(tex);
    }

    // A three-quarter arc with an arrow head: which way the bike will turn.
    private static float Arc(Vector2 p, bool counterClockwise)
    {
        // Only the counterclockwise arrow is worked out below; mirroring the point gives the other
        // one.
        if (!counterClockwise) p.X = -p.X;
        float r = 0.5f, w = 0.11f;
        float ang = MathF.Atan2(p.Y, p.X);
        // Arc from -120 to 150 degrees.
        float lo = -2.1f, hi = 2.6f;
        float ring = MathF.Abs(p.Length() - r) - w;
        // Within the arc's angles the band itself counts, and outside them the nearer of two round
        // end caps. The gap lies to the left, where Atan2 jumps from pi to -pi, so one plain range
        // test is enough.
        float d = ang >= lo && ang <= hi ? ring : MathF.Min(
            Vector2.Distance(p, new Vector2(MathF.Cos(lo), MathF.Sin(lo)) * r) - w,
            Vector2.Distance(p, new Vector2(MathF.Cos(hi), MathF.Sin(hi)) * r) - w);
        var tip = new Vector2(MathF.Cos(hi), MathF.Sin(hi)) * r;
        var tangent = new Vector2(-MathF.Sin(hi), MathF.Cos(hi));
        var normal = new Vector2(MathF.Cos(hi), MathF.Sin(hi));
        // The base of the head crosses the band at the arc's upper end, 0.3 to each side, and its
        // point lies 0.38 further on in the direction of growing angle.
        float head = Triangle(p, tip + normal * 0.3f, tip + tangent * 0.38f, tip - normal * 0.3f);
        return MathF.Min(d, head);
    }
}
