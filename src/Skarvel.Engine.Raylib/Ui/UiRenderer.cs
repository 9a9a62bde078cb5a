using System.Numerics;
using Raylib_cs;
using Skarvel.Engine.UI;
using Skarvel.Engine.Raylib.Rendering;
using RL = Raylib_cs.Raylib;
using EColor = Skarvel.Engine.Color;
using EImage = Skarvel.Engine.UI.Image;
using EText = Skarvel.Engine.UI.Text;

namespace Skarvel.Engine.Raylib.Ui;

/// <summary>
/// Draws every canvas over the 3D scene, lowest sort order first, each element after its parent and earlier
/// siblings. Images, nine-slices, filled images (a fan for radial fills) and glyphs go through raylib's batch as
/// textured quads, so a whole interface costs a handful of draw calls; masks set a scissor rectangle (nested
/// masks intersect). Textures are uploaded on first use and again when their version changes, with the colour of
/// opaque pixels spread into the transparent ones around them so filtered edges do not darken. Nothing is
/// allocated per frame once every texture and font size in use has been seen.
/// </summary>
public static class UiRenderer
{
    private sealed class GpuTexture
    {
        public Texture2D Tex;
        public int Version;
        public int Width, Height;
        public long LastUsed;
        public Texture2D Silhouette;
        public int SilhouetteVersion = -1;
        // The first mip level on its own, filtered without mipmaps: pictures painted at twice their display size
        // (the usual case) sample it alone, which is what the trilinear filter gives there, at half the cost on a
        // software renderer.
        public Texture2D Half;
    }

    private static readonly Dictionary<Texture, GpuTexture> Textures = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Texture> PurgeList = new();
    private static readonly (int x, int y, int w, int h)[] ClipStack = new (int, int, int, int)[32];
    private static int _clipDepth;
    private static byte[] _scratch = [];
    private static bool[] _filled = [];
    private static long _frame;
    private static float _screenH;
    private static float _dpi = 1f;
    private static uint _white;
    private static UiSystem? _ui;
    private static bool _metricsInstalled;

    /// <summary>Quads sent in the last frame (glyphs included), for benchmarks.</summary>
    public static int LastQuadCount { get; private set; }
    /// <summary>Texture changes in the last frame: each one costs a draw call.</summary>
    public static int LastTextureSwitches { get; private set; }
    private static int _quads;

    /// <summary>Seconds a texture may go unused before its GPU copy is freed.</summary>
    public static float UnusedTextureSeconds { get; set; } = 10f;

    public static void Draw(Runtime rt)
    {
        if (!RL.IsWindowReady()) return;
        NoticeNewWindow();
        if (!_metricsInstalled)
        {
            // From now on text is laid out with the real font (its advances are read now, while the window is
            // open, so layout keeps working after it closes).
            Fonts.PrepareMetrics();
            TextMetrics.Measurer = Fonts.MeasureWidth;
            _metricsInstalled = true;
        }
        _frame++;
        _quads = 0;
        var ui = UiSystem.For(rt);
        _ui = ui;
        ui.Layout();
        var order = ui.DrawOrder;
        if (order.Count == 0) { LastQuadCount = 0; PurgeUnused(); return; }

        _screenH = RL.GetScreenHeight();
        int sw = Math.Max(1, RL.GetScreenWidth());
        _dpi = RL.GetRenderWidth() / (float)sw;
        if (!(_dpi > 0)) _dpi = 1f;
        _white = Rlgl.GetTextureIdDefault();
        _clipDepth = 0;

        _cmds.Clear();
        _run = 0;
        _runStart = 0;
        for (int i = 0; i < order.Count; i++)
        {
            var c = order[i];
            if (!c.IsActiveAndEnabled) continue;
            var parent = c.Transform.Parent is { } p ? p.LocalToWorld : Matrix4x4.Identity;
            DrawNode(c.Transform, parent, 1f, true);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Emit();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        _clipDepth = 0;
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetTexture(0);
        LastQuadCount = _quads;
        PurgeUnused();
        // A page of pictures needs six megabytes of working space to upload; only what a small picture needs is
        // kept for the next one (pages go up with a scene's first frame, after which the heap is compacted).
        if (_scratch.Length > ScratchKeptBytes)
        {
            _scratch = new byte[ScratchKeptBytes];
            _filled = new bool[ScratchKeptBytes / 4];
            _grown = new bool[ScratchKeptBytes / 4];
        }
    }

    private const int ScratchKeptBytes = 256 * 256 * 4;

    // ---- Window lifetime ----

    private static nint _window;
    private static double _lastTime;

    /// <summary>
    /// A new window has a new GL context, where the old texture names mean nothing: forget them. A window is
    /// new when its handle differs or raylib's clock (which starts with each window) went back.
    /// </summary>
    private static unsafe void NoticeNewWindow()
    {
        nint handle = (nint)RL.GetWindowHandle();
        double now = RL.GetTime();
        if (_window != 0 && (handle != _window || now < _lastTime))
        {
            Textures.Clear();
            Fonts.ForgetContext();
        }
        _window = handle;
        _lastTime = now;
    }

    /// <summary>Frees the GPU copies of the interface's textures and fonts; call before the window closes.</summary>
    public static void Unload()
    {
        if (RL.IsWindowReady())
        {
            foreach (var g in Textures.Values)
            {
                if (g.Tex.Id != 0) RL.UnloadTexture(g.Tex);
                if (g.Silhouette.Id != 0) RL.UnloadTexture(g.Silhouette);
                if (g.Half.Id != 0) RL.UnloadTexture(g.Half);
            }
            Fonts.Unload();
        }
        Textures.Clear();
        _window = 0;
    }

    // ---- Tree ----

    private static void DrawNode(Transform t, in Matrix4x4 parentWorld, float parentAlpha, bool isRoot)
    {
        var e = t.Entity;
        if (!e.ActiveSelf || !e.IsAlive) return;
        if (!isRoot && e.GetComponent<Canvas>() is { OverrideSorting: true, Enabled: true }) return;

        float alpha = parentAlpha;
        if (e.GetComponent<CanvasGroup>() is { Enabled: true } group)
            alpha = (group.IgnoreParentGroups ? 1f : alpha) * group.Alpha;
        if (alpha <= 0.002f) return;

        float visual = e.GetComponent<Selectable>() is { } sel && sel.IsActiveAndEnabled ? sel.VisualScale : 1f;
        var local = Matrix4x4.CreateScale(t.LocalScale * new Vector3(visual, visual, 1f)) *
                    Matrix4x4.CreateFromQuaternion(t.LocalRotation) *
                    Matrix4x4.CreateTranslation(t.LocalPosition);
        var world = local * parentWorld;
        var screen = new Matrix3x2(world.M11, -world.M12, world.M21, -world.M22, world.M41, _screenH - world.M42);

        var rect = e.GetComponent<UiRect>();
        bool masked = false;
        if (rect is not null && e.GetComponent<Mask>() is { Enabled: true } mask)
        {
            // The mask's own picture is drawn outside its clip (it is the frame of what it clips).
            if (mask.ShowMaskGraphic) RecordGraphic(e, screen, alpha);
            masked = true;
            if (!PushClip(rect.Rect, screen)) { PopClip(); return; }
        }
        else if (rect is not null) RecordGraphic(e, screen, alpha);

        var children = t.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], world, alpha, false);

