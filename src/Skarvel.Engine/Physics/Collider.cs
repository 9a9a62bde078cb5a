using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skarvel.Engine;

/// <summary>
/// A collision shape on an entity; a trigger reports overlaps instead of colliding. It belongs to the
/// <see cref="Rigidbody"/> on its own entity or on the nearest ancestor; with none it is static.
/// Sizes are in the entity's local units and scale with its <see cref="Transform.LossyScale"/>.
/// The physics layer is the entity's <see cref="Entity.Layer"/>.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private float _friction = 0.6f;
    private float _bounciness;

    // Run-time state, owned by the physics world.
    internal PhysicsWorld? World;
    internal bool Registered;
    internal Rigidbody? Owner;
    /// <summary>True while the owning body exists but is switched off: the collider then takes no part.</summary>
    internal bool Dormant;
    internal JBody? StaticBody;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal bool InDirtyList;
    internal int ListIndex = -1;
    internal int SeenVersion = -1;
    internal Vector3 BuiltOffset, BuiltScale;
    internal Quaternion BuiltRotation = Quaternion.Identity;

    /// <summary>A trigger never pushes; it reports <see cref="Component.OnTriggerEnter"/> and <see cref="Component.OnTriggerExit"/>.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Changed(); }
    }

    /// <summary>Friction coefficient; a contact uses the mean of both colliders' values.</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = value < 0 ? 0 : value; World?.MaterialChanged(this); }
    }

    /// <summary>Restitution from 0 (no bounce) to 1; a contact uses the mean of both colliders' values.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = Math.Clamp(value, 0f, 1f); World?.MaterialChanged(this); }
    }

    /// <summary>The body this collider is part of, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Owner;

    /// <summary>Tells the physics world that the shape has to be rebuilt.</summary>
    protected void Changed() => World?.ColliderChanged(this);

    /// <summary>False for shapes without volume (triangle meshes): they add no mass.</summary>
    internal virtual bool HasVolume(bool dynamicOwner) => true;

    /// <summary>Changes of content that code makes without going through a setter (mesh edits).</summary>
    internal virtual int ContentVersion => 0;
    internal int BuiltContentVersion;

    /// <summary>
    /// Adds the collision shapes, in the frame of the body they go on. <paramref name="offset"/> and
    /// <paramref name="rotation"/> place this entity in that frame; <paramref name="scale"/> is the entity's lossy scale.
    /// </summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation, bool wrap, bool dynamicOwner);

    private protected static RigidBodyShape Place(RigidBodyShape shape, Vector3 center, Quaternion rotation, bool wrap)
    {
        bool identity = MathF.Abs(rotation.W) > 0.999999f;
        if (!wrap && identity && center.LengthSquared() < 1e-12f) return shape;
        JVector t = center;
        var m = identity ? JMatrix.Identity : JMatrix.CreateFromQuaternion(rotation);
        return new TransformedShape(shape, t, m);
    }

    private protected static float Positive(float v) => v > 1e-4f ? v : 1e-4f;

    private protected static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>Turns the local Y axis (the axis of Jitter's capsules and cylinders) onto X, Y or Z.</summary>
    private protected static Quaternion AxisRotation(int direction) => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    private protected static float Along(Vector3 v, int direction) => direction switch { 0 => v.X, 2 => v.Z, _ => v.Y };

    private protected static float Across(Vector3 v, int direction) => direction switch
    {
        0 => MathF.Max(v.Y, v.Z),
        2 => MathF.Max(v.X, v.Y),
        _ => MathF.Max(v.X, v.Z),
    };

    protected internal override void OnEnable() => Runtime.Physics.AddCollider(this);
    protected internal override void OnDisable() => World?.RemoveCollider(this);

    protected internal override void CopyFrom(Component source, Func<object?, object?> remap)
    {
        base.CopyFrom(source, remap);
        var s = (Collider)source;
        _isTrigger = s._isTrigger;
        _friction = s._friction;
        _bounciness = s._bounciness;
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> (local units).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private Vector3 _center;

    public Vector3 Size { get => _size; set { _size = value; Changed(); } }
    public Vector3 Center { get => _center; set { _center = value; Changed(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation, bool wrap, bool dynamicOwner)
    {
        var s = Abs(_size) * scale;
        var box = new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z));
        into.Add(Place(box, offset + Vector3.Transform(_center * scale, rotation), rotation, wrap));
    }

    protected internal override void CopyFrom(Component source, Func<object?, object?> remap)
    {
        base.CopyFrom(source, remap);
        var s = (BoxCollider)source;
        _size = s._size;
        _center = s._center;
    }
}

/// <summary>A ball of <see cref="Radius"/> around <see cref="Center"/>; the largest scale axis scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private Vector3 _center;

    public float Radius { get => _radius; set { _radius = value; Changed(); } }
    public Vector3 Center { get => _center; set { _center = value; Changed(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation, bool wrap, bool dynamicOwner)
    {
        float r = MathF.Abs(_radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        into.Add(Place(new SphereShape(Positive(r)), offset + Vector3.Transform(_center * scale, rotation), rotation, wrap));
    }

    protected internal override void CopyFrom(Component source, Func<object?, object?> remap)
    {
        base.CopyFrom(source, remap);
        var s = (SphereCollider)source;
        _radius = s._radius;
        _center = s._center;
    }
}

/// <summary>A capsule of total <see cref="Height"/> (caps included) along local axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;
    private Vector3 _center;

    public float Radius { get => _radius; set { _radius = value; Changed(); } }
    public float Height { get => _height; set { _height = value; Changed(); } }
    public int Direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); Changed(); } }
    public Vector3 Center { get => _center; set { _center = value; Changed(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation, bool wrap, bool dynamicOwner)
    {
        float r = Positive(MathF.Abs(_radius) * Across(scale, _direction));
        float h = MathF.Abs(_height) * Along(scale, _direction);
        var capsule = new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
        into.Add(Place(capsule, offset + Vector3.Transform(_center * scale, rotation), rotation * AxisRotation(_direction), wrap));
    }

    protected internal override void CopyFrom(Component source, Func<object?, object?> remap)
    {
        base.CopyFrom(source, remap);
        var s = (CapsuleCollider)source;
        _radius = s._radius;
        _height = s._height;
        _direction = s._direction;
        _center = s._center;
    }
}

/// <summary>A cylinder (a wheel) of <see cref="Height"/> and <see cref="Radius"/> along local axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).</summary>
public sealed class CylinderCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 1f;
    private int _direction = 1;
    private Vector3 _center;

    public float Radius { get => _radius; set { _radius = value; Changed(); } }
    public float Height { get => _height; set { _height = value; Changed(); } }
    public int Direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); Changed(); } }
    public Vector3 Center { get => _center; set { _center = value; Changed(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation, bool wrap, bool dynamicOwner)
    {
        float r = Positive(MathF.Abs(_radius) * Across(scale, _direction));
        float h = Positive(MathF.Abs(_height) * Along(scale, _direction));
        into.Add(Place(new CylinderShape(h, r), offset + Vector3.Transform(_center * scale, rotation), rotation * AxisRotation(_direction), wrap));
    }

    protected internal override void CopyFrom(Component source, Func<object?, object?> remap)
    {
        base.CopyFrom(source, remap);
        var s = (CylinderCollider)source;
        _radius = s._radius;
        _height = s._height;
        _direction = s._direction;
        _center = s._center;
    }
}

/// <summary>
/// A triangle mesh. Static and kinematic meshes collide with their triangles; a convex one (or any mesh
/// on a dynamic body) uses the convex hull of its vertices. Call <see cref="Mesh.MarkChanged"/> after editing the mesh.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private bool _convex;

    public Mesh? Mesh { get => _mesh; set { _mesh = value; Changed(); } }
    public bool Convex { get => _convex; set { _convex = value; Changed(); } }

    internal override int ContentVersion => _mesh?.Version ?? 0;

    private bool UsesTriangles(bool dynamicOwner) => !_convex && !dynamicOwner;

    internal override bool HasVolume(bool dynamicOwner) => !UsesTriangles(dynamicOwner);

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation, bool wrap, bool dynamicOwner)
    {
        var mesh = _mesh;
        if (mesh is null || mesh.Vertices.Length < 3) return;
        if (UsesTriangles(dynamicOwner))
        {
            if (mesh.Indices.Length < 3) return;
            var verts = new JVector[mesh.Vertices.Length];
            for (int i = 0; i < verts.Length; i++) verts[i] = offset + Vector3.Transform(mesh.Vertices[i] * scale, rotation);
            int n = mesh.Indices.Length - mesh.Indices.Length % 3;
            var tm = new TriangleMesh(verts, mesh.Indices.AsSpan(0, n), ignoreDegenerated: true);
            foreach (var tri in TriangleShape.CreateAllShapes(tm)) into.Add(tri);
        }
        else
        {
            var pts = new JVector[mesh.Vertices.Length];
            for (int i = 0; i < pts.Length; i++) pts[i] = mesh.Vertices[i] * scale;
            into.Add(Place(new PointCloudShape(pts), offset, rotation, wrap));
        }
    }

    protected internal override void CopyFrom(Component source, Func<object?, object?> remap)
    {
        base.CopyFrom(source, remap);
        var s = (MeshCollider)source;
        _mesh = s._mesh;
        _convex = s._convex;
    }
}

/// <summary>A contact between two colliders, as seen from one of them. Valid during the callback; copy what you keep.</summary>
public sealed class Contact
{
    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    public Entity Entity => Collider.Entity;
    public string Tag => Collider.Entity.Tag;
    /// <summary>The other object's body, if it has one.</summary>
    public Rigidbody? Rigidbody { get; internal set; }
    /// <summary>This side's own collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;
    /// <summary>Mean of the contact points in world space when the contact began.</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>Unit normal pointing from the other collider towards this one (the way this side is pushed).</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>This side's velocity minus the other side's, when the contact began or ended.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    internal void Forget()
    {
        Collider = null!;
        Rigidbody = null;
        ThisCollider = null!;
    }
}
