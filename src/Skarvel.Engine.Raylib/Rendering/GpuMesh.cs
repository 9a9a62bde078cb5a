using System.Numerics;
using Raylib_cs;

namespace Skarvel.Engine.Raylib.Rendering;

/// <summary>One vertex array on the GPU with 16-bit indices (so at most 65536 vertices).</summary>
internal sealed class GpuMesh : IDisposable
{
    // rlgl binds these attribute names to these slots when it links a shader.
    public const uint PositionSlot = 0, UvSlot = 1, NormalSlot = 2, ColorSlot = 3;

    public uint Vao { get; private set; }
    private uint _vbo, _ebo;
    public int IndexCount { get; private set; }
    /// <summary>
    /// Capacities are the lengths given to the constructor and never grow, while IndexCount follows
    /// the latest Update and may be smaller.
    /// </summary>
    public int VertexCapacity { get; private set; }
    public int IndexCapacity { get; private set; }
    public bool Dynamic { get; }

    public unsafe GpuMesh(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices, bool dynamic = false)
    {
        Dynamic = dynamic;
        VertexCapacity = vertices.Length;
        IndexCapacity = indices.Length;
        IndexCount = indices.Length;
        Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(Vao);
        // An empty span pins as a null pointer, so the one-vertex minimum is allocated without
        // reading any data.
        fixed (Vertex* v = vertices)
            _vbo = Rlgl.LoadVertexBuffer(v, Math.Max(1, vertices.Length) * Vertex.Size, dynamic);
        // Offsets follow Vertex's field order: position at 0, normal at 12, uv at 24 and colour at
        // 32, which with its 4 bytes makes 36. The colour is normalised, so a byte of 255 reaches
        // the shader as 1.0.
        Rlgl.SetVertexAttribute(PositionSlot, 3, Gl.Float, false, Vertex.Size, 0);
        Rlgl.EnableVertexAttribute(PositionSlot);
        Rlgl.SetVertexAttribute(NormalSlot, 3, Gl.Float, false, Vertex.Size, 12);
        Rlgl.EnableVertexAttribute(NormalSlot);
        Rlgl.SetVertexAttribute(UvSlot, 2, Gl.Float, false, Vertex.Size, 24);
        Rlgl.EnableVertexAttribute(UvSlot);
        Rlgl.SetVertexAttribute(ColorSlot, 4, Gl.UnsignedByte, true, Vertex.Size, 32);
        Rlgl.EnableVertexAttribute(ColorSlot);
        // Loaded while the vertex array is bound, so the array remembers this index buffer and
        // Draw needs to bind only Vao.
        fixed (ushort* i = indices)
            _ebo = Rlgl.LoadVertexBufferElement(i, Math.Max(1, indices.Length) * 2, dynamic);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Replaces the contents of a dynamic mesh; the data must fit its capacity.</summary>
    public unsafe void Update(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
    {
        if (vertices.Length > VertexCapacity || indices.Length > IndexCapacity)
            throw new ArgumentException("more data than the buffer holds");
        if (vertices.Length > 0)
            fixed (Vertex* v = vertices) Rlgl.UpdateVertexBuffer(_vbo, v, vertices.Length * Vertex.Size, 0);
        if (indices.Length > 0)
        {
            // The index buffer binding belongs to the bound vertex array, so ours is bound first
            // to keep another mesh's binding intact.
            Rlgl.EnableVertexArray(Vao);
            fixed (ushort* i = indices) Rlgl.UpdateVertexBufferElements(_ebo, i, indices.Length * 2, 0);
            Rlgl.DisableVertexArray();
        }
        IndexCount = indices.Length;
    }

    /// <summary>Updates only the vertices (the index pattern stays).</summary>
    public unsafe void UpdateVertices(ReadOnlySpan<Vertex> vertices)
    {
        if (vertices.Length > VertexCapacity) throw new ArgumentException("more vertices than the buffer holds");
        if (vertices.Length > 0)
            fixed (Vertex* v = vertices) Rlgl.UpdateVertexBuffer(_vbo, v, vertices.Length * Vertex.Size, 0);
    }

    public unsafe void Draw(int indexCount = -1)
    {
        // A negative count draws the whole mesh; a positive one draws only the first indices, and
        // zero draws nothing.
        int n = indexCount < 0 ? IndexCount : indexCount;
        if (n <= 0) return;
        Rlgl.EnableVertexArray(Vao);
        Rlgl.DrawVertexArrayElements(0, n, null);
    }

    /// <summary>
    /// Bounding spheres (centre, radius) of runs of <see cref="ClusterTriangles"/> triangles in index order, in the
    /// mesh's own space; empty for a mesh of one run.
    /// </summary>
    public Vector4[] Clusters { get; private set; } = [];
    public const int ClusterTriangles = 64;

    internal void SetClusters(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
    {
        int runs = (indices.Length / 3 + ClusterTriangles - 1) / ClusterTriangles;
        if (runs < 2) { Clusters = []; return; }
        var spheres = new Vector4[runs];
        for (int r = 0; r < runs; r++)
        {
            int from = r * ClusterTriangles * 3, to = Math.Min(indices.Length, from + ClusterTriangles * 3);
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            for (int i = from; i < to; i++)
            {
                var p = vertices[indices[i]].Position;
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
            spheres[r] = new Vector4((lo + hi) * 0.5f, Vector3.Distance(lo, hi) * 0.5f);
        }
        Clusters = spheres;
    }

    /// <summary>
    /// Draws the runs whose flag is set, as few index ranges in one call; returns the triangles handed over.
    /// </summary>
    public int DrawClusters(ReadOnlySpan<bool> visible)
    {
        int ranges = 0, triangles = 0;
        for (int r = 0; r < visible.Length; r++)
        {
            if (!visible[r]) continue;
            int from = r * ClusterTriangles * 3;
            int end = r + 1;
            while (end < visible.Length && visible[end]) end++;
            int count = Math.Min(IndexCount, end * ClusterTriangles * 3) - from;
            GlMultiDraw.Add(ranges++, from, count);
            triangles += count / 3;
            r = end - 1;
        }
        if (ranges == 0) return 0;
        Rlgl.EnableVertexArray(Vao);
        if (!GlMultiDraw.Draw(ranges))
        {
            Draw();
            return IndexCount / 3;
        }
        return triangles;
    }

    public void Dispose()
    {
        // Vao doubles as the disposed mark, so a second call does nothing.
        if (Vao == 0) return;
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        Rlgl.UnloadVertexArray(Vao);
        Vao = 0;
    }
}

/// <summary>A mesh on the GPU, split into chunks of at most 65536 vertices.</summary>
internal sealed class GpuModel : IDisposable
{
    public readonly List<GpuMesh> Chunks = new();
    public int TriangleCount;

    public void Draw()
    {
        foreach (var c in Chunks) c.Draw();
    }

    public void Dispose()
    {
        foreach (var c in Chunks) c.Dispose();
        Chunks.Clear();
    }

    /// <summary>
    /// Uploads triangles, reversing each one's order: the game's coordinates are mirrored in depth on the
    /// way to the GPU, so the GPU's counterclockwise front is our (b - a) x (c - a) front seen in the mirror.
    /// </summary>
    // Working space for small meshes, reused (uploads run on the GL thread only): a piece switched on in play
    // goes to the GPU without filling the managed heap. Big meshes come with a scene's load and bring their own.
    private const int ScratchVertices = 4096, ScratchIndices = 3 * 8192;
    private static readonly int[] ScratchMap = new int[ScratchVertices], ScratchStamp = new int[ScratchVertices];
    private static readonly List<Vertex> ScratchVerts = new(ScratchVertices);
    private static readonly List<ushort> ScratchInds = new(ScratchIndices);
    private static int _scratchChunk;

    /// <param name="runs">Keep the bounding spheres of its runs of triangles (see <see cref="GpuMesh.Clusters"/>): for
    /// world-space scenery, drawn in part.</param>
    public static GpuModel Upload(Vector3[] pos, Vector3[] nor, Vector2[] uv, Engine.Color[] col, int[] idx, int vertexCount, int indexCount, bool runs = false)
    {
        var model = new GpuModel { TriangleCount = indexCount / 3 };
        bool small = vertexCount <= ScratchVertices && indexCount <= ScratchIndices;
        var map = small ? ScratchMap : new int[vertexCount];
        var stamp = small ? ScratchStamp : new int[vertexCount];
        // The scratch stamps go on counting from upload to upload, so no old stamp matches a new chunk.
        int chunkId = small ? ++_scratchChunk : 1;
        var verts = small ? ScratchVerts : new List<Vertex>(Math.Min(vertexCount, 65536));
        var inds = small ? ScratchInds : new List<ushort>(Math.Min(indexCount, 65536 * 3));
        verts.Clear(); inds.Clear();
        uint white = Vertex.Pack(Engine.Color.White);
        void Flush()
        {
            if (inds.Count == 0) return;
            var vs = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(verts);
            var ids = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(inds);
            var chunk = new GpuMesh(vs, ids);
            if (runs) chunk.SetClusters(vs, ids);
            model.Chunks.Add(chunk);
            verts.Clear(); inds.Clear();
            chunkId++;
        }
        int Map(int v)
        {
            if (stamp[v] == chunkId) return map[v];
            stamp[v] = chunkId;
            map[v] = verts.Count;
            verts.Add(new Vertex
            {
                Position = pos[v],
                Normal = v < nor.Length ? nor[v] : Vector3.UnitY,
                Uv = v < uv.Length ? uv[v] : Vector2.Zero,
                Color = v < col.Length ? Vertex.Pack(col[v]) : white,
            });
            return map[v];
        }
        for (int t = 0; t + 2 < indexCount; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount) continue;
            if (verts.Count + 3 > 65536) Flush();
            int ma = Map(a), mc = Map(c), mb = Map(b);
            inds.Add((ushort)ma); inds.Add((ushort)mc); inds.Add((ushort)mb);
        }
        Flush();
        if (small) _scratchChunk = chunkId;
        return model;
    }

    public static GpuModel Upload(Engine.Mesh mesh) =>
        Upload(mesh.Vertices, mesh.Normals, mesh.Uvs, mesh.Colors, mesh.Indices, mesh.Vertices.Length, mesh.Indices.Length);
}

/// <summary>
/// glMultiDrawElements, which rlgl does not expose: several index ranges of one vertex array in a single call.
/// A software GPU pays its per-draw set-up once for them all, where separate draws would pay it each time.
/// </summary>
internal static unsafe class GlMultiDraw
{
    private const int Triangles = 0x0004, UnsignedShort = 0x1403;
    private static int[] _counts = new int[64];
    private static nint[] _offsets = new nint[64];
    private static delegate* unmanaged<int, int*, int, nint*, int, void> _fn;
    private static bool _looked;

    [System.Runtime.InteropServices.DllImport("opengl32.dll", EntryPoint = "wglGetProcAddress")]
    private static extern nint WglGetProcAddress([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPStr)] string name);

    public static void Add(int i, int firstIndex, int count)
    {
        if (i >= _counts.Length)
        {
            Array.Resize(ref _counts, _counts.Length * 2);
            Array.Resize(ref _offsets, _offsets.Length * 2);
        }
        _counts[i] = count;
        _offsets[i] = firstIndex * sizeof(ushort);
    }

    /// <summary>Draws the ranges added so far; false when the driver lacks the call (the caller draws it whole).</summary>
    public static bool Draw(int ranges)
    {
        if (!_looked) Look();
        if (_fn == null) return false;
        fixed (int* c = _counts)
        fixed (nint* o = _offsets)
            _fn(Triangles, c, UnsignedShort, o, ranges);
        return true;
    }

    private static void Look()
    {
        _looked = true;
        try
        {
            nint p = 0;
            if (OperatingSystem.IsWindows())
            {
                p = WglGetProcAddress("glMultiDrawElements");
                // Some drivers answer a missing name with a small number rather than null.
                if (p is >= -1 and <= 3) p = 0;
            }
            else
            {
                string lib = OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
                if (System.Runtime.InteropServices.NativeLibrary.TryLoad(lib, out var h))
                    System.Runtime.InteropServices.NativeLibrary.TryGetExport(h, "glMultiDrawElements", out p);
            }
            _fn = (delegate* unmanaged<int, int*, int, nint*, int, void>)p;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _fn = null; }
    }
}
