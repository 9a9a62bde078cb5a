using System.Numerics;

namespace Skarvel.Engine;

/// <summary>Blend factors in the usual GPU numbering that materials store in "_SrcBlend" and "_DstBlend".</summary>
public enum BlendFactor
{
    Zero = 0,
    One = 1,
    DstColor = 2,
    SrcColor = 3,
    OneMinusDstColor = 4,
    SrcAlpha = 5,
    OneMinusSrcColor = 6,
    DstAlpha = 7,
    OneMinusDstAlpha = 8,
    SrcAlphaSaturate = 9,
    OneMinusSrcAlpha = 10,
}

/// <summary>Render queue values: lower queues draw first; from <see cref="TransparentFrom"/> on, back to front after the opaque ones.</summary>
public static class RenderQueues
{
    /// <summary>"Use the shader's own queue" (geometry for the standard material).</summary>
    public const int FromShader = -1;
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int TransparentFrom = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>What the fragment stage does with the alpha of the colour, decided by the material's keywords.</summary>
public enum AlphaOutput
{
    /// <summary>No alpha keyword: alpha is written as 1.</summary>
    Opaque,
    /// <summary>"_ALPHATEST_ON": fragments below "_Cutoff" are dropped, the rest are opaque.</summary>
    Cutout,
    /// <summary>"_ALPHABLEND_ON": straight alpha.</summary>
    Blend,
    /// <summary>"_ALPHAPREMULTIPLY_ON": colour multiplied by alpha before blending.</summary>
    Premultiply,
}

/// <summary>
/// The standard lit material: a colour, an optional texture, emission, and the blend state that the
/// game switches through named integer properties ("_Mode", "_SrcBlend", "_DstBlend", "_ZWrite"),
/// keywords ("_ALPHATEST_ON", "_ALPHABLEND_ON", "_ALPHAPREMULTIPLY_ON") and the render queue.
/// The renderer reads its drawing state from those, so a material switched to premultiplied
/// transparency shows what lies behind it once its colour alpha is lowered. Shared by every renderer
/// that uses it.
/// </summary>
public sealed class Material
{
    public const string AlphaTestKeyword = "_ALPHATEST_ON";
    public const string AlphaBlendKeyword = "_ALPHABLEND_ON";
    public const string AlphaPremultiplyKeyword = "_ALPHAPREMULTIPLY_ON";

    private readonly Dictionary<string, float> _properties = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private int _renderQueue = RenderQueues.FromShader;
    private Color _color = Color.White;
    private Color _emission = Color.Black;
    private Texture? _texture;

    // Derived drawing state, refreshed when a property or keyword changes.
    private int _stateVersion = -1;
    private BlendFactor _src, _dst;
    private bool _zWrite;
    private AlphaOutput _alpha;
    private float _cutoff;

    private static int _nextId;

    public Material(string name = "Standard")
    {
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
        _properties["_Mode"] = 0;
        _properties["_SrcBlend"] = (int)BlendFactor.One;
        _properties["_DstBlend"] = (int)BlendFactor.Zero;
        _properties["_ZWrite"] = 1;
        _properties["_Cutoff"] = 0.5f;
        _properties["_Glossiness"] = 0.2f;
    }

    public Material(Color color, string name = "Standard") : this(name) { _color = color; }

    /// <summary>A copy with the same colour, texture, properties, keywords and queue.</summary>
    public Material(Material source)
    {
        Id = Interlocked.Increment(ref _nextId);
        Name = source.Name;
        foreach (var kv in source._properties) _properties[kv.Key] = kv.Value;
        foreach (var k in source._keywords) _keywords.Add(k);
        _renderQueue = source._renderQueue;
        _color = source._color;
        _emission = source._emission;
        _texture = source._texture;
        TextureScale = source.TextureScale;
        TextureOffset = source.TextureOffset;
        Unlit = source.Unlit;
        DoubleSided = source.DoubleSided;
        Version = 1;
    }

    /// <summary>A number unique to this material for this process (draw sorting).</summary>
    public int Id { get; }
    public string Name { get; set; }

