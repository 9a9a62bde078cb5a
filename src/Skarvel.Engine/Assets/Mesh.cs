using System.Numerics;

namespace Skarvel.Engine;

/// <summary>Triangle mesh data shared by renderers and mesh colliders. Bump <see cref="Version"/> after editing.</summary>
public sealed class Mesh
{
    public string Name { get; set; } = "mesh";
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] Uvs { get; set; } = Array.Empty<Vector2>();
    /// <summary>Optional per-vertex colours (multiplied with the material colour).</summary>
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    /// <summary>Three indices per triangle; the front is the side (b − a) × (c − a) points to.</summary>
    public int[] Indices { get; set; } = Array.Empty<int>();

    /// <summary>
    /// A lighter version of the same shape, drawn instead while the mesh covers only a little of the screen (a
    /// software GPU pays for every triangle, and far off a fine tube looks the same with half its sides). It is
    /// not made again when this mesh is edited: whoever edits a mesh with one sets or clears it.
    /// </summary>
    public Mesh? Coarse { get; set; }

    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    public int TriangleCount => Indices.Length / 3;

    public (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return (min, max);
        }
    }

    /// <summary>Flat normals from the triangles, for meshes built without them.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            var a = Vertices[Indices[i]]; var b = Vertices[Indices[i + 1]]; var c = Vertices[Indices[i + 2]];
            var f = Vector3.Cross(b - a, c - a);
            n[Indices[i]] += f; n[Indices[i + 1]] += f; n[Indices[i + 2]] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        MarkChanged();
    }
}
