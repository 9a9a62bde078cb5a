using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skarvel.Engine.Raylib.Rendering;

/// <summary>GPU copies of engine meshes, refreshed when a mesh's version changes and dropped when unused for a while.</summary>
internal sealed class MeshCache : IDisposable
{
    private sealed class Entry { public GpuModel Model = null!; public int Version; public int LastFrame; }
    private readonly Dictionary<Engine.Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Mesh> _stale = new();

    public int Count => _entries.Count;

    public GpuModel Get(Engine.Mesh mesh, int frame)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Model = GpuModel.Upload(mesh), Version = mesh.Version };
            _entries[mesh] = e;
        }
        else if (e.Version != mesh.Version)
        {
            e.Model.Dispose();
            e.Model = GpuModel.Upload(mesh);
            e.Version = mesh.Version;
        }
        e.LastFrame = frame;
        return e.Model;
    }

    /// <summary>Marks a mesh that is on the GPU as still wanted (a renderer out of view keeps its copy).</summary>
    public void Touch(Engine.Mesh mesh, int frame)
    {
        if (_entries.TryGetValue(mesh, out var e)) e.LastFrame = frame;
    }

    public void Evict(int frame, int unusedFrames)
    {
        _stale.Clear();
        foreach (var kv in _entries) if (frame - kv.Value.LastFrame > unusedFrames) _stale.Add(kv.Key);
        foreach (var m in _stale) { _entries[m].Model.Dispose(); _entries.Remove(m); }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) e.Model.Dispose();
        _entries.Clear();
    }
}

/// <summary>GPU copies of engine textures (mipmapped when smooth), re-uploaded after <see cref="Engine.Texture.MarkChanged"/>.</summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Entry { public Texture2D Tex; public int Version; public int LastFrame; public bool Mipmapped; }
    private readonly Dictionary<Engine.Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Texture> _stale = new();

    /// <summary>Whether smooth textures read their mipmaps; the quality level decides, and a change is applied at the next use.</summary>
    public bool UseMipmaps { get; set; } = true;

    public uint Get(Engine.Texture? texture, int frame)
    {
        if (texture is null) return Rlgl.GetTextureIdDefault();
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = new Entry { Tex = Upload(texture), Version = texture.Version, Mipmapped = true };
            _entries[texture] = e;
        }
        else if (e.Version != texture.Version)
        {
            RL.UnloadTexture(e.Tex);
            e.Tex = Upload(texture);
            e.Version = texture.Version;
            e.Mipmapped = true;
        }
        if (texture.Smooth && e.Mipmapped != UseMipmaps)
        {
            // The mipmaps stay on the GPU; raylib picks a filter without them for a texture that claims one level.
            var view = e.Tex;
            if (!UseMipmaps) view.Mipmaps = 1;
            RL.SetTextureFilter(view, TextureFilter.Bilinear);
            e.Mipmapped = UseMipmaps;
        }
        e.LastFrame = frame;
        return e.Tex.Id;
    }

    private static unsafe Texture2D Upload(Engine.Texture t)
    {
        Texture2D tex;
        if (t.Smooth)
        {
            tex = MipChain.Load(t.Pixels, t.Width, t.Height);
            // Nearest mip level with bilinear filtering: trilinear doubles the texture reads on a software renderer.
            RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        else
        {
            fixed (byte* p = t.Pixels)
            {
                var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = RL.LoadTextureFromImage(img);
            }
            RL.SetTextureFilter(tex, TextureFilter.Point);
        }
        RL.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Marks a texture that is on the GPU as still wanted.</summary>
    public void Touch(Engine.Texture texture, int frame)
    {
        if (_entries.TryGetValue(texture, out var e)) e.LastFrame = frame;
    }

    public void Evict(int frame, int unusedFrames)
    {
        _stale.Clear();
        foreach (var kv in _entries) if (frame - kv.Value.LastFrame > unusedFrames) _stale.Add(kv.Key);
        foreach (var t in _stale) { RL.UnloadTexture(_entries[t].Tex); _entries.Remove(t); }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) RL.UnloadTexture(e.Tex);
        _entries.Clear();
    }
}