        if (masked) PopClip();
    }

    // ---- Recording ----
    // Everything is first recorded as a list of commands, each with its texture and its box on screen. A
    // command may move back to just after the last command with the same texture when nothing it would jump
    // over overlaps it, so the picture is unchanged but texture switches (draw calls) are few. Commands never
    // move across a change of clip.

    private enum CmdKind : byte { Image, Shine, Text, Caret }

    private struct Cmd
    {
        public CmdKind Kind;
        public Graphic G;
        public Shine? S;
        public Matrix3x2 M;
        public float Alpha;
        public uint Tex;
        public Fonts.Face? Face;
        public float X0, Y0, X1, Y1;
        public int Run;
    }

    private static readonly List<Cmd> _cmds = new();
    private static readonly List<(int x, int y, int w, int h)> _runClips = new();
    private static int _run, _runStart;

    private static void RecordGraphic(Entity e, in Matrix3x2 m, float alpha)
    {
        var g = e.GetComponent<Graphic>();
        if (g is null || !g.Enabled) return;
        if (g is EImage img)
        {
            RecordImage(img, m, alpha);
            if (e.GetComponent<Shine>() is { Enabled: true, Progress: >= 0f } shine && (shine.Image ?? img) == img)
                RecordShine(shine, img, m, alpha);
        }
        else if (g is EText text) RecordText(text, m, alpha);
    }

    private static void Add(CmdKind kind, Graphic g, Shine? shine, in Matrix3x2 m, float alpha, uint tex, Fonts.Face? face, UiBox local)
    {
        var a = Vector2.Transform(new Vector2(local.X, local.Y), m);
        var b = Vector2.Transform(new Vector2(local.XMax, local.Y), m);
        var c = Vector2.Transform(new Vector2(local.X, local.YMax), m);
        var d = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
        var cmd = new Cmd
        {
            Kind = kind, G = g, S = shine, M = m, Alpha = alpha, Tex = tex, Face = face, Run = _run,
            X0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)),
            X1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)),
            Y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            Y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)),
        };
        int at = _cmds.Count;
        for (int k = _cmds.Count - 1; k >= _runStart; k--)
        {
            var o = _cmds[k];
            if (o.Tex == tex) { at = k + 1; break; }
            if (o.X0 < cmd.X1 && cmd.X0 < o.X1 && o.Y0 < cmd.Y1 && cmd.Y0 < o.Y1) break;
        }
        if (at == _cmds.Count) _cmds.Add(cmd); else _cmds.Insert(at, cmd);
    }

    private static void NewRun((int x, int y, int w, int h) clip)
    {
        _run++;
        _runStart = _cmds.Count;
        while (_runClips.Count <= _run) _runClips.Add(default);
        _runClips[_run] = clip;
    }

    private static void Emit()
    {
        int run = 0;
        bool clipped = false;
        uint last = uint.MaxValue;
        int switches = 0;
        for (int i = 0; i < _cmds.Count; i++)
        {
            var c = _cmds[i];
            if (c.Run != run)
            {
                run = c.Run;
                var clip = _runClips[run];
                Rlgl.DrawRenderBatchActive();
                if (clip.w > 0 || clip.h > 0 || clip.x != 0 || clip.y != 0)
                {
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(clip.x, clip.y, clip.w, clip.h);
                    clipped = true;
                }
                else if (clipped) { Rlgl.DisableScissorTest(); clipped = false; }
            }
            if (c.Tex != last) { switches++; last = c.Tex; }
            Rlgl.SetTexture(c.Tex);
            switch (c.Kind)
            {
                case CmdKind.Image: DrawImage((EImage)c.G, c.M, c.Alpha); break;
                case CmdKind.Shine: DrawShine(c.S!, (EImage)c.G, c.M, c.Alpha); break;
                case CmdKind.Text: DrawText((EText)c.G, c.M, c.Alpha, c.Face!); break;
                case CmdKind.Caret: DrawCaret((EText)c.G, c.M, c.Alpha); break;
            }
        }
        LastTextureSwitches = switches;
    }

    private static void RecordImage(EImage img, in Matrix3x2 m, float alpha)
    {
        var col = img.Color * img.Tint;
        if (col.A * alpha <= 0.002f) return;
        var box = img.DrawBox();
        if (box.Width <= 0 || box.Height <= 0) return;
        var sprite = img.ActiveSprite;
        uint tex = _white;
        if (sprite is not null)
        {
            var g = Gpu(sprite.Texture);
            tex = g.Half.Id != 0 && AtFirstMip(img, sprite, box, m) ? g.Half.Id : g.Tex.Id;
        }
        var bounds = box;
        if (img.Type == ImageType.Simple || (img.Type == ImageType.Sliced && !(sprite is not null && HasBorder(sprite))))
        {
            // Only the visible part counts as overlap, so more pictures share a draw call.
            var k = Visible(sprite, box, m);
            if (k.Width <= 0 || k.Height <= 0) return;
            bounds = new UiBox(box.X + k.X * box.Width, box.Y + k.Y * box.Height, k.Width * box.Width, k.Height * box.Height);
        }
        Add(CmdKind.Image, img, null, m, alpha, tex, null, bounds);
    }

    /// <summary>
    /// Whether the trilinear filter would read the first mip level alone (within a few hundredths of a level) over
    /// the whole picture: every part of it maps about two texels to a screen pixel on both axes. For a nine-slice
    /// the borders decide; its middle may stretch (a flat or smooth middle looks the same at either level) but not shrink.
    /// </summary>
    private static bool AtFirstMip(EImage img, Sprite sprite, UiBox box, in Matrix3x2 m)
    {
        const float Lo = 1.95f, Hi = 2.05f;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12) * _dpi;
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22) * _dpi;
        if (!(sx > 0) || !(sy > 0)) return false;
        if (img.Type == ImageType.Sliced && HasBorder(sprite))
        {
            float ppu = sprite.PixelsPerUnit > 0 ? sprite.PixelsPerUnit : 1f;
            var bd = sprite.Border;
            // Borders that would not fit shrink, and so read a smaller level.
            if ((bd.l + bd.r) / ppu > box.Width || (bd.t + bd.b) / ppu > box.Height) return false;
            float rx = ppu / sx, ry = ppu / sy;
            if (rx < Lo || rx > Hi || ry < Lo || ry > Hi) return false;
            float midW = box.Width - (bd.l + bd.r) / ppu, midH = box.Height - (bd.t + bd.b) / ppu;
            int texW = sprite.Width - bd.l - bd.r, texH = sprite.Height - bd.t - bd.b;
            if (texW > 0 && midW > 0 && texW / (midW * sx) > Hi) return false;
            if (texH > 0 && midH > 0 && texH / (midH * sy) > Hi) return false;
            return true;
        }
        float ux = sprite.Width / (box.Width * sx), uy = sprite.Height / (box.Height * sy);
        return ux >= Lo && ux <= Hi && uy >= Lo && uy <= Hi;
    }

    private static void RecordShine(Shine shine, EImage img, in Matrix3x2 m, float alpha)
    {
        if (shine.Color.A * alpha * img.Color.A <= 0.002f) return;
        var box = img.DrawBox();
        if (box.Width <= 0 || box.Height <= 0) return;
        var sprite = img.ActiveSprite;
        uint tex = sprite is null ? _white : Silhouette(sprite.Texture, Gpu(sprite.Texture)).Id;
        Add(CmdKind.Shine, img, shine, m, alpha, tex, null, box);
    }

    private static void RecordText(EText text, in Matrix3x2 m, float alpha)
    {
        var field = _ui?.Focused is { } f && f.TextComponent == text ? f : null;
        if (text.Value.Length == 0 && field is null) return;
        var col = text.Color * text.Tint;
        if (col.A * alpha <= 0.002f) return;
        var layout = text.Layout();
        var box = text.Rect.Rect;
        float scale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var face = Fonts.FaceFor(text.Bold, layout.FontSize * scale);
        // Lines may run past the box; glyphs, outlines and shadows reach a little beyond their line.
        var f0 = TextLayout.AlignFactors(text.Alignment);
        float w = MathF.Max(box.Width, layout.Width), h = MathF.Max(box.Height, layout.Height);
        float pad = layout.FontSize * 0.35f + text.OutlineWidth + MathF.Max(MathF.Abs(text.ShadowOffset.X), MathF.Abs(text.ShadowOffset.Y));
        var bounds = new UiBox(box.X + (box.Width - w) * f0.X - pad, box.Y + (box.Height - h) * f0.Y - pad, w + 2 * pad, h + 2 * pad);
        if (text.Value.Length > 0) Add(CmdKind.Text, text, null, m, alpha, face.Font.Texture.Id, face, bounds);
        if (field is not null && field.CaretVisible) Add(CmdKind.Caret, text, null, m, alpha, _white, null, bounds);
    }

    // ---- Clipping ----

    private static bool PushClip(UiBox local, in Matrix3x2 m)
    {
        // Bounding box on screen (y down), then to framebuffer pixels with the origin at the bottom.
        var a = Vector2.Transform(new Vector2(local.X, local.Y), m);
        var b = Vector2.Transform(new Vector2(local.XMax, local.Y), m);
        var c = Vector2.Transform(new Vector2(local.X, local.YMax), m);
        var d = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        int gx0 = (int)MathF.Floor(x0 * _dpi), gx1 = (int)MathF.Ceiling(x1 * _dpi);
        int gy0 = (int)MathF.Floor((_screenH - y1) * _dpi), gy1 = (int)MathF.Ceiling((_screenH - y0) * _dpi);
        if (_clipDepth > 0)
        {
            var p = ClipStack[_clipDepth];
            gx0 = Math.Max(gx0, p.x); gy0 = Math.Max(gy0, p.y);
            gx1 = Math.Min(gx1, p.x + p.w); gy1 = Math.Min(gy1, p.y + p.h);
        }
        int w = Math.Max(0, gx1 - gx0), h = Math.Max(0, gy1 - gy0);
        if (_clipDepth < ClipStack.Length - 1) _clipDepth++;
        ClipStack[_clipDepth] = (gx0, gy0, w, h);
        if (w == 0 || h == 0) return false;
        NewRun(ClipStack[_clipDepth]);
        return true;
    }

    private static void PopClip()
    {
        if (_clipDepth == 0) return;
        var was = ClipStack[_clipDepth];
        _clipDepth--;
        if (was.w == 0 || was.h == 0) return; // nothing was drawn inside it
        NewRun(_clipDepth == 0 ? default : ClipStack[_clipDepth]);
    }

    // ---- Images ----

    private struct Uv { public float U0, U1, VTop, VBottom; }

    private static void DrawImage(EImage img, in Matrix3x2 m, float alpha)
    {
        var col = img.Color * img.Tint;
        col.A *= alpha;
        if (col.A <= 0.002f) return;
        var sprite = img.ActiveSprite;
        var uv = new Uv { U0 = 0, U1 = 1, VTop = 0, VBottom = 1 };
        if (sprite is not null)
        {
            float tw = sprite.Texture.Width, th = sprite.Texture.Height;
            uv = new Uv { U0 = sprite.X / tw, U1 = (sprite.X + sprite.Width) / tw, VTop = sprite.Y / th, VBottom = (sprite.Y + sprite.Height) / th };
        }
        var box = img.DrawBox();
        if (box.Width <= 0 || box.Height <= 0) return;
        var c = ToRl(col);
        switch (img.Type)
        {
            case ImageType.Sliced when sprite is not null && HasBorder(sprite):
                Sliced(m, box, sprite, uv, c, img.FillCenter);
                break;
            case ImageType.Filled when img.FillMethod == FillMethod.Radial360:
                Radial(m, box, uv, c, img.FillAmount, img.FillOrigin, img.FillClockwise);
                break;
            case ImageType.Filled:
            {
                var f = FillGeometry.Linear(img.FillMethod, img.FillOrigin, img.FillAmount);
                if (f.Width <= 0 || f.Height <= 0) break;
                var k = Visible(sprite, box, m);
                float x0 = MathF.Max(f.X, k.X), y0 = MathF.Max(f.Y, k.Y), x1 = MathF.Min(f.XMax, k.XMax), y1 = MathF.Min(f.YMax, k.YMax);
                if (x1 > x0 && y1 > y0) QuadN(m, box, uv, x0, y0, x1, y1, c);
                break;
            }
            default:
            {
                var k = Visible(sprite, box, m);
                if (k.Width > 0 && k.Height > 0) QuadN(m, box, uv, k.X, k.Y, k.XMax, k.YMax, c);
                break;
            }
        }
    }

    private sealed class Bounds { public int Version = int.MinValue; public int X0, Y0, X1, Y1; }
    private static readonly Dictionary<Sprite, Bounds> SpriteBounds = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The part of a stretched picture, in fractions of its box (y up), outside which every texel the filter could
    /// read is fully transparent: pixels there would blend to exactly what is under them, so they are not drawn.
    /// </summary>
    private static UiBox Visible(Sprite? sprite, UiBox box, in Matrix3x2 m)
    {
        if (sprite is null || sprite.Width <= 0 || sprite.Height <= 0) return new UiBox(0, 0, 1, 1);
        if (!SpriteBounds.TryGetValue(sprite, out var b)) SpriteBounds[sprite] = b = new Bounds();
        var t = sprite.Texture;
        if (b.Version != t.Version) MeasureBounds(sprite, b);
        if (b.X1 <= b.X0) return default;
        // The filter's reach in texels grows with how far the picture is shrunk (coarser mip levels).
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12) * _dpi * box.Width;
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22) * _dpi * box.Height;
        float ratio = MathF.Max(sprite.Width / MathF.Max(sx, 1e-3f), sprite.Height / MathF.Max(sy, 1e-3f));
        int margin = (int)MathF.Ceiling(4f * MathF.Max(1f, ratio)) + 1;
        if (t.Repeat || margin > 64) return new UiBox(0, 0, 1, 1);
        int x0 = Math.Max(0, b.X0 - margin), x1 = Math.Min(sprite.Width, b.X1 + margin);
        int y0 = Math.Max(0, b.Y0 - margin), y1 = Math.Min(sprite.Height, b.Y1 + margin);
        float w = sprite.Width, h = sprite.Height;
        // Rows count down from the picture's top; the box's fractions count up.
        return new UiBox(x0 / w, 1f - y1 / h, (x1 - x0) / w, (y1 - y0) / h);
    }

    private static void MeasureBounds(Sprite s, Bounds b)
    {
        var px = s.Texture.Pixels;
        int tw = s.Texture.Width;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < s.Height; y++)
        {
            int row = ((s.Y + y) * tw + s.X) * 4 + 3;
            for (int x = 0; x < s.Width; x++)
            {
                if (px[row + x * 4] == 0) continue;
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < y0) y0 = y;
                y1 = y;
            }
        }
        if (x1 < 0) { b.X0 = b.X1 = b.Y0 = b.Y1 = 0; }
        else { b.X0 = x0; b.X1 = x1 + 1; b.Y0 = y0; b.Y1 = y1 + 1; }
        b.Version = s.Texture.Version;
    }

    private static bool HasBorder(Sprite s) => (s.Border.l | s.Border.t | s.Border.r | s.Border.b) != 0;

    /// <summary>A quad over the part (nx0..nx1, ny0..ny1) of <paramref name="box"/>, in fractions, with matching texture coordinates.</summary>
    private static void QuadN(in Matrix3x2 m, UiBox box, Uv uv, float nx0, float ny0, float nx1, float ny1, Raylib_cs.Color c)
    {
        float x0 = box.X + nx0 * box.Width, x1 = box.X + nx1 * box.Width;
        float y0 = box.Y + ny0 * box.Height, y1 = box.Y + ny1 * box.Height;
        float u0 = uv.U0 + nx0 * (uv.U1 - uv.U0), u1 = uv.U0 + nx1 * (uv.U1 - uv.U0);
        float vb = uv.VBottom + ny0 * (uv.VTop - uv.VBottom), vt = uv.VBottom + ny1 * (uv.VTop - uv.VBottom);
        Quad(m, x0, y0, x1, y1, u0, vb, u1, vt, c);
    }

    /// <summary>A quad from local (x0, y0) lower left to (x1, y1) upper right; v0 is the texture row at y0.</summary>
    private static void Quad(in Matrix3x2 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Raylib_cs.Color c)
    {
        _quads++;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vert(m, x0, y1, u0, v1);
        Vert(m, x0, y0, u0, v0);
        Vert(m, x1, y0, u1, v0);
        Vert(m, x1, y1, u1, v1);
        Rlgl.End();
    }

    private static void Vert(in Matrix3x2 m, float x, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x * m.M11 + y * m.M21 + m.M31, x * m.M12 + y * m.M22 + m.M32);
    }

    private static void Sliced(in Matrix3x2 m, UiBox box, Sprite s, Uv uv, Raylib_cs.Color c, bool fillCenter)
    {
        float ppu = s.PixelsPerUnit > 0 ? s.PixelsPerUnit : 1f;
        float l = s.Border.l / ppu, r = s.Border.r / ppu, t = s.Border.t / ppu, b = s.Border.b / ppu;
        // Borders wider than the box shrink together so the corners meet.
        if (l + r > box.Width && l + r > 0) { float k = box.Width / (l + r); l *= k; r *= k; }
        if (t + b > box.Height && t + b > 0) { float k = box.Height / (t + b); t *= k; b *= k; }
        Span<float> xs = [box.X, box.X + l, box.XMax - r, box.XMax];
        Span<float> ys = [box.Y, box.Y + b, box.YMax - t, box.YMax];
        float tw = s.Texture.Width, th = s.Texture.Height;
        Span<float> us = [uv.U0, (s.X + s.Border.l) / tw, (s.X + s.Width - s.Border.r) / tw, uv.U1];
        Span<float> vs = [uv.VBottom, (s.Y + s.Height - s.Border.b) / th, (s.Y + s.Border.t) / th, uv.VTop];
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !fillCenter) continue;
                if (xs[ix + 1] - xs[ix] <= 0.001f || ys[iy + 1] - ys[iy] <= 0.001f) continue;
                Quad(m, xs[ix], ys[iy], xs[ix + 1], ys[iy + 1], us[ix], vs[iy], us[ix + 1], vs[iy + 1], c);
            }
    }

    private static void Radial(in Matrix3x2 m, UiBox box, Uv uv, Raylib_cs.Color c, float amount, int origin, bool clockwise)
    {
        Span<Vector2> pts = stackalloc Vector2[FillGeometry.MaxRadialPoints];
        int n = FillGeometry.Radial360(amount, origin, clockwise, pts);
        if (n < 3) return;
        for (int i = 1; i + 1 < n; i++)
        {
            // Each fan triangle goes into the quad batch with its last corner doubled.
            _quads++;
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            FanVert(m, box, uv, pts[0]);
            FanVert(m, box, uv, pts[i]);
            FanVert(m, box, uv, pts[i + 1]);
            FanVert(m, box, uv, pts[i + 1]);
            Rlgl.End();
        }
    }

    private static void FanVert(in Matrix3x2 m, UiBox box, Uv uv, Vector2 p)
    {
        Vert(m, box.X + p.X * box.Width, box.Y + p.Y * box.Height,
            uv.U0 + p.X * (uv.U1 - uv.U0), uv.VBottom + p.Y * (uv.VTop - uv.VBottom));
    }

    // ---- Shine ----

    private struct SV { public Vector2 P; public Vector2 T; }

    private static void DrawShine(Shine shine, EImage img, in Matrix3x2 m, float alpha)
    {
        var col = shine.Color;
        col.A *= alpha * img.Color.A;
        if (col.A <= 0.002f) return;
        var box = img.DrawBox();
        if (box.Width <= 0 || box.Height <= 0) return;
        var sprite = img.ActiveSprite;
        var uv = new Uv { U0 = 0, U1 = 1, VTop = 0, VBottom = 1 };
        if (sprite is not null)
        {
            float tw = sprite.Texture.Width, th = sprite.Texture.Height;
            uv = new Uv { U0 = sprite.X / tw, U1 = (sprite.X + sprite.Width) / tw, VTop = sprite.Y / th, VBottom = (sprite.Y + sprite.Height) / th };
        }
        // The band: points whose distance along n from the moving centre line is under the half width.
        float a = shine.Angle * MathF.PI / 180f;
        var n = new Vector2(MathF.Cos(a), -MathF.Sin(a));
        float hw = MathF.Max(1f, shine.Width * box.Width * 0.5f);
        float p0 = float.MaxValue, p1 = float.MinValue;
        Span<Vector2> corners = [box.Min, new Vector2(box.XMax, box.Y), box.Max, new Vector2(box.X, box.YMax)];
        foreach (var cnr in corners) { float d = Vector2.Dot(n, cnr); p0 = MathF.Min(p0, d); p1 = MathF.Max(p1, d); }
        float centre = float.Lerp(p0 - hw, p1 + hw, shine.Progress);
        bool sliced = img.Type == ImageType.Sliced && sprite is not null && HasBorder(sprite);
        if (!sliced)
        {
            ShineQuad(m, box, uv, 0, 0, 1, 1, n, centre, hw, col);
            return;
        }
        // Nine-slice: the band over each of the nine parts with that part's mapping.
        var s = sprite!;
        float ppu = s.PixelsPerUnit > 0 ? s.PixelsPerUnit : 1f;
        float l = s.Border.l / ppu, r = s.Border.r / ppu, t = s.Border.t / ppu, b = s.Border.b / ppu;
        if (l + r > box.Width && l + r > 0) { float k = box.Width / (l + r); l *= k; r *= k; }
        if (t + b > box.Height && t + b > 0) { float k = box.Height / (t + b); t *= k; b *= k; }
        Span<float> xs = [box.X, box.X + l, box.XMax - r, box.XMax];
        Span<float> ys = [box.Y, box.Y + b, box.YMax - t, box.YMax];
        float tw2 = s.Texture.Width, th2 = s.Texture.Height;
        Span<float> us = [uv.U0, (s.X + s.Border.l) / tw2, (s.X + s.Width - s.Border.r) / tw2, uv.U1];
        Span<float> vs = [uv.VBottom, (s.Y + s.Height - s.Border.b) / th2, (s.Y + s.Border.t) / th2, uv.VTop];
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                if (xs[ix + 1] - xs[ix] <= 0.001f || ys[iy + 1] - ys[iy] <= 0.001f) continue;
                var part = new UiBox(xs[ix], ys[iy], xs[ix + 1] - xs[ix], ys[iy + 1] - ys[iy]);
                var puv = new Uv { U0 = us[ix], U1 = us[ix + 1], VBottom = vs[iy], VTop = vs[iy + 1] };
                ShineQuad(m, part, puv, 0, 0, 1, 1, n, centre, hw, col);
            }
    }

    /// <summary>The band's two halves clipped to one textured quad; alpha falls off linearly from the centre line.</summary>
    private static void ShineQuad(in Matrix3x2 m, UiBox box, Uv uv, float nx0, float ny0, float nx1, float ny1, Vector2 n, float centre, float hw, EColor col)
    {
        Span<SV> quad = stackalloc SV[4];
        quad[0] = new SV { P = new Vector2(box.X, box.Y), T = new Vector2(uv.U0, uv.VBottom) };
        quad[1] = new SV { P = new Vector2(box.XMax, box.Y), T = new Vector2(uv.U1, uv.VBottom) };
        quad[2] = new SV { P = new Vector2(box.XMax, box.YMax), T = new Vector2(uv.U1, uv.VTop) };
        quad[3] = new SV { P = new Vector2(box.X, box.YMax), T = new Vector2(uv.U0, uv.VTop) };
        Span<SV> a = stackalloc SV[8];
        Span<SV> b = stackalloc SV[8];
        for (int half = 0; half < 2; half++)
        {
            float lo = half == 0 ? centre - hw : centre, hi = half == 0 ? centre : centre + hw;
            int count = Clip(quad, 4, a, n, lo, true);
            count = Clip(a, count, b, n, hi, false);
            if (count < 3) continue;
            for (int i = 1; i + 1 < count; i++)
            {
                _quads++;
                Rlgl.Begin(DrawMode.Quads);
                ShineVert(m, b[0], n, centre, hw, col);
                ShineVert(m, b[i], n, centre, hw, col);
                ShineVert(m, b[i + 1], n, centre, hw, col);
                ShineVert(m, b[i + 1], n, centre, hw, col);
                Rlgl.End();
            }
        }
    }

    private static void ShineVert(in Matrix3x2 m, SV v, Vector2 n, float centre, float hw, EColor col)
    {
        float k = 1f - MathF.Min(1f, MathF.Abs(Vector2.Dot(n, v.P) - centre) / hw);
        var c = ToRl(new EColor(col.R, col.G, col.B, col.A * k));
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vert(m, v.P.X, v.P.Y, v.T.X, v.T.Y);
    }

    /// <summary>Sutherland-Hodgman against one side of a line (n·p ≥ d when <paramref name="keepAbove"/>).</summary>
    private static int Clip(Span<SV> input, int count, Span<SV> output, Vector2 n, float d, bool keepAbove)
    {
        int o = 0;
        for (int i = 0; i < count; i++)
        {
            var cur = input[i];
            var nxt = input[(i + 1) % count];
            float dc = Vector2.Dot(n, cur.P) - d, dn = Vector2.Dot(n, nxt.P) - d;
            if (!keepAbove) { dc = -dc; dn = -dn; }
            bool inC = dc >= 0, inN = dn >= 0;
            if (inC && o < output.Length) output[o++] = cur;
            if (inC != inN && o < output.Length)
            {
                float t = dc / (dc - dn);
                output[o++] = new SV { P = Vector2.Lerp(cur.P, nxt.P, t), T = Vector2.Lerp(cur.T, nxt.T, t) };
            }
        }
        return o;
    }

    // ---- Text ----

    private static void DrawText(EText text, in Matrix3x2 m, float alpha, Fonts.Face face)
    {
        var col = text.Color * text.Tint;
        col.A *= alpha;
        var layout = text.Layout();
        var box = text.Rect.Rect;
        if (text.ShadowOffset != Vector2.Zero && text.ShadowColor.A > 0)
        {
            var sc = text.ShadowColor;
            sc.A *= col.A;
            Glyphs(text, layout, box, face, m, text.ShadowOffset, ToRl(sc));
        }
        if (text.OutlineWidth > 0 && text.OutlineColor.A > 0)
        {
            var oc = text.OutlineColor;
            oc.A *= col.A;
            var rc = ToRl(oc);
            float w = text.OutlineWidth;
            for (int i = 0; i < 8; i++)
            {
                float ang = i * MathF.PI / 4f;
                Glyphs(text, layout, box, face, m, new Vector2(MathF.Cos(ang) * w, MathF.Sin(ang) * w), rc);
            }
        }
        Glyphs(text, layout, box, face, m, Vector2.Zero, ToRl(col));
    }

    private static void DrawCaret(EText text, in Matrix3x2 m, float alpha)
    {
        if (_ui?.Focused is not { } field || field.TextComponent != text) return;
        var layout = text.Layout();
        if (layout.Lines.Count == 0) return;
        var box = text.Rect.Rect;
        int caret = field.CaretPosition;
        // The caret sits on the last line that starts at or before it (a wrapped line's trailing spaces included).
        int li = 0;
        while (li + 1 < layout.Lines.Count && layout.Lines[li + 1].Start <= caret) li++;
        var origin = TextLayout.LineOrigin(layout, li, box, text.Alignment);
        var line = layout.Lines[li];
        float x = origin.X;
        int upto = Math.Min(caret, line.Start + line.Length);
        for (int i = line.Start; i < upto; i++) x += layout.Advances[i];
        float h = layout.FontSize;
        var cc = field.CaretColor;
        cc.A *= alpha;
        float cw = MathF.Max(2f, layout.FontSize * 0.06f);
        Quad(m, x, origin.Y + h * 0.12f, x + cw, origin.Y + h * 0.9f, 0, 0, 1, 1, ToRl(cc));
    }

    private static void Glyphs(EText text, TextLayout.Result layout, UiBox box, Fonts.Face face, in Matrix3x2 m, Vector2 offset, Raylib_cs.Color c)
    {
        var value = text.Value;
        float k = layout.FontSize / face.BaseSize; // local units per atlas pixel
        float pad = face.Padding;
        float tw = face.Font.Texture.Width, th = face.Font.Texture.Height;
        for (int li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            var origin = TextLayout.LineOrigin(layout, li, box, text.Alignment) + offset;
            float top = origin.Y + layout.FontSize;
            float pen = origin.X;
            for (int i = line.Start; i < line.Start + line.Length; i++)
            {
                char ch = value[i];
                int cp = ch;
                if (char.IsHighSurrogate(ch) && i + 1 < value.Length) cp = char.ConvertToUtf32(ch, value[i + 1]);
                if (ch != ' ' && ch != '\t' && !char.IsLowSurrogate(ch))
                {
                    int gi = face.GlyphIndex(cp);
                    var rec = face.Recs[gi];
                    var gl = face.Glyphs[gi];
                    if (rec.Width > 0 && rec.Height > 0)
                    {
                        float x0 = pen + (gl.OffsetX - pad) * k;
                        float y1 = top - (gl.OffsetY - pad) * k;
                        float x1 = x0 + (rec.Width + 2 * pad) * k;
                        float y0 = y1 - (rec.Height + 2 * pad) * k;
                        float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
                        float vt = (rec.Y - pad) / th, vb = (rec.Y + rec.Height + pad) / th;
                        Quad(m, x0, y0, x1, y1, u0, vb, u1, vt, c);
                    }
                }
                pen += layout.Advances[i];
            }
        }
    }

    // ---- Textures ----

    private static Raylib_cs.Color ToRl(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    private static GpuTexture Gpu(Texture t)
    {
        if (!Textures.TryGetValue(t, out var g))
        {
            g = new GpuTexture { Version = int.MinValue };
            Textures[t] = g;
        }
        if (g.Version != t.Version || g.Tex.Id == 0) Upload(t, g);
        g.LastUsed = _frame;
        return g;
    }

    private static unsafe void Upload(Texture t, GpuTexture g)
    {
        int w = t.Width, h = t.Height;
        Bleed(t.Pixels, w, h);
        if (t.Smooth)
        {
            // A new texture with its levels made here (see MipChain): a GPU-made level would hold up every draw of it.
            if (g.Tex.Id != 0) RL.UnloadTexture(g.Tex);
            g.Tex = MipChain.Load(_scratch, w, h);
            RL.SetTextureFilter(g.Tex, TextureFilter.Trilinear);
        }
        else
        {
            fixed (byte* p = _scratch)
            {
                if (g.Tex.Id != 0 && g.Width == w && g.Height == h)
                {
                    RL.UpdateTexture(g.Tex, p);
                }
                else
                {
                    if (g.Tex.Id != 0) RL.UnloadTexture(g.Tex);
                    var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    g.Tex = RL.LoadTextureFromImage(img);
                }
            }
            RL.SetTextureFilter(g.Tex, TextureFilter.Point);
        }
        RL.SetTextureWrap(g.Tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        UploadHalf(t, g);
        g.Width = w; g.Height = h;
        g.Version = t.Version;
    }

    /// <summary>
    /// The 2x2 box average of the bled pixels in the scratch buffer (the smooth texture's own level 1), uploaded as a
    /// texture of its own. Only for smooth textures of even size (odd sizes round differently).
    /// </summary>
    private static unsafe void UploadHalf(Texture t, GpuTexture g)
    {
        if (g.Half.Id != 0) { RL.UnloadTexture(g.Half); g.Half = default; }
        int w = t.Width, h = t.Height;
        if (!t.Smooth || w < 2 || h < 2 || (w & 1) != 0 || (h & 1) != 0) return;
        int hw = w / 2, hh = h / 2;
        // Outside the managed heap: it goes to the GPU at once (a picture first shown in play allocates nothing).
        byte* half = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(hw * hh * 4));
        try
        {
            fixed (byte* src = _scratch) MipChain.Halve(src, w, h, half);
            var img = new Raylib_cs.Image { Data = half, Width = hw, Height = hh, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            g.Half = RL.LoadTextureFromImage(img);
        }
        finally { System.Runtime.InteropServices.NativeMemory.Free(half); }
        RL.SetTextureFilter(g.Half, TextureFilter.Bilinear);
        RL.SetTextureWrap(g.Half, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    /// <summary>White with the texture's alpha: the shine band drawn through it takes the sprite's shape.</summary>
    private static unsafe Texture2D Silhouette(Texture t, GpuTexture g)
    {
        if (g.SilhouetteVersion == t.Version && g.Silhouette.Id != 0) return g.Silhouette;
        int n = t.Width * t.Height * 4;
        if (_scratch.Length < n) _scratch = new byte[n];
        var src = t.Pixels;
        for (int i = 0; i < n; i += 4)
        {
            _scratch[i] = 255; _scratch[i + 1] = 255; _scratch[i + 2] = 255; _scratch[i + 3] = src[i + 3];
        }
        if (g.Silhouette.Id != 0) RL.UnloadTexture(g.Silhouette);
        g.Silhouette = MipChain.Load(_scratch, t.Width, t.Height);
        RL.SetTextureFilter(g.Silhouette, TextureFilter.Trilinear);
        RL.SetTextureWrap(g.Silhouette, TextureWrap.Clamp);
        g.SilhouetteVersion = t.Version;
        return g.Silhouette;
    }

    /// <summary>Copies the pixels into the scratch buffer, giving transparent pixels the colour of their visible neighbours (two pixels deep).</summary>
    private static void Bleed(byte[] src, int w, int h)
    {
        int n = w * h;
        if (_scratch.Length < n * 4) _scratch = new byte[n * 4];
        if (_filled.Length < n) { _filled = new bool[n]; _grown = new bool[n]; }
        Buffer.BlockCopy(src, 0, _scratch, 0, n * 4);
        for (int i = 0; i < n; i++) _filled[i] = src[i * 4 + 3] != 0;
        var scratch = _scratch;
        var filled = _filled;
        var grown = _grown;
        for (int pass = 0; pass < 2; pass++)
        {
            int changed = 0;
            // Rows side by side: a pass reads only filled pixels and writes only empty ones, so the result is the
            // same in any order (a page of pictures is a million pixels, on the first frame).
            void Row(int y)
            {
                int rowChanged = 0;
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (filled[i]) continue;
                    int r = 0, gg = 0, b = 0, cnt = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        int yy = y + dy;
                        if ((uint)yy >= (uint)h) continue;
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx;
                            if ((uint)xx >= (uint)w || (dx == 0 && dy == 0)) continue;
                            int j = yy * w + xx;
                            if (!filled[j]) continue;
                            r += scratch[j * 4]; gg += scratch[j * 4 + 1]; b += scratch[j * 4 + 2]; cnt++;
                        }
                    }
                    if (cnt == 0) continue;
                    scratch[i * 4] = (byte)(r / cnt); scratch[i * 4 + 1] = (byte)(gg / cnt); scratch[i * 4 + 2] = (byte)(b / cnt);
                    scratch[i * 4 + 3] = 0;
                    // Marked after the pass so each pass grows the edge by one pixel.
                    grown[i] = true;
                    rowChanged++;
                }
                if (rowChanged > 0) Interlocked.Add(ref changed, rowChanged);
            }
            if (n >= 256 * 256) Parallel.For(0, h, Row);
            else for (int y = 0; y < h; y++) Row(y);
            if (changed == 0) break;
            for (int i = 0; i < n; i++)
                if (grown[i]) { filled[i] = true; grown[i] = false; }
        }
    }

    private static bool[] _grown = [];

    private static void PurgeUnused()
    {
        if (_frame % 120 != 0) return;
        long limit = _frame - (long)(UnusedTextureSeconds * 60);
        foreach (var (t, g) in Textures)
            if (g.LastUsed < limit) PurgeList.Add(t);
        foreach (var t in PurgeList)
        {
            var g = Textures[t];
            if (g.Tex.Id != 0) RL.UnloadTexture(g.Tex);
            if (g.Silhouette.Id != 0) RL.UnloadTexture(g.Silhouette);
            if (g.Half.Id != 0) RL.UnloadTexture(g.Half);
            Textures.Remove(t);
        }
        PurgeList.Clear();
    }
}
