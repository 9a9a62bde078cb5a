using System.Numerics;

namespace Skarvel.Engine.Raylib.Rendering;

/// <summary>
/// Merges the static renderers of one material that lie in the same stretch of the world into one GPU
/// model, so long tracks of scenery cost a handful of draws and still cull by area. A static renderer
/// that moves is taken out and drawn on its own from then on. The sun and ambient light are baked into
/// the vertices (in the normal slot) when a batch is built, and the batches are built again when they change.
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

    private struct Member
    {
        public MeshRenderer Renderer;
        public int TransformVersion;
        public Mesh Mesh;
        public int MeshVersion;
        public Material Material;
    }

    private readonly List<Batch> _batches = new();
    private readonly List<Member> _members = new();
    private readonly HashSet<MeshRenderer> _demoted = new(ReferenceEqualityComparer.Instance);
    private int _builtVersion = -1;
    private Runtime? _builtFor;
    private Lighting _builtLighting;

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
    public int Rebuilds { get; private set; }

    /// <summary>True when this renderer is drawn as part of a batch (so not on its own).</summary>
    public bool IsBatched(MeshRenderer r) => r.Static && !_demoted.Contains(r);

    public void Update(Runtime rt)
    {
        var lighting = Lighting.Current();
        bool rebuild = _builtVersion != RenderRegistry.StaticVersion || !ReferenceEquals(_builtFor, rt) || lighting != _builtLighting;
        if (!rebuild)
        {
            for (int i = 0; i < _members.Count; i++)
            {
                var m = _members[i];
                var r = m.Renderer;
                if (!r.IsAlive || !r.Static) { rebuild = true; continue; }
                if (r.Transform.Version != m.TransformVersion)
                {
                    _demoted.Add(r);
                    rebuild = true;
                }
                else if (!ReferenceEquals(r.Mesh, m.Mesh) || r.Mesh!.Version != m.MeshVersion || !ReferenceEquals(r.SharedMaterial, m.Material))
                    rebuild = true;
            }
        }
        if (rebuild) Rebuild(rt, lighting);
    }

    private void Rebuild(Runtime rt, Lighting lighting)
    {
        Rebuilds++;
        _builtLighting = lighting;
        _builtVersion = RenderRegistry.StaticVersion;
        _builtFor = rt;
        foreach (var b in _batches) b.Model.Dispose();
        _batches.Clear();
        _members.Clear();
        _demoted.RemoveWhere(r => !r.IsAlive);

        var groups = new Dictionary<(int mat, int cx, int cz), List<MeshRenderer>>();
        var materials = new Dictionary<int, Material>();
        foreach (var r in RenderRegistry.Renderers)
        {
            if (!r.Static || r.Entity.Runtime != rt || !r.Enabled || r.Mesh is null || r.SharedMaterial is null || _demoted.Contains(r)) continue;
            if (r.Mesh.Vertices.Length == 0 || r.Mesh.Indices.Length == 0) continue;
            var c = r.WorldBounds.center;
            var key = (r.SharedMaterial.Id, (int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
            materials[r.SharedMaterial.Id] = r.SharedMaterial;
            _members.Add(new Member
            {
                Renderer = r,
                TransformVersion = r.Transform.Version,
                Mesh = r.Mesh,
                MeshVersion = r.Mesh.Version,
                Material = r.SharedMaterial,
            });
        }

        foreach (var (key, list) in groups)
        {
            int vc = 0, ic = 0;
            foreach (var r in list) { vc += r.Mesh!.Vertices.Length; ic += r.Mesh.Indices.Length; }
            var pos = new Vector3[vc];
            var nor = new Vector3[vc];
            var uv = new Vector2[vc];
            var col = new Color[vc];
            var idx = new int[ic];
            int vo = 0, io = 0;
            foreach (var r in list)
            {
                var mesh = r.Mesh!;
                int n = MeshCombiner.AppendTransformed(mesh, r.LocalToWorld, pos, nor, uv, vo, idx, io);
                for (int i = 0; i < n; i++) col[vo + i] = i < mesh.Colors.Length ? mesh.Colors[i] : Color.White;
                vo += n;
                io += mesh.Indices.Length;
            }
            bool unlit = materials[key.mat].Unlit;
            for (int i = 0; i < vc; i++) nor[i] = unlit ? Vector3.One : lighting.At(nor[i]);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in pos) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            _batches.Add(new Batch
            {
                Material = materials[key.mat],
                Model = GpuModel.Upload(pos, nor, uv, col, idx, vc, ic),
                Center = (min + max) * 0.5f,
                Radius = (max - min).Length() * 0.5f,
            });
        }
    }

    public void Dispose()
    {
        foreach (var b in _batches) b.Model.Dispose();
        _batches.Clear();
        _members.Clear();
    }
}
