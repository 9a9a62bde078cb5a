using System.Numerics;

namespace Skarvel.Engine;

/// <summary>
/// Builds the basic shapes, centred on the origin unless said otherwise. Every triangle's front is the
/// side its cross product (b - a) x (c - a) points to, the same rule <see cref="Mesh.RecalculateNormals"/> uses.
/// </summary>
public static class MeshFactory
{
    /// <summary>A box of the given size.</summary>
    public static Mesh Box(Vector3 size) => Box(size.X, size.Y, size.Z);

    public static Mesh Box(float width = 1f, float height = 1f, float depth = 1f)
    {
        var b = new Builder("Box");
        var h = new Vector3(width, height, depth) * 0.5f;
        // Each face: normal, then two axes spanning it; UVs follow the face's own size so textures tile evenly.
        b.Face(new Vector3(0, 0, -1), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), new Vector3(0, 0, -h.Z), width, height);
        b.Face(new Vector3(0, 0, 1), new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0), new Vector3(0, 0, h.Z), width, height);
        b.Face(new Vector3(-1, 0, 0), new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0), new Vector3(-h.X, 0, 0), depth, height);
        b.Face(new Vector3(1, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), depth, height);
        b.Face(new Vector3(0, 1, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), width, depth);
        b.Face(new Vector3(0, -1, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z), new Vector3(0, -h.Y, 0), width, depth);
        return b.Build();
    }

    /// <summary>
    /// A ramp: a wedge whose slope rises along +X from the bottom edge at -X/2 to the full height at +X/2,
    /// with a vertical back face at +X and the bottom at -Y/2.
    /// </summary>
    public static Mesh Wedge(float length = 2f, float height = 1f, float depth = 1f)
    {
        var b = new Builder("Wedge");
        float x0 = -length / 2, x1 = length / 2, y0 = -height / 2, y1 = height / 2, z0 = -depth / 2, z1 = depth / 2;
        var slopeN = Vector3.Normalize(new Vector3(-height, length, 0));
        float slopeLen = MathF.Sqrt(length * length + height * height);
        b.Quad(new(x0, y0, z0), new(x1, y1, z0), new(x1, y1, z1), new(x0, y0, z1), slopeN, slopeLen, depth);
        b.Quad(new(x1, y0, z0), new(x1, y0, z1), new(x1, y1, z1), new(x1, y1, z0), Vector3.UnitX, depth, height);
        b.Quad(new(x0, y0, z0), new(x0, y0, z1), new(x1, y0, z1), new(x1, y0, z0), -Vector3.UnitY, length, depth);
        b.Triangle(new(x0, y0, z0), new(x1, y0, z0), new(x1, y1, z0), -Vector3.UnitZ, length, height);
        b.Triangle(new(x0, y0, z1), new(x1, y1, z1), new(x1, y0, z1), Vector3.UnitZ, length, height);
        return b.Build();
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y, split into cells so fog and light vary smoothly.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int cells = 1, float uvPerUnit = 1f)
    {
        var b = new Builder("Plane");
        cells = Math.Max(1, cells);
        for (int j = 0; j <= cells; j++)
            for (int i = 0; i <= cells; i++)
            {
                float x = -width / 2 + width * i / cells, z = -depth / 2 + depth * j / cells;
                b.Vertex(new Vector3(x, 0, z), Vector3.UnitY, new Vector2(x * uvPerUnit, z * uvPerUnit));
            }
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int a = j * (cells + 1) + i, c = a + cells + 1;
                b.Tri(a, c, a + 1, Vector3.UnitY);
                b.Tri(a + 1, c, c + 1, Vector3.UnitY);
            }
        return b.Build();
    }

    /// <summary>A flat rectangle in the XY plane facing -Z (towards the game's cameras).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder("Quad");
        b.Face(-Vector3.UnitZ, new Vector3(width / 2, 0, 0), new Vector3(0, height / 2, 0), Vector3.Zero, 1f, 1f);
        return b.Build();
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 20, int rings = 14)
    {
        var b = new Builder("Sphere");
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings, phi = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments, th = u * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Vertex(n * radius, n, new Vector2(u, v));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, c = a + segments + 1;
                var mid = Vector3.Normalize(b.Position(a) + b.Position(c + 1));
                if (r > 0) b.Tri(a, a + 1, c, mid);
                if (r < rings - 1) b.Tri(a + 1, c + 1, c, mid);
            }
        return b.Build();
    }

    /// <summary>An upright cylinder (axis Y) with caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 20) =>
        Frustum("Cylinder", radius, radius, height, segments);

    /// <summary>An upright cone, tip at +Y.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 20) =>
        Frustum("Cone", radius, 0f, height, segments);

    private static Mesh Frustum(string name, float r0, float r1, float height, int segments)
    {
        var b = new Builder(name);
        segments = Math.Max(3, segments);
        float y0 = -height / 2, y1 = height / 2;
        float slope = (r0 - r1) / height;
        for (int s = 0; s <= segments; s++)
        {
            float u = (float)s / segments, th = u * MathF.PI * 2f;
            var d = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            var n = Vector3.Normalize(d + new Vector3(0, slope, 0));
            b.Vertex(d * r0 + new Vector3(0, y0, 0), n, new Vector2(u * 2f, 0));
            b.Vertex(d * r1 + new Vector3(0, y1, 0), n, new Vector2(u * 2f, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2;
            var n = b.Normal(a);
            b.Tri(a, a + 1, a + 2, n);
            if (r1 > 0) b.Tri(a + 2, a + 1, a + 3, n);
        }
        Cap(b, r0, y0, -1, segments);
        if (r1 > 0) Cap(b, r1, y1, 1, segments);
        return b.Build();
    }

    private static void Cap(Builder b, float r, float y, float side, int segments)
    {
        var n = new Vector3(0, side, 0);
        int c = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int s = 0; s <= segments; s++)
        {
            float th = (float)s / segments * MathF.PI * 2f;
            b.Vertex(new Vector3(MathF.Cos(th) * r, y, MathF.Sin(th) * r), n, new Vector2(0.5f + MathF.Cos(th) * 0.5f, 0.5f + MathF.Sin(th) * 0.5f));
        }
        for (int s = 0; s < segments; s++) b.Tri(c, c + 1 + s, c + 2 + s, n);
    }

    /// <summary>An upright capsule: <paramref name="height"/> is the whole length including both round ends.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 20, int ringsPerCap = 6)
    {
        var b = new Builder("Capsule");
        float half = MathF.Max(0f, height / 2 - radius);
        int rings = ringsPerCap * 2 + 1;
        segments = Math.Max(3, segments);
        for (int r = 0; r <= rings; r++)
        {
            // Top half-sphere rings, then bottom ones; the middle band is the straight part.
            float phi = r <= ringsPerCap ? (float)r / ringsPerCap * MathF.PI / 2 : MathF.PI / 2 + (float)(r - ringsPerCap - 1) / ringsPerCap * MathF.PI / 2;
            float yOff = r <= ringsPerCap ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float th = (float)s / segments * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Vertex(n * radius + new Vector3(0, yOff, 0), n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, c = a + segments + 1;
                var mid = Vector3.Normalize(b.Normal(a) + b.Normal(c + 1));
                b.Tri(a, a + 1, c, mid);
                b.Tri(a + 1, c + 1, c, mid);
            }
        return b.Build();
    }

    /// <summary>A ring lying in the XZ plane (a tyre stands up when turned 90 degrees about X or Z).</summary>
    public static Mesh Torus(float radius = 0.5f, float tube = 0.15f, int segments = 24, int sides = 12)
    {
        var b = new Builder("Torus");
        for (int i = 0; i <= segments; i++)
        {
            float u = (float)i / segments, th = u * MathF.PI * 2;
            var d = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            for (int j = 0; j <= sides; j++)
            {
                float v = (float)j / sides, ph = v * MathF.PI * 2;
                var n = d * MathF.Cos(ph) + Vector3.UnitY * MathF.Sin(ph);
                b.Vertex(d * radius + n * tube, n, new Vector2(u * 4, v));
            }
        }
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * (sides + 1) + j, c = a + sides + 1;
                var mid = Vector3.Normalize(b.Normal(a) + b.Normal(c + 1));
                b.Tri(a, c, a + 1, mid);
                b.Tri(a + 1, c, c + 1, mid);
            }
        return b.Build();
    }

    /// <summary>Collects vertices and triangles; each triangle is turned so its front faces the given outward direction.</summary>
    private sealed class Builder(string name)
    {
        private readonly List<Vector3> _p = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _i = new();

        public Vector3 Position(int i) => _p[i];
        public Vector3 Normal(int i) => _n[i];

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _p.Add(p); _n.Add(n); _uv.Add(uv);
            return _p.Count - 1;
        }

        public void Tri(int a, int b, int c, Vector3 outward)
        {
            var cross = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
            if (cross.LengthSquared() < 1e-14f) return;
            if (Vector3.Dot(cross, outward) < 0) (b, c) = (c, b);
            _i.Add(a); _i.Add(b); _i.Add(c);
        }

        /// <summary>A rectangle centred on <paramref name="center"/> spanned by half-axes <paramref name="u"/> and <paramref name="v"/>.</summary>
        public void Face(Vector3 n, Vector3 u, Vector3 v, Vector3 center, float uSize, float vSize)
        {
            int a = Vertex(center - u - v, n, new Vector2(0, vSize));
            int b = Vertex(center + u - v, n, new Vector2(uSize, vSize));
            int c = Vertex(center + u + v, n, new Vector2(uSize, 0));
            int d = Vertex(center - u + v, n, new Vector2(0, 0));
            Tri(a, b, c, n);
            Tri(a, c, d, n);
        }

        public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n, float uSize, float vSize)
        {
            int a = Vertex(p0, n, new Vector2(0, vSize));
            int b = Vertex(p1, n, new Vector2(uSize, vSize));
            int c = Vertex(p2, n, new Vector2(uSize, 0));
            int d = Vertex(p3, n, new Vector2(0, 0));
            Tri(a, b, c, n);
            Tri(a, c, d, n);
        }

        public void Triangle(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 n, float uSize, float vSize)
        {
            var min = Vector3.Min(p0, Vector3.Min(p1, p2));
            Vector2 Uv(Vector3 p) => new(p.X - min.X, vSize - (p.Y - min.Y));
            int a = Vertex(p0, n, Uv(p0)), b = Vertex(p1, n, Uv(p1)), c = Vertex(p2, n, Uv(p2));
            Tri(a, b, c, n);
        }

        public Mesh Build() => new()
        {
            Name = name,
            Vertices = _p.ToArray(),
            Normals = _n.ToArray(),
            Uvs = _uv.ToArray(),
            Indices = _i.ToArray(),
        };
    }
}

