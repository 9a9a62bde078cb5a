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
        fixed (Vertex* v = vertices)
            _vbo = Rlgl.LoadVertexBuffer(v, Math.Max(1, vertices.Length) * Vertex.Size, dynamic);
        Rlgl.SetVertexAttribute(PositionSlot, 3, Gl.Float, false, Vertex.Size, 0);
        Rlgl.EnableVertexAttribute(PositionSlot);
        Rlgl.SetVertexAttribute(NormalSlot, 3, Gl.Float, false, Vertex.Size, 12);
        Rlgl.EnableVertexAttribute(NormalSlot);
        Rlgl.SetVertexAttribute(UvSlot, 2, Gl.Float, false, Vertex.Size, 24);
        Rlgl.EnableVertexAttribute(UvSlot);
        Rlgl.SetVertexAttribute(ColorSlot, 4, Gl.UnsignedByte, true, Vertex.Size, 32);
        Rlgl.EnableVertexAttribute(ColorSlot);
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
        int n = indexCount < 0 ? IndexCount : indexCount;
        if (n <= 0) return;
        Rlgl.EnableVertexArray(Vao);
        Rlgl.DrawVertexArrayElements(0, n, null);
    }

    public void Dispose()
    {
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

    public static GpuModel Upload(Vector3[] pos, Vector3[] nor, Vector2[] uv, Engine.Color[] col, int[] idx, int vertexCount, int indexCount)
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
            model.Chunks.Add(new GpuMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(verts), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(inds)));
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
