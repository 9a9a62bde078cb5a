using System.Numerics;

namespace Skarvel.Engine.Raylib.Rendering;

/// <summary>
/// Merges the static renderers of one material that lie in the same stretch of the world into one GPU
/// model, so long tracks of scenery cost a handful of draws and still cull by area; a big mesh spread along
/// the track is cut in slices. A static renderer that moves is taken out and drawn on its own from then on;
/// a change touches only the batches of the pieces it concerns. The sun and ambient light are baked into
/// the vertices (in the normal slot) when a batch is built, and every batch is built again when they change.
/// </summary>
internal sealed class StaticBatcher : IDisposable
{
    private const float CellSize = 64f;

    public sealed class Batch
    {
        public Material Material = null!;
        public GpuModel Model = null!;
        public Vector3 Center;
        public float Radius;
    }

    /// <summary>Meshes of at least this many triangles that span several cells are cut along the cells.</summary>
    private const int SplitTriangles = 512;
    private const float SliceWidth = 96f;
    // A slice holds at least about this many triangles: a coarse backdrop (the valley floor) is cut in a few wide
    // slices, not in dozens of draws of a few triangles each.
    private const int SliceTriangles = 64;

    // Width is 0 for a cell of the grid, else the width of the slices a big mesh is cut in.
    private readonly record struct GroupKey(int Material, int Cx, int Cz, float Width = 0f);

    private readonly record struct Part(MeshRenderer Renderer, bool Split);

    private sealed class Group
    {
        public GroupKey Key;
        public Material Material = null!;
        public readonly List<Part> Parts = new();
        public Batch? Batch;
    }

    private struct Member
    {
        public MeshRenderer Renderer;
        public int TransformVersion;
        public Mesh Mesh;
        public int MeshVersion;
        public Material Material;
        public GroupKey[] Keys;
    }

    private readonly List<Batch> _batches = new();
    private readonly List<Member> _members = new();
    private readonly Dictionary<GroupKey, Group> _groups = new();
    private readonly HashSet<GroupKey> _dirty = new();
    private readonly HashSet<GroupKey> _keys = new();
    private readonly HashSet<MeshRenderer> _memberSet = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<MeshRenderer> _eligible = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<MeshRenderer> _demoted = new(ReferenceEqualityComparer.Instance);
    private int _builtVersion = -1;
    private Runtime? _builtFor;
    private Lighting _builtLighting;
    // Gathering buffers, kept between builds: a batch built again in play allocates only its GPU copy.
    private Vector3[] _pos = [], _nor = [];
    private Vector2[] _uv = [];
    private Color[] _col = [];
    private int[] _idx = [];
    private int[] _remap = [], _remapStamp = [];
    private int _stamp;

    /// <summary>The light baked into static scenery.</summary>
    public readonly record struct Lighting(Vector3 ToSun, Vector3 Sun, Vector3 AmbientSky, Vector3 AmbientGround)
    {
        public static Lighting Current()
        {
            var sun = Light.Sun;
            var a = RenderSettings.AmbientColor;
            var g = RenderSettings.AmbientGroundColor;
            return new Lighting(
                sun is null ? Vector3.UnitY : -sun.Direction,
                sun is null ? Vector3.Zero : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * MathF.Max(0f, sun.Intensity),
                new Vector3(a.R, a.G, a.B), new Vector3(g.R, g.G, g.B));
        }

        /// <summary>Wrapped diffuse sun plus ambient blended between ground and sky by the normal's height (as the lit shader does).</summary>
        public Vector3 At(Vector3 n)
        {
            float diff = Math.Clamp((Vector3.Dot(n, ToSun) + 0.3f) / 1.3f, 0f, 1f);
            return Vector3.Lerp(AmbientGround, AmbientSky, n.Y * 0.5f + 0.5f) + Sun * (diff * diff);
        }
    }

    public IReadOnlyList<Batch> Batches => _batches;
    public int MemberCount => _members.Count;
    /// <summary>Whole rebuilds (a change of the static set, the scene or the light).</summary>
    public int Rebuilds { get; private set; }
    /// <summary>Batches built again on their own because a member of theirs moved.</summary>
    public int PartialRebuilds { get; private set; }

    /// <summary>True when this renderer is drawn as part of a batch (so not on its own).</summary>
    public bool IsBatched(MeshRenderer r) => r.Static && !_demoted.Contains(r);

