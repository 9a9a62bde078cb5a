using System.Numerics;

namespace Skarvel.Engine;

/// <summary>
/// Draws a mesh with a material at its entity's transform. Mark still scenery <see cref="Static"/>:
/// the renderer then merges it with other static meshes of the same material into few draws.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;

    [Serialized] private Material? _material;
    [Serialized] private bool _static;
    private bool _ownsMaterial;

    private int _matrixVersion = -1;
    private Matrix4x4 _matrix;
    private Mesh? _boundsMesh;
    private int _boundsMeshVersion = -1;
    private Vector3 _localCenter;
    private float _localRadius;

    /// <summary>The material as assigned, possibly shared with other renderers; changes show on all of them.</summary>
    public Material? SharedMaterial
    {
        get => _material;
        set { _material = value; _ownsMaterial = false; }
    }

    /// <summary>This renderer's own material: the first read makes a private copy of the shared one, so changes stay here.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _material = _material is null ? new Material() : new Material(_material);
                _ownsMaterial = true;
            }
            return _material!;
        }
        set => SharedMaterial = value;
    }

    /// <summary>Scenery that never moves: batched with other static meshes of the same material. A static renderer that moves anyway is drawn on its own from then on.</summary>
    public bool Static
    {
        get => _static;
        set
        {
            if (_static == value) return;
            _static = value;
            if (IsActiveAndEnabled) RenderRegistry.StaticChanged();
        }
    }

    protected internal override void OnEnable() => RenderRegistry.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Remove(this);

    /// <summary>Model matrix (row vectors), cached until the transform or a parent moves.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            int v = Transform.Version;
            if (v != _matrixVersion) { _matrix = Transform.LocalToWorld; _matrixVersion = v; }
            return _matrix;
        }
    }

    /// <summary>A sphere around the drawn mesh in world space (for culling and sorting).</summary>
    public (Vector3 center, float radius) WorldBounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null) return (Transform.Position, 0f);
            if (!ReferenceEquals(mesh, _boundsMesh) || mesh.Version != _boundsMeshVersion)
            {
                var (min, max) = mesh.Bounds;
                _localCenter = (min + max) * 0.5f;
                _localRadius = (max - min).Length() * 0.5f;
                _boundsMesh = mesh;
                _boundsMeshVersion = mesh.Version;
            }
            var m = LocalToWorld;
            var c = Vector3.Transform(_localCenter, m);
            float sx = new Vector3(m.M11, m.M12, m.M13).Length();
            float sy = new Vector3(m.M21, m.M22, m.M23).Length();
            float sz = new Vector3(m.M31, m.M32, m.M33).Length();
            return (c, _localRadius * MathF.Max(sx, MathF.Max(sy, sz)));
        }
    }
}
