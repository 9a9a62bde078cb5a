using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Skarvel.Engine;

/// <summary>How a joint treats one axis of motion.</summary>
public enum JointMotion
{
    Locked,
    Limited,
    Free,
}

/// <summary>
/// A joint between the <see cref="Rigidbody"/> on this entity and <see cref="ConnectedBody"/> (the world when null).
/// The settings are read when the joint is created, that is when it and both bodies are switched on;
/// switch the joint off and on again to apply new ones. Destroying the joint frees the bodies.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connected;
    private Vector3 _anchor;

    internal PhysicsWorld? World;
    internal bool Built;
    /// <summary>The world (main or partition) whose constraints hold this joint while built.</summary>
    internal PhysicsWorld? BuiltIn;
    internal Rigidbody? OwnBody;
    internal Rigidbody? OtherBody;
    internal readonly List<Constraint> Parts = new();

    /// <summary>The body at the other end, or null to hold this body to the world.</summary>
    public Rigidbody? ConnectedBody { get => _connected; set => _connected = value; }

    /// <summary>The joint's point in this entity's local space (scaled like <see cref="Transform.TransformPoint"/>).</summary>
    public Vector3 Anchor { get => _anchor; set => _anchor = value; }

    /// <summary>True while the joint holds its bodies.</summary>
    public bool IsConnected => Built;

    /// <summary>Creates the constraints; <paramref name="other"/> is the connected body or the world's null body.</summary>
    internal abstract void Build(World world, JBody own, JBody other);

    internal virtual void Unbuilt() { }

    protected internal override void OnEnable() => Runtime.Physics.AddJoint(this);
    protected internal override void OnDisable() => World?.RemoveJoint(this);

    protected internal override void CopyFrom(Component source, Func<object?, object?> remap)
    {
        base.CopyFrom(source, remap);
        var s = (Joint)source;
        _connected = remap(s._connected) as Rigidbody;
        _anchor = s._anchor;
    }
}

/// <summary>
/// Lets the bodies turn about one axis through <see cref="Joint.Anchor"/>. <see cref="Axis"/> is in this entity's
/// local space. Angles are in degrees and measure this body's turn relative to the connected one, from the pose at creation.
/// </summary>
public sealed class HingeJoint : Joint
{
    private Vector3 _axis = Vector3.UnitX;
    private bool _useLimits;
    private float _minAngle = -180f, _maxAngle = 180f;
    private bool _useMotor;
    private float _motorSpeed, _motorMaxTorque;
    private JHinge? _hinge;

    public Vector3 Axis { get => _axis; set => _axis = value; }

    public bool UseLimits { get => _useLimits; set { _useLimits = value; ApplyLimits(); } }
    public float MinAngle { get => _minAngle; set { _minAngle = value; ApplyLimits(); } }
    public float MaxAngle { get => _maxAngle; set { _maxAngle = value; ApplyLimits(); } }

    /// <summary>While on, the motor drives the relative spin towards <see cref="MotorSpeed"/> with at most <see cref="MotorMaxTorque"/>.</summary>
    public bool UseMotor { get => _useMotor; set { _useMotor = value; ApplyMotor(); } }
    /// <summary>Target relative spin in degrees per second about <see cref="Axis"/>.</summary>
    public float MotorSpeed { get => _motorSpeed; set { _motorSpeed = value; ApplyMotor(); } }
    public float MotorMaxTorque { get => _motorMaxTorque; set { _motorMaxTorque = value < 0 ? 0 : value; ApplyMotor(); } }

    /// <summary>Current angle in degrees relative to the pose at creation (0 when not connected).</summary>
    public float Angle => _hinge is not null ? _hinge.HingeAngle.Angle.Degree : 0f;

    internal override void Build(World world, JBody own, JBody other)
    {
        Vector3 anchor = Transform.TransformPoint(Anchor);
        Vector3 axis = Transform.TransformDirection(_axis);
        if (axis.LengthSquared() < 1e-12f) axis = Transform.Right;
        axis = Vector3.Normalize(axis);
        // The connected body comes first so that angles and the motor read as this body's turn.
        _hinge = new JHinge(world, other, own, anchor, axis, Limits(), JointDrive.Motor);
        foreach (var c in _hinge.Constraints) Parts.Add(c);
        ApplyMotor();
    }

    internal override void Unbuilt() => _hinge = null;

    private AngularLimit Limits() => _useLimits ? AngularLimit.FromDegree(MathF.Min(_minAngle, _maxAngle), MathF.Max(_minAngle, _maxAngle)) : AngularLimit.Full;

