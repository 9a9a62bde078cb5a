/*
 * Paints interface pictures from layered shapes and hands them out as cached sprites. A getter or
 * factory method builds a text key and goes through Get, for a single picture, or GetFamily, for a
 * whole set; on a miss these have the shared atlas paint and pack the picture, then keep the
 * sprite under its key. The paint methods and lambdas stack shapes from back to front, so the
 * order of their calls is the order of the layers. The cache has no lock, so one thread at a time
 * may ask for pictures; WarmUp and WarmUpAsync fill it ahead of use.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Game.Drawing;

namespace Skarvel.Game;

/// <summary>Colours of the game's buttons.</summary>
public enum ButtonColor { Green, Blue, Orange, Red, Yellow, Purple, Grey, Dark }

/// <summary>The icons of the interface (white, to be tinted).</summary>
public enum Icon
{
    /// <summary>
    /// A member's name ends up in its cache key ("icon-Pause"), and its picture comes from a case
    /// in Glyph. A new member without such a case is drawn as a plain disc instead of failing.
    /// </summary>
    Pause, Play, Restart, Home, Settings, SoundOn, SoundOff, Cart, Garage, Trophy, Flag, Back, Close, Check,
    ArrowLeft, ArrowRight, ArrowUp, ArrowDown, Plus, GasPedal, BrakePedal, LeanBack, LeanForward, Jump, User, Star, Coins, Video,
}

/// <summary>
/// The game's interface pictures, painted in code on first use and packed into shared textures: panels and
/// buttons (nine-slice), coins, stars, rank badges, rider avatars, a lock, arrows, icons and the pieces of
/// bars, sliders, toggles and text fields. Pictures are painted at twice their natural size in units
/// (<see cref="Sprite.PixelsPerUnit"/> 2), so they stay sharp on big windows. Call from the main thread.
/// </summary>
public static class Art
{
    /// <summary>
    /// Single pictures and families are all packed here, so sprites of different kinds can share a
    /// texture page.
    /// </summary>
    private static SpriteAtlas _atlas = new();
    /// <summary>
    /// One set of keys serves every kind of picture, so the prefixes have to stay distinct:
    /// "button-Green" and "round-Green" are two pictures, as are "star" and "icon-Star".
    /// </summary>
    private static readonly Dictionary<string, Sprite> Cache = new();

    /// <summary>Number of distinct rank badges (ranks 1 to this).</summary>
    public const int RankCount = 15;
    /// <summary>Number of hand-made avatars; higher numbers get generated variations.</summary>
    public const int AvatarCount = 10;

    /// <summary>
    /// The sprite is stored only after make has returned. If painting throws, nothing is cached
    /// under the key and the next request tries again.
    /// </summary>
    private static Sprite Get(string key, Func<Sprite> make)
    {
        if (Cache.TryGetValue(key, out var s)) return s;
        s = make();
        Cache[key] = s;
        return s;
    }

    /// <summary>Paints a whole family of pictures at once (in parallel) the first time one of them is asked for.</summary>
    private static Sprite GetFamily(string key, int count, Func<int, string> keyOf, Func<int, SpriteAtlas.Job> job)
    {
        // A hit ends here, so the family is walked only on a miss. Asking for the Play icon first
        // paints all 28 icons, and asking for any other icon later is a single lookup.
        if (Cache.TryGetValue(key, out var s)) return s;
        var jobs = new List<SpriteAtlas.Job>();
        var keys = new List<string>();
        for (int i = 0; i < count; i++)
        {
            // The requested key must be one that keyOf yields for some i below count. Both sides
            // build it separately, so a changed prefix has to be changed in both places.
            string k = keyOf(i);
            // Members already in the cache are left out, so they are not painted twice and sprites
            // handed out earlier stay the cached ones.
            if (Cache.ContainsKey(k)) continue;
            // Keys and jobs grow together, so keys[n] names the picture that jobs[n] paints. The
            // loop's i cannot serve for that, as it runs ahead once a cached member has been
            // skipped.
            keys.Add(k);
            jobs.Add(job(i));
        }
        var sprites = _atlas.AddMany(jobs);
        // Pairs results with keys by position, which relies on AddMany returning the sprites in
        // the order of the jobs.
        for (int i = 0; i < sprites.Length; i++) Cache[keys[i]] = sprites[i];
        // Throws KeyNotFoundException when the key belongs to no member, for example for a
        // ButtonColor cast from a number that the enum does not define.
        return Cache[key];
    }

    /// <summary>Paints every picture now (a loading screen can call this, so no first use stalls a frame).</summary>
    public static void WarmUp()
    {
        // Reading a property is what paints its picture; the discarded result stays in the cache.
        // A new single picture has to be named in this method to be ready before its first use.
        _ = Panel; _ = PanelLight; _ = Coin; _ = StarFilled; _ = StarEmpty; _ = Lock; _ = Ring; _ = RingTrack; _ = Glow;
        // The first colour paints the whole family of each button shape, and the remaining rounds
        // only find their sprites in the cache. The icon, badge and avatar loops work the same
        // way.
        foreach (ButtonColor c in Enum.GetValues<ButtonColor>()) { _ = Button(c); _ = RoundButton(c); }
        foreach (Icon i in Enum.GetValues<Icon>()) _ = IconSprite(i);
        for (int r = 1; r <= RankCount; r++) _ = RankBadge(r);
        // Stops at the hand-made avatars. The numbers above them have no upper end, so each of
        // those is painted when it is first asked for.
        for (int a = 0; a < AvatarCount; a++) _ = Avatar(a);
        _ = BarTrack; _ = BarFill; _ = SliderHandle; _ = ToggleBox; _ = InputBox; _ = Tick; _ = Vignette;
    }

    /// <summary>
    /// Paints every picture on a worker thread, for a window run to do while its window opens. Nothing else may
    /// ask for a picture until the task is done.
    /// </summary>
    public static Task WarmUpAsync()
    {
        // Set before the task is started, so the worker already sees it when it paints its first
        // picture.
        SpriteAtlas.PaintEagerly = true;
        // A fault while painting does not surface here but is kept in the returned task, so the
        // caller has to await or check it.
        return Task.Run(WarmUp);
    }

    /// <summary>The textures holding the pictures (for tests and tools).</summary>
    public static IReadOnlyList<Texture> Pages => _atlas.Pages;

    // ---- Palette ----

    private static Color H(string hex) => Color.FromHex(hex);
    private static Color A(Color c, float a) => c.WithAlpha(a);
    /// <summary>
    /// The weight counts towards the second colour: 0.25 keeps three quarters of a and takes one
    /// quarter of b.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>
    /// The four shades of one button, from top to outline: Light and Base shade the face, Lip is
    /// the thicker rim showing below it, and Edge is the dark outline round everything.
    /// </summary>
    private readonly record struct Tone(Color Light, Color Base, Color Lip, Color Edge);

    /// <summary>
    /// The last arm serves Dark and also any value without an arm of its own, so a newly added
    /// colour looks like Dark until it gets one.
    /// </summary>
    private static Tone ToneOf(ButtonColor c) => c switch
    {
        ButtonColor.Green => new(H("#9BF25A"), H("#2DB33A"), H("#1A7D2A"), H("#0F4A1C")),
        ButtonColor.Blue => new(H("#7FD8FF"), H("#1E86E8"), H("#1656AE"), H("#0C2F66")),
        ButtonColor.Orange => new(H("#FFD36B"), H("#FF7C1E"), H("#C2500F"), H("#6E2A06")),
        ButtonColor.Red => new(H("#FF8A80"), H("#E8283C"), H("#A3162A"), H("#5C0A16")),
        ButtonColor.Yellow => new(H("#FFF59A"), H("#FFC21A"), H("#C98A00"), H("#6B4600")),
        ButtonColor.Purple => new(H("#D7A8FF"), H("#8246E6"), H("#5424A8"), H("#2A1060")),
        ButtonColor.Grey => new(H("#FFFFFF"), H("#B9C3D3"), H("#7C879B"), H("#3A4356")),
        _ => new(H("#5A6795"), H("#2C3560"), H("#1A2042"), H("#0A0E22")),
    };

    // ---- Panels and buttons ----

    /// <summary>A dark blue rounded panel with a light rim and a soft shadow (nine-slice).</summary>
    public static Sprite Panel => Get("panel", () => _atlas.Add("panel", 128, 128, p =>
    {
        // The corners must fit inside the 44 pixel slice borders, or they would be stretched with
        // the panel. The outer shape starts at 6 with radius 30 and so turns straight at 36; the
        // face does so at 14 + 22 = 36 too.
        var outer = Shape.RoundRect(6, 4, 116, 116, 30);
        p.Shadow(outer, 0, 5, 7, A(Color.Black, 0.45f));
        p.Fill(outer, H("#0B1230"));
        var rim = Shape.RoundRect(9, 7, 110, 110, 27);
        p.Fill(rim, Brushes.Vertical(H("#7E9BFF"), H("#3D55B8"), 7, 117));
        var face = Shape.RoundRect(14, 12, 100, 100, 22);
        p.Fill(face, Brushes.Vertical(H("#2D3C78"), H("#1A2350"), 12, 112));
        // Cutting the highlight with the face keeps it off the rim, whatever its own corners do.
        // It fades to nothing at y 39, inside the top slice border, so it keeps its height when
        // the panel is stretched.
        p.Fill(Shape.RoundRect(18, 15, 92, 24, 12).Intersect(face), Brushes.Vertical(A(Color.White, 0.14f), A(Color.White, 0f), 15, 39));
    }, (44, 44, 44, 44)));

    /// <summary>A light card panel (level tiles, bet cards, popups on dark screens; nine-slice).</summary>
    public static Sprite PanelLight => Get("panel-light", () => _atlas.Add("panel-light", 128, 128, p =>
    {
        var outer = Shape.RoundRect(6, 4, 116, 116, 28);
        p.Shadow(outer, 0, 5, 7, A(Color.Black, 0.4f));
        p.Fill(outer, H("#2B3A66"));
        var lip = Shape.RoundRect(9, 7, 110, 110, 25);
        p.Fill(lip, H("#AEBBD6"));
        // The face is 8 pixels shorter than the lip under it (102 against 110), which leaves the
        // lip visible from y 109 to 117 as a raised lower edge. The last slice border is 48
        // instead of 44 and reaches up to y 80, above the face's lower corners, which start to
        // curve at 84.
        var face = Shape.RoundRect(9, 7, 110, 102, 25);
        p.Fill(face, Brushes.Vertical(H("#FFFFFF"), H("#E3EAF6"), 7, 109));
        p.Fill(Shape.RoundRect(15, 11, 98, 26, 14).Intersect(face), Brushes.Vertical(A(Color.White, 0.8f), A(Color.White, 0f), 11, 37));
    }, (44, 44, 44, 48)));

    /// <summary>A glossy rounded button with a darker lip underneath (nine-slice).</summary>
    public static Sprite Button(ButtonColor color) =>
        GetFamily("button-" + color, ButtonColors.Length, i => "button-" + ButtonColors[i], i => new("button-" + ButtonColors[i], 128, 128, p => PaintButton(p, ButtonColors[i]), (40, 40, 40, 46)));

    /// <summary>
    /// Used by both button families to turn a position into a colour. The key and the paint job of
    /// a member read the same position, so they cannot name different colours.
    /// </summary>
    private static readonly ButtonColor[] ButtonColors = Enum.GetValues<ButtonColor>();

    /// <summary>
    /// Runs as a family job, possibly beside other members on other threads. It therefore only
    /// reads fixed tables and draws on its own painter; asking for another sprite from here would
    /// touch the cache in the middle of the batch.
    /// </summary>
    private static void PaintButton(Painter p, ButtonColor color)
    {
        var t = ToneOf(color);
        var outer = Shape.RoundRect(6, 4, 116, 116, 34);
        p.Shadow(outer, 0, 5, 6, A(Color.Black, 0.38f));
        p.Fill(outer, t.Edge);
        p.Fill(Shape.RoundRect(9, 7, 110, 110, 31), t.Lip);
        // Starts level with the lip at y 7 but ends at 104, where the lip goes on to 117. Those 13
        // uncovered pixels are the button's visible thickness.
        var face = Shape.RoundRect(9, 7, 110, 97, 31);
        p.Fill(face, Brushes.Vertical3(t.Light, t.Base, Mix(t.Base, t.Lip, 0.25f), 7, 104, 0.45f));
        // A soft rim light along the top edge and a glossy band on the upper half.
        p.Fill(face.Outline(3).Intersect(Shape.Rect(0, 0, 128, 40)), A(Color.White, 0.35f));
        // The gloss runs from y 12 to 50 and is nearly gone at its lower end, so no hard line
        // shows where it stops. Cutting it with the face keeps it off the lip and the outline.
        p.Fill(Shape.RoundRect(18, 12, 92, 38, 19).Intersect(face), Brushes.Vertical(A(Color.White, 0.55f), A(Color.White, 0.04f), 12, 50));
    }

    /// <summary>The key focus round a button: a white rounded outline with a soft glow, tinted by the caller (nine-slice).</summary>
    public static Sprite FocusRing => Get("focus-ring", () => _atlas.Add("focus-ring", 128, 128, p =>
    {
        // Both strokes follow the same outline: the wide faint one goes first as the glow, then
        // the narrow solid one on top. Everything is white because a tint multiplied onto white
        // gives the tint itself.
        var ring = Shape.RoundRect(10, 10, 108, 108, 38);
        p.Fill(ring.Outline(14), A(Color.White, 0.25f), 6f);
        p.Fill(ring.Outline(6), Color.White);
    }, (46, 46, 46, 46)));

    /// <summary>The key focus round a round button (not sliced).</summary>
    public static Sprite FocusRingRound => Get("focus-ring-round", () => _atlas.Add("focus-ring-round", 128, 128, p =>
    {
        var ring = Shape.Circle(64, 64, 56);
        p.Fill(ring.Outline(14), A(Color.White, 0.25f), 6f);
        p.Fill(ring.Outline(6), Color.White);
    }));

    /// <summary>A round glossy button for icons (not sliced).</summary>
    public static Sprite RoundButton(ButtonColor color) =>
        GetFamily("round-" + color, ButtonColors.Length, i => "round-" + ButtonColors[i], i => new("round-" + ButtonColors[i], 128, 128, p => PaintRoundButton(p, ButtonColors[i])));

    private static void PaintRoundButton(Painter p, ButtonColor color)
    {
        var t = ToneOf(color);
        var outer = Shape.Circle(64, 62, 58);
        p.Shadow(outer, 0, 5, 6, A(Color.Black, 0.4f));
        p.Fill(outer, t.Edge);
        p.Fill(Shape.Circle(64, 62, 55), t.Lip);
        // The face circle sits 5 pixels above the lip circle, so it would stick out at the top, at
        // y 3 where the lip starts at 7. The intersection trims that part; at the bottom the face
        // ends at 111 and the lip at 117, leaving 6 pixels of lip in view.
        var face = Shape.Circle(64, 57, 54).Intersect(Shape.Circle(64, 62, 55));
        p.Fill(face, Brushes.Vertical3(t.Light, t.Base, Mix(t.Base, t.Lip, 0.3f), 5, 112, 0.45f));
        p.Fill(Shape.Ellipse(64, 30, 38, 20).Intersect(face), Brushes.Vertical(A(Color.White, 0.6f), A(Color.White, 0.05f), 10, 50));
    }

    /// <summary>The dark groove of a progress bar or slider (nine-slice, ends round).</summary>
    public static Sprite BarTrack => Get("bar-track", () => _atlas.Add("bar-track", 96, 48, p =>
    {
        // The radius is half of the height of 44, so both ends are half circles. They end at x 2 +
        // 22 = 24, exactly the slice border, so stretching the bar lengthens only its straight
        // part.
        var outer = Shape.RoundRect(2, 2, 92, 44, 22);
        p.Fill(outer, H("#0B1230"));
        var inner = Shape.RoundRect(5, 5, 86, 38, 19);
        p.Fill(inner, Brushes.Vertical(H("#0F1638"), H("#28336A"), 5, 43));
        p.Fill(Shape.RoundRect(5, 5, 86, 12, 6).Intersect(inner), A(Color.Black, 0.35f), 3f);
    }, (24, 22, 24, 22)));

    /// <summary>The glossy fill of a bar; white, to be tinted (nine-slice, ends round).</summary>
    public static Sprite BarFill => Get("bar-fill", () => _atlas.Add("bar-fill", 96, 48, p =>
    {
        // The same rectangle and radius as the inner groove of BarTrack. Drawn at the same place
        // and size, the fill covers the groove and leaves the dark outline free, so the two shapes
        // have to change together.
        var face = Shape.RoundRect(5, 5, 86, 38, 19);
        p.Fill(face, Brushes.Vertical3(H("#FFFFFF"), H("#E8EEF6"), H("#B8C4D6"), 5, 43, 0.5f));
        p.Fill(Shape.RoundRect(11, 8, 74, 12, 6).Intersect(face), A(Color.White, 0.8f));
    }, (24, 22, 24, 22)));

    /// <summary>A round slider handle.</summary>
    public static Sprite SliderHandle => Get("slider-handle", () => _atlas.Add("slider-handle", 96, 96, p =>
    {
        var outer = Shape.Circle(48, 46, 40);
        p.Shadow(outer, 0, 4, 5, A(Color.Black, 0.45f));
        p.Fill(outer, H("#1A2350"));
        var face = Shape.Circle(48, 45, 35);
        p.Fill(face, Brushes.Vertical(H("#FFFFFF"), H("#C3CFE2"), 10, 80));
        p.Fill(Shape.Circle(48, 45, 14), Brushes.Vertical(H("#FFC94A"), H("#FF8A1E"), 31, 59));
        p.Fill(Shape.Ellipse(48, 26, 22, 10).Intersect(face), A(Color.White, 0.7f));
    }));

    /// <summary>The box of a toggle.</summary>
    public static Sprite ToggleBox => Get("toggle-box", () => _atlas.Add("toggle-box", 96, 96, p =>
    {
        var outer = Shape.RoundRect(6, 5, 84, 84, 20);
        p.Shadow(outer, 0, 4, 5, A(Color.Black, 0.4f));
        p.Fill(outer, H("#1A2350"));
        var face = Shape.RoundRect(11, 10, 74, 74, 15);
        p.Fill(face, Brushes.Vertical(H("#D9E2F1"), H("#FFFFFF"), 10, 84));
        p.Fill(Shape.RoundRect(11, 10, 74, 14, 7).Intersect(face), A(H("#0B1230"), 0.18f), 3f);
    }));

    /// <summary>A bold green tick (toggle checks, chosen avatar).</summary>
    public static Sprite Tick => Get("tick", () => _atlas.Add("tick", 96, 96, p =>
    {
        // Two thick strokes share the point (40, 68) and are joined into one shape before
        // painting. The shadow and the dark outline therefore follow the whole tick and show no
        // seam at the bend.
        var tick = Shape.Segment(22, 50, 40, 68, 16).Union(Shape.Segment(40, 68, 74, 28, 16));
        p.Shadow(tick, 0, 3, 4, A(Color.Black, 0.35f));
        // The three greens are the Edge, Light and Base colours of the green button, written out
        // again. A change to that tone does not reach the tick.
        p.Fill(tick.Inflate(4), H("#0F4A1C"));
        p.Fill(tick, Brushes.Vertical(H("#9BF25A"), H("#2DB33A"), 20, 76));
    }));

    /// <summary>The background of a text field (nine-slice).</summary>
    public static Sprite InputBox => Get("input-box", () => _atlas.Add("input-box", 96, 96, p =>
    {
        var outer = Shape.RoundRect(4, 4, 88, 88, 22);
        p.Fill(outer, H("#3D55B8"));
        var face = Shape.RoundRect(8, 8, 80, 80, 18);
        p.Fill(face, H("#FFFFFF"));
        p.Fill(Shape.RoundRect(8, 8, 80, 16, 8).Intersect(face), A(H("#1A2350"), 0.16f), 4f);
    }, (30, 30, 30, 30)));

    /// <summary>A soft white glow (behind a chosen card or a reward).</summary>
    public static Sprite Glow => Get("glow", () => _atlas.Add("glow", 128, 128, p =>
        p.Fill(Shape.Circle(64, 64, 62), Brushes.Radial(64, 64, 62, A(Color.White, 0.9f), A(Color.White, 0f)))));

    /// <summary>Dark edges for full-screen dimming behind popups (stretched over the screen).</summary>
    public static Sprite Vignette => Get("vignette", () => _atlas.Add("vignette", 128, 128, p =>
        p.Fill(Shape.Rect(0, 0, 128, 128), Brushes.Radial(64, 64, 92, A(H("#050816"), 0.35f), A(H("#050816"), 0.85f))), default, 1f));

    /// <summary>A thick white ring for radial fills (the continue countdown, the rank ring).</summary>
    public static Sprite Ring => Get("ring", () => _atlas.Add("ring", 256, 256, p =>
    {
        // The radius of 104 runs along the middle of the 30 pixel band, which thus covers 89 to
        // 119 from the centre. The highlight painted next is a thin band near its outer side.
        var ring = Shape.Ring(128, 128, 104, 30);
        p.Fill(ring, Brushes.Vertical(H("#FFFFFF"), H("#D8E2F2"), 10, 246));
        p.Fill(Shape.Ring(128, 128, 112, 6), A(Color.White, 0.6f));
    }));

    /// <summary>The groove under <see cref="Ring"/>.</summary>
    public static Sprite RingTrack => Get("ring-track", () => _atlas.Add("ring-track", 256, 256, p =>
    {
        p.Shadow(Shape.Circle(128, 128, 124), 0, 4, 6, A(Color.Black, 0.4f));
        p.Fill(Shape.Circle(128, 128, 124), H("#0B1230"));
        p.Fill(Shape.Circle(128, 128, 119), Brushes.Vertical(H("#2D3C78"), H("#141B40"), 9, 247));
        // Shares centre and radius with the band of Ring but is 36 wide instead of 30. A Ring
        // drawn over it at the same size leaves 3 dark pixels on either side.
        p.Fill(Shape.Ring(128, 128, 104, 36), A(Color.Black, 0.45f));
    }));

    // ---- Coins and stars ----

    public static Sprite Coin => Get("coin", () => _atlas.Add("coin", 128, 128, p =>
    {
        var rim = Shape.Circle(64, 62, 56);
        p.Shadow(rim, 0, 4, 5, A(Color.Black, 0.4f));
        p.Fill(rim.Inflate(3), H("#7A3E00"));
        p.Fill(rim, Brushes.Vertical(H("#FFE680"), H("#E89A00"), 6, 118));
        var face = Shape.Circle(64, 62, 44);
        p.Fill(face.Inflate(2), H("#B86A00"));
        // The gradient's centre lies up and to the left of the coin's own centre at (64, 62), so
        // the face looks lit from the same side as the gloss painted last.
        p.Fill(face, Brushes.Radial(56, 52, 54, H("#FFE98A"), H("#F5AE12")));
        var star = Shape.Star(64, 63, 27, 12).Inflate(2);
        // The darker copy, 2 pixels lower, goes under the star and shows only along its lower
        // edges, which makes the star look raised.
        p.Fill(star.Offset(0, 2), A(H("#9A5200"), 0.7f));
        p.Fill(star, Brushes.Vertical(H("#FFF6C8"), H("#FFC62E"), 36, 90));
        p.Fill(Shape.Ellipse(46, 34, 20, 10).Rotate(46, 34, -30).Intersect(rim), A(Color.White, 0.55f), 3f);
    }));

    /// <summary>
    /// The outer star matches the one in StarEmpty in centre, size and rounding, so a filled star
    /// can take the place of an empty one without shifting. Change both together.
    /// </summary>
    public static Sprite StarFilled => Get("star", () => _atlas.Add("star", 128, 128, p =>
    {
        var star = Shape.Star(64, 68, 56, 26).Inflate(4);
        p.Shadow(star, 0, 4, 5, A(Color.Black, 0.4f));
        p.Fill(star.Inflate(4), H("#8A3A00"));
        p.Fill(star, Brushes.Vertical3(H("#FFF3A0"), H("#FFC21A"), H("#FF8A00"), 10, 120, 0.5f));
        var inner = Shape.Star(64, 70, 36, 17).Inflate(3);
        p.Fill(inner, Brushes.Vertical(A(H("#FFF8D0"), 0.9f), A(H("#FFD54A"), 0.2f), 30, 100));
        p.Fill(Shape.Ellipse(48, 44, 16, 8).Rotate(48, 44, -35).Intersect(star), A(Color.White, 0.7f), 2f);
    }));

    /// <summary>
    /// Leaves out the shadow and gloss of the filled star and shades from dark to light going down,
    /// the reverse of a raised shape, so it reads as a hollow.
    /// </summary>
    public static Sprite StarEmpty => Get("star-empty", () => _atlas.Add("star-empty", 128, 128, p =>
    {
        var star = Shape.Star(64, 68, 56, 26).Inflate(4);
        p.Fill(star.Inflate(4), H("#0B1230"));
        p.Fill(star, Brushes.Vertical(H("#56679E"), H("#7D8FC4"), 10, 120));
        p.Fill(Shape.Star(64, 70, 36, 17).Inflate(3), Brushes.Vertical(H("#33407A"), H("#4A5A94"), 30, 100));
    }));

    /// <summary>
    /// The shackle is the upper part of a ring with two straight legs. The legs are as wide as the
    /// ring is thick, 13, and start at the height of its centre, so they continue the curve; they
    /// reach down to y 64, below the body's top edge at 56, so no gap can open.
    /// </summary>
    public static Sprite Lock => Get("lock", () => _atlas.Add("lock", 128, 128, p =>
    {
        var shackle = Shape.Ring(64, 50, 26, 13).Intersect(Shape.Rect(0, 0, 128, 56))
            .Union(Shape.Rect(32, 50, 13, 14)).Union(Shape.Rect(83, 50, 13, 14));
        var body = Shape.RoundRect(22, 56, 84, 62, 16);
        var all = shackle.Union(body);
        p.Shadow(all, 0, 4, 5, A(Color.Black, 0.45f));
        // The shackle is painted in full before the body, whose outline and face then cover the
        // lower ends of the legs.
        p.Fill(shackle.Inflate(3), H("#2A3142"));
        p.Fill(shackle, Brushes.Vertical(H("#F2F5FA"), H("#8E98AA"), 20, 64));
        p.Fill(body.Inflate(3), H("#6B3A00"));
        p.Fill(body, Brushes.Vertical3(H("#FFE07A"), H("#FFB31A"), H("#E08600"), 56, 118, 0.45f));
        p.Fill(Shape.RoundRect(28, 60, 72, 16, 8).Intersect(body), A(Color.White, 0.45f));
        var hole = Shape.Circle(64, 82, 9).Union(Shape.Polygon(new(58, 84), new(70, 84), new(73, 104), new(55, 104)).Inflate(1));
        p.Fill(hole, H("#4A2800"));
    }));

    // ---- Icons ----

    /// <summary>A white icon with a dark edge and a soft shadow, 64 units square.</summary>
    public static Sprite IconSprite(Icon icon) =>
        GetFamily("icon-" + icon, Icons.Length, i => "icon-" + Icons[i], i => new("icon-" + Icons[i], 128, 128, p => PaintIcon(p, Icons[i])));

    /// <summary>
    /// Gives the icon family its positions, so every declared member is painted without a separate
    /// list to keep up.
    /// </summary>
    private static readonly Icon[] Icons = Enum.GetValues<Icon>();

    private static void PaintIcon(Painter p, Icon icon)
    {
        // The glyph is the white part and gets the shadow, outline and gradient. The second shape
        // holds marks drawn on top of it in dark blue, such as the flag's checks, and is null for
        // icons without any.
        var (glyph, dark) = Glyph(icon);
        p.Shadow(glyph, 0, 5, 6, A(H("#050816"), 0.45f));
        p.Fill(glyph.Inflate(3.5f), A(H("#0B1230"), 0.55f), 1.5f);
        // The gradient takes its ends from the glyph itself, not from fixed heights, so a low icon
        // gets the same shading as a tall one.
        p.Fill(glyph, Brushes.Vertical(H("#FFFFFF"), H("#E1E8F4"), glyph.Y0, glyph.Y1));
        if (dark is not null) p.Fill(dark, H("#2A3356"));
    }

    // Each glyph in a 128 pixel box, kept within about 14..114 so the shadow fits.
    private static (Shape glyph, Shape? dark) Glyph(Icon icon)
    {
        switch (icon)
        {
            case Icon.Pause:
                return (Shape.RoundRect(32, 24, 24, 80, 8).Union(Shape.RoundRect(72, 24, 24, 80, 8)), null);
            case Icon.Play:
                return (Shape.Polygon(new(42, 26), new(100, 64), new(42, 102)).Inflate(6), null);
            case Icon.Restart:
            {
                // The wedge cuts a 70 degree gap into the ring, from -80 to -10. Angles count from
                // the right and grow clockwise, as y points down, so the gap lies at the upper
                // right, where the arrow head is put.
                var arc = Shape.Ring(64, 66, 34, 16).Subtract(Shape.Wedge(64, 66, 60, -80, -10));
                var head = Shape.Polygon(new(60, 12), new(94, 30), new(62, 52)).Inflate(3);
                return (arc.Union(head), null);
            }
            case Icon.Home:
            {
                var roof = Shape.Polygon(new(64, 16), new(112, 58), new(16, 58)).Inflate(4);
                var body = Shape.RoundRect(30, 52, 68, 56, 6);
                var door = Shape.RoundRect(54, 74, 20, 34, 4);
                return (roof.Union(body).Subtract(door), null);
            }
            case Icon.Settings:
            {
                Shape gear = Shape.Circle(64, 64, 34);
                // One tooth above the centre is turned in steps of 45 degrees. It reaches down to
                // y 40 while the disc starts at 30, so each tooth overlaps the disc and the union
                // has no gaps. The hole is cut after the union.
                for (int i = 0; i < 8; i++) gear = gear.Union(Shape.RoundRect(55, 14, 18, 26, 4).Rotate(64, 64, i * 45));
                return (gear.Subtract(Shape.Circle(64, 64, 14)), null);
            }
            case Icon.SoundOn:
            {
                var spk = Speaker();
                // The wedge from -50 to 50 degrees keeps only the part of each ring that faces
                // right, away from the speaker.
                var w1 = Shape.Ring(56, 64, 28, 10).Intersect(Shape.Wedge(56, 64, 60, -50, 50));
                var w2 = Shape.Ring(56, 64, 48, 10).Intersect(Shape.Wedge(56, 64, 80, -50, 50));
                return (spk.Union(w1).Union(w2), null);
            }
            case Icon.SoundOff:
            {
                var x = Shape.Segment(78, 46, 110, 82, 11).Union(Shape.Segment(110, 46, 78, 82, 11));
                return (Speaker().Union(x), null);
            }
            case Icon.Cart:
            {
                var basket = Shape.Polygon(new(30, 38), new(110, 38), new(98, 80), new(42, 80)).Inflate(3);
                var handle = Shape.Segment(14, 24, 30, 26, 9).Union(Shape.Segment(30, 26, 42, 80, 9)).Union(Shape.Segment(42, 86, 98, 86, 8));
                var wheels = Shape.Circle(48, 102, 9).Union(Shape.Circle(92, 102, 9));
                var slots = Shape.Rect(52, 48, 6, 22).Union(Shape.Rect(68, 48, 6, 22)).Union(Shape.Rect(84, 48, 6, 22));
                return (basket.Subtract(slots).Union(handle).Union(wheels), null);
            }
            case Icon.Garage:
            {
                var roof = Shape.Polygon(new(64, 14), new(116, 44), new(116, 112), new(12, 112), new(12, 44)).Inflate(2);
                var opening = Shape.Rect(28, 56, 72, 56);
                Shape door = Shape.Rect(32, 60, 64, 10);
                // Slats are 10 high and 13 apart, which leaves gaps of 3. The last begins at 60 +
                // 3 * 13 = 99 and ends at 109, just inside the opening's lower edge at 112.
                for (int i = 1; i < 4; i++) door = door.Union(Shape.Rect(32, 60 + i * 13, 64, 10));
                return (roof.Subtract(opening).Union(door), null);
            }
            case Icon.Trophy:
            {
                var cup = Shape.Polygon(new(34, 20), new(94, 20), new(90, 52), new(78, 70), new(50, 70), new(38, 52)).Inflate(3);
                var handles = Shape.Ring(30, 40, 14, 8).Intersect(Shape.Rect(0, 0, 40, 128)).Union(Shape.Ring(98, 40, 14, 8).Intersect(Shape.Rect(88, 0, 40, 128)));
                var stem = Shape.Rect(56, 68, 16, 20);
                var bas = Shape.RoundRect(36, 86, 56, 12, 4).Union(Shape.RoundRect(30, 98, 68, 14, 5));
                var star = Shape.Star(64, 40, 12, 5);
                return (cup.Union(handles).Union(stem).Union(bas), star);
            }
            case Icon.Flag:
            {
                var pole = Shape.RoundRect(20, 14, 10, 100, 5);
                var cloth = Shape.Polygon(new(30, 18), new(60, 12), new(84, 22), new(108, 16), new(108, 66), new(84, 72), new(60, 62), new(30, 68));
                // A one pixel rectangle far outside the picture gives the unions something to
                // start from and is never seen. It goes into the dark marks only, so it does not
                // affect the glyph whose height sets the gradient.
                Shape checks = Shape.Rect(-100, -100, 1, 1);
                for (int cy = 0; cy < 3; cy++)
                    for (int cx = 0; cx < 4; cx++)
                        if (((cx + cy) & 1) == 1) checks = checks.Union(Shape.Rect(30 + cx * 20, 8 + cy * 22, 20, 22));
                // The checks form a plain grid of 20 by 22 cells while the cloth has wavy edges.
                // Cutting them with the cloth shrunk by 3 makes them follow the waves and leaves a
                // white border.
                return (pole.Union(cloth), checks.Intersect(cloth.Inflate(-3)));
            }
            case Icon.Back:
            {
                var head = Shape.Polygon(new(16, 64), new(58, 26), new(58, 102)).Inflate(4);
                var shaft = Shape.RoundRect(50, 50, 60, 28, 8);
                return (head.Union(shaft), null);
            }
            case Icon.Close:
                return (Shape.Segment(32, 32, 96, 96, 22).Union(Shape.Segment(96, 32, 32, 96, 22)), null);
            case Icon.Check:
                return (Shape.Segment(24, 64, 52, 92, 22).Union(Shape.Segment(52, 92, 104, 36, 22)), null);
            case Icon.ArrowLeft: return (Chevron().Rotate(64, 64, 180), null);
            case Icon.ArrowRight: return (Chevron(), null);
            case Icon.ArrowUp: return (Chevron().Rotate(64, 64, -90), null);
            case Icon.ArrowDown: return (Chevron().Rotate(64, 64, 90), null);
            case Icon.Plus:
                return (Shape.RoundRect(52, 20, 24, 88, 8).Union(Shape.RoundRect(20, 52, 88, 24, 8)), null);
            case Icon.GasPedal:
            {
                var pedal = Shape.Polygon(new(44, 14), new(84, 14), new(92, 104), new(36, 104)).Inflate(6);
                Shape ribs = Shape.Rect(-100, -100, 1, 1);
                // Each rib starts 0.9 further left and is 1.8 wider than the one above, so all
                // stay centred on x 64 while following the widening pedal: 32 wide at the top,
                // 39.2 at the bottom.
                for (int i = 0; i < 5; i++) ribs = ribs.Union(Shape.RoundRect(48 - i * 0.9f, 26 + i * 16, 32 + i * 1.8f, 7, 3));
                return (pedal, ribs);
            }
            case Icon.BrakePedal:
            {
                var pedal = Shape.RoundRect(18, 34, 92, 64, 16);
                Shape ribs = Shape.Rect(-100, -100, 1, 1);
                for (int i = 0; i < 5; i++) ribs = ribs.Union(Shape.RoundRect(30 + i * 15, 46, 8, 40, 3));
                return (pedal, ribs);
            }
            // Both lean icons come from one shape, mirrored about the middle of the 128 pixel box,
            // so a change to CurvedArrow shows in both.
            case Icon.LeanBack: return (CurvedArrow().MirrorX(64), null);
            case Icon.LeanForward: return (CurvedArrow(), null);
            case Icon.Jump:
                return (Chevron().Rotate(64, 64, -90).Offset(0, -16).Union(Chevron().Rotate(64, 64, -90).Offset(0, 22)), null);
            case Icon.User:
                return (Shape.Circle(64, 42, 24).Union(Shape.RoundRect(22, 70, 84, 44, 22).Intersect(Shape.Rect(0, 70, 128, 44))), null);
            case Icon.Star:
                return (Shape.Star(64, 68, 52, 24).Inflate(4), null);
            case Icon.Coins:
                return (Shape.Circle(52, 70, 36).Union(Shape.Circle(80, 52, 34)), Shape.Star(80, 52, 18, 8).Union(Shape.Ring(80, 52, 26, 4)));
            case Icon.Video:
            {
                var body = Shape.RoundRect(14, 34, 72, 60, 12);
                var lens = Shape.Polygon(new(84, 64), new(114, 40), new(114, 88)).Inflate(3);
                return (body.Union(lens), Shape.Polygon(new(40, 48), new(62, 64), new(40, 80)).Inflate(2));
            }
        }
        // Reached only by an icon without a case above.
        return (Shape.Circle(64, 64, 40), null);
    }

    private static Shape Speaker() =>
        Shape.RoundRect(16, 48, 26, 32, 5).Union(Shape.Polygon(new(34, 50), new(66, 24), new(66, 104), new(34, 78)).Inflate(3));

    /// <summary>
    /// Points right. The four arrow icons and both halves of Jump are turned copies of it: with y
    /// pointing down, 90 degrees turns it downwards and -90 upwards.
    /// </summary>
    private static Shape Chevron() =>
        Shape.Segment(46, 26, 84, 64, 24).Union(Shape.Segment(84, 64, 46, 102, 24));

    private static Shape CurvedArrow()
    {
        // A three-quarter turn, clockwise on screen, ending in a head at the top right.
        var arc = Shape.Ring(60, 70, 34, 16).Subtract(Shape.Wedge(60, 70, 60, -110, -20));
        var head = Shape.Polygon(new(82, 18), new(112, 48), new(74, 58)).Inflate(3);
        return arc.Union(head);
    }

    // ---- Rank badges ----

    private readonly record struct Metal(Color Light, Color Base, Color Dark, Color Accent);

    /// <summary>
    /// One set of colours for three ranks; the order is that of TierNames. The last arm takes tier
    /// 4 and anything above.
    /// </summary>
    private static Metal TierMetal(int tier) => tier switch
    {
        0 => new(H("#FFD0A0"), H("#C9773F"), H("#5E2C0E"), H("#D94A3A")),
        1 => new(H("#FFFFFF"), H("#AFBACB"), H("#4A5466"), H("#2F7BE8")),
        2 => new(H("#FFF4A8"), H("#F2B72A"), H("#7A4400"), H("#E8283C")),
        3 => new(H("#DFFFF8"), H("#4FD1BD"), H("#135E58"), H("#8246E6")),
        _ => new(H("#F0E2FF"), H("#9B6BFF"), H("#3A1C86"), H("#FF4FA3")),
    };

    /// <summary>Tier names of the badges, three ranks each.</summary>
    public static readonly string[] TierNames = ["Bronze", "Silver", "Gold", "Platinum", "Diamond"];

    /// <summary>The badge of rank <paramref name="rank"/> (1 to <see cref="RankCount"/>; beyond it the top badge).</summary>
    public static Sprite RankBadge(int rank)
    {
        // Puts every request on a key the family really has: 0 and negative ranks become 1, and 40
        // becomes 15.
        rank = Math.Clamp(rank, 1, RankCount);
        // Family positions count from 0 and ranks from 1, so position i stands for rank i + 1 in
        // the key and in the paint job alike. If only one were changed, badges would be stored
        // under the wrong rank.
        return GetFamily("badge-" + rank, RankCount, i => "badge-" + (i + 1), i => new("badge-" + (i + 1), 256, 256, p => PaintBadge(p, i + 1)));
    }

    private static Shape ShieldShape(float cx, float top, float halfW, float height)
    {
        var pts = new List<Vector2> { new(cx - halfW, top), new(cx + halfW, top) };
        // The sides are straight for the upper 42 percent. With top 50 and height 168 the curve
        // starts at about y 120.6 and the point lies at 218.
        float sideEnd = top + height * 0.42f;
        pts.Add(new(cx + halfW, sideEnd));
        // A curved lower half meeting in a point.
        for (int i = 1; i <= 10; i++)
        {
            float t = i / 10f;
            var a = new Vector2(cx + halfW, sideEnd);
            var c = new Vector2(cx + halfW, top + height * 0.78f);
            var b = new Vector2(cx, top + height);
            // A quadratic curve from the end of the side (a) to the bottom point (b), pulled
            // towards c. As c lies straight below a, the curve leaves the side without a kink. At
            // t = 1 only b is left, so the right half ends in the point.
            pts.Add((1 - t) * (1 - t) * a + 2 * (1 - t) * t * c + t * t * b);
        }
        // Runs t backwards so that the outline goes on from the point up the left side in one
        // direction. It starts at 9 because the point itself was already added, and stops at 1
        // because the end of the side follows separately.
        for (int i = 9; i >= 1; i--)
        {
            float t = i / 10f;
            var a = new Vector2(cx - halfW, sideEnd);
            var c = new Vector2(cx - halfW, top + height * 0.78f);
            var b = new Vector2(cx, top + height);
            pts.Add((1 - t) * (1 - t) * a + 2 * (1 - t) * t * c + t * t * b);
        }
        pts.Add(new(cx - halfW, sideEnd));
        return Shape.Polygon(pts.ToArray());
    }

    private static void PaintBadge(Painter p, int rank)
    {
        // Three ranks share a tier and differ in the number of chevrons. Rank 8 gives tier 2 and
        // step 1: a gold badge with two chevrons.
        int tier = (rank - 1) / 3;
        int step = (rank - 1) % 3; // 0..2: one to three chevrons
        var m = TierMetal(tier);
        // The body is only shaped here and painted after the burst, wings or laurels, so it covers
        // their inner ends. The gold shield reaches out to about x 54, for example, and hides the
        // feather roots at 96.
        Shape body = tier switch
        {
            0 or 1 => ShieldShape(128, 50, 70, 168).Inflate(8),
            2 => ShieldShape(128, 46, 66, 170).Inflate(8),
            3 => Shape.Regular(128, 128, 86, 6).Inflate(8),
            _ => Shape.Regular(128, 126, 84, 6, 30).Inflate(8),
        };

        // Behind the body: a burst for the top tier, wings from gold up, laurels for silver.
        if (tier >= 4)
        {
            // The top tier passes this test and the next one, so it gets the burst with wings over
            // it. Tiers 2 and 3 get wings only, and bronze gets nothing behind its body.
            var burst = Shape.Star(128, 126, 124, 84, 12).Inflate(2);
            p.Fill(burst.Inflate(4), m.Dark);
            p.Fill(burst, Brushes.Radial(128, 126, 124, m.Light, m.Base));
        }
        if (tier >= 2)
        {
            for (int side = 0; side < 2; side++)
            {
                Shape wing = Shape.Rect(-100, -100, 1, 1);
                for (int f = 0; f < 4; f++)
                {
                    float y = 78 + f * 24;
                    // Each feather is 24 lower than the last and its outer end lies further in,
                    // from x 24 for the first to 60 for the fourth, so the wing narrows downwards.
                    var feather = Shape.Polygon(new(96, y), new(96 - 62 + f * 10, y - 20 + f * 3), new(96 - 72 + f * 12, y - 4), new(96, y + 22)).Inflate(5);
                    wing = wing.Union(feather);
                }
                // The loops always build the left half; the second round flips it about x 128, the
                // middle of the 256 pixel picture. Mirroring before painting lets both sides have
                // their shadow and shading fall the same way.
                if (side == 1) wing = wing.MirrorX(128);
                p.Shadow(wing, 0, 4, 5, A(Color.Black, 0.35f));
                p.Fill(wing.Inflate(4), m.Dark);
                p.Fill(wing, Brushes.Vertical(m.Light, m.Base, 50, 170));
            }
        }
        else if (tier == 1)
        {
            for (int side = 0; side < 2; side++)
            {
                Shape laurel = Shape.Rect(-100, -100, 1, 1);
                for (int l = 0; l < 5; l++)
                {
                    // Leaves sit at 200, 176, 152, 128 and 104 degrees, from the upper left round
                    // to just left of the bottom. The angle is needed in radians for the position,
                    // but in degrees for the turn.
                    float a = (200 - l * 24) * MathF.PI / 180f;
                    float lx = 128 + MathF.Cos(a) * 96, ly = 136 + MathF.Sin(a) * 92;
                    // Adding 90 degrees turns each leaf along the curve instead of pointing it
                    // outwards from the centre.
                    laurel = laurel.Union(Shape.Ellipse(lx, ly, 16, 8).Rotate(lx, ly, (200 - l * 24) + 90));
                }
                if (side == 1) laurel = laurel.MirrorX(128);
                p.Fill(laurel.Inflate(3), H("#1F5E2A"));
                p.Fill(laurel, Brushes.Vertical(H("#8BE07A"), H("#2E9A3E"), 60, 220));
            }
        }

        p.Shadow(body, 0, 6, 8, A(Color.Black, 0.5f));
        p.Fill(body.Inflate(6), m.Dark);
        p.Fill(body, Brushes.Linear(m.Light, m.Dark, 70, 40, 190, 230));
        // Shrinking the body by 12 leaves its diagonal shading visible as a metal rim. The next
        // fill takes 2 of those pixels for a dark groove, so about 10 remain.
        var face = body.Inflate(-12);
        p.Fill(face.Inflate(2), A(m.Dark, 0.8f));
        p.Fill(face, Brushes.Vertical3(Mix(m.Base, m.Light, 0.35f), m.Base, Mix(m.Base, m.Dark, 0.55f), 50, 220, 0.4f));

        // Chevrons, stacked downwards.
        float cy0 = tier >= 3 ? 112 : 102;
        for (int c = 0; c <= step; c++)
        {
            // Keeps the stack centred on cy0 however many chevrons there are: one sits at 0, two
            // at -15 and 15, three at -30, 0 and 30. Rank 8 has them at 87 and 117.
            float y = cy0 + c * 30 - step * 15;
            var chev = Shape.Segment(88, y, 128, y + 26, 16).Union(Shape.Segment(128, y + 26, 168, y, 16));
            p.Fill(chev.Offset(0, 3), A(m.Dark, 0.7f));
            p.Fill(chev.Inflate(3), m.Dark);
            p.Fill(chev, Brushes.Vertical(H("#FFFFFF"), Mix(m.Light, m.Accent, 0.25f), y - 8, y + 34));
        }

        // A gem or star on top of the face from silver up.
        if (tier >= 1)
        {
            var gemY = tier >= 3 ? 66f : 70f;
            // The two hexagon tiers get a four-sided gem, while silver and gold get a star that is
            // placed 4 pixels lower.
            var gem = tier >= 3 ? Shape.Regular(128, gemY, 16, 4).Inflate(2) : Shape.Star(128, gemY, 18, 8).Inflate(1);
            p.Fill(gem.Inflate(3), m.Dark);
            p.Fill(gem, Brushes.Vertical(Mix(m.Accent, Color.White, 0.5f), m.Accent, gemY - 18, gemY + 18));
        }
        // A crown over the top tier.
        if (tier >= 4)
        {
            // The middle spike is at y 6, and the two growths by 3, here and for the outline,
            // bring it to about 0. Moving the crown any higher would cut it off at the edge of the
            // picture.
            var crown = Shape.Polygon(new(92, 36), new(106, 14), new(118, 30), new(128, 6), new(138, 30), new(150, 14), new(164, 36), new(160, 48), new(96, 48)).Inflate(3);
            p.Shadow(crown, 0, 3, 4, A(Color.Black, 0.4f));
            p.Fill(crown.Inflate(3), H("#7A4400"));
            p.Fill(crown, Brushes.Vertical(H("#FFF4A8"), H("#F2A90A"), 6, 50));
        }
        // Gloss over the upper left of the body.
        p.Fill(Shape.Ellipse(98, 74, 46, 20).Rotate(98, 74, -28).Intersect(face), A(Color.White, 0.28f), 4f);
    }

    // ---- Avatars ----

    private readonly record struct Rider(string Helmet, string Back, string Visor, string Skin, string Decal, int Style);

    /// <summary>
    /// The position is the avatar's number, so inserting or reordering riders changes which face a
    /// number shows. Keep AvatarCount equal to the length: it sets how many are painted as a
    /// family, while PaintAvatar starts mixing colours at the length. The last value picks the case
    /// in PaintDecal.
    /// </summary>
    private static readonly Rider[] Riders =
    [
        new("#E53935", "#42A5F5", "#1B2A4A", "#F1C27D", "#FFFFFF", 0), // centre stripe
        new("#1E88E5", "#FFA726", "#102036", "#C68642", "#FFE14A", 1), // lightning
        new("#FDD835", "#7E57C2", "#2A1B3A", "#FFDBAC", "#222833", 2), // checker band
        new("#43A047", "#26C6DA", "#0E2A24", "#8D5524", "#FFFFFF", 3), // twin stripes
        new("#263238", "#EF5350", "#3A1010", "#E0AC69", "#FF8A1E", 4), // flames
        new("#ECEFF1", "#66BB6A", "#12263A", "#F1C27D", "#E53935", 5), // star
        new("#8E24AA", "#FFCA28", "#1E1030", "#C68642", "#FFFFFF", 6), // chevron
        new("#FB8C00", "#3949AB", "#261A0A", "#FFDBAC", "#FFFFFF", 7), // dots
        new("#00ACC1", "#EC407A", "#0A2630", "#8D5524", "#FFFFFF", 8), // wings
        new("#D81B60", "#29B6F6", "#2A0A1A", "#E0AC69", "#1A1A26", 9), // side bars
    ];

    /// <summary>A rider portrait: a helmeted face on a coloured disc. Numbers from 0; every number gives a picture.</summary>
    public static Sprite Avatar(int index)
    {
        // Negative numbers share the picture of avatar 0 and its cache key.
        if (index < 0) index = 0;
        if (index < AvatarCount)
            return GetFamily("avatar-" + index, AvatarCount, i => "avatar-" + i, i => new("avatar-" + i, 256, 256, p => PaintAvatar(p, i)));
        // There is no fixed count of variations, so they are painted one by one on request, each
        // under its own key.
        return Get("avatar-" + index, () => _atlas.Add("avatar-" + index, 256, 256, p => PaintAvatar(p, index)));
    }

    private static void PaintAvatar(Painter p, int index)
    {
        // A variation keeps the visor, skin, decal and style of this rider; only the helmet and
        // the background are mixed with another's. Avatar 10 starts from rider 0.
        var r = Riders[index % Riders.Length];
        var helmet = H(r.Helmet);
        var back = H(r.Back);
        if (index >= Riders.Length)
        {
            // Variations: swap in the colours of another rider.
            var o = Riders[(index * 7 + 3) % Riders.Length];
            // Avatar 10 takes its second rider from (10 * 7 + 3) % 10 = 3, so rider 0's red helmet
            // moves 55 percent towards the cyan background of rider 3. Helmet and background
            // colours are crossed over between the two riders.
            helmet = Mix(helmet, H(o.Back), 0.55f);
            back = Mix(back, H(o.Helmet), 0.6f);
        }
        var decal = H(r.Decal);
        var disc = Shape.Circle(128, 128, 116);
        p.Shadow(disc, 0, 6, 8, A(Color.Black, 0.45f));
        p.Fill(disc.Inflate(8), H("#0B1230"));
        p.Fill(disc.Inflate(4), Color.White);
        p.Fill(disc, Brushes.Radial(110, 90, 150, Mix(back, Color.White, 0.35f), Mix(back, Color.Black, 0.25f)));
        // Light rays behind the rider.
        for (int i = 0; i < 8; i++)
            p.Fill(Shape.Wedge(128, 128, 116, i * 45 - 8, i * 45 + 8).Intersect(disc), A(Color.White, 0.08f));

        // Shoulders in a jersey of the helmet colour.
        var shoulders = Shape.RoundRect(44, 196, 168, 110, 60).Intersect(disc);
        p.Fill(shoulders, Brushes.Vertical(Mix(helmet, Color.White, 0.15f), Mix(helmet, Color.Black, 0.35f), 196, 250));
        p.Fill(Shape.RoundRect(112, 196, 32, 80, 10).Intersect(disc), A(decal, 0.85f));

        // The helmet: a dome and a chin guard.
        var dome = Shape.Circle(128, 116, 80);
        var chin = Shape.RoundRect(66, 116, 124, 86, 34);
        // Dome and chin guard are joined first so that shadow, outline and shading treat them as
        // one helmet. The same shape later bounds the decal and the strap.
        var shell = dome.Union(chin);
        p.Shadow(shell, 0, 6, 6, A(Color.Black, 0.4f));
        p.Fill(shell.Inflate(5), H("#0B1230"));
        p.Fill(shell, Brushes.Vertical3(Mix(helmet, Color.White, 0.45f), helmet, Mix(helmet, Color.Black, 0.4f), 36, 202, 0.4f));
        // Painted straight after the shell, so the face, goggles and peak that follow cover
        // whatever part of the decal lies under them.
        PaintDecal(p, r.Style, shell, decal);

        // The face in the opening, with goggles over the eyes.
        var opening = Shape.RoundRect(74, 98, 108, 62, 26);
        var skin = H(r.Skin);
        p.Fill(opening.Inflate(4), H("#0B1230"));
        p.Fill(opening, Brushes.Vertical(Mix(skin, Color.White, 0.12f), Mix(skin, Color.Black, 0.25f), 98, 160));
        // The strap crosses the whole helmet, face included. The goggle frame painted next spans x
        // 68 to 188 with its outline, wider than the face opening, so the strap remains visible
        // only at the sides.
        var strap = Shape.Rect(40, 112, 176, 26).Intersect(shell.Inflate(-2));
        p.Fill(strap, Brushes.Vertical(H("#2A3142"), H("#141824"), 112, 138));
        var frame = Shape.RoundRect(72, 102, 112, 42, 18);
        p.Fill(frame.Inflate(4), H("#0B1230"));
        p.Fill(frame, Brushes.Vertical(Mix(decal, Color.White, 0.3f), Mix(decal, Color.Black, 0.25f), 102, 144));
        for (int e = 0; e < 2; e++)
        {
            float ex = e == 0 ? 104 : 152;
            // Each lens is 48 wide about eyes 48 apart, so the two meet at x 128 in the middle of
            // the frame.
            var lens = Shape.RoundRect(ex - 24, 108, 48, 30, 12);
            p.Fill(lens, Mix(skin, Color.White, 0.1f));
            p.Fill(Shape.Ellipse(ex, 124, 12, 10), Color.White);
            p.Fill(Shape.Circle(ex + 2, 125, 6.5f), H("#1A1A26"));
            p.Fill(Shape.Circle(ex + 4, 122, 2.2f), Color.White);
            // The visor tint is half transparent and comes after the eye, which therefore shows
            // through it. Painted earlier, it would be hidden under the white of the eye.
            p.Fill(lens, Brushes.Vertical(A(H(r.Visor), 0.55f), A(Mix(H(r.Visor), back, 0.6f), 0.35f), 108, 138));
            p.Fill(Shape.Polygon(new(ex - 14, 108), new(ex - 4, 108), new(ex - 16, 138), new(ex - 26, 138)).Intersect(lens), A(Color.White, 0.4f));
        }
        // The peak above the opening.
        var peak = Shape.Polygon(new(62, 92), new(194, 92), new(206, 70), new(50, 70)).Inflate(4);
        p.Shadow(peak, 0, 4, 4, A(Color.Black, 0.35f));
        p.Fill(peak.Inflate(4), H("#0B1230"));
        p.Fill(peak, Brushes.Vertical(Mix(helmet, Color.White, 0.3f), Mix(helmet, Color.Black, 0.2f), 66, 96));
        // Has the same place and width as the centre stripe of decal style 0, x 116 to 140, so on
        // that helmet the stripe runs on over the peak. Other styles get it as well.
        p.Fill(Shape.Rect(116, 60, 24, 40).Intersect(peak), A(decal, 0.9f));
        // Chin vents.
        for (int v = 0; v < 3; v++) p.Fill(Shape.RoundRect(108 + v * 14, 170, 8, 18, 4), A(H("#0B1230"), 0.55f));
        // Gloss on the dome.
        p.Fill(Shape.Ellipse(96, 46, 30, 12).Rotate(96, 46, -28).Intersect(dome), A(Color.White, 0.45f), 3f);
    }

    /// <summary>
    /// The shapes may reach past the helmet, since they are trimmed to it at the end. Style 9 and
    /// every number without a case get the side bars.
    /// </summary>
    private static void PaintDecal(Painter p, int style, Shape shell, Color c)
    {
        Shape s;
        switch (style)
        {
            case 0: s = Shape.Rect(116, 30, 24, 70); break;
            case 1: s = Shape.Polygon(new(176, 70), new(196, 72), new(184, 100), new(200, 100), new(166, 148), new(176, 112), new(162, 112)); break;
            case 2:
            {
                // An unseen start for the unions, outside the picture and also outside the helmet
                // that the result is cut with.
                s = Shape.Rect(-10, -10, 1, 1);
                for (int i = 0; i < 10; i++)
                    for (int j = 0; j < 2; j++)
                        if (((i + j) & 1) == 0) s = s.Union(Shape.Rect(48 + i * 16, 66 + j * 12, 16, 12));
                break;
            }
            case 3: s = Shape.Rect(102, 30, 14, 70).Union(Shape.Rect(140, 30, 14, 70)); break;
            case 4:
            {
                s = Shape.Rect(-10, -10, 1, 1);
                for (int i = 0; i < 4; i++)
                {
                    float x = 70 + i * 28;
                    // Flames are 30 wide and 28 apart, so their bases run into each other. The
                    // remainder of i swaps which tongue is taller: for even i the tips are at y 52
                    // and 40, for odd i at 40 and 50.
                    s = s.Union(Shape.Polygon(new(x, 92), new(x + 8, 52 - i % 2 * 12), new(x + 16, 70), new(x + 24, 40 + i % 2 * 10), new(x + 30, 92)).Inflate(2));
                }
                break;
            }
            case 5: s = Shape.Star(128, 62, 22, 10).Inflate(2); break;
            case 6: s = Shape.Segment(96, 50, 128, 76, 14).Union(Shape.Segment(128, 76, 160, 50, 14)); break;
            case 7: s = Shape.Circle(96, 60, 8).Union(Shape.Circle(128, 50, 8)).Union(Shape.Circle(160, 60, 8)).Union(Shape.Circle(112, 76, 6)).Union(Shape.Circle(144, 76, 6)); break;
            case 8:
            {
                var wing = Shape.Polygon(new(176, 84), new(206, 60), new(200, 76), new(214, 74), new(196, 96)).Inflate(2);
                // Only the right wing is drawn by hand; the left is its mirror image about the
                // middle of the picture.
                s = wing.Union(wing.MirrorX(128));
                break;
            }
            default: s = Shape.Rect(52, 60, 40, 12).Union(Shape.Rect(164, 60, 40, 12)).Union(Shape.Rect(60, 78, 28, 8)).Union(Shape.Rect(168, 78, 28, 8)); break;
        }
        // Trimmed to 4 pixels inside the helmet, so a rim of helmet colour stays around the decal.
        // The soft dark copy is made from the trimmed shape and, moved down by 2, still falls
        // inside the helmet.
        var clipped = s.Intersect(shell.Inflate(-4));
        p.Fill(clipped.Offset(0, 2), A(Color.Black, 0.25f), 2f);
        p.Fill(clipped, c);
    }
}
