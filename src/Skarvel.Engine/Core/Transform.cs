/*
 * Keeps an entity's pose relative to its parent, together with the parent and child links of the
 * hierarchy. World values are not stored: reads walk up the parents, and writes to world
 * properties are converted to local ones first. Pose changes end in Touch, which raises Version
 * through the whole subtree, since the world pose of descendants changes as well. SetParent keeps
 * both sides of the link in step and then tells the entity.
 */
using System.Numerics;

namespace Skarvel.Engine;

/// <summary>Position, rotation and scale of an entity, relative to its parent.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    internal Transform(Entity entity) { Entity = entity; }

    public Entity Entity { get; }
    public string Name { get => Entity.Name; set => Entity.Name = value; }

    /// <summary>Bumped whenever this transform or an ancestor moves; physics uses it to notice moves made by code.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int i) => _children[i];

    public Transform Root { get { var t = this; while (t._parent is not null) t = t._parent; return t; } }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    /// <summary>
    /// Normalized on each write, so that rounding from repeated products such as Rotate does not
    /// build up.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        // With a root parent at (10, 0, 0), unrotated and scaled by 2, setting world (14, 0, 0)
        // stores local (2, 0, 0).
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // The right-hand factor is applied first, so the local turn comes before the parent's; the
        // setter undoes the parent from the left for the same reason.
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>The product of the scales up the hierarchy (exact for unrotated or uniformly scaled parents).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Sets position and rotation in one go.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Each setter calls Touch, so Version rises by two here.
        Rotation = rotation;
        Position = position;
    }

    /// <summary>Local point to world.</summary>
    public Vector3 TransformPoint(Vector3 p)
    {
        // The order is scale, rotate, move, then the parent's own transform. With scale 2, a 90
        // degree turn about Y and position (1, 0, 0), the point (0, 0, 1) becomes (0, 0, 2), (2,
        // 0, 0) and then (3, 0, 0).
        var v = Vector3.Transform(p * _localScale, _localRotation) + _localPosition;
        return _parent is null ? v : _parent.TransformPoint(v);
    }

    /// <summary>World point to local.</summary>
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // Undoes TransformPoint in reverse, so the outermost ancestor has to come first.
        if (_parent is not null) p = _parent.InverseTransformPoint(p);
        var v = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        // An axis with zero scale has no inverse; it yields 0 instead of infinity or NaN.
        return new Vector3(
            _localScale.X == 0 ? 0 : v.X / _localScale.X,
            _localScale.Y == 0 ? 0 : v.Y / _localScale.Y,
            _localScale.Z == 0 ? 0 : v.Z / _localScale.Z);
    }

    /// <summary>
    /// Only rotation is applied, so the length of the vector is kept whatever the scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Local-to-world matrix (row-vector convention, as System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent is null ? local : local * _parent.LocalToWorld;
        }
    }

    /// <summary>Turns this transform so its forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3 up) => Rotation = MathUtil.LookRotation(target - Position, up);
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Rotates by Euler angles about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.Euler(eulerDegrees);

    /// <summary>Re-parents; by default the world position, rotation and scale are kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Starts at the new parent itself, so parenting to oneself throws too. It runs before
        // anything is changed; a cycle would make Root loop and Touch recurse without end.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be parented to its own child");
        // World values and the active state must be read while the old parent is still linked.
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        bool wasActive = Entity.ActiveInHierarchy;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            // These setters now convert against the new parent, which gives the local values that
            // keep the world pose.
            Rotation = rot;
            Position = pos;
            var ps = parent?.LossyScale ?? Vector3.One;
            // World scale 2 under a parent of scale 4 gives local 0.5; a zero parent axis gives 0.
            _localScale = new Vector3(ps.X == 0 ? 0 : scale.X / ps.X, ps.Y == 0 ? 0 : scale.Y / ps.Y, ps.Z == 0 ? 0 : scale.Z / ps.Z);
        }
        // Needed because the scale was written past its setter, and because the world pose can
        // change when the local values are kept.
        Touch();
        Entity.OnReparented(wasActive);
    }


    /// <summary>Finds a child by name, or by a path "a/b/c" of names; inactive children count.</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first child with a matching name is taken, with no return to later ones: if two
            // children are called "a" and only the second has a "b", "a/b" gives null.
            foreach (var c in current._children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            // A child is tested before its subtree, and its subtree before the next sibling; the
            // starting transform itself is not tested.
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as its own child; StopAllUnder in Scheduler
        // relies on that.
        for (var t = this; t is not null; t = t._parent) if (t == other) return true;
        return false;
    }

    public int SiblingIndex => _parent is null ? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        // Clamped after the removal, so the largest index means append: of three children two
        // remain, and int.MaxValue becomes 2.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    private void Touch()
    {
        Version++;
        foreach (var c in _children) c.Touch();
    }

    internal void DetachForDestroy()
    {
        // Unlinks only upwards: its own children stay attached, Version is not raised and
        // OnReparented is not called.
        _parent?._children.Remove(this);
        _parent = null;
    }
}
