using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>Vertex-coloured meshes for the track pieces that the basic shapes do not cover.</summary>
public sealed class ColourMeshBuilder
{
    private readonly List<Vector3> _p = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();

    public int VertexCount => _p.Count;

    public int Vertex(Vector3 p, Vector3 n, Color c, Vector2 uv = default)
    {
        _p.Add(p); _n.Add(n); _c.Add(c); _uv.Add(uv);
        return _p.Count - 1;
    }

    /// <summary>A quad p0 p1 p2 p3 (in order round its edge) whose front faces <paramref name="n"/>.</summary>
    public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n, Color c)
    {
        int a = Vertex(p0, n, c, new Vector2(p0.X, p0.Z)), b = Vertex(p1, n, c, new Vector2(p1.X, p1.Z));
        int d = Vertex(p2, n, c, new Vector2(p2.X, p2.Z)), e = Vertex(p3, n, c, new Vector2(p3.X, p3.Z));
        Tri(a, b, d, n);
        Tri(a, d, e, n);
    }

    /// <summary>A quad with its own normal per corner (smooth shading over a curve).</summary>
    public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n0, Vector3 n1, Vector3 n2, Vector3 n3, Color c)
    {
        int a = Vertex(p0, n0, c), b = Vertex(p1, n1, c), d = Vertex(p2, n2, c), e = Vertex(p3, n3, c);
        var n = Vector3.Normalize(n0 + n1 + n2 + n3);
        Tri(a, b, d, n);
        Tri(a, d, e, n);
    }

    public void Tri(int a, int b, int c, Vector3 outward)
    {
        var cross = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
        if (cross.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(cross, outward) < 0) (b, c) = (c, b);
        _i.Add(a); _i.Add(b); _i.Add(c);
    }

    /// <summary>Appends a basic mesh, placed by <paramref name="m"/>, in one colour.</summary>
    public void Add(Mesh mesh, Matrix4x4 m, Color c)
    {
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        int o = _p.Count;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var n = i < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[i], nm) : Vector3.UnitY;
            Vertex(Vector3.Transform(mesh.Vertices[i], m), n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY, c, i < mesh.Uvs.Length ? mesh.Uvs[i] : default);
        }
        bool mirrored = m.GetDeterminant() < 0;
        for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            _i.Add(mesh.Indices[i] + o);
            _i.Add((mirrored ? mesh.Indices[i + 2] : mesh.Indices[i + 1]) + o);
            _i.Add((mirrored ? mesh.Indices[i + 1] : mesh.Indices[i + 2]) + o);
        }
    }

    public Mesh Build(string name) => new()
    {
        Name = name,
        Vertices = _p.ToArray(),
        Normals = _n.ToArray(),
        Uvs = _uv.ToArray(),
        Colors = _c.ToArray(),
        Indices = _i.ToArray(),
    };
}

