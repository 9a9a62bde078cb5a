using Skarvel.Engine;
using Skarvel.Game.Drawing;

namespace Skarvel.Game;

/// <summary>
/// The wager lobby's own pictures, painted in code on first use: a bet card face for each table (one colour a
/// table, the same outline), the glowing frame around the best open table, piles of coins that grow with the
/// stake, and a burst of light behind the pot and the "VS".
/// </summary>
public static class LobbyArt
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

    // Light, face, low, lip and edge colours of each table, from the cheapest to the dearest.
    private static readonly string[][] Tables =
    [
        ["#B8F57E", "#44C24A", "#27973A", "#17692A", "#0C3E18"],
        ["#A8D8FF", "#3F8BF0", "#2461C8", "#173F8F", "#0A1E4E"],
        ["#E4C0FF", "#9B59F0", "#6B36C8", "#46208F", "#22104E"],
        ["#FFDCA6", "#FF9A2E", "#E86A10", "#A8440A", "#552005"],
        ["#FFB8B0", "#F0483F", "#C8282A", "#8F1719", "#4E0A0B"],
        ["#FFF0A0", "#FFC21A", "#FF8F0A", "#B35A00", "#5C2E00"],
    ];

    public static int TableCount => Tables.Length;

    private const int CardW = 180, CardH = 232;

    /// <summary>The face of table <paramref name="table"/>'s card (nine-slice).</summary>
    public static Sprite Card(int table)
    {
        int t = Math.Clamp(table, 0, Tables.Length - 1);
        return Get("card-" + t, () => Atlas.Add("card-" + t, CardW, CardH, p => PaintCard(p, Tables[t]), (60, 64, 60, 70)));
    }

    private static void PaintCard(Painter p, string[] c)
    {
        Color light = H(c[0]), face = H(c[1]), low = H(c[2]), lip = H(c[3]), edge = H(c[4]);
        var outer = Shape.RoundRect(10, 8, 160, 214, 34);
        p.Shadow(outer, 0, 6, 8, A(Color.Black, 0.45f));
        p.Fill(outer, edge);
        p.Fill(Shape.RoundRect(13, 11, 154, 208, 31), lip);
        var body = Shape.RoundRect(13, 11, 154, 198, 31);
        p.Fill(body, Brushes.Vertical3(light, face, low, 11, 209, 0.3f));
        // Faint diagonal stripes, like the cloth of a table.
        for (int i = -6; i < 12; i++)
            p.Fill(Shape.Segment(i * 22, 230, i * 22 + 200, 0, 7).Intersect(body), A(Color.White, 0.05f));
        p.Fill(body.Outline(3).Intersect(Shape.Rect(0, 0, CardW, 50)), A(Color.White, 0.35f));
        p.Fill(Shape.RoundRect(22, 16, 136, 40, 20).Intersect(body), Brushes.Vertical(A(Color.White, 0.42f), A(Color.White, 0f), 16, 56));
    }

    /// <summary>A warm glowing frame with an empty middle, laid over the best open card (nine-slice).</summary>
    public static Sprite GlowFrame => Get("glow-frame", () => Atlas.Add("glow-frame", 200, 200, p =>
    {
        var frame = Shape.RoundRect(30, 30, 140, 140, 40);
        var gold = H("#FFD54A");
        p.Fill(frame.Outline(26), A(gold, 0.28f), 16f);
        p.Fill(frame.Outline(12), A(gold, 0.55f), 6f);
        p.Fill(frame.Outline(5), A(H("#FFF6C8"), 0.95f), 1.5f);
    }, (70, 70, 70, 70)));

    /// <summary>Stacks of coins: one stack for the cheapest table, more and taller ones for the dearer.</summary>
    public static Sprite CoinPile(int table)
    {
        int t = Math.Clamp(table, 0, Tables.Length - 1);
        return Get("pile-" + t, () => Atlas.Add("pile-" + t, 256, 200, p => PaintPile(p, t)));
    }

    private static void PaintPile(Painter p, int table)
    {
        // (x of the stack, coins in it, row), back row first so the front row overlaps it.
        var stacks = table switch
        {
            0 => new[] { (128f, 3, 0) },
            1 => new[] { (104f, 4, 0), (160f, 2, 0) },
            2 => new[] { (128f, 5, -1), (86f, 3, 0), (170f, 4, 0) },
            3 => new[] { (102f, 6, -1), (154f, 5, -1), (66f, 3, 0), (128f, 4, 0), (190f, 3, 0) },
            4 => new[] { (80f, 7, -1), (128f, 8, -1), (176f, 6, -1), (52f, 4, 0), (104f, 5, 0), (152f, 3, 0), (204f, 5, 0) },
            _ => new[] { (64f, 8, -1), (108f, 10, -1), (152f, 9, -1), (196f, 7, -1), (42f, 5, 0), (90f, 6, 0), (140f, 5, 0), (188f, 6, 0), (222f, 3, 0) },
        };
        p.Fill(Shape.Ellipse(128, 188, 116, 11), A(Color.Black, 0.35f), 6f);
        foreach (var (x, n, row) in stacks)
        {
            float baseY = row < 0 ? 170 : 190;
            for (int k = 0; k < n; k++) Coin(p, x + (k % 2 == 0 ? 0 : 1.5f), baseY - k * 13);
        }
    }

    // One coin seen from the side and a little above: a rim and a face.
    private static void Coin(Painter p, float cx, float bottom)
    {
        const float r = 31, ry = 10, h = 10;
        var rim = Shape.Ellipse(cx, bottom - ry, r, ry).Union(Shape.Rect(cx - r, bottom - ry - h, 2 * r, h)).Union(Shape.Ellipse(cx, bottom - ry - h, r, ry));
        p.Fill(rim.Inflate(1.5f), H("#6A3400"));
        p.Fill(rim, Brushes.Vertical(H("#FFB52A"), H("#B86A00"), bottom - 2 * ry - h, bottom + 3));
        var top = Shape.Ellipse(cx, bottom - ry - h, r - 2.5f, ry - 1.5f);
        p.Fill(top, Brushes.Radial(cx - 8, bottom - ry - h - 3, r, H("#FFF2A8"), H("#F5AE12")));
        p.Fill(Shape.Ellipse(cx, bottom - ry - h, r * 0.55f, ry * 0.5f).Outline(2), A(H("#B86A00"), 0.6f));
    }

    /// <summary>Soft rays of light around a bright middle (behind the pot and the "VS").</summary>
    public static Sprite Burst => Get("burst", () => Atlas.Add("burst", 256, 256, p =>
    {
        var disc = Shape.Circle(128, 128, 126);
        for (int i = 0; i < 12; i++)
            p.Fill(Shape.Wedge(128, 128, 126, i * 30 - 7, i * 30 + 7).Intersect(disc), Brushes.Radial(128, 128, 126, A(Color.White, 0.5f), A(Color.White, 0f)), 3f);
        p.Fill(Shape.Circle(128, 128, 70), Brushes.Radial(128, 128, 70, A(Color.White, 0.6f), A(Color.White, 0f)));
    }));

    /// <summary>The dark window of a player's card in the versus panel (nine-slice).</summary>
    public static Sprite Plate => Get("plate", () => Atlas.Add("plate", 128, 128, p =>
    {
        var outer = Shape.RoundRect(4, 4, 120, 120, 30);
        p.Fill(outer, A(H("#050816"), 0.55f));
        p.Fill(Shape.RoundRect(7, 7, 114, 114, 27), Brushes.Vertical(A(H("#2D3C78"), 0.92f), A(H("#141B40"), 0.92f), 7, 121));
        p.Fill(Shape.RoundRect(7, 7, 114, 114, 27).Outline(2.5f), A(Color.White, 0.18f));
    }, (40, 40, 40, 40)));

    /// <summary>A tint of table <paramref name="table"/>'s colour, for its ribbon and texts.</summary>
    public static Color Tint(int table) => Mix(H(Tables[Math.Clamp(table, 0, Tables.Length - 1)][1]), Color.White, 0.1f);
}