/// <summary>Merges meshes, each placed by its own matrix, into one mesh (fewer draws for still scenery).</summary>
public static class MeshCombiner
{
    public readonly record struct Part(Mesh Mesh, Matrix4x4 Transform, Color? Tint = null);

    /// <summary>
    /// One mesh holding every part in the common space. Tints (or white) go into the vertex colours when any part has
    /// colours or a tint. When a part has a coarse version, so has the result: the parts' coarse versions (or the
    /// parts themselves) combined alike.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<Part> parts, string name = "Combined")
    {
        var mesh = CombineOnly(parts, name);
        bool coarse = false;
        foreach (var p in parts) coarse |= p.Mesh.Coarse is not null;
        if (coarse)
        {
            var light = new Part[parts.Count];
            for (int i = 0; i < light.Length; i++) light[i] = parts[i] with { Mesh = parts[i].Mesh.Coarse ?? parts[i].Mesh };
            mesh.Coarse = CombineOnly(light, name + " (coarse)");
        }
        return mesh;
    }

    private static Mesh CombineOnly(IReadOnlyList<Part> parts, string name)
    {
        int vCount = 0, iCount = 0;
        bool colours = false;
        foreach (var p in parts)
        {
            vCount += p.Mesh.Vertices.Length;
            iCount += p.Mesh.Indices.Length;
            colours |= p.Tint.HasValue || p.Mesh.Colors.Length > 0;
        }
        var pos = new Vector3[vCount];
        var nor = new Vector3[vCount];
        var uv = new Vector2[vCount];
        var col = colours ? new Color[vCount] : Array.Empty<Color>();
        var idx = new int[iCount];
        int vo = 0, io = 0;
        foreach (var p in parts)
        {
            int n = AppendTransformed(p.Mesh, p.Transform, pos, nor, uv, vo, idx, io);
            if (colours)
            {
                var tint = p.Tint ?? Color.White;
                for (int i = 0; i < n; i++)
                    col[vo + i] = p.Mesh.Colors.Length > i ? p.Mesh.Colors[i] * tint : tint;
            }
            vo += n;
            io += p.Mesh.Indices.Length;
        }
        return new Mesh { Name = name, Vertices = pos, Normals = nor, Uvs = uv, Colors = col, Indices = idx };
    }