public static class LevelMeshes
{
    public static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);

    /// <summary>
    /// A track ribbon over <paramref name="points"/> (x, y of the riding surface), <paramref name="width"/> deep in z,
    /// with a slab of <paramref name="thickness"/> below it, or earth down to <paramref name="baseY"/> when given.
    /// A red-and-white kerb runs along the edge nearest the camera.
    /// </summary>
    public static Mesh Ribbon(IReadOnlyList<Vector2> points, float width, float thickness, float? baseY, Color top, Color side, bool kerb, float verge = 0, Color vergeColour = default)
    {
        var b = new ColourMeshBuilder();
        float z0 = -width / 2, z1 = width / 2 + verge;
        float zTrack = width / 2;
        // Smooth normals at the joints.
        var normals = new Vector3[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            var n = Vector3.Zero;
            if (i > 0) n += SegNormal(points[i - 1], points[i]);
            if (i < points.Count - 1) n += SegNormal(points[i], points[i + 1]);
            normals[i] = Vector3.Normalize(n);
        }
        var kerbA = new Color(0.92f, 0.92f, 0.9f);
        var kerbB = new Color(0.85f, 0.16f, 0.12f);
        float kerbW = kerb ? 0.45f : 0f;
        float along = 0;
        var sideDark = Shade(side, 0.85f);
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var c = points[i + 1];
            var na = normals[i];
            var nc = normals[i + 1];
            float len = Vector2.Distance(a, c);
            // Riding surface, split so the kerb can alternate colours every 1.5 units.
            // (Capped, so a stretch of any length costs a bounded number of quads; the stripes just grow longer.)
            int pieces = kerb ? (int)Math.Clamp(MathF.Ceiling(len / 1.5f), 1f, 1024f) : 1;
            for (int k = 0; k < pieces; k++)
            {
                float t0 = (float)k / pieces, t1 = (float)(k + 1) / pieces;
                var p0 = Vector2.Lerp(a, c, t0);
                var p1 = Vector2.Lerp(a, c, t1);
                var n0 = Vector3.Normalize(Vector3.Lerp(na, nc, t0));
                var n1 = Vector3.Normalize(Vector3.Lerp(na, nc, t1));
                b.Quad(new(p0, z0 + kerbW), new(p1, z0 + kerbW), new(p1, zTrack), new(p0, zTrack), n0, n1, n1, n0, top);
                if (verge > 0)
                {
                    // A strip of verge on the far side, where props and trees can stand.
                    var lift = new Vector3(0, -0.03f, 0);
                    b.Quad(new Vector3(p0, zTrack) + lift, new Vector3(p1, zTrack) + lift, new Vector3(p1, z1) + lift, new Vector3(p0, z1) + lift, n0, n1, n1, n0, vergeColour);
                }
                if (kerb)
                {
                    var kc = ((int)((along + len * (t0 + t1) / 2) / 1.5f) & 1) == 0 ? kerbA : kerbB;
                    var up = new Vector3(0, 0.02f, 0);
                    b.Quad(new Vector3(p0, z0) + up, new Vector3(p1, z0) + up, new Vector3(p1, z0 + kerbW) + up, new Vector3(p0, z0 + kerbW) + up, n0, n1, n1, n0, kc);
                }
            }
            along += len;
            // Faces on both sides: down to the slab's underside or to the valley floor.
            float ba = baseY ?? a.Y - thickness, bc = baseY ?? c.Y - thickness;
            b.Quad(new(a.X, a.Y, z0), new(c.X, c.Y, z0), new(c.X, bc, z0), new(a.X, ba, z0), -Vector3.UnitZ, side);
            b.Quad(new(a.X, a.Y, z1), new(a.X, ba, z1), new(c.X, bc, z1), new(c.X, c.Y, z1), Vector3.UnitZ, sideDark);
            if (baseY is null)
                b.Quad(new(a.X, ba, z0), new(c.X, bc, z0), new(c.X, bc, z1), new(a.X, ba, z1), -Vector3.UnitY, Shade(side, 0.6f));
            // A darker band just under the surface reads as the edge of the road.
            if (baseY is not null)
                b.Quad(new(a.X, a.Y - 0.01f, z0 - 0.01f), new(c.X, c.Y - 0.01f, z0 - 0.01f), new(c.X, c.Y - 0.45f, z0 - 0.01f), new(a.X, a.Y - 0.45f, z0 - 0.01f), -Vector3.UnitZ, Shade(top, 0.7f));
        }
        // End caps.
        var f = points[0];
        var l = points[^1];
        float fb = baseY ?? f.Y - thickness, lb = baseY ?? l.Y - thickness;
        b.Quad(new(f.X, f.Y, z0), new(f.X, fb, z0), new(f.X, fb, z1), new(f.X, f.Y, z1), -Vector3.UnitX, Shade(side, 0.75f));
        b.Quad(new(l.X, l.Y, z0), new(l.X, l.Y, z1), new(l.X, lb, z1), new(l.X, lb, z0), Vector3.UnitX, Shade(side, 0.75f));
        return b.Build("ground");
    }

    private static Vector3 SegNormal(Vector2 a, Vector2 c)
    {
        var d = Vector2.Normalize(c - a);
        return new Vector3(-d.Y, d.X, 0);
    }

    /// <summary>The solid of a track ribbon for collisions: the riding surface, the slab under it and its ends.</summary>
    public static Mesh Slab(IReadOnlyList<Vector2> points, float width, float thickness)
    {
        var b = new ColourMeshBuilder();
        float z0 = -width / 2, z1 = width / 2;
        var white = Color.White;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var c = points[i + 1];
            var up = SegNormal(a, c);
            var ab = new Vector2(a.X, a.Y - thickness);
            var cb = new Vector2(c.X, c.Y - thickness);
            b.Quad(new(a, z0), new(c, z0), new(c, z1), new(a, z1), up, white);
            b.Quad(new(ab, z0), new(ab, z1), new(cb, z1), new(cb, z0), -up, white);
            b.Quad(new(a, z0), new(ab, z0), new(cb, z0), new(c, z0), -Vector3.UnitZ, white);
            b.Quad(new(a, z1), new(c, z1), new(cb, z1), new(ab, z1), Vector3.UnitZ, white);
        }
        var f = points[0];
        var l = points[^1];
        b.Quad(new(f, z0), new(f, z1), new(f.X, f.Y - thickness, z1), new(f.X, f.Y - thickness, z0), -Vector3.UnitX, white);
        b.Quad(new(l, z0), new(l.X, l.Y - thickness, z0), new(l.X, l.Y - thickness, z1), new(l, z1), Vector3.UnitX, white);
        return b.Build("slab");
    }
}