    private void ApplyLimits()
    {
        if (_hinge is null) return;
        _hinge.HingeAngle.Limit = Limits();
        _hinge.Body2.SetActivationState(true);
    }

    private void ApplyMotor()
    {
        if (_hinge?.Motor is not { } motor) return;
        motor.TargetVelocity = _motorSpeed * MathUtil.Deg2Rad;
        motor.MaximumTorque = _useMotor ? _motorMaxTorque : 0f;
        _hinge.Body2.SetActivationState(true);
    }

    protected internal override void CopyFrom(Component source, Func<object?, object?> remap)
    {
        base.CopyFrom(source, remap);
        var s = (HingeJoint)source;
        _axis = s._axis;
        _useLimits = s._useLimits;
        _minAngle = s._minAngle;
        _maxAngle = s._maxAngle;
        _useMotor = s._useMotor;
        _motorSpeed = s._motorSpeed;
        _motorMaxTorque = s._motorMaxTorque;
    }
}

/// <summary>
/// A joint with a choice of locked, limited or free motion per axis and a spring drive that pulls this body's
/// <see cref="Joint.Anchor"/> towards <see cref="TargetPosition"/>.
/// The joint axes are this entity's local axes at creation; they then turn with the connected body (or stay fixed in
/// the world). <see cref="TargetPosition"/> is the anchor's wanted offset from its place at creation, along those axes,
/// and can change every frame. The drive force is Spring × distance − Damper × relative speed, capped at MaxForce.
/// With all three angular axes locked the relative rotation is held; with exactly one unlocked it is a hinge about
/// that axis (limited to ±<see cref="AngularLimit"/> degrees when Limited); otherwise rotation is free.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private Vector3 _targetPosition;
    private float _spring, _damper, _maxForce = float.PositiveInfinity;
    private JointMotion _xMotion = JointMotion.Free, _yMotion = JointMotion.Free, _zMotion = JointMotion.Free;
    private JointMotion _angularXMotion = JointMotion.Free, _angularYMotion = JointMotion.Free, _angularZMotion = JointMotion.Free;
    private float _linearLimit, _angularLimit;

    // Captured at creation, in the centre-of-mass frames of the bodies.
    internal Vector3 LocalAnchorOwn, LocalAnchorOther;
    internal Quaternion FrameInOther;

    public Vector3 TargetPosition { get => _targetPosition; set => _targetPosition = value; }
    /// <summary>Spring rate of the drive in N/m.</summary>
    public float Spring { get => _spring; set => _spring = value < 0 ? 0 : value; }
    /// <summary>Damping of the drive in N·s/m.</summary>
    public float Damper { get => _damper; set => _damper = value < 0 ? 0 : value; }
    /// <summary>Largest force the drive applies, in newtons.</summary>
    public float MaxForce { get => _maxForce; set => _maxForce = value < 0 ? 0 : value; }

    public JointMotion XMotion { get => _xMotion; set => _xMotion = value; }
    public JointMotion YMotion { get => _yMotion; set => _yMotion = value; }
    public JointMotion ZMotion { get => _zMotion; set => _zMotion = value; }
    /// <summary>Half the travel allowed along a Limited axis, in metres, around the place at creation.</summary>
    public float LinearLimit { get => _linearLimit; set => _linearLimit = MathF.Abs(value); }

    public JointMotion AngularXMotion { get => _angularXMotion; set => _angularXMotion = value; }
    public JointMotion AngularYMotion { get => _angularYMotion; set => _angularYMotion = value; }
    public JointMotion AngularZMotion { get => _angularZMotion; set => _angularZMotion = value; }
    /// <summary>Half the turn allowed about a Limited angular axis, in degrees.</summary>
    public float AngularLimit { get => _angularLimit; set => _angularLimit = MathF.Abs(value); }

    internal bool HasDrive => _spring > 0f || _damper > 0f;

    internal override void Build(World world, JBody own, JBody other)
    {
        Vector3 anchor = Transform.TransformPoint(Anchor);
        Quaternion frame = Transform.Rotation;
        var ownRot = (Quaternion)own.Orientation;
        var otherRot = (Quaternion)other.Orientation;
        LocalAnchorOwn = Vector3.Transform(anchor - (Vector3)own.Position, Quaternion.Conjugate(ownRot));
        LocalAnchorOther = Vector3.Transform(anchor - (Vector3)other.Position, Quaternion.Conjugate(otherRot));
        FrameInOther = Quaternion.Normalize(Quaternion.Conjugate(otherRot) * frame);

        JVector a = anchor;
        if (_xMotion == JointMotion.Locked && _yMotion == JointMotion.Locked && _zMotion == JointMotion.Locked)
        {
            var ball = world.CreateConstraint<BallSocket>(other, own);
            ball.Initialize(a);
            Parts.Add(ball);
        }
        else
        {
            AddPlane(world, own, other, _xMotion, Vector3.Transform(Vector3.UnitX, frame), a);
            AddPlane(world, own, other, _yMotion, Vector3.Transform(Vector3.UnitY, frame), a);
            AddPlane(world, own, other, _zMotion, Vector3.Transform(Vector3.UnitZ, frame), a);
        }

        int locked = (_angularXMotion == JointMotion.Locked ? 1 : 0) + (_angularYMotion == JointMotion.Locked ? 1 : 0) + (_angularZMotion == JointMotion.Locked ? 1 : 0);
        if (locked == 3)
        {
            var fixedAngle = world.CreateConstraint<FixedAngle>(other, own);
            fixedAngle.Initialize();
            Parts.Add(fixedAngle);
        }
        else if (locked == 2)
        {
            Vector3 local = _angularXMotion != JointMotion.Locked ? Vector3.UnitX : _angularYMotion != JointMotion.Locked ? Vector3.UnitY : Vector3.UnitZ;
            var motion = _angularXMotion != JointMotion.Locked ? _angularXMotion : _angularYMotion != JointMotion.Locked ? _angularYMotion : _angularZMotion;
            var hinge = world.CreateConstraint<HingeAngle>(other, own);
            hinge.Initialize(Vector3.Transform(local, frame),
                motion == JointMotion.Limited ? Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(-_angularLimit, _angularLimit) : Jitter2.Dynamics.Constraints.AngularLimit.Full);
            Parts.Add(hinge);
        }
    }

    private void AddPlane(World world, JBody own, JBody other, JointMotion motion, Vector3 axis, JVector anchor)
    {
        if (motion == JointMotion.Free) return;
        var plane = world.CreateConstraint<PointOnPlane>(other, own);
        plane.Initialize(axis, anchor, anchor, motion == JointMotion.Locked ? Jitter2.Dynamics.Constraints.LinearLimit.Fixed : new Jitter2.Dynamics.Constraints.LinearLimit(-_linearLimit, _linearLimit));
        Parts.Add(plane);
    }

    /// <summary>Applies the spring drive for one sub-step of <paramref name="dt"/> seconds.</summary>
    internal void Drive(float dt)
    {
        var own = OwnBody?.Body;
        if (own is null || !HasDrive) return;
        var other = OtherBody?.Body;
        var ownRot = (Quaternion)own.Orientation;
        Vector3 ownPos = own.Position;
        Vector3 a2 = ownPos + Vector3.Transform(LocalAnchorOwn, ownRot);
        Vector3 target, v1 = Vector3.Zero;
        if (other is not null)
        {
            var otherRot = (Quaternion)other.Orientation;
            Vector3 otherPos = other.Position;
            target = otherPos + Vector3.Transform(LocalAnchorOther + Vector3.Transform(_targetPosition, FrameInOther), otherRot);
            v1 = (Vector3)other.Velocity + Vector3.Cross(other.AngularVelocity, target - otherPos);
        }
        else
        {
            target = LocalAnchorOther + Vector3.Transform(_targetPosition, FrameInOther);
        }
        Vector3 v2 = (Vector3)own.Velocity + Vector3.Cross(own.AngularVelocity, a2 - ownPos);
        Vector3 force = _spring * (target - a2) + _damper * (v1 - v2);
        float len = force.Length();
        if (len > _maxForce) force *= _maxForce / len;
        if (len < 1e-6f) return;
        JVector impulse = force * dt;
        JVector at2 = a2;
        own.ApplyImpulse(impulse, at2, true);
        if (other is not null)
        {
            JVector back = -force * dt;
            JVector at1 = target;
            other.ApplyImpulse(back, at1, true);
        }
    }

    protected internal override void CopyFrom(Component source, Func<object?, object?> remap)
    {
        base.CopyFrom(source, remap);
        var s = (ConfigurableJoint)source;
        _targetPosition = s._targetPosition;
        _spring = s._spring;
        _damper = s._damper;
        _maxForce = s._maxForce;
        _xMotion = s._xMotion; _yMotion = s._yMotion; _zMotion = s._zMotion;
        _angularXMotion = s._angularXMotion; _angularYMotion = s._angularYMotion; _angularZMotion = s._angularZMotion;
        _linearLimit = s._linearLimit;
        _angularLimit = s._angularLimit;
    }
}