    public void Update(Runtime rt)
    {
        var lighting = Lighting.Current();
        if (!ReferenceEquals(_builtFor, rt) || lighting != _builtLighting)
        {
            Rebuild(rt, lighting);
            return;
        }
        _dirty.Clear();
        // Pieces switched on or off, made or destroyed: only their batches are built again.
        if (_builtVersion != RenderRegistry.StaticVersion) Refresh(rt);
        for (int i = 0; i < _members.Count; i++)
        {
            var m = _members[i];
            var r = m.Renderer;
            if (r.Transform.Version != m.TransformVersion)
            {
                // A static piece that starts moving (a bridge that falls) is drawn on its own from now on.
                if (_demoted.Add(r)) Dirty(m);
                m.TransformVersion = r.Transform.Version;
                _members[i] = m;
            }
            else if (!_demoted.Contains(r) && (!ReferenceEquals(r.Mesh, m.Mesh) || r.Mesh!.Version != m.MeshVersion || !ReferenceEquals(r.SharedMaterial, m.Material)))
            {
                // A new mesh or material: the piece goes where it belongs now.
                Regroup(i--, rt);
            }
        }
        if (_dirty.Count == 0) return;
        foreach (var key in _dirty)
        {
            if (!_groups.TryGetValue(key, out var g)) continue;
            g.Parts.RemoveAll(part => !_memberSet.Contains(part.Renderer) || _demoted.Contains(part.Renderer));
            BuildGroup(g);
            if (g.Parts.Count == 0) _groups.Remove(key);
            PartialRebuilds++;
        }
        ListBatches();
    }

    // Out of the loop above: a lambda there would cost an allocation for every member on every frame.
    private void Regroup(int index, Runtime rt)
    {
        var m = _members[index];
        var r = m.Renderer;
        Dirty(m);
        foreach (var key in m.Keys)
            if (_groups.TryGetValue(key, out var old)) old.Parts.RemoveAll(part => ReferenceEquals(part.Renderer, r));
        _memberSet.Remove(r);
        _members.RemoveAt(index);
        if (Eligible(r, rt)) AddMember(r);
    }

    private void Refresh(Runtime rt)
    {
        _builtVersion = RenderRegistry.StaticVersion;
        _eligible.Clear();
        foreach (var r in RenderRegistry.Renderers)
            if (Eligible(r, rt)) _eligible.Add(r);
        for (int i = _members.Count - 1; i >= 0; i--)
        {
            var m = _members[i];
            if (_eligible.Contains(m.Renderer)) continue;
            Dirty(m);
            _memberSet.Remove(m.Renderer);
            _members.RemoveAt(i);
        }
        foreach (var r in _eligible)
            if (!_memberSet.Contains(r)) AddMember(r);
        _demoted.RemoveWhere(r => !r.IsAlive);
    }

    private void Dirty(in Member m)
    {
        foreach (var key in m.Keys) _dirty.Add(key);
    }

    private bool Eligible(MeshRenderer r, Runtime rt) =>
        r.Static && r.IsAlive && r.Entity.Runtime == rt && r.Enabled && r.Mesh is { } mesh && r.SharedMaterial is not null && !_demoted.Contains(r)
        && mesh.Vertices.Length > 0 && mesh.Indices.Length > 0;

    private void Rebuild(Runtime rt, Lighting lighting)
    {
        Rebuilds++;
        _builtLighting = lighting;
        _builtVersion = RenderRegistry.StaticVersion;
        _builtFor = rt;
        foreach (var g in _groups.Values) g.Batch?.Model.Dispose();
        _groups.Clear();
        _members.Clear();
        _memberSet.Clear();
        _demoted.RemoveWhere(r => !r.IsAlive);
        foreach (var r in RenderRegistry.Renderers)
            if (Eligible(r, rt)) AddMember(r);
        _dirty.Clear();
        foreach (var g in _groups.Values) BuildGroup(g);
        ListBatches();
    }

    // Puts a renderer in the groups of its cells (marked dirty).
    private void AddMember(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        var mat = r.SharedMaterial!;
        _keys.Clear();
        var (c, radius) = r.WorldBounds;
        // A big mesh that spans several cells (a city's lit windows) is cut along the cells, so the parts
        // out of view are culled like any other batch.
        bool split = radius > CellSize * 0.5f && mesh.Indices.Length >= SplitTriangles * 3;
        if (split) SlicesOf(r, _keys);
        else _keys.Add(new GroupKey(mat.Id, Cell(c.X), Cell(c.Z)));
        foreach (var key in _keys)
        {
            if (!_groups.TryGetValue(key, out var g)) _groups[key] = g = new Group { Key = key, Material = mat };
            g.Parts.Add(new Part(r, split));
            _dirty.Add(key);
        }
        _members.Add(new Member
        {
            Renderer = r,
            TransformVersion = r.Transform.Version,
            Mesh = mesh,
            MeshVersion = mesh.Version,
            Material = mat,
            Keys = _keys.ToArray(),
        });
        _memberSet.Add(r);
    }

    private void ListBatches()
    {
        _batches.Clear();
        foreach (var g in _groups.Values)
            if (g.Batch is not null) _batches.Add(g.Batch);
    }

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    // A big mesh is cut in slices across the track (the track runs along x), each drawn whole: a few draws
    // for what the camera sees, where cells would make hundreds of small ones out of a wide backdrop.
    private static GroupKey SliceKey(int material, Vector3 centre, float width) => new(material, (int)MathF.Floor(centre.X / width), 0, width);

