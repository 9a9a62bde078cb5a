using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skarvel.Engine.Raylib.Ui;

/// <summary>
/// The game's TrueType font, DejaVu Sans (regular and bold), with the Latin-1 and Latin Extended-A letters and a
/// few symbols, baked at several pixel sizes on first use so text stays sharp from small labels to big titles.
/// Falls back to raylib's built-in font when the files are missing. Sizes are line heights in pixels, as raylib
/// counts them. Needs an open window (the atlases live on the GPU).
/// </summary>
public static class Fonts
{
    public const string RegularPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string BoldPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>The baked sizes; text picks the smallest one at least as big as it is drawn.</summary>
    private static readonly int[] Sizes = [16, 24, 34, 48, 68, 96, 136];
    /// <summary>The size whose advances measure every text (so layout does not depend on the baked size used).</summary>
    private const int MetricSize = 96;

    private static readonly Face?[] Regular = new Face?[Sizes.Length];
    private static readonly Face?[] Bold = new Face?[Sizes.Length];
    private static Face? _fallback;
    private static int[]? _codepoints;

    /// <summary>One baked size: the raylib font and managed copies of its glyph data for fast lookups.</summary>
    public sealed class Face
    {
        public Font Font;
        public int BaseSize;
        public int Padding;
        public bool IsFallback;
        internal Rectangle[] Recs = [];
        internal GlyphInfo[] Glyphs = [];
        // Latin-1 and Extended-A straight from an array; other code points through the map.
        internal int[] Direct = [];
        internal Dictionary<int, int> Others = new();
        internal int Question;

        public int GlyphIndex(int codepoint)
        {
            if ((uint)codepoint < (uint)Direct.Length) { int i = Direct[codepoint]; return i >= 0 ? i : Question; }
            return Others.TryGetValue(codepoint, out var j) ? j : Question;
        }
    }

