using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skarvel.Engine.Raylib.Rendering;

/// <summary>
/// Draws the world as the main camera sees it: static batches and single meshes front to back by
/// material, then the sky where nothing was drawn, then see-through meshes, particles and 3D text back
/// to front with the blend state each material's properties ask for. Allocates nothing per frame once
/// the scene's meshes and textures are on the GPU.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>
    /// Four vertices a quad makes 65,536 vertices, whose highest index, 65,535, is the largest a
    /// ushort holds. Raising this would wrap the indices built in the constructor.
    /// </summary>
    private const int MaxSpriteQuads = 16384;
    /// <summary>
    /// Serves both as the number of frames between evictions and as the age handed to the caches.
    /// </summary>
    private const int EvictAfterFrames = 600;

    private enum ItemKind : byte { Mesh, Batch, Sprites }

    /// <summary>
    /// One queued draw; Kind decides which fields count. Mesh and Batch use Model, Material and
    /// World, while Sprites uses the fields from First on and leaves Model and Material null.
    /// </summary>
    private struct Item
    {
        public ItemKind Kind;
        public GpuModel? Model;
        public Material? Material;
        public Matrix4x4 World;
        // Sprites: index range in the sprite buffer, texture, distance-field text.
        public int First, Count;
        public uint Texture;
        public bool Text;
        public TextMesh? TextSource;
    }

    // Lit programs by fog mode x [baked static, dynamic] x [plain, alpha-tested], compiled when first needed.
    private readonly LitProgram?[] _litPrograms = new LitProgram?[Shaders.LitVariant.Count];
    /// <summary>
    /// One slot per fog mode, indexed by the enum's value and filled by GetSprite.
    /// </summary>
    private readonly SpriteProgram?[] _spritePrograms = new SpriteProgram?[4];
    /// <summary>
    /// At most one of _current and _currentSprite is set; both are null when the bound program is
    /// the sky's or unknown, which makes the next UseLit or UseSprite bind again.
    /// </summary>
    private LitProgram? _current;
    private SpriteProgram? _currentSprite;
    private Shaders.Fog _fog;
    private readonly ShaderProgram _sky;
    private readonly SkyLocs _skyLoc;
    private readonly SkyBaker _skyBaker = new();
    private SkyBaker.Key _skyKey;
    private bool _skyBaked;
    private readonly GpuModel _skyDome;
    private readonly MeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly StaticBatcher _static = new();
    private readonly GpuMesh _spriteBuffer;
    private readonly Vertex[] _spriteVerts = new Vertex[MaxSpriteQuads * 4];
    private int _spriteQuads;
    private readonly Engine.Texture _dotTexture;
    private readonly TextFont _font;

    // Sized for the busiest level, so the lists do not grow in play (a growth is a frame's worth of garbage).
    private Item[] _opaque = new Item[1024];
    private Item[] _transparent = new Item[256];
    private ulong[] _opaqueKeys = new ulong[1024];
    private ulong[] _transparentKeys = new ulong[256];
    private int[] _opaqueOrder = new int[1024];
    private int[] _transparentOrder = new int[256];
    private int _opaqueCount, _transparentCount;

    private readonly Vector4[] _planes = new Vector4[6];
    private Vector3 _camPos, _camForward, _camRight, _camUp;
    private Matrix4x4 _viewProj;
    private float _pixelsPerUnit;
    private int _frame;
    private bool _dropUnused;
    private int _unflushedTriangles;
    // Each hand-over wakes every shading thread for a pass over the picture: a level's 35000 triangles go in about
    // seven parts (measured side by side: 1500 slower, 5000 faster than 3000, 8000 no faster again).
    private const int FlushEveryTriangles = 5000;

    // Bound state, so repeated draws of one material cost no uploads.
    private Material? _boundMaterial;
    private int _boundVersion;
    private uint _boundTexture;
    /// <summary>
    /// Null means unknown, so the first request after ResetState reaches the GPU whichever value it
    /// asks for.
    /// </summary>
    private bool? _blendOn;
    private BlendFactor _blendSrc, _blendDst;
    private bool? _depthWrite;
    private bool? _culling;

    /// <summary>Draw calls of the last frame (the sky counts as one).</summary>
    public int DrawCalls { get; private set; }
    public int TrianglesDrawn { get; private set; }
    public int CulledObjects { get; private set; }
    public int StaticBatchCount => _static.Batches.Count;
    public int StaticMembers => _static.MemberCount;
    public int StaticRebuilds => _static.Rebuilds;
    /// <summary>Batches built again on their own since the start (a static piece that moved, appeared or went).</summary>
    public int StaticPartialRebuilds => _static.PartialRebuilds;
    /// <summary>How often the sky picture has been painted (once per change of sky, fog or sun).</summary>
    public int SkyBakes { get; private set; }

    public SceneRenderer()
    {
        _sky = new ShaderProgram(Shaders.SkyVertex, Shaders.SkyFragment, "sky");
        _skyLoc = new SkyLocs(_sky);
        // The lit and sprite programs are compiled when a frame first needs them: a start compiles the few its first
        // screen draws with, not every variant a level might.
        // The dome is seen from inside: its triangles face inwards.
        _skyDome = GpuModel.Upload(SkyBaker.Dome());

        var quadIdx = new ushort[MaxSpriteQuads * 6];
        for (int q = 0; q < MaxSpriteQuads; q++)
        {
            int v = q * 4, i = q * 6;
            quadIdx[i] = (ushort)v; quadIdx[i + 1] = (ushort)(v + 1); quadIdx[i + 2] = (ushort)(v + 2);
            quadIdx[i + 3] = (ushort)v; quadIdx[i + 4] = (ushort)(v + 2); quadIdx[i + 5] = (ushort)(v + 3);
        }
        _spriteBuffer = new GpuMesh(_spriteVerts, quadIdx, dynamic: true);

        _dotTexture = ProceduralTextures.SoftDot(64);
        _font = new TextFont();
    }

    /// <summary>Whether the last frame drew the painted sky dome (the lowest quality level leaves it out).</summary>
    public bool SkyDomeDrawn { get; private set; }

    /// <summary>Seconds the last <see cref="Draw"/> took on this thread (gathering and handing draws to the GPU, not the GPU's own work).</summary>
    public double LastSubmitSeconds { get; private set; }

    private readonly System.Diagnostics.Stopwatch _clock = new();

    public void Draw(Runtime rt)
    {
        _clock.Restart();
        // The finally block records the time even when drawing throws.
        try { DrawScene(rt); }
        finally { LastSubmitSeconds = _clock.Elapsed.TotalSeconds; }
    }

    private void DrawScene(Runtime rt)
    {
        _frame++;
        DrawCalls = 0;
        TrianglesDrawn = 0;
        CulledObjects = 0;
        CoarseDrawn = 0;
        Rlgl.DrawRenderBatchActive();

        var cam = Camera.Main;
        if (cam is null)
        {
            Rlgl.ClearColor(18, 20, 26, 255);
            Rlgl.ClearScreenBuffers();
            return;
        }

        var ct = cam.Transform;
        _camPos = ct.Position;
        var rot = ct.Rotation;
        _camForward = Vector3.Transform(Vector3.UnitZ, rot);
        _camRight = Vector3.Transform(Vector3.UnitX, rot);
        _camUp = Vector3.Transform(Vector3.UnitY, rot);
        _viewProj = cam.ViewProjectionMatrix;
        _pixelsPerUnit = Screen.Height * 0.5f / MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);
        ExtractPlanes(_viewProj);

        var tier = QualityTier.Current;
        _textures.UseMipmaps = tier.MipmappedTextures;
        bool dome = cam.ClearFlags == CameraClearFlags.Skybox && tier.SkyDome;
        SkyDomeDrawn = dome;
        // Under the sky bowl the clear colour shows: the panorama's lowest colour. Without the dome, a plain sky
        // a little above the horizon.
        var clear = cam.ClearFlags == CameraClearFlags.SolidColor ? cam.ClearColor
            : dome ? SkyBottom()
            : Color.Lerp(RenderSettings.Skybox.HorizonColor, RenderSettings.Skybox.TopColor, 0.35f);
        var (cr, cg, cb, _) = clear.ToBytes();
        Rlgl.ClearColor(cr, cg, cb, 255);
        Rlgl.ClearScreenBuffers();

        Collect(rt);
        ResetState();
        Rlgl.EnableDepthTest();

        PrepareFrameUniforms();
        DrawList(_opaque, _opaqueKeys, _opaqueOrder, _opaqueCount);
        if (dome) DrawSky();
        DrawList(_transparent, _transparentKeys, _transparentOrder, _transparentCount);

        RestoreRaylibState();
        // The interface is drawn next: let the scene be shaded meanwhile.
        GlFlush.Flush();
        _unflushedTriangles = 0;
        if (_dropUnused)
        {
            // What the last scene left on the GPU (and so in a software GPU's memory) goes as this one is up.
            _dropUnused = false;
            _meshes.Evict(_frame, 0);
            _textures.Evict(_frame, 0);
        }
        else if (_frame % EvictAfterFrames == 0)
        {
            // What a switched-on renderer holds stays, seen or not; only what nothing draws any more goes.
            Upload(rt, touchOnly: true);
            _meshes.Evict(_frame, EvictAfterFrames);
            _textures.Evict(_frame, EvictAfterFrames);
        }
    }

    // ---- Gathering ----

    private void Collect(Runtime rt)
    {
        _opaqueCount = _transparentCount = 0;
        _spriteQuads = 0;
        int builds = _static.Rebuilds;
        _static.Update(rt);
        // A new scene: every mesh and texture it shows goes to the GPU now, on its loading frame, rather than
        // one by one as the camera comes upon them in play.
        if (_static.Rebuilds != builds) { Upload(rt, touchOnly: false); _dropUnused = true; }

        var batches = _static.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!Visible(b.Center, b.Radius)) { CulledObjects++; continue; }
            Add(new Item { Kind = ItemKind.Batch, Model = b.Model, Material = b.Material, World = Matrix4x4.Identity }, b.Material, b.Center);
        }

        var renderers = RenderRegistry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Enabled || r.Mesh is null || r.Entity.Runtime != rt) continue;
            if (r.Static && _static.IsBatched(r)) continue;
            var mat = r.SharedMaterial;
            if (mat is null || r.Mesh.Indices.Length == 0) continue;
            var (c, radius) = r.WorldBounds;
            if (!Visible(c, radius)) { CulledObjects++; continue; }
            var mesh = Detail(r.Mesh, c, radius);
            if (!ReferenceEquals(mesh, r.Mesh)) CoarseDrawn++;
            Add(new Item { Kind = ItemKind.Mesh, Model = _meshes.Get(mesh, _frame), Material = mat, World = r.LocalToWorld }, mat, c);
        }

        var emitters = RenderRegistry.Emitters;
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (!e.Enabled || e.ParticleCount == 0 || e.Entity.Runtime != rt) continue;
            AddParticles(e);
        }

        var texts = RenderRegistry.Texts;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (!t.Enabled || string.IsNullOrEmpty(t.Text) || t.Entity.Runtime != rt || t.Color.A <= 0f) continue;
            AddText(t);
        }

        if (_spriteQuads > 0) _spriteBuffer.UpdateVertices(new ReadOnlySpan<Vertex>(_spriteVerts, 0, _spriteQuads * 4));
    }

    // A mesh's coarse version is drawn while its bounding sphere is at most this many pixels across: a chase
    // camera's bike (its wheels 40 to 60 pixels, its body about 100), not the one in the garage. The coarse round
    // parts have half the sides; at this size the corners they lose are about a pixel at most.
    private const float CoarseBelowPixels = 160f;

    /// <summary>Meshes drawn in their coarse version in the last frame.</summary>
    public int CoarseDrawn { get; private set; }

    private Engine.Mesh Detail(Engine.Mesh mesh, Vector3 center, float radius)
    {
        if (mesh.Coarse is not { } coarse || coarse.Indices.Length == 0) return mesh;
        float depth = Vector3.Dot(center - _camPos, _camForward);
        if (depth <= radius) return mesh;
        return 2f * radius * _pixelsPerUnit / depth <= CoarseBelowPixels ? coarse : mesh;
    }

    private void Upload(Runtime rt, bool touchOnly)
    {
        var renderers = RenderRegistry.Renderers;
        var fog = CurrentFog();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Enabled || r.Mesh is null || r.Entity.Runtime != rt || r.SharedMaterial is not { } mat) continue;
            bool batched = r.Static && _static.IsBatched(r);
            if (!batched && r.Mesh.Indices.Length > 0)
            {
                if (touchOnly) _meshes.Touch(r.Mesh, _frame);
                else _meshes.Get(r.Mesh, _frame);
                if (r.Mesh.Coarse is { } coarse && coarse.Indices.Length > 0)
                {
                    if (touchOnly) _meshes.Touch(coarse, _frame);
                    else _meshes.Get(coarse, _frame);
                }
            }
            if (!touchOnly) WarmPrograms(fog, mat, dynamic: !batched);
            if (mat.Texture is { } tex)
            {
                if (touchOnly) _textures.Touch(tex, _frame);
                else _textures.Get(tex, _frame);
            }
        }
    }

    /// <summary>
    /// Packs the draw order into one 64-bit number with the queue in the top 16 bits, hence the
    /// clamp to 0xFFFF. Depth can be compared by its raw bits because non-negative floats sort like
    /// unsigned integers: 1.0 is 0x3F800000 and 2.0 is 0x40000000.
    /// </summary>
    private void Add(in Item item, Material mat, Vector3 center)
    {
        // Centres behind the camera count as depth 0. A negative float has its top bit set and
        // would sort as farther than everything else.
        float depth = MathF.Max(0f, Vector3.Dot(center - _camPos, _camForward));
        uint depthBits = BitConverter.SingleToUInt32Bits(depth);
        int queue = Math.Clamp(mat.EffectiveRenderQueue, 0, 0xFFFF);
        if (mat.IsTransparentQueue)
        {
            Grow(ref _transparent, ref _transparentKeys, ref _transparentOrder, _transparentCount);
            _transparent[_transparentCount] = item;
            // Queue first, then far to near.
            _transparentKeys[_transparentCount] = ((ulong)queue << 48) | (uint.MaxValue - depthBits);
            // Starts as the item's own index; DrawList later sorts these indices instead of moving
            // the large structs.
            _transparentOrder[_transparentCount] = _transparentCount;
            _transparentCount++;
        }
        else
        {
            Grow(ref _opaque, ref _opaqueKeys, ref _opaqueOrder, _opaqueCount);
            _opaque[_opaqueCount] = item;
            // Queue, then program (few switches), then near to far (the depth test rejects hidden pixels before shading).
            _opaqueKeys[_opaqueCount] = ((ulong)queue << 48) | ((ulong)Variant(item.Kind, mat).Index << 32) | depthBits;
            _opaqueOrder[_opaqueCount] = _opaqueCount;
            _opaqueCount++;
        }
    }

    /// <summary>
    /// Uses the same key layout as Add's transparent branch, so sprites interleave with see-through
    /// meshes. Subtracting the depth bits reverses the order: depth 2 yields 0xBFFFFFFF and depth 1
    /// yields 0xC07FFFFF, so the farther one comes first.
    /// </summary>
    private void AddSprites(in Item item, Vector3 center, int queue)
    {
        float depth = MathF.Max(0f, Vector3.Dot(center - _camPos, _camForward));
        uint depthBits = BitConverter.SingleToUInt32Bits(depth);
        Grow(ref _transparent, ref _transparentKeys, ref _transparentOrder, _transparentCount);
        _transparent[_transparentCount] = item;
        _transparentKeys[_transparentCount] = ((ulong)queue << 48) | (uint.MaxValue - depthBits);
        _transparentOrder[_transparentCount] = _transparentCount;
        _transparentCount++;
    }

    /// <summary>
    /// Must be called before writing at index count. It doubles all three arrays once they are
    /// full, as in 256 to 512, and keeps their contents.
    /// </summary>
    private static void Grow(ref Item[] items, ref ulong[] keys, ref int[] order, int count)
    {
        if (count < items.Length) return;
        int n = items.Length * 2;
        Array.Resize(ref items, n);
        Array.Resize(ref keys, n);
        Array.Resize(ref order, n);
    }

    /// <summary>
    /// Turns each particle into a quad facing the camera and queues the emitter as a single item.
    /// The item is sorted by the mean position of its written particles; within it they are drawn
    /// in the order the emitter holds them.
    /// </summary>
    private void AddParticles(ParticleEmitter e)
    {
        var ps = e.Particles;
        int first = _spriteQuads;
        bool add = e.Blend == ParticleBlend.Additive;
        float addFlag = add ? 1f : 0f;
        var center = Vector3.Zero;
        foreach (ref readonly var p in ps)
        {
            // The quad budget is shared by the whole frame: once it is used up, remaining
            // particles are dropped and later emitters and texts add nothing.
            if (_spriteQuads >= MaxSpriteQuads) break;
            float half = e.SizeAt(p) * 0.5f;
            if (half <= 0f) continue;
            center += p.Position;
            float a = p.Rotation * MathUtil.Deg2Rad;
            float cs = MathF.Cos(a) * half, sn = MathF.Sin(a) * half;
            // The camera's right and up axes, turned by the particle's angle and scaled to half
            // its size. At 90 degrees rx becomes up * half and ry becomes -right * half.
            var rx = _camRight * cs + _camUp * sn;
            var ry = _camUp * cs - _camRight * sn;
            uint col = Vertex.Pack(e.ColorAt(p.Life01));
            WriteQuad(p.Position - rx - ry, p.Position + rx - ry, p.Position + rx + ry, p.Position - rx + ry,
                new Vector2(0, 1), new Vector2(1, 0), col, addFlag);
        }
        int count = _spriteQuads - first;
        if (count == 0) return;
        center /= count;
        // Six indices per quad: an emitter that starts at quad 10 and writes 3 quads gets First 60
        // and Count 18.
        AddSprites(new Item { Kind = ItemKind.Sprites, First = first * 6, Count = count * 6, Texture = _textures.Get(e.Texture ?? _dotTexture, _frame) },
            center, RenderQueues.Transparent);
    }

    /// <summary>
    /// Lays text out in the font's own units with y growing downwards, then maps it to the world
    /// through right and up. A first pass measures the block, because anchor and alignment need the
    /// widest line before any glyph is placed.
    /// </summary>
    private void AddText(TextMesh t)
    {
        var font = _font;
        // Makes one line height equal t.Size before the transform's scale: a line height of 32 and
        // a size of 0.5 give 0.015625.
        float scale = t.Size / font.LineHeight;
        var text = t.Text.AsSpan();
        int lines = 1;
        float widest = 0;
        foreach (var range in text.Split('\n'))
        {
            widest = MathF.Max(widest, font.MeasureLine(text[range]));
        }
        foreach (var ch in text) if (ch == '\n') lines++;
        // The floor of 0.1 keeps lines from collapsing onto each other or running upwards when the
        // spacing is zero or negative.
        float lineStep = font.LineHeight * MathF.Max(0.1f, t.LineSpacing);
        float blockH = font.LineHeight + lineStep * (lines - 1);

        // Anchor: where the transform's origin sits on the text block.
        int ax = (int)t.Anchor % 3, ay = (int)t.Anchor / 3;
        // Anchor values count three columns per row, starting at the top left. Value 4 gives
        // column 1 and row 1, which centres the block on the origin; row 0 hangs the text below
        // it.
        float originX = ax == 0 ? 0 : ax == 1 ? widest * 0.5f : widest;
        float originY = ay == 0 ? 0 : ay == 1 ? blockH * 0.5f : blockH;

        Vector3 o, right, up;
        var tr = t.Transform;
        if (t.FaceCamera)
        {
            var s = tr.LossyScale;
            // Facing the camera keeps the transform's position and its X and Y scale but ignores
            // its rotation.
            o = tr.Position; right = _camRight * s.X; up = _camUp * s.Y;
        }
        else
        {
            var m = tr.LocalToWorld;
            // Vectors are rows here, so the fourth row is the position and the first two are the X
            // and Y axes with their scale included.
            o = new Vector3(m.M41, m.M42, m.M43);
            right = new Vector3(m.M11, m.M12, m.M13);
            up = new Vector3(m.M21, m.M22, m.M23);
        }
        right *= scale; up *= scale;
        uint col = Vertex.Pack(t.Color);
        int first = _spriteQuads;
        float y = 0;
        foreach (var range in text.Split('\n'))
        {
            var line = text[range];
            float w = font.MeasureLine(line);
            float x = t.Alignment switch { TextAlignment.Left => 0, TextAlignment.Center => (widest - w) * 0.5f, _ => widest - w };
            foreach (var ch in line)
            {
                // Characters the font lacks take no room at all. Spaces, and glyphs beyond the
                // quad budget, write no quad but still advance x.
                if (!font.TryGet(ch, out var g)) continue;
                if (ch != ' ' && _spriteQuads < MaxSpriteQuads)
                {
                    float x0 = x + g.OffsetX - originX, x1 = x0 + g.Size.X;
                    float y0 = -(y + g.OffsetY) + originY, y1 = y0 - g.Size.Y;
                    var p00 = o + right * x0 + up * y1;
                    var p10 = o + right * x1 + up * y1;
                    var p11 = o + right * x1 + up * y0;
                    var p01 = o + right * x0 + up * y0;
                    WriteQuad(p00, p10, p11, p01, new Vector2(g.Uv0.X, g.Uv1.Y), new Vector2(g.Uv1.X, g.Uv0.Y), col, 0f);
                }
                x += g.Advance;
            }
            y += lineStep;
        }
        int count = _spriteQuads - first;
        if (count == 0) return;
        // Sorted by the transform's position rather than the block's middle. TextSource is kept
        // because the outline colour is read at draw time, while the fill colour is already in the
        // vertices.
        AddSprites(new Item { Kind = ItemKind.Sprites, First = first * 6, Count = count * 6, Texture = font.TextureId, Text = font.IsDistanceField, TextSource = t },
            o, RenderQueues.Transparent);
    }

    /// <summary>Corners counterclockwise from bottom left; uv0 is the bottom-left texture corner, uv1 the top-right.</summary>
    private void WriteQuad(Vector3 p00, Vector3 p10, Vector3 p11, Vector3 p01, Vector2 uv0, Vector2 uv1, uint col, float additive)
    {
        // Callers check the quad budget first; a write beyond it would run off the vertex array.
        int v = _spriteQuads * 4;
        // Sprites need no lighting normal, so its X carries the additive flag. Additive and
        // ordinary particles can thus share one program and one blend state.
        var n = new Vector3(additive, 0, 0);
        _spriteVerts[v] = new Vertex { Position = p00, Normal = n, Uv = uv0, Color = col };
        _spriteVerts[v + 1] = new Vertex { Position = p10, Normal = n, Uv = new Vector2(uv1.X, uv0.Y), Color = col };
        _spriteVerts[v + 2] = new Vertex { Position = p11, Normal = n, Uv = uv1, Color = col };
        _spriteVerts[v + 3] = new Vertex { Position = p01, Normal = n, Uv = new Vector2(uv0.X, uv1.Y), Color = col };
        _spriteQuads++;
    }

    // ---- Drawing ----

    private Shaders.LitVariant Variant(ItemKind kind, Material m) => new(_fog, kind != ItemKind.Batch, m.AlphaOutput, m.Texture is not null);

    // A material can change its alpha mode in play (a ramp that fades out): its programs for every mode are
    // made on the scene's loading frame, not on the frame that first needs one.
    private void WarmPrograms(Shaders.Fog fog, Material mat, bool dynamic)
    {
        bool textured = mat.Texture is not null;
        for (var a = AlphaOutput.Opaque; a <= AlphaOutput.Premultiply; a++) GetLit(new Shaders.LitVariant(fog, dynamic, a, textured));
    }

    /// <summary>
    /// The variant's Index must stay below LitVariant.Count. A combination the constructor did not
    /// prepare is compiled on first use, in the middle of a frame.
    /// </summary>
    private LitProgram GetLit(Shaders.LitVariant v)
    {
        var p = _litPrograms[v.Index];
        if (p is not null) return p;
        var shader = new ShaderProgram(Shaders.LitVertex(v), Shaders.LitFragment(v), $"lit {v}");
        return _litPrograms[v.Index] = new LitProgram(shader);
    }

    private SpriteProgram GetSprite(Shaders.Fog fog)
    {
        var p = _spritePrograms[(int)fog];
        if (p is not null) return p;
        var shader = new ShaderProgram(Shaders.SpriteVertex(fog), Shaders.SpriteFragment(fog), $"sprite {fog}");
        return _spritePrograms[(int)fog] = new SpriteProgram(shader);
    }

    private void DrawList(Item[] items, ulong[] keys, int[] order, int count)
    {
        if (count == 0) return;
        Array.Sort(keys, order, 0, count);
        for (int k = 0; k < count; k++)
        {
            // Hand finished work to the software GPU's shading threads while this thread carries on binning.
            if (_unflushedTriangles >= FlushEveryTriangles) { GlFlush.Flush(); _unflushedTriangles = 0; }
            ref var it = ref items[order[k]];
            if (it.Kind == ItemKind.Sprites)
            {
                SetBlend(true, BlendFactor.One, BlendFactor.OneMinusSrcAlpha);
                SetDepthWrite(false);
                SetCulling(false);
                UseSprite();
                DrawSprites(ref it);
                continue;
            }
            var mat = it.Material!;
            // Blend state first: changing it makes raylib flush its own batch, which unbinds our program.
            SetBlend(mat.Blends, mat.SrcBlend, mat.DstBlend);
            SetDepthWrite(mat.ZWrite);
            SetCulling(!mat.DoubleSided);
            UseLit(GetLit(Variant(it.Kind, mat)));
            BindMaterial(mat);
            if (it.Kind == ItemKind.Mesh)
            {
                ShaderProgram.Set(_current!.Model, it.World);
                Matrix4x4.Invert(it.World, out var inv);
                ShaderProgram.Set(_current.Normal, Matrix4x4.Transpose(inv));
            }
            int triangles = 0;
            foreach (var chunk in it.Model!.Chunks)
            {
                // Static scenery is in world space: only the runs of it in view are handed over.
                if (it.Kind == ItemKind.Batch && chunk.Clusters.Length > 0) triangles += DrawInView(chunk);
                else { chunk.Draw(); triangles += chunk.IndexCount / 3; }
                DrawCalls++;
            }
            TrianglesDrawn += triangles;
            _unflushedTriangles += triangles;
        }
    }

    /// <summary>
    /// Binds the program if it is not current, and uploads the frame's camera, light and fog once
    /// per program and frame. Uniform values persist in a program, so switching back to it later in
    /// the frame needs only the material again.
    /// </summary>
    private void UseLit(LitProgram p)
    {
        if (ReferenceEquals(_current, p)) return;
        _current = p;
        _currentSprite = null;
        p.Shader.Use();
        // Uniforms belong to a program: a switch means the material must be bound again.
        _boundMaterial = null;
        if (p.FrameStamp != _frame)
        {
            p.FrameStamp = _frame;
            SetFrameUniforms(p);
        }
    }

    /// <summary>
    /// Sprite counterpart of UseLit. Clearing _current makes the next mesh bind its lit program
    /// again.
    /// </summary>
    private void UseSprite()
    {
        var p = GetSprite(_fog);
        if (ReferenceEquals(_currentSprite, p)) return;
        _current = null;
        _currentSprite = p;
        p.Shader.Use();
        if (p.FrameStamp != _frame)
        {
            p.FrameStamp = _frame;
            ShaderProgram.Set(p.ViewProj, _viewProj);
            ShaderProgram.Set(p.FogColor, Rgb(RenderSettings.FogColor));
            ShaderProgram.Set(p.FogParams, _fogParams);
            ShaderProgram.Set(p.Texture, 0);
        }
        _boundTexture = 0;
    }

    private void DrawSprites(ref Item it)
    {
        BindTexture(it.Texture);
        if (it.Text)
        {
            var oc = it.TextSource!.OutlineColor;
            // Params and Outline stay in the program between draws, so both branches must set
            // Params. Otherwise particles would inherit the values of the text drawn before them.
            ShaderProgram.Set(_currentSprite!.Params, new Vector4(1f, 0.02f, oc.A > 0 ? 0.16f : 0f, 0f));
            ShaderProgram.Set(_currentSprite.Outline, oc.ToVector4());
        }
        else ShaderProgram.Set(_currentSprite!.Params, Vector4.Zero);
        Rlgl.EnableVertexArray(_spriteBuffer.Vao);
        // The offset counts indices, not bytes, and the null pointer selects the index buffer
        // bound with the vertex array.
        unsafe { Rlgl.DrawVertexArrayElements(it.First, it.Count, null); }
        DrawCalls++;
        TrianglesDrawn += it.Count / 3;
    }

    private static Color SkyBottom()
    {
        var s = RenderSettings.Skybox;
        // LowestElevation must not be above zero, as a fractional power of a negative sine is not
        // a number. At -30 degrees the sine is 0.5 and the blend towards the bottom colour about
        // 0.66.
        return Color.Lerp(s.HorizonColor, s.BottomColor, MathF.Pow(MathF.Sin(-SkyBaker.LowestElevation * MathUtil.Deg2Rad), 0.6f));
    }

    private void DrawSky()
    {
        var key = SkyBaker.CurrentKey();
        // Repaints only when the key differs from the last one painted; other frames reuse the
        // picture.
        if (!_skyBaked || key != _skyKey)
        {
            _skyBaker.Bake(key);
            SkyBakes++;
            _skyKey = key;
            _skyBaked = true;
        }
        SetBlend(false, BlendFactor.One, BlendFactor.Zero);
        // The depth test stays on, so the dome fills only pixels that no depth-writing opaque
        // surface covers. With depth writes off it cannot hide the transparent items that follow.
        SetDepthWrite(false);
        SetCulling(false);
        _current = null;
        _currentSprite = null;
        _sky.Use();
        ShaderProgram.Set(_skyLoc.ViewProj, _viewProj);
        ShaderProgram.Set(_skyLoc.Texture, 0);
        BindTexture(_textures.Get(_skyBaker.Texture, _frame));
        _skyDome.Draw();
        DrawCalls += _skyDome.Chunks.Count;
        _boundMaterial = null;
    }

    private Vector3 _toSun, _sunColor;
    private Vector4 _fogParams;

    private void PrepareFrameUniforms()
    {
        var sun = Light.Sun;
        _toSun = sun is null ? Vector3.UnitY : -sun.Direction;
        _sunColor = sun is null ? Vector3.Zero : Rgb(sun.Color) * MathF.Max(0f, sun.Intensity);
        _fogParams = FogParams();
        _fog = CurrentFog();
        _current = null;
        _currentSprite = null;
    }

    private static Shaders.Fog CurrentFog() => !RenderSettings.Fog ? Shaders.Fog.None : RenderSettings.FogMode switch
    {
        FogMode.Linear => Shaders.Fog.Linear,
        FogMode.Exponential => Shaders.Fog.Exponential,
        _ => Shaders.Fog.ExponentialSquared,
    };

    private void SetFrameUniforms(LitProgram p)
    {
        ShaderProgram.Set(p.ViewProj, _viewProj);
        ShaderProgram.Set(p.CameraPos, _camPos);
        ShaderProgram.Set(p.SunDir, _toSun);
        ShaderProgram.Set(p.SunColor, _sunColor);
        ShaderProgram.Set(p.AmbientSky, Rgb(RenderSettings.AmbientColor));
        ShaderProgram.Set(p.AmbientGround, Rgb(RenderSettings.AmbientGroundColor));
        ShaderProgram.Set(p.FogColor, Rgb(RenderSettings.FogColor));
        ShaderProgram.Set(p.FogParams, _fogParams);
        ShaderProgram.Set(p.Texture, 0);
    }

    // Linear fog as start and 1 / length; the exponential kinds as a density for exp2 (see the shaders' fogAmount).
    private static Vector4 FogParams()
    {
        if (!RenderSettings.Fog) return Vector4.Zero;
        switch (RenderSettings.FogMode)
        {
            case FogMode.Linear:
                float len = RenderSettings.FogEnd - RenderSettings.FogStart;
                // Start 10 and end 60 give 1 / 50 = 0.02. An end at or before the start takes the
                // fixed 1e4, which avoids dividing by zero and makes a nearly hard edge.
                return new Vector4(RenderSettings.FogStart, len > 1e-4f ? 1f / len : 1e4f, 0, 0);
            case FogMode.Exponential:
                // Converts base e to base 2: 1.442695 is 1 / ln 2, so exp(-d) equals
                // exp2(-1.442695 * d).
                return new Vector4(0, 0, RenderSettings.FogDensity * 1.442695f, 0);
            default:
                // The density is squared along with the distance here, so the factor is the square
                // root of 1 / ln 2. The final 1 marks the squared kind.
                return new Vector4(0, 0, RenderSettings.FogDensity * 1.2011224f, 1);
        }
    }

    private void BindMaterial(Material m)
    {
        // The version check catches a material whose values changed while it stayed bound. UseLit
        // must run first, since the uniforms go to _current.
        if (ReferenceEquals(m, _boundMaterial) && m.Version == _boundVersion) return;
        _boundMaterial = m;
        _boundVersion = m.Version;
        var p = _current!;
        var c = m.Color;
        ShaderProgram.Set(p.Color, new Vector4(c.R, c.G, c.B, c.A));
        ShaderProgram.Set(p.Emission, Rgb(m.Emission));
        ShaderProgram.Set(p.TexST, new Vector4(m.TextureScale.X, m.TextureScale.Y, m.TextureOffset.X, m.TextureOffset.Y));
        // The last component packs two flags: 1 for unlit plus 2 for double-sided, so 3 means
        // both.
        ShaderProgram.Set(p.MatParams, new Vector4((int)m.AlphaOutput, m.AlphaCutoff, Math.Clamp(m.Smoothness, 0f, 1f), (m.Unlit ? 1f : 0f) + (m.DoubleSided ? 2f : 0f)));
        if (m.Texture is not null) BindTexture(_textures.Get(m.Texture, _frame));
    }

    private void BindTexture(uint id)
    {
        // Zero doubles as the mark for nothing known to be bound, so after a reset the next
        // non-zero id goes to the GPU.
        if (id == _boundTexture) return;
        _boundTexture = id;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(id);
    }

    private void SetBlend(bool on, BlendFactor src, BlendFactor dst)
    {
        if (!on)
        {
            if (_blendOn != false) { Rlgl.DisableColorBlend(); _blendOn = false; }
            return;
        }
        // The impossible source factor makes the comparison below fail, so the factors are sent
        // again after blending was off.
        if (_blendOn != true) { Rlgl.EnableColorBlend(); _blendOn = true; _blendSrc = (BlendFactor)(-1); }
        if (src != _blendSrc || dst != _blendDst)
        {
            _blendSrc = src; _blendDst = dst;
            // raylib only stores the factors here; the switch to custom mode on the next line
            // applies them, so the order matters.
            Rlgl.SetBlendFactors(Gl.Factor(src), Gl.Factor(dst), Gl.FuncAdd);
            Rlgl.SetBlendMode(BlendMode.Custom);
            // That flushed raylib's batch, which leaves no program, vertex array or texture bound.
            _current = null;
            _currentSprite = null;
            _boundMaterial = null;
            _boundTexture = 0;
        }
    }

    private void SetDepthWrite(bool on)
    {
        if (_depthWrite == on) return;
        _depthWrite = on;
        if (on) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
    }

    private void SetCulling(bool on)
    {
        if (_culling == on) return;
        _culling = on;
        if (on) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
    }

    /// <summary>
    /// Forgets what the GPU was last told, because raylib's own drawing between frames may have
    /// changed it. The current programs are cleared separately in PrepareFrameUniforms.
    /// </summary>
    private void ResetState()
    {
        _boundMaterial = null;
        _boundTexture = 0;
        _blendOn = null;
        _depthWrite = null;
        _culling = null;
        _blendSrc = (BlendFactor)(-1);
    }

    // Hand the GPU back the way raylib's own 2D drawing expects it.
    private void RestoreRaylibState()
    {
        Rlgl.DisableVertexArray();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendFactors(Gl.Factor(BlendFactor.SrcAlpha), Gl.Factor(BlendFactor.OneMinusSrcAlpha), Gl.FuncAdd);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // The next frame's clear relies on this as well: OpenGL leaves the depth buffer untouched
        // while depth writes are off.
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    // ---- Culling ----

    private void ExtractPlanes(Matrix4x4 m)
    {
        // Row vectors: a plane is the fourth column plus or minus another column.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // A point is inside when -w <= x <= w, and likewise for y and z; each half becomes one
        // plane, positive on the inner side.
        _planes[0] = c4 + c1; _planes[1] = c4 - c1;
        _planes[2] = c4 + c2; _planes[3] = c4 - c2;
        _planes[4] = c4 + c3; _planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            // Unit normals make the plane equation a true distance that Visible can compare with a
            // radius. A zero-length normal is left alone to avoid dividing by zero.
            _planes[i] = len > 0 ? p / len : p;
        }
    }

    private bool[] _runInView = new bool[64];

    private int DrawInView(GpuMesh chunk)
    {
        var runs = chunk.Clusters;
        if (_runInView.Length < runs.Length) _runInView = new bool[Math.Max(runs.Length, _runInView.Length * 2)];
        var inView = _runInView.AsSpan(0, runs.Length);
        for (int i = 0; i < runs.Length; i++)
        {
            var s = runs[i];
            inView[i] = Visible(new Vector3(s.X, s.Y, s.Z), s.W);
        }
        return chunk.DrawClusters(inView);
    }

    /// <summary>
    /// Rejects a sphere only when it lies wholly behind one plane: at distance -2, radius 3 is kept
    /// and radius 1 is culled. A sphere just outside a corner can still pass, which costs a draw
    /// but hides nothing.
    /// </summary>
    private bool Visible(Vector3 c, float r)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }

    public void Dispose()
    {
        _static.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
        _skyDome.Dispose();
        _spriteBuffer.Dispose();
        _font.Dispose();
        // Slots stay null for variants that were never needed.
        foreach (var p in _litPrograms) p?.Shader.Dispose();
        foreach (var p in _spritePrograms) p?.Shader.Dispose();
        _sky.Dispose();
    }

    /// <summary>
    /// Pairs a shader with its uniform locations, looked up once by name. FrameStamp holds the last
    /// frame whose shared uniforms were uploaded.
    /// </summary>
    private sealed class LitProgram(ShaderProgram s)
    {
        public readonly ShaderProgram Shader = s;
        public int FrameStamp = -1;
        public readonly int Model = s.Location("matModel"), Normal = s.Location("matNormal"), ViewProj = s.Location("matViewProj"), TexST = s.Location("texST"),
            Texture = s.Location("texture0"), Color = s.Location("colDiffuse"), Emission = s.Location("emission"), MatParams = s.Location("matParams"),
            CameraPos = s.Location("cameraPos"), SunDir = s.Location("sunDir"), SunColor = s.Location("sunColor"),
            AmbientSky = s.Location("ambientSky"), AmbientGround = s.Location("ambientGround"),
            FogColor = s.Location("fogColor"), FogParams = s.Location("fogParams");
    }

    private sealed class SpriteProgram(ShaderProgram s)
    {
        public readonly ShaderProgram Shader = s;
        public int FrameStamp = -1;
        public readonly int ViewProj = s.Location("matViewProj"), Texture = s.Location("texture0"),
            FogColor = s.Location("fogColor"), FogParams = s.Location("fogParams"), Params = s.Location("spriteParams"), Outline = s.Location("outlineColor");
    }

    private sealed class SkyLocs(ShaderProgram s)
    {
        public readonly int ViewProj = s.Location("matViewProj"), Texture = s.Location("texture0");
    }
}
