/*
 * Builds a table from codepoint to glyph metrics and atlas coordinates, together with the atlas
 * texture they point into. The constructor tries a TrueType file as a distance field, and
 * otherwise fills the same table from raylib's default font, scaled to the same units. Both routes
 * use GPU textures, so raylib's window must be open first.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skarvel.Engine.Raylib.Rendering;

/// <summary>
/// The font of 3D text: DejaVu Sans Bold rendered as a distance field (sharp at any size, with an outline),
/// or raylib's built-in font when the TrueType file is missing.
/// </summary>
internal sealed class TextFont : IDisposable
{
    public const int BaseSize = 48;

    public struct Glyph
    {
        /// <summary>
        /// In units of BaseSize to the line, whereas the Uv corners are fractions of the atlas.
        /// </summary>
        public float OffsetX, OffsetY, Advance;
        public Vector2 Size;
        public Vector2 Uv0, Uv1;
    }

    private readonly Dictionary<int, Glyph> _glyphs = new();
    private Texture2D _atlas;
    /// <summary>
    /// Set only when TryLoadSdf made the atlas; the default font's texture belongs to raylib, so
    /// Dispose leaves it alone.
    /// </summary>
    private bool _ownsAtlas;

    public uint TextureId => _atlas.Id;
    public bool IsDistanceField { get; }
    public float LineHeight { get; }

    private static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "C:/Windows/Fonts/DejaVuSans-Bold.ttf",
        "/Library/Fonts/DejaVuSans-Bold.ttf",
    };

    public unsafe TextFont()
    {
        var path = Candidates.FirstOrDefault(File.Exists);
        if (path is not null && TryLoadSdf(path)) { IsDistanceField = true; LineHeight = BaseSize; return; }
        // Fallback: the built-in bitmap font, drawn as plain alpha.
        var f = RL.GetFontDefault();
        _atlas = f.Texture;
        // With a base size of 10 the scale is 4.8, so a glyph 5 pixels wide with no advance of its
        // own moves the pen (5 + 1) * 4.8 = 28.8 units.
        float scale = (float)BaseSize / f.BaseSize;
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var g = f.Glyphs[i];
            var r = f.Recs[i];
            _glyphs[g.Value] = new Glyph
            {
                OffsetX = g.OffsetX * scale,
                OffsetY = g.OffsetY * scale,
                Advance = (g.AdvanceX > 0 ? g.AdvanceX : r.Width + 1) * scale,
                Size = new Vector2(r.Width, r.Height) * scale,
                Uv0 = new Vector2(r.X / _atlas.Width, r.Y / _atlas.Height),
                Uv1 = new Vector2((r.X + r.Width) / _atlas.Width, (r.Y + r.Height) / _atlas.Height),
            };
        }
        LineHeight = BaseSize;
    }

    /// <summary>
    /// Both failure returns come before the atlas or table is touched, so the fallback starts from
    /// a clean state.
    /// </summary>
    private unsafe bool TryLoadSdf(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); } catch (IOException) { return false; }
        // ASCII, Latin-1 and Latin Extended-A, so accented names show.
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        // Skips the control codes 127 to 159; 95 + 224 gives 319 codepoints.
        for (int c = 160; c < 0x180; c++) cps.Add(c);
        var codepoints = cps.ToArray();
        GlyphInfo* glyphs;
        // raylib warns about every glyph whose distance field (with its padding) outgrows the size: expected here.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            fixed (byte* d = data)
            fixed (int* cp = codepoints)
                glyphs = RL.LoadFontData(d, data.Length, BaseSize, cp, codepoints.Length, FontType.Sdf);
        }
        finally { RL.SetTraceLogLevel(TraceLogLevel.Warning); }
        if (glyphs == null) return false;
        Rectangle* recs = null;
        // Fills recs in the order of glyphs, so one index serves both; raylib allocates the array,
        // hence the MemFree below.
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, 2, 1);
        _atlas = RL.LoadTextureFromImage(atlas);
        _ownsAtlas = true;
        RL.SetTextureFilter(_atlas, TextureFilter.Bilinear);
        float w = atlas.Width, h = atlas.Height;
        for (int i = 0; i < codepoints.Length; i++)
        {
            var g = glyphs[i];
            var r = recs[i];
            _glyphs[g.Value] = new Glyph
            {
                OffsetX = g.OffsetX,
                OffsetY = g.OffsetY,
                Advance = g.AdvanceX > 0 ? g.AdvanceX : r.Width,
                Size = new Vector2(r.Width, r.Height),
                Uv0 = new Vector2(r.X / w, r.Y / h),
                Uv1 = new Vector2((r.X + r.Width) / w, (r.Y + r.Height) / h),
            };
        }
        // The pixels are on the GPU and the metrics copied into the table by now, so the native
        // memory can go.
        RL.UnloadImage(atlas);
        RL.UnloadFontData(glyphs, codepoints.Length);
        RL.MemFree(recs);
        return true;
    }

    /// <summary>
    /// An unknown codepoint yields the '?' glyph; the result is false only when that is missing
    /// too.
    /// </summary>
    public bool TryGet(int codepoint, out Glyph g) => _glyphs.TryGetValue(codepoint, out g) || _glyphs.TryGetValue('?', out g);

    /// <summary>Width of one line in font units.</summary>
    public float MeasureLine(ReadOnlySpan<char> line)
    {
        float w = 0;
        foreach (var ch in line) if (TryGet(ch, out var g)) w += g.Advance;
        return w;
    }

    public void Dispose()
    {
        if (_ownsAtlas && _atlas.Id != 0) RL.UnloadTexture(_atlas);
        _atlas = default;
    }
}