    private static int[] Codepoints()
    {
        if (_codepoints is not null) return _codepoints;
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 0x17F; c++) list.Add(c);
        // Dashes, quotes, bullet, ellipsis, euro, arrows, stars, check and cross marks.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
                       0x2605, 0x2606, 0x2713, 0x2714, 0x2715, 0x2716, 0x00D7, 0x221E]);
        return _codepoints = list.ToArray();
    }

    /// <summary>The font at a middle size, for drawing with raylib's own text functions (3D text).</summary>
    public static Font Get(bool bold) => FaceFor(bold, 64).Font;

    /// <summary>The baked face that suits text drawn <paramref name="pixelSize"/> pixels tall.</summary>
    public static Face FaceFor(bool bold, float pixelSize)
    {
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixelSize * 0.95f) i++;
        return Load(bold, i);
    }

    private static Face Load(bool bold, int index)
    {
        var table = bold ? Bold : Regular;
        if (table[index] is { } f) return f;
        string path = bold ? BoldPath : RegularPath;
        Face face;
        if (RL.IsWindowReady() && File.Exists(path))
        {
            var cps = Codepoints();
            // A few tall capitals (with accents above) overflow the line box; raylib says so for each size.
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            var font = RL.LoadFontEx(path, Sizes[index], cps, cps.Length);
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            if (font.GlyphCount > 0 && font.Texture.Id != 0)
            {
                RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                face = MakeFace(font, false);
            }
            else face = Fallback();
        }
        else face = Fallback();
        table[index] = face;
        return face;
    }

    private static Face Fallback()
    {
        if (_fallback is not null) return _fallback;
        if (!RL.IsWindowReady()) throw new InvalidOperationException("fonts need an open window");
        Log.Warning($"font {RegularPath} not found; using raylib's built-in font");
        return _fallback = MakeFace(RL.GetFontDefault(), true);
    }

    private static unsafe Face MakeFace(Font font, bool fallback)
    {
        var face = new Face { Font = font, BaseSize = Math.Max(1, font.BaseSize), Padding = font.GlyphPadding, IsFallback = fallback };
        face.Recs = new Rectangle[font.GlyphCount];
        face.Glyphs = new GlyphInfo[font.GlyphCount];
        face.Direct = new int[0x180];
        Array.Fill(face.Direct, -1);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            face.Recs[i] = font.Recs[i];
            face.Glyphs[i] = font.Glyphs[i];
            int cp = font.Glyphs[i].Value;
            if ((uint)cp < 0x180u) face.Direct[cp] = i;
            else face.Others[cp] = i;
        }
        face.Question = face.Direct['?'] >= 0 ? face.Direct['?'] : 0;
        return face;
    }

    // ---- Measuring ----

    private static float[]? _advRegular, _advBold;
    private static Dictionary<int, float>? _advOtherRegular, _advOtherBold;

    /// <summary>Reads the advances of both weights (needs the window); measuring works without it afterwards.</summary>
    public static void PrepareMetrics()
    {
        if (_advRegular is null) BuildAdvances(false);
        if (_advBold is null) BuildAdvances(true);
    }

    /// <summary>Advance of one code point in line heights (width at size 1).</summary>
    public static float Advance(int codepoint, bool bold)
    {
        var adv = bold ? _advBold : _advRegular;
        if (adv is null)
        {
            if (!RL.IsWindowReady()) return 0.55f; // no font to ask: a typical letter
            BuildAdvances(bold);
            adv = bold ? _advBold : _advRegular;
        }
        if ((uint)codepoint < (uint)adv!.Length && adv[codepoint] >= 0) return adv[codepoint];
        var others = bold ? _advOtherBold! : _advOtherRegular!;
        if (others.TryGetValue(codepoint, out var a)) return a;
        return adv['?'];
    }

    private static void BuildAdvances(bool bold)
    {
        var face = FaceFor(bold, MetricSize);
        var adv = new float[0x180];
        Array.Fill(adv, -1f);
        var others = new Dictionary<int, float>();
        for (int i = 0; i < face.Glyphs.Length; i++)
        {
            var g = face.Glyphs[i];
            float a = (g.AdvanceX != 0 ? g.AdvanceX : face.Recs[i].Width) / face.BaseSize;
            if ((uint)g.Value < 0x180u) adv[g.Value] = a; else others[g.Value] = a;
        }
        if (adv['?'] < 0) adv['?'] = 0.5f;
        if (bold) { _advBold = adv; _advOtherBold = others; } else { _advRegular = adv; _advOtherRegular = others; }
    }

    /// <summary>Width of a run of text at <paramref name="size"/> (line height in pixels or units).</summary>
    public static float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            w += Advance(cp, bold);
        }
        return w * size;
    }

    /// <summary>Width and height of a text (lines split at "\n") drawn <paramref name="size"/> tall.</summary>
    public static Vector2 Measure(string text, float size, bool bold)
    {
        float maxW = 0;
        int lines = 1, start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            maxW = MathF.Max(maxW, MeasureWidth(text.AsSpan(start, i - start), size, bold));
            if (i < text.Length) lines++;
            start = i + 1;
        }
        return new Vector2(maxW, lines * size);
    }

    /// <summary>Draws a text with its top left corner at <paramref name="position"/> (window pixels, y down).</summary>
    public static void Draw(string text, Vector2 position, float size, Raylib_cs.Color color, bool bold = false)
    {
        var face = FaceFor(bold, size);
        RL.DrawTextEx(face.Font, text, position, size, 0f, color);
    }

    /// <summary>Drops the baked fonts of a window that is gone (their textures went with its context); they are baked again on use.</summary>
    public static void ForgetContext()
    {
        Array.Clear(Regular);
        Array.Clear(Bold);
        _fallback = null;
    }

    /// <summary>Frees the baked fonts (the window is closing).</summary>
    public static void Unload()
    {
        foreach (var table in new[] { Regular, Bold })
            for (int i = 0; i < table.Length; i++)
            {
                if (table[i] is { IsFallback: false } f) RL.UnloadFont(f.Font);
                table[i] = null;
            }
        _fallback = null;
    }
}
