using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skarvel.Engine;

/// <summary>How a force or torque call changes a body's motion.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over the next physics step (mass matters).</summary>
    Force,
    /// <summary>An acceleration, acting over the next physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>An impulse in newton-seconds, changing the velocity at once (mass matters).</summary>
    Impulse,
    /// <summary>A change of velocity, applied at once (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Per world axis locks of a body's motion.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes its entity a simulated body. The colliders on this entity and on children without a body of
/// their own form its shape. After each physics step the body's pose is written to the entity's transform;
/// when code moves the transform, the body is moved there before the next step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _maxAngularVelocity = 7f;
    private RigidbodyConstraints _constraints;
    private bool _isKinematic;
    private bool _useGravity = true;

    // Run-time state, owned by the physics world.
    internal JBody? Body;
    internal PhysicsWorld? World;
    internal readonly List<Collider> Colliders = new();
    /// <summary>Centre of mass in the entity's frame (world units, entity rotation).</summary>
    internal Vector3 Com;
    internal JSymmetricMatrix UnitInertia = JSymmetricMatrix.Identity;
    internal float UnitMass = 1f;
    internal int SyncedVersion = -1;
    internal int Depth;
    internal bool InDirtyList;
    internal float DampingDt = -1f;
    internal Vector3 WrittenPosition;
    internal Quaternion WrittenRotation;
    internal bool HasWritten;

    // Forces wait for the next step; impulses given before the body exists wait too.
    internal Vector3 ForceSum, AccelerationSum, TorqueSum, AngularAccelerationSum;
    internal Vector3 PendingVelocityChange, PendingAngularImpulse, PendingAngularVelocityChange;
    internal bool HasPending;
    private Vector3? _pendingVelocity, _pendingAngularVelocity;

    // Kinematic moves.
    internal bool HasMoveTarget;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation;
    internal bool KinematicMoving;
    internal Vector3 KinematicTargetBodyPosition;
    internal Quaternion KinematicTargetRotation;

    /// <summary>Mass in kilograms; the inertia follows the shape of the colliders.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive and finite");
            _mass = value;
            World?.ApplyMass(this);
        }
    }

    /// <summary>Linear drag in 1/s: the velocity decays by exp(-Drag × t).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = value < 0 ? 0 : value; DampingDt = -1f; }
    }

    /// <summary>Angular drag in 1/s.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = value < 0 ? 0 : value; DampingDt = -1f; }
    }

    /// <summary>Angular speed limit in rad/s, applied after each physics step.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = value < 0 ? 0 : value;
    }

    /// <summary>Locks of translation and rotation per world axis. Reading returns what was set.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            value &= RigidbodyConstraints.FreezeAll;
            if (value == _constraints) return;
            _constraints = value;
            if (Body is not null) Body.AllowedMotion = ToMotionAxes(value);
        }
    }

    /// <summary>A kinematic body is moved by code (its transform or <see cref="MovePosition"/>) and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (value == _isKinematic) return;
            _isKinematic = value;
            HasMoveTarget = false;
            KinematicMoving = false;
            if (Body is null) return;
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) { Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero; }
            Body.SetActivationState(true);
            World?.KinematicChanged(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body is not null) Body.AffectedByGravity = value; }
    }

    /// <summary>World velocity of the centre of mass in m/s.</summary>
    public Vector3 Velocity
    {
        get => Body is not null ? (Vector3)Body.Velocity : _pendingVelocity ?? Vector3.Zero;
        set
        {
            if (Body is not null) Body.Velocity = value;
            else _pendingVelocity = value;
        }
    }

    /// <summary>World angular velocity in rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is not null ? (Vector3)Body.AngularVelocity : _pendingAngularVelocity ?? Vector3.Zero;
        set
        {
            if (Body is not null) Body.AngularVelocity = value;
            else _pendingAngularVelocity = value;
        }
    }

    /// <summary>World position of the entity (not of the centre of mass). Setting it moves the body at once.</summary>
    public Vector3 Position
    {
        get => Body is not null ? (Vector3)Body.Position - Vector3.Transform(Com, (Quaternion)Body.Orientation) : Transform.Position;
        set
        {
            Transform.Position = value;
            if (Body is not null)
            {
                Body.Position = value + Vector3.Transform(Com, (Quaternion)Body.Orientation);
                Body.SetActivationState(true);
                SyncedVersion = Transform.Version;
                World?.NoteTeleported(this);
            }
        }
    }

    /// <summary>World rotation of the entity. Setting it turns the body at once, about the entity's origin.</summary>
    public Quaternion Rotation
    {
        get => Body is not null ? (Quaternion)Body.Orientation : Transform.Rotation;
        set
        {
            var pos = Position;
            value = Quaternion.Normalize(value);
            Transform.Rotation = value;
            if (Body is not null)
            {
                Body.Orientation = value;
                Body.Position = pos + Vector3.Transform(Com, value);
                Body.SetActivationState(true);
                SyncedVersion = Transform.Version;
                World?.NoteTeleported(this);
            }
        }
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body is not null ? (Vector3)Body.Position : Transform.TransformPoint(Vector3.Zero);

    /// <summary>Centre of mass relative to the entity's origin, in the entity's axes (world units).</summary>
    public Vector3 CenterOfMass => Com;

    public bool IsSleeping => Body is not null && !Body.IsActive;
    public void Sleep() => Body?.SetActivationState(false);
    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Kinematic bodies travel to this position during the next step (pushing what is in the way); dynamic bodies jump there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!_isKinematic) { Position = position; return; }
        if (!HasMoveTarget) MoveTargetRotation = Rotation;
        MoveTargetPosition = position;
        HasMoveTarget = true;
    }

    /// <summary>Kinematic bodies turn to this rotation during the next step; dynamic bodies turn at once.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!_isKinematic) { Rotation = rotation; return; }
        if (!HasMoveTarget) MoveTargetPosition = Position;
        MoveTargetRotation = Quaternion.Normalize(rotation);
        HasMoveTarget = true;
    }

    // ---- Forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: ForceSum += force; break;
            case ForceMode.Acceleration: AccelerationSum += force; break;
            case ForceMode.Impulse: ChangeVelocity(force / _mass); break;
            case ForceMode.VelocityChange: ChangeVelocity(force); break;
        }
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(localForce, Rotation), mode);

    /// <summary>A torque about the centre of mass, in world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: TorqueSum += torque; break;
            case ForceMode.Acceleration: AngularAccelerationSum += torque; break;
            case ForceMode.Impulse:
                if (Body is not null) Body.AngularVelocity = (Vector3)Body.AngularVelocity + InverseInertiaTimes(torque);
                else { PendingAngularImpulse += torque; HasPending = true; }
                break;
            case ForceMode.VelocityChange:
                if (Body is not null) Body.AngularVelocity = (Vector3)Body.AngularVelocity + torque;
                else { PendingAngularVelocityChange += torque; HasPending = true; }
                break;
        }
    }

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(localTorque, Rotation), mode);

    /// <summary>A force applied at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        var arm = position - WorldCenterOfMass;
        switch (mode)
        {
            case ForceMode.Force: AddTorque(Vector3.Cross(arm, force), ForceMode.Force); break;
            case ForceMode.Impulse: AddTorque(Vector3.Cross(arm, force), ForceMode.Impulse); break;
            // The mass-free modes turn the body as the equivalent force or impulse would.
            case ForceMode.Acceleration: AddTorque(Vector3.Cross(arm, force * _mass), ForceMode.Force); break;
            case ForceMode.VelocityChange: AddTorque(Vector3.Cross(arm, force * _mass), ForceMode.Impulse); break;
        }
    }

    private void ChangeVelocity(Vector3 dv)
    {
        if (_isKinematic) return;
        if (Body is not null) Body.Velocity = (Vector3)Body.Velocity + dv;
        else { PendingVelocityChange += dv; HasPending = true; }
    }

    /// <summary>World inverse inertia times a vector (zero for non-dynamic bodies).</summary>
    internal Vector3 InverseInertiaTimes(Vector3 v)
    {
        if (Body is null || _isKinematic) return Vector3.Zero;
        var q = (Quaternion)Body.Orientation;
        JVector local = Vector3.Transform(v, Quaternion.Conjugate(q));
        var inv = Body.InverseInertia;
        JVector r = JVector.Transform(local, inv);
        return Vector3.Transform((Vector3)r, q);
    }

    internal void ApplyPendingOnCreate()
    {
        if (Body is null) return;
        if (_pendingVelocity is { } v) { Body.Velocity = v; _pendingVelocity = null; }
        if (_pendingAngularVelocity is { } w) { Body.AngularVelocity = w; _pendingAngularVelocity = null; }
    }

    internal void ApplyPendingImpulses()
    {
        if (!HasPending || Body is null) return;
        HasPending = false;
        if (!_isKinematic)
        {
            Body.Velocity = (Vector3)Body.Velocity + PendingVelocityChange;
            Body.AngularVelocity = (Vector3)Body.AngularVelocity + PendingAngularVelocityChange + InverseInertiaTimes(PendingAngularImpulse);
        }
        PendingVelocityChange = PendingAngularVelocityChange = PendingAngularImpulse = Vector3.Zero;
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    // ---- Lifetime ----

    protected internal override void OnEnable() => Runtime.Physics.AddBody(this);
    protected internal override void OnDisable() => World?.RemoveBody(this);

    protected internal override void CopyFrom(Component source, Func<object?, object?> remap)
    {
        base.CopyFrom(source, remap);
        var s = (Rigidbody)source;
        _mass = s._mass;
        _drag = s._drag;
        _angularDrag = s._angularDrag;
        _maxAngularVelocity = s._maxAngularVelocity;
        _constraints = s._constraints;
        _isKinematic = s._isKinematic;
        _useGravity = s._useGravity;
    }
}
