/*
 * Serves the local ads' pictures and texts. Callers read a HouseAd from the fixed list and invoke
 * its Poster, or read BannerStrip; both end in Get, which runs the matching paint callback once
 * and hands out the cached sprite from then on. The painters keep no state of their own and take
 * nothing random, so a picture comes out the same in each run. They work in pixels with y growing
 * downwards, and later fills cover earlier ones, so the order of calls is the depth order.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Game.Drawing;

namespace Skarvel.Game;

/// <summary>One of our own games, as the house ads show it.</summary>
public sealed record HouseAd(string Title, string Tagline, Color Accent, ButtonColor Button, Func<Sprite> Poster);

/// <summary>
/// The house ads the local ad network shows: posters of the studio's other games, painted in code on first use
/// (skies, hills, a sun and the game's hero), and the small strip of the banner.
/// </summary>
public static class HouseAds
{
    private static readonly SpriteAtlas Atlas = new(1024);
    /// <summary>
    /// The key alone identifies a picture, so each new poster needs its own; the dictionary is also
    /// the lock that guards itself and the atlas.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);
    /// <summary>
    /// The painters also hold coordinates that assume this size, such as the mountain corners at
    /// 480 and 270 and eight city blocks 60 wide, so a new size means repainting.
    /// </summary>
    private const int W = 480, H = 270;

    /// <summary>
    /// Poster is a delegate, so building this list paints nothing.
    /// </summary>
    public static readonly IReadOnlyList<HouseAd> All =
    [
        new("GLACIER DRIFT", "Slide a rally car down frozen passes. Tap to drift!", Color.FromHex("#7FD8FF"), ButtonColor.Blue, () => Get("glacier", PaintGlacier)),
        new("HARBOUR HOPPER", "Jump a tiny boat over the waves and ring every buoy.", Color.FromHex("#FFD36B"), ButtonColor.Orange, () => Get("harbour", PaintHarbour)),
        new("NIGHT KITE", "Fly a lantern kite through the starry city sky.", Color.FromHex("#D7A8FF"), ButtonColor.Purple, () => Get("kite", PaintKite)),
    ];

    /// <summary>The banner strip (320 x 50 units): a small sky with hills behind the words.</summary>
    public static Sprite BannerStrip => Get("banner", p =>
    {
        // Painted at 640 x 100, two pixels for each unit of the strip.
        p.Fill(Shape.Rect(0, 0, 640, 100), Brushes.Vertical(Color.FromHex("#1E86E8"), Color.FromHex("#7FD8FF"), 0, 100));
        p.Fill(Shape.Circle(560, 40, 26), Color.FromHex("#FFF59A"));
        p.Fill(Hills(640, 100, 70, 14, 0.02f, 1.3f), Color.FromHex("#DDEBFF"));
        p.Fill(Hills(640, 100, 84, 10, 0.031f, 0.2f), Color.FromHex("#9BC4F0"));
    }, 640, 100);

    private static Sprite Get(string key, Action<Painter> paint) => Get(key, paint, W, H);

    private static Sprite Get(string key, Action<Painter> paint, int w, int h)
    {
        // Held while painting too, so a second caller for the same key waits and then finds the
        // sprite instead of painting it again.
        lock (Cache)
        {
            // A hit ignores the paint callback and the size passed in.
            if (Cache.TryGetValue(key, out var s)) return s;
            return Cache[key] = Atlas.Add("house-" + key, w, h, paint, default, 1f);
        }
    }

    // A band of rolling hills from height y (in pixels from the top) with the given swell.
    private static Shape Hills(float w, float h, float y, float swell, float freq, float phase)
    {
        // The outline starts and ends in the bottom corners, so the band is filled down to h.
        var pts = new List<Vector2> { new(0, h) };
        for (int i = 0; i <= 24; i++)
        {
            float x = w * i / 24f;
            // Subtracting lifts the crest, and the faster half-height wave breaks up the regular
            // rhythm. The edge stays within 1.5 swells of y: 186 with swell 10 gives 171 to 201.
            // Over 480 pixels the points stand 20 apart, so a much higher freq would turn jagged.
            pts.Add(new Vector2(x, y - swell * MathF.Sin(x * freq + phase) - swell * 0.5f * MathF.Sin(x * freq * 2.3f + phase * 2f)));
        }
        pts.Add(new Vector2(w, h));
        return Shape.Polygon(pts.ToArray());
    }

    private static void PaintGlacier(Painter p)
    {
        p.Fill(Shape.Rect(0, 0, W, H), Brushes.Vertical(Color.FromHex("#0C2F66"), Color.FromHex("#7FD8FF"), 0, H));
        p.Fill(Shape.Circle(380, 70, 36), Brushes.Radial(380, 70, 36, Color.FromHex("#FFFFFF"), Color.FromHex("#CDEBFF")));
        p.Fill(Shape.Polygon(new(0, 200), new(90, 70), new(170, 190), new(250, 60), new(360, 200), new(480, 110), new(480, 270), new(0, 270)), Color.FromHex("#B8D8F5"));
        p.Fill(Shape.Polygon(new(70, 100), new(90, 70), new(112, 108), new(98, 100), new(86, 112)), Color.White);
        p.Fill(Shape.Polygon(new(226, 96), new(250, 60), new(275, 98), new(258, 92), new(244, 104)), Color.White);
        p.Fill(Hills(W, H, 210, 12, 0.018f, 0.4f), Color.FromHex("#EAF6FF"));
        // The car: a red body with two wheels, sliding sideways with its skid marks.
        p.Stroke(Shape.Segment(60, 246, 200, 232, 2), 3, Color.FromHex("#9BC4F0"));
        p.Stroke(Shape.Segment(70, 256, 206, 244, 2), 3, Color.FromHex("#9BC4F0"));
        // One united shape gives the car a single shadow and gradient. The window below repeats
        // this pivot and angle to stay in place; the wheels are set by hand, rising 10 over 70
        // pixels, which is about the same 8 degrees.
        var body = Shape.RoundRect(200, 206, 110, 34, 12).Union(Shape.RoundRect(224, 188, 60, 30, 10)).Rotate(255, 222, -8);
        p.Shadow(body, 0, 6, 6, new Color(0, 0.1f, 0.3f, 0.35f));
        p.Fill(body, Brushes.Vertical(Color.FromHex("#FF8A80"), Color.FromHex("#A3162A"), 186, 242));
        p.Fill(Shape.RoundRect(232, 194, 44, 16, 6).Rotate(255, 222, -8), Color.FromHex("#CDEBFF"));
        p.Fill(Shape.Circle(222, 244, 14), Color.FromHex("#1A2042"));
        p.Fill(Shape.Circle(292, 234, 14), Color.FromHex("#1A2042"));
    }

    private static void PaintHarbour(Painter p)
    {
        // The gradient can end at 170 because the first wave's crest reaches no higher than 171.
        p.Fill(Shape.Rect(0, 0, W, H), Brushes.Vertical(Color.FromHex("#FF7C1E"), Color.FromHex("#FFD36B"), 0, 170));
        p.Fill(Shape.Circle(110, 120, 54), Brushes.Radial(110, 120, 54, Color.FromHex("#FFF6C8"), Color.FromHex("#FFC21A")));
        p.Fill(Hills(W, H, 160, 8, 0.012f, 2f), Color.FromHex("#6E2A06").WithAlpha(0.55f));
        p.Fill(Hills(W, H, 186, 10, 0.05f, 0f), Color.FromHex("#1E86E8"));
        p.Fill(Hills(W, H, 222, 12, 0.04f, 1.7f), Color.FromHex("#1656AE"));
        // The boat in mid-jump with a splash behind it.
        for (int i = 0; i < 5; i++) p.Fill(Shape.Circle(240 + i * 12, 200 - i * 7, 9 - i), Color.White.WithAlpha(0.85f));
        // Hull and sail turn about the same point by the same angle; change both together or the
        // boat comes apart.
        var hull = Shape.Polygon(new(290, 150), new(400, 150), new(380, 178), new(304, 178)).Rotate(345, 164, -12);
        p.Shadow(hull, 0, 6, 6, new Color(0, 0, 0.2f, 0.3f));
        p.Fill(hull, Brushes.Vertical(Color.White, Color.FromHex("#B9C3D3"), 150, 180));
        p.Fill(Shape.Polygon(new(336, 148), new(336, 84), new(380, 144)).Rotate(345, 164, -12), Color.FromHex("#E8283C"));
        p.Fill(Shape.Circle(430, 214, 12), Color.FromHex("#E8283C"));
        p.Fill(Shape.Rect(424, 206, 12, 5), Color.White);
    }

    private static void PaintKite(Painter p)
    {
        p.Fill(Shape.Rect(0, 0, W, H), Brushes.Vertical(Color.FromHex("#0A0E22"), Color.FromHex("#5424A8"), 0, H));
        // A fixed start value puts the stars in the same places each time. The steps below rely on
        // uint wrapping on overflow; checked arithmetic would throw.
        uint seed = 7;
        for (int i = 0; i < 40; i++)
        {
            seed = seed * 1664525u + 1013904223u;
            float x = seed % W;
            seed = seed * 1664525u + 1013904223u;
            float y = seed % 150;
            p.Fill(Shape.Circle(x, y, 1.2f + (i % 3) * 0.6f), Color.White.WithAlpha(0.8f));
        }
        p.Fill(Shape.Circle(400, 60, 30), Color.FromHex("#FFF59A"));
        // Covers the moon's upper right and leaves a crescent. It reaches about 12 pixels past the
        // moon, so its colour has to stay near the sky's.
        p.Fill(Shape.Circle(414, 52, 26), Color.FromHex("#1A1040"));
        // The city: blocks with lit windows.
        float[] tops = [190, 160, 200, 140, 180, 210, 150, 195];
        for (int i = 0; i < tops.Length; i++)
        {
            float x = i * 60;
            p.Fill(Shape.Rect(x, tops[i], 56, H - tops[i]), Color.FromHex("#1A2042"));
            // Three columns of windows per block, with about a third left dark by a fixed pattern.
            // The cast comes before the division, so this is whole-number arithmetic: in the first
            // block's top row, x 8 and y 202 give 210 / 7 = 30, divisible by 3 and dark, while x
            // 24 gives 32 and is lit.
            for (float wy = tops[i] + 12; wy < H - 10; wy += 18)
                for (float wx = x + 8; wx < x + 48; wx += 16)
                    if (((int)(wx + wy) / 7) % 3 != 0) p.Fill(Shape.Rect(wx, wy, 7, 8), Color.FromHex("#FFD36B").WithAlpha(0.8f));
        }
        // The kite with its glowing lantern and tail.
        var kite = Shape.Polygon(new(250, 50), new(290, 96), new(250, 150), new(210, 96));
        // The glow fades to zero alpha at its rim so no edge shows, and goes under the kite.
        p.Fill(Shape.Circle(250, 100, 70), Brushes.Radial(250, 100, 70, Color.FromHex("#FFC21A").WithAlpha(0.45f), Color.FromHex("#FFC21A").WithAlpha(0f)));
        p.Fill(kite, Brushes.Vertical(Color.FromHex("#FF8A80"), Color.FromHex("#E8283C"), 50, 150));
        p.Stroke(Shape.Segment(250, 50, 250, 150, 1), 2, Color.FromHex("#FFF6C8"));
        p.Stroke(Shape.Segment(210, 96, 290, 96, 1), 2, Color.FromHex("#FFF6C8"));
        for (int i = 0; i < 4; i++) p.Fill(Shape.Circle(240 - i * 14, 164 + i * 16, 5), Color.FromHex("#FFD36B"));
    }
}