    /// <summary>Bumped on every change; the renderer refreshes what it caches from it.</summary>
    public int Version { get; private set; }

    /// <summary>Main colour, straight alpha. Its alpha matters only in the blended modes.</summary>
    public Color Color { get => _color; set { _color = value; Version++; } }

    /// <summary>Light the surface gives off by itself, added after lighting (not fogged away fully).</summary>
    public Color Emission { get => _emission; set { _emission = value; Version++; } }

    /// <summary>Optional picture multiplied with the colour, sampled with the mesh's UVs.</summary>
    public Texture? Texture { get => _texture; set { _texture = value; Version++; } }

    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Vector2 TextureOffset { get; set; }

    /// <summary>Colour as it is, without sun or ambient (still fogged).</summary>
    public bool Unlit { get; set; }

    /// <summary>Draw both faces (flags, signs, thin cards).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Shininess 0..1 of the sun's highlight ("_Glossiness").</summary>
    public float Smoothness { get => GetFloat("_Glossiness"); set => SetFloat("_Glossiness", value); }

    /// <summary>The queue asked for; -1 means the shader's own (geometry).</summary>
    public int RenderQueue { get => _renderQueue; set { _renderQueue = value; Version++; } }

    /// <summary>The queue the material draws in.</summary>
    public int EffectiveRenderQueue => _renderQueue >= 0 ? _renderQueue : RenderQueues.Geometry;

    /// <summary>True when the material draws after the opaque ones, back to front.</summary>
    public bool IsTransparentQueue => EffectiveRenderQueue >= RenderQueues.TransparentFrom;

    // ---- Named properties ----

    public bool HasProperty(string name) => _properties.ContainsKey(name);

    /// <summary>An integer property; 0 when the material has none of that name.</summary>
    public int GetInt(string name) => _properties.TryGetValue(name, out var v) ? (int)v : 0;

    public void SetInt(string name, int value) { _properties[name] = value; Version++; }

    public float GetFloat(string name) => _properties.TryGetValue(name, out var v) ? v : 0f;

    public void SetFloat(string name, float value) { _properties[name] = value; Version++; }

    // ---- Keywords ----

    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) Version++; }
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) Version++; }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public IReadOnlyCollection<string> Keywords => _keywords;

    // ---- Drawing state, as the renderer sees it ----

    public BlendFactor SrcBlend { get { Refresh(); return _src; } }
    public BlendFactor DstBlend { get { Refresh(); return _dst; } }
    public bool ZWrite { get { Refresh(); return _zWrite; } }
    public AlphaOutput AlphaOutput { get { Refresh(); return _alpha; } }
    public float AlphaCutoff { get { Refresh(); return _cutoff; } }

    /// <summary>False when source One and destination Zero make blending a plain overwrite.</summary>
    public bool Blends => SrcBlend != BlendFactor.One || DstBlend != BlendFactor.Zero;

    private void Refresh()
    {
        if (_stateVersion == Version) return;
        _stateVersion = Version;
        _src = ToFactor(GetInt("_SrcBlend"), BlendFactor.One);
        _dst = ToFactor(GetInt("_DstBlend"), BlendFactor.Zero);
        _zWrite = !_properties.TryGetValue("_ZWrite", out var z) || (int)z != 0;
        _cutoff = GetFloat("_Cutoff");
        _alpha = _keywords.Contains(AlphaPremultiplyKeyword) ? AlphaOutput.Premultiply
            : _keywords.Contains(AlphaBlendKeyword) ? AlphaOutput.Blend
            : _keywords.Contains(AlphaTestKeyword) ? AlphaOutput.Cutout
            : AlphaOutput.Opaque;
    }

    // An out-of-range factor would be an invalid GPU call: fall back to the opaque default for that side.
    private static BlendFactor ToFactor(int v, BlendFactor fallback) =>
        v is >= 0 and <= (int)BlendFactor.OneMinusSrcAlpha ? (BlendFactor)v : fallback;

    public override string ToString() => $"Material({Name})";
}
