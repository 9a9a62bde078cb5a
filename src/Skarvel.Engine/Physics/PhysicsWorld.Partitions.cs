using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skarvel.Engine;

/// <summary>
/// Partitions: the bodies of each <see cref="PhysicsGroup"/> past group 0 live in a Jitter world of their own,
/// with a copy of every static collider, and that world is stepped on a worker thread while the main world
/// steps on the caller's. Everything else (syncing transforms, forces, events) stays on the caller's thread,
/// main world first, then the partitions by group. With group 0 alone there is no partition and no worker.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>A partition's copy of a static collider or of a kinematic body of the main world.</summary>
    private sealed class BodyCopy
    {
        public JBody Body = null!;
        public readonly List<RigidBodyShape> Shapes = new();
    }

    // In the main world: the partitions, by group. In a partition: the main world, its group and its static copies.
    private readonly PhysicsWorld _root;
    private readonly int _group;
    private readonly List<PhysicsWorld> _partitions = new();
    private readonly Dictionary<Collider, BodyCopy> _mirrors = new();
    // Kinematic bodies of the main world move as code says, whoever they meet: each partition has a copy that
    // follows the original's pose and velocity.
    private readonly Dictionary<Rigidbody, BodyCopy> _kinematicMirrors = new();
    private readonly List<Rigidbody> _kinematicOrder = new();
    private PartitionWorker? _worker;
    private float _partitionDt;
    private Action? _stepPartitions;

    private bool IsPartition => _root != this;

    /// <summary>Number of worlds stepped side by side (1 while every body is in group 0).</summary>
    public int PartitionCount => 1 + _partitions.Count;

    /// <summary>The worker thread that steps the partitions, once there has been one.</summary>
    internal Thread? WorkerThread => _worker?.Thread;

    private PhysicsWorld(PhysicsWorld root, int group)
    {
        _root = root;
        _group = group;
        _layerIgnore = root._layerIgnore;
        _ignoredPairs = root._ignoredPairs;
        _world = NewJitterWorld();
        _world.SubstepCount = root._world.SubstepCount;
        _world.SolverIterations = root._world.SolverIterations;
        _world.Gravity = root._world.Gravity;
        _world.AllowDeactivation = root._world.AllowDeactivation;
        _world.BroadPhaseFilter = new PairFilter(this);
        _world.PreSubStep += OnPreSubStep;
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
    }

    private PhysicsWorld PartitionFor(int group)
    {
        int i = 0;
        while (i < _partitions.Count && _partitions[i]._group < group) i++;
        if (i < _partitions.Count && _partitions[i]._group == group) return _partitions[i];
        var p = new PhysicsWorld(this, group);
        _partitions.Insert(i, p);
        for (int k = 0; k < _colliders.Count; k++)
            if (_colliders[k].StaticBody is not null) p.MirrorStatic(_colliders[k]);
        for (int k = 0; k < _bodies.Count; k++)
            if (_bodies[k].IsKinematic) p.MirrorKinematic(_bodies[k]);
        _worker ??= new PartitionWorker();
        return p;
    }

    /// <summary>A partition whose bodies are all gone (and whose last reports went out) is dropped.</summary>
    private void DropEmptyPartitions()
    {
        for (int i = _partitions.Count - 1; i >= 0; i--)
        {
            var p = _partitions[i];
            if (p._bodies.Count > 0 || p._events.Count > 0 || p._endingPairs.Count > 0) continue;
            p.DisposeWorld();
            _partitions.RemoveAt(i);
        }
    }

    /// <summary>
    /// Steps the main world on this thread and the partitions on the worker. Each side touches only its own
    /// bodies, their transforms and its own contact books, so the result is the same as stepping them in turn.
    /// </summary>
    private void StepWorlds(float dt)
    {
        var profile = Profile;
        long start = profile is null ? 0 : Stopwatch.GetTimestamp();
        if (_partitions.Count == 0)
        {
            StepThisWorld(dt);
        }
        else
        {
            _partitionDt = dt;
            foreach (var p in _partitions) p.FollowKinematics();
            _worker!.Begin(_stepPartitions ??= StepPartitions);
            long waitFrom = 0;
            bool takenBack;
            try
            {
                StepThisWorld(dt);
                waitFrom = profile is null ? 0 : Stopwatch.GetTimestamp();
            }
            finally
            {
                // Never leave the worker stepping while this thread goes on.
                takenBack = _worker.Finish();
            }
            if (profile is not null)
            {
                profile.Waiting += Stopwatch.GetElapsedTime(waitFrom).TotalMilliseconds;
                if (takenBack) profile.TakenBack++;
                else profile.Picked++;
            }
        }
        if (profile is null) return;
        profile.Stepping += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        profile.Steps++;
        profile.Add(profile.Main, _world.DebugTimings);
        foreach (var p in _partitions) profile.Add(profile.Partitions, p._world.DebugTimings);
    }

    private void StepPartitions()
    {
        for (int i = 0; i < _partitions.Count; i++) _partitions[i].StepThisWorld(_partitionDt);
    }

    /// <summary>Collects step timings while set (for benchmarks).</summary>
    public StepProfile? Profile { get; set; }

    /// <summary>Milliseconds spent in each phase of the physics library's step, summed over steps.</summary>
    public sealed class StepProfile
    {
        public static readonly string[] PhaseNames = Enum.GetNames<World.Timings>()[..(int)World.Timings.Last];

        /// <summary>Per phase, the main world's and the partitions' (all of them together).</summary>
        public readonly double[] Main = new double[(int)World.Timings.Last], Partitions = new double[(int)World.Timings.Last];

        /// <summary>Wall time of whole physics steps; of it the worlds' own steps (forces to reports); of that the time the caller waited for the worker or stepped the partitions itself.</summary>
        public double Whole, Stepping, Waiting;
        public int Steps;

        /// <summary>Steps whose partitions the worker stepped, and steps the caller took back from it.</summary>
        public int Picked, TakenBack;

        internal void Add(double[] into, ReadOnlySpan<double> timings)
        {
            for (int i = 0; i < into.Length && i < timings.Length; i++) into[i] += timings[i];
        }
    }

    // ---- Static copies ----

    private void MirrorStatic(Collider c)
    {
        if (!_mirrors.TryGetValue(c, out var m))
        {
            m = new BodyCopy { Body = _world.CreateRigidBody() };
            m.Body.MotionType = MotionType.Static;
            m.Body.Tag = c;
            _mirrors[c] = m;
        }
        else
        {
            UnregisterMirror(m);
            m.Body.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        var t = c.Transform;
        m.Body.Position = t.Position;
        m.Body.Orientation = t.Rotation;
        CopyShapes(m, c, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, wrap: false);
        m.Body.Friction = c.Friction;
        m.Body.Restitution = c.Bounciness;
    }

    /// <summary>Builds a collider's shapes anew, as the main world built them, onto a copy.</summary>
    private void CopyShapes(BodyCopy m, Collider c, System.Numerics.Vector3 offset, System.Numerics.Quaternion rotation, bool wrap)
    {
        _tmpShapes.Clear();
        try
        {
            c.BuildShapes(_tmpShapes, c.BuiltScale, offset, rotation, wrap, dynamicOwner: false);
        }
        catch (Exception) when (!Runtime.RethrowFaults)
        {
            _tmpShapes.Clear(); // the main world has said so already
        }
        foreach (var s in _tmpShapes)
        {
            m.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
            m.Shapes.Add(s);
            _shapeOwner[s.ShapeId] = c;
        }
        _tmpShapes.Clear();
    }

    private void UnregisterMirror(BodyCopy m)
    {
        foreach (var s in m.Shapes) _shapeOwner.Remove(s.ShapeId);
        if (m.Shapes.Count > 0) _arbitersStale = true;
        m.Shapes.Clear();
    }

    private void DropMirror(Collider c)
    {
        if (!_mirrors.Remove(c, out var m)) return;
        UnregisterMirror(m);
        if (!_disposed) _world.Remove(m.Body);
    }

    private void MirrorKinematic(Rigidbody rb)
    {
        if (rb.Body is not { } original) return;
        if (!_kinematicMirrors.TryGetValue(rb, out var m))
        {
            m = new BodyCopy { Body = _world.CreateRigidBody() };
            m.Body.MotionType = MotionType.Kinematic;
            m.Body.Tag = rb;
            _kinematicMirrors[rb] = m;
            _kinematicOrder.Add(rb);
        }
        else
        {
            UnregisterMirror(m);
            m.Body.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        foreach (var c in rb.Colliders)
        {
            if (c.Shapes.Count > 0) CopyShapes(m, c, c.BuiltOffset - rb.Com, c.BuiltRotation, wrap: true);
        }
        m.Body.Friction = original.Friction;
        m.Body.Restitution = original.Restitution;
        Follow(m.Body, original);
    }

    private void DropKinematic(Rigidbody rb)
    {
        if (!_kinematicMirrors.Remove(rb, out var m)) return;
        _kinematicOrder.Remove(rb);
        UnregisterMirror(m);
        if (!_disposed) _world.Remove(m.Body);
    }

    /// <summary>Puts every kinematic copy where its original starts the step, moving as it moves.</summary>
    private void FollowKinematics()
    {
        for (int i = 0; i < _kinematicOrder.Count; i++)
        {
            var rb = _kinematicOrder[i];
            if (rb.Body is { } original) Follow(_kinematicMirrors[rb].Body, original);
        }
    }

    private static void Follow(JBody copy, JBody original)
    {
        copy.Position = original.Position;
        copy.Orientation = original.Orientation;
        copy.Velocity = original.Velocity;
        copy.AngularVelocity = original.AngularVelocity;
        copy.Damping = original.Damping;
        if (copy.IsActive != original.IsActive) copy.SetActivationState(original.IsActive);
    }

    private void MoveMirror(Collider c)
    {
        if (!_mirrors.TryGetValue(c, out var m)) return;
        var t = c.Transform;
        m.Body.Position = t.Position;
        m.Body.Orientation = t.Rotation;
    }

    /// <summary>The Jitter body that stands for a static collider in this world.</summary>
    private JBody? StaticBodyHere(Collider c) =>
        !IsPartition ? c.StaticBody : _mirrors.TryGetValue(c, out var m) ? m.Body : null;

    /// <summary>The Jitter body that stands for a collider's body in this world (a copy for the main world's kinematic bodies).</summary>
    private JBody? OwnerBodyHere(Rigidbody owner) =>
        owner.World == this ? owner.Body : _kinematicMirrors.TryGetValue(owner, out var m) ? m.Body : null;

    private void DisposeWorld()
    {
        if (_disposed) return;
        _disposed = true;
        _world.PreSubStep -= OnPreSubStep;
        _world.Dispose();
        _events.Clear();
        _dispatching.Clear();
        _pairs.Clear();
        _arbiterPairs.Clear();
        _triggers.Clear();
        _shapeOwner.Clear();
        _mirrors.Clear();
        _kinematicMirrors.Clear();
        _kinematicOrder.Clear();
    }

    /// <summary>
    /// A thread that runs one job per physics step. It spins for a while after each job, since the next step
    /// follows within a frame, and then sleeps until woken. A job it has not picked up by the time the caller
    /// is done with its own share, the caller runs itself: a worker kept off the processor costs the step no
    /// more than stepping the worlds in turn would.
    /// </summary>
    private sealed class PartitionWorker : IDisposable
    {
        private static readonly long SpinTicks = Stopwatch.Frequency / 1000; // 1 ms

        private const int Idle = 0, Posted = 1, Running = 2, Done = 3, Taken = 4;

        private readonly ManualResetEventSlim _wake = new(false, 0);
        private Action? _job;
        private Exception? _fault;
        private int _state, _sleeping;
        private volatile bool _stop;

        public PartitionWorker()
        {
            Thread = new Thread(Loop) { IsBackground = true, Name = "Physics partitions" };
            Thread.Start();
        }

        public Thread Thread { get; }

        public void Begin(Action job)
        {
            _job = job;
            _fault = null;
            Interlocked.Exchange(ref _state, Posted);
            if (Volatile.Read(ref _sleeping) == 1) _wake.Set();
        }

        /// <summary>Runs the job here if the worker has not started it (and then says so), else waits for the worker to finish it.</summary>
        public bool Finish()
        {
            if (Interlocked.CompareExchange(ref _state, Taken, Posted) == Posted)
            {
                _job!();
                return true;
            }
            var spin = new SpinWait();
            while (Volatile.Read(ref _state) != Done) spin.SpinOnce(sleep1Threshold: -1);
            if (_fault is { } fault)
            {
                _fault = null;
                ExceptionDispatchInfo.Throw(fault);
            }
            return false;
        }

        private void Loop()
        {
            while (true)
            {
                long until = Stopwatch.GetTimestamp() + SpinTicks;
                while (Volatile.Read(ref _state) != Posted && !_stop)
                {
                    if (Stopwatch.GetTimestamp() < until) { Thread.SpinWait(20); continue; }
                    _wake.Reset();
                    Interlocked.Exchange(ref _sleeping, 1);
                    if (Volatile.Read(ref _state) != Posted && !_stop) _wake.Wait();
                    Interlocked.Exchange(ref _sleeping, 0);
                    until = Stopwatch.GetTimestamp() + SpinTicks;
                }
                if (_stop) return;
                if (Interlocked.CompareExchange(ref _state, Running, Posted) != Posted) continue; // taken back
                try { _job!(); }
                catch (Exception e) { _fault = e; }
                Volatile.Write(ref _state, Done);
            }
        }

        public void Dispose()
        {
            _stop = true;
            _wake.Set();
            Thread.Join();
            _wake.Dispose();
        }
    }
}