    // The slices the triangles of a big renderer fall in (by their centres).
    private static void SlicesOf(MeshRenderer r, HashSet<GroupKey> keys)
    {
        var m = r.LocalToWorld;
        var v = r.Mesh!.Vertices;
        var idx = r.Mesh.Indices;
        int mat = r.SharedMaterial!.Id;
        float minX = float.MaxValue, maxX = float.MinValue;
        for (int i = 0; i < v.Length; i++)
        {
            float x = Vector3.Transform(v[i], m).X;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
        }
        // Whole multiples of the base width, so meshes of one material still share slices where they can.
        float width = SliceWidth * MathF.Max(1f, MathF.Ceiling((maxX - minX) * SliceTriangles / (idx.Length / 3) / SliceWidth));
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var centre = Vector3.Transform((v[idx[i]] + v[idx[i + 1]] + v[idx[i + 2]]) / 3f, m);
            keys.Add(SliceKey(mat, centre, width));
        }
    }

    // Gathers the parts of one cell and material into one GPU model (none when nothing is left in it).
    private void BuildGroup(Group g)
    {
        g.Batch?.Model.Dispose();
        g.Batch = null;
        int vc = 0, ic = 0;
        foreach (var part in g.Parts) { vc += part.Renderer.Mesh!.Vertices.Length; ic += part.Renderer.Mesh.Indices.Length; }
        if (ic == 0) return;
        EnsureCapacity(vc, ic);
        int vo = 0, io = 0;
        foreach (var part in g.Parts)
        {
            var r = part.Renderer;
            var mesh = r.Mesh!;
            if (!part.Split)
            {
                int n = MeshCombiner.AppendTransformed(mesh, r.LocalToWorld, _pos, _nor, _uv, vo, _idx, io);
                for (int i = 0; i < n; i++) _col[vo + i] = i < mesh.Colors.Length ? mesh.Colors[i] : Color.White;
                vo += n;
                io += mesh.Indices.Length;
            }
            else AppendCell(r, g.Key, ref vo, ref io);
        }
        bool unlit = g.Material.Unlit;
        var lighting = _builtLighting;
        for (int i = 0; i < vo; i++) _nor[i] = unlit ? Vector3.One : lighting.At(_nor[i]);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < vo; i++) { min = Vector3.Min(min, _pos[i]); max = Vector3.Max(max, _pos[i]); }
        if (io == 0) return;
        g.Batch = new Batch
        {
            Material = g.Material,
            Model = GpuModel.Upload(_pos, _nor, _uv, _col, _idx, vo, io, runs: true),
            Center = (min + max) * 0.5f,
            Radius = (max - min).Length() * 0.5f,
        };
    }

    // The triangles of a big renderer whose centres lie in the cell of key, with the vertices they use.
    private void AppendCell(MeshRenderer r, GroupKey key, ref int vo, ref int io)
    {
        var mesh = r.Mesh!;
        var m = r.LocalToWorld;
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        bool mirrored = m.GetDeterminant() < 0;
        var v = mesh.Vertices;
        var src = mesh.Indices;
        if (_remap.Length < v.Length) { _remap = new int[v.Length]; _remapStamp = new int[v.Length]; }
        int stamp = ++_stamp;
        for (int i = 0; i + 2 < src.Length; i += 3)
        {
            var centre = Vector3.Transform((v[src[i]] + v[src[i + 1]] + v[src[i + 2]]) / 3f, m);
            if (SliceKey(key.Material, centre, key.Width) != key) continue;
            for (int k = 0; k < 3; k++)
            {
                int s = src[i + (mirrored && k > 0 ? 3 - k : k)];
                if (_remapStamp[s] != stamp)
                {
                    _remapStamp[s] = stamp;
                    _remap[s] = vo;
                    _pos[vo] = Vector3.Transform(v[s], m);
                    var nn = s < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[s], nm) : Vector3.UnitY;
                    _nor[vo] = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY;
                    _uv[vo] = s < mesh.Uvs.Length ? mesh.Uvs[s] : Vector2.Zero;
                    _col[vo] = s < mesh.Colors.Length ? mesh.Colors[s] : Color.White;
                    vo++;
                }
                _idx[io++] = _remap[s];
            }
        }
    }

    private void EnsureCapacity(int vc, int ic)
    {
        if (_pos.Length < vc)
        {
            int n = Math.Max(vc, _pos.Length * 2);
            _pos = new Vector3[n]; _nor = new Vector3[n]; _uv = new Vector2[n]; _col = new Color[n];
        }
        if (_idx.Length < ic) _idx = new int[Math.Max(ic, _idx.Length * 2)];
    }

    public void Dispose()
    {
        foreach (var g in _groups.Values) g.Batch?.Model.Dispose();
        _groups.Clear();
        _batches.Clear();
        _members.Clear();
    }
}