    /// <summary>
    /// Writes <paramref name="mesh"/> transformed by <paramref name="m"/> at vertex <paramref name="vo"/> and index
    /// <paramref name="io"/>; normals use the inverse transpose, and mirrored matrices keep faces facing out. Returns the vertex count.
    /// </summary>
    public static int AppendTransformed(Mesh mesh, Matrix4x4 m, Vector3[] pos, Vector3[] nor, Vector2[] uv, int vo, int[] idx, int io)
    {
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Uvs;
        for (int i = 0; i < v.Length; i++)
        {
            pos[vo + i] = Vector3.Transform(v[i], m);
            var nn = i < n.Length ? Vector3.TransformNormal(n[i], nm) : Vector3.UnitY;
            nor[vo + i] = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY;
            uv[vo + i] = i < t.Length ? t[i] : Vector2.Zero;
        }
        bool mirrored = m.GetDeterminant() < 0;
        var src = mesh.Indices;
        for (int i = 0; i + 2 < src.Length; i += 3)
        {
            idx[io + i] = src[i] + vo;
            idx[io + i + 1] = (mirrored ? src[i + 2] : src[i + 1]) + vo;
            idx[io + i + 2] = (mirrored ? src[i + 1] : src[i + 2]) + vo;
        }
        return v.Length;
    }
}
