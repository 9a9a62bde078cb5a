/*
 * Keeps a Jitter2 world in step with the engine's components. Registration calls add bodies,
 * colliders and joints to lists and mark work as dirty; Refresh later turns those marks into
 * Jitter bodies, shapes and constraints, in that order. Step refreshes, copies moved transforms
 * into Jitter, refreshes again because that copying can mark more work, then runs the worlds.
 * Within a world's step, forces become velocities, Jitter steps, and poses are written back to the
 * transforms. Bodies of a nonzero group live in partitions, which are further PhysicsWorld
 * instances fed and refreshed by the main one. Transform version numbers tell moves made by other
 * code from the poses written here.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skarvel.Engine;

/// <summary>
/// The physics world of a runtime (Jitter2 underneath, stepped on the calling thread so runs repeat exactly).
/// Bodies, colliders and joints register themselves when they are switched on; shapes are (re)built lazily
/// before the next step or query.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    // Contacts lost because a shape was rebuilt (not removed) get this many steps to come back before they end.
    private const int RebuildGrace = 3;

    private readonly World _world;
    private bool _disposed;

    /// <summary>
    /// Sorted by depth in the hierarchy each time ResolveOwners runs. AddBody appends without
    /// sorting, so it must also raise _topologyDirty.
    /// </summary>
    private readonly List<Rigidbody> _bodies = new();
    /// <summary>
    /// The order carries no meaning: each collider stores its own slot in ListIndex, and removal
    /// moves the last one into the gap.
    /// </summary>
    private readonly List<Collider> _colliders = new();
    private readonly List<Joint> _joints = new();
    /// <summary>
    /// Joints that need work before each sub-step. A joint is listed in the world where it was
    /// built, which can differ from the world whose _joints holds it.
    /// </summary>
    private readonly List<ConfigurableJoint> _drives = new();
    /// <summary>
    /// Translates a Jitter shape id into the collider that owns it. RegisterShapes and
    /// UnregisterShapes keep it in line with Collider.Shapes, so a shape list must be unregistered
    /// before it is cleared.
    /// </summary>
    private readonly Dictionary<ulong, Collider> _shapeOwner = new();
    /// <summary>
    /// A collider's InDirtyList flag mirrors its membership here, which keeps duplicates out
    /// without searching the list. Whoever removes an entry must clear the flag too, or the
    /// collider can't be queued again.
    /// </summary>
    private readonly List<Collider> _dirtyColliders = new();
    private readonly List<Rigidbody> _dirtyBodies = new();
    /// <summary>
    /// Work put off until Refresh: finding which body owns each collider, building joints, and
    /// pruning arbiters whose shapes have gone.
    /// </summary>
    private bool _topologyDirty, _jointsDirty, _arbitersStale;

    // Shared by the main world and its partitions.
    private readonly uint[] _layerIgnore;
    /// <summary>
    /// Holds PairKey values, so one entry covers both orders of the two colliders.
    /// </summary>
    private readonly HashSet<long> _ignoredPairs;

    // A contact between two colliders may be made of several Jitter arbiters (one per shape pair).
    private readonly Dictionary<ArbiterKey, long> _arbiterPairs = new();
    private readonly Dictionary<long, PairState> _pairs = new();
    private readonly List<PairState> _endingPairs = new();
    private readonly Stack<PairState> _pairPool = new();

    private readonly Dictionary<long, TriggerState> _triggers = new();
    private readonly Stack<TriggerState> _triggerPool = new();

    private List<PhysicsEvent> _events = new();
    private List<PhysicsEvent> _dispatching = new();
    private readonly List<Contact> _contactPool = new();
    private int _contactsUsed;

    /// <summary>
    /// Scratch lists, reused to avoid allocating. Their contents mean nothing between uses, so a
    /// method that is still reading one must not call another that refills it.
    /// </summary>
    private readonly List<long> _tmpKeys = new();
    private readonly List<ArbiterKey> _tmpArbiters = new();
    private readonly List<RigidBodyShape> _tmpShapes = new();
    private readonly List<IDynamicTreeProxy> _queryList = new();

    private readonly Action<Arbiter> _onBegin;
    private readonly Action<Arbiter> _onEnd;

    private int _stepIndex;

    internal PhysicsWorld(Runtime rt)
    {
        _ = rt;
        _root = this;
        // One row per layer. Bit b in row a means that layers a and b ignore each other, and the
        // mirrored bit is kept in row b.
        _layerIgnore = new uint[32];
        _ignoredPairs = new();
        _world = NewJitterWorld();
        _world.BroadPhaseFilter = new PairFilter(this);
        _world.PreSubStep += OnPreSubStep;
        // Kept in fields so that AddBody and RemoveBody can subscribe and unsubscribe the same
        // delegates without making new ones for each body.
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
    }

    private static World NewJitterWorld() => new()
    {
        SubstepCount = 4,
        SolverIterations = (8, 4),
        // The fast solver takes contacts in the order of a hash table whose seed is new in each process,
        // so the same input rode differently from run to run; this one sorts them by body ids first.
        SolveMode = SolveMode.Deterministic,
    };

    // ---- Settings ----

    /// <summary>Sub-steps per physics step; more make joints and fast wheels steadier.</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set
        {
            // Zero and negative counts become 1. The partitions are then given the value read back
            // from the main world, so they receive the clamped one.
            _world.SubstepCount = Math.Max(1, value);
            foreach (var p in _partitions) p._world.SubstepCount = _world.SubstepCount;
        }
    }

    /// <summary>Constraint solver iterations per sub-step.</summary>
    public int SolverIterations
    {
        get => _world.SolverIterations.Item1;
        set
        {
            // Jitter takes both iteration counts as one tuple, so the relaxation count is carried
            // over unchanged.
            _world.SolverIterations = (Math.Max(1, value), _world.SolverIterations.Item2);
            foreach (var p in _partitions) p._world.SolverIterations = _world.SolverIterations;
        }
    }

    /// <summary>Velocity relaxation iterations per sub-step.</summary>
    public int RelaxationIterations
    {
        get => _world.SolverIterations.Item2;
        set
        {
            // Unlike the solver count, this one may be zero.
            _world.SolverIterations = (_world.SolverIterations.Item1, Math.Max(0, value));
            foreach (var p in _partitions) p._world.SolverIterations = _world.SolverIterations;
        }
    }

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set
        {
            _world.Gravity = value;
            foreach (var p in _partitions) p._world.Gravity = value;
        }
    }

    /// <summary>Bodies at rest may sleep (they wake when touched or pushed).</summary>
    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set
        {
            _world.AllowDeactivation = value;
            foreach (var p in _partitions) p._world.AllowDeactivation = value;
        }
    }

    /// <summary>Number of simulated bodies (not counting static colliders).</summary>
    public int BodyCount
    {
        get
        {
            // A body is listed only in the world that simulates it, so adding up the lists counts
            // it once.
            int n = _bodies.Count;
            foreach (var p in _partitions) n += p._bodies.Count;
            return n;
        }
    }

    /// <summary>Number of simulated bodies that forces and contacts move (not kinematic).</summary>
    public int DynamicBodyCount
    {
        get
        {
            int n = 0;
            foreach (var rb in _bodies) if (!rb.IsKinematic) n++;
            foreach (var p in _partitions) n += p.DynamicBodyCount;
            return n;
        }
    }

    /// <summary>Number of collider pairs in contact.</summary>
    public int ContactCount
    {
        get
        {
            int n = _pairs.Count;
            foreach (var p in _partitions) n += p._pairs.Count;
            return n;
        }
    }

    // ---- Ignore rules ----

    /// <summary>Stops (or restarts) collisions and trigger reports between two colliders. An ongoing contact ends at once.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b) return;
        long key = PairKey(a, b);
        if (!ignore) { _ignoredPairs.Remove(key); return; }
        // Add returns false when the pair was already ignored. Its contact was dropped when the
        // rule was first set, so nothing is left to do.
        if (!_ignoredPairs.Add(key)) return;
        DropPair(key);
        foreach (var p in _partitions) p.DropPair(key);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredPairs.Contains(PairKey(a, b));

    /// <summary>Stops (or restarts) collisions between every collider of two layers, world-wide. Ongoing contacts end at once.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        // The cast turns a negative layer into a huge number, so one comparison checks both ends:
        // -1 becomes 4294967295 and is refused.
        if ((uint)layerA > 31 || (uint)layerB > 31) throw new ArgumentOutOfRangeException(nameof(layerA), "layers are 0 to 31");
        if (ignore)
        {
            // Both rows are written so that a lookup from either side agrees. For layers 3 and 5,
            // row 3 gains bit 5 (value 32) and row 5 gains bit 3 (value 8).
            _layerIgnore[layerA] |= 1u << layerB;
            _layerIgnore[layerB] |= 1u << layerA;
            DropLayerPairs(layerA, layerB);
            foreach (var p in _partitions) p.DropLayerPairs(layerA, layerB);
        }
        else
        {
            _layerIgnore[layerA] &= ~(1u << layerB);
            _layerIgnore[layerB] &= ~(1u << layerA);
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        // An out-of-range layer simply answers false here, whereas the setter throws.
        if ((uint)layerA > 31 || (uint)layerB > 31) return false;
        return (_layerIgnore[layerA] & (1u << layerB)) != 0;
    }

    private void DropLayerPairs(int layerA, int layerB)
    {
        // Matching keys are gathered before any pair is dropped, so the two enumerations don't
        // depend on what DropPair does to the dictionaries.
        _tmpKeys.Clear();
        foreach (var kv in _pairs) if (LayersMatch(kv.Value.A, kv.Value.B, layerA, layerB)) _tmpKeys.Add(kv.Key);
        foreach (var kv in _triggers) if (LayersMatch(kv.Value.A, kv.Value.B, layerA, layerB)) _tmpKeys.Add(kv.Key);
        for (int i = 0; i < _tmpKeys.Count; i++) DropPair(_tmpKeys[i]);
    }

    private static bool LayersMatch(Collider a, Collider b, int la, int lb)
    {
        int x = a.Entity.Layer, y = b.Entity.Layer;
        return (x == la && y == lb) || (x == lb && y == la);
    }

    private bool IsIgnored(Collider a, Collider b)
    {
        // The mask keeps the index inside the 32 rows whatever the entity's layer says; layer 33
        // would use row 1.
        int la = a.Entity.Layer & 31, lb = b.Entity.Layer & 31;
        if ((_layerIgnore[la] & (1u << lb)) != 0) return true;
        // With no pair rules set, the count test saves making a key and looking it up.
        return _ignoredPairs.Count != 0 && _ignoredPairs.Contains(PairKey(a, b));
    }

    /// <summary>
    /// Packs two instance ids into one key that is the same in either order: the smaller goes in
    /// the high half, the larger in the low half. Ids 7 and 3 both ways give (3 &lt;&lt; 32) | 7 =
    /// 12884901895. The uint cast stops a negative low id from spreading its sign bits over the
    /// high half.
    /// </summary>
    private static long PairKey(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    // ---- Registration (called by the components) ----

    internal void AddBody(Rigidbody rb)
    {
        // A body that already has its Jitter counterpart is left alone, so adding it twice changes
        // nothing.
        if (_disposed || rb.Body is not null) return;
        // Only the main world sorts bodies by group. The partition skips this test, so the
        // forwarded call registers the body there instead of being forwarded again.
        if (!IsPartition && PhysicsGroup.Of(rb.Transform) is var group && group != 0)
        {
            PartitionFor(group).AddBody(rb);
            return;
        }
        var t = rb.Transform;
        var body = _world.CreateRigidBody();
        rb.Body = body;
        rb.World = this;
        body.Tag = rb;
        // No shapes exist yet, so the centre of mass sits on the entity's origin and both share
        // one position. BuildBody shifts the body once it knows the real centre.
        rb.Com = Vector3.Zero;
        body.Orientation = t.Rotation;
        body.Position = t.Position;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = Rigidbody.ToMotionAxes(rb.Constraints);
        // Inertia of a unit cube of mass 1, (1 + 1) / 12 = 1/6 about each axis. It serves until
        // BuildBody measures the shapes.
        rb.UnitInertia = JSymmetricMatrix.Identity * (1f / 6f);
        rb.UnitMass = 1f;
        ApplyMass(rb);
        body.BeginCollide += _onBegin;
        body.EndCollide += _onEnd;
        // The pose has just been copied, so the current version is recorded. Otherwise
        // SyncFromTransforms would take it for a move made by code.
        rb.SyncedVersion = t.Version;
        rb.HasWritten = false;
        // Step refuses a dt that isn't positive, so -1 matches no real step and PrepareBodies
        // computes the damping the first time.
        rb.DampingDt = -1f;
        rb.KinematicMoving = false;
        rb.ApplyPendingOnCreate();
        _bodies.Add(rb);
        // A new body can take over colliders that were static or belonged to a body higher up, and
        // it can be the one an unbuilt joint was waiting for. The root is marked as well because
        // its Refresh drives both kinds of work.
        _topologyDirty = true;
        _root._topologyDirty = true;
        _root._jointsDirty = true;
        MarkBodyDirty(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        // The colliders stay registered and only lose their owner. The next ResolveOwners finds
        // them another body, makes them static, or leaves them dormant if this Rigidbody is still
        // alive without a Jitter body.
        foreach (var p in _partitions) p.DropKinematic(rb);
        foreach (var c in rb.Colliders)
        {
            EndAllFor(c);
            foreach (var p in _partitions) p.EndAllFor(c);
            UnregisterShapes(c);
            c.Shapes.Clear();
            c.Owner = null;
        }
        rb.Colliders.Clear();
        // Must come before rb.Body is cleared, because Unbuild reaches the body through the joint
        // to wake it.
        _root.UnbuildJointsOf(rb);
        body.BeginCollide -= _onBegin;
        body.EndCollide -= _onEnd;
        if (!_disposed) _world.Remove(body);
        rb.Body = null;
        rb.World = null;
        _bodies.Remove(rb);
        if (rb.InDirtyList) { _dirtyBodies.Remove(rb); rb.InDirtyList = false; }
        _topologyDirty = true;
        _root._topologyDirty = true;
        PruneArbiters();
    }

    /// <summary>
    /// Takes the constraints apart but leaves the joints in the list. With _jointsDirty raised, the
    /// next Refresh tries to build them again and skips those whose bodies are missing.
    /// </summary>
    private void UnbuildJointsOf(Rigidbody rb)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.Built && (j.OwnBody == rb || j.OtherBody == rb)) { Unbuild(j); _jointsDirty = true; }
        }
    }

    internal void AddCollider(Collider c)
    {
        // Nothing is built here. The raised topology flag makes the next ResolveOwners decide
        // whether the collider belongs to a body, is static, or lies dormant.
        if (_disposed || c.Registered) return;
        c.Registered = true;
        c.World = this;
        c.Owner = null;
        c.Dormant = false;
        c.SeenVersion = -1;
        c.ListIndex = _colliders.Count;
        _colliders.Add(c);
        _topologyDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        // An unregistered collider is ignored, so Forget can call this for one that was already
        // switched off.
        if (!c.Registered) return;
        EndAllFor(c);
        foreach (var p in _partitions) p.EndAllFor(c);
        DetachShapes(c);
        c.Registered = false;
        c.World = null;
        c.Dormant = false;
        // Swap-remove: scene unloads remove thousands of colliders.
        int last = _colliders.Count - 1;
        // With five colliders and slot 1 removed, the one in slot 4 moves to slot 1 and its
        // ListIndex follows. If the removed collider is itself the last, it is written over
        // itself, which is why its own ListIndex is set to -1 only afterwards.
        var moved = _colliders[last];
        _colliders[c.ListIndex] = moved;
        moved.ListIndex = c.ListIndex;
        _colliders.RemoveAt(last);
        c.ListIndex = -1;
        if (c.InDirtyList) { _dirtyColliders.Remove(c); c.InDirtyList = false; }
        PruneArbiters();
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.Registered) MarkColliderDirty(c);
    }

    internal void MaterialChanged(Collider c)
    {
        if (!c.Registered) return;
        MaterialChangedHere(c);
        foreach (var p in _partitions) p.MaterialChangedHere(c);
    }

    private void MaterialChangedHere(Collider c)
    {
        // A static collider has a body of its own, so its material can be set directly on that
        // body.
        if (StaticBodyHere(c) is { } sb) { sb.Friction = c.Friction; sb.Restitution = c.Bounciness; }
        foreach (var kv in _arbiterPairs)
        {
            var key = kv.Key;
            if (!_shapeOwner.TryGetValue(key.Key1, out var a) || !_shapeOwner.TryGetValue(key.Key2, out var b)) continue;
            if (a != c && b != c) continue;
            if (!_world.GetArbiter(key.Key1, key.Key2, out var arbiter)) continue;
            // A reference into Jitter's contact data, so the new values reach the live contact and
            // not a copy. Each value is the mean of the two colliders: frictions 0.2 and 0.6 give
            // 0.4.
            ref var data = ref arbiter.Handle.Data;
            data.Friction = (a.Friction + b.Friction) * 0.5f;
            data.Restitution = (a.Bounciness + b.Bounciness) * 0.5f;
        }
    }

    internal void AddJoint(Joint j)
    {
        // Only the registration happens here. The constraint waits for Refresh, because both
        // bodies must exist first.
        if (_disposed || j.World is not null) return;
        j.World = this;
        _joints.Add(j);
        _jointsDirty = true;
    }

    internal void RemoveJoint(Joint j)
    {
        if (j.World != this) return;
        Unbuild(j);
        _joints.Remove(j);
        j.World = null;
    }

    internal void ApplyMass(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        // The inertia was measured at UnitMass and grows in proportion to mass. With a UnitMass of
        // 2 and a wanted mass of 10, k is 5 and the inertia is multiplied by 5.
        float k = rb.Mass / rb.UnitMass;
        try
        {
            body.SetMassInertia(rb.UnitInertia * k, rb.Mass, false);
        }
        catch (ArgumentException)
        {
            // A flat or needle-thin shape has no usable inertia: fall back to a unit cube's.
            body.SetMassInertia(JSymmetricMatrix.Identity * (rb.Mass / 6f), rb.Mass, false);
        }
    }

    /// <summary>
    /// Makes AfterStep write the pose again, even if it equals the last one written.
    /// </summary>
    internal void NoteTeleported(Rigidbody rb) => rb.HasWritten = false;

    /// <summary>Triangle meshes become convex hulls on dynamic bodies and back.</summary>
    internal void KinematicChanged(Rigidbody rb)
    {
        // Partitions keep mirrors of kinematic bodies. When the body turns dynamic, the mirrors go
        // and the contacts that the partitions held with its colliders end.
        if (!IsPartition)
            foreach (var p in _partitions)
            {
                if (rb.IsKinematic) p.MirrorKinematic(rb);
                else
                {
                    p.DropKinematic(rb);
                    foreach (var c in rb.Colliders) p.EndAllFor(c);
                }
            }
        foreach (var c in rb.Colliders)
            if (c is MeshCollider) { MarkBodyDirty(rb); return; }
    }

    internal void MarkBodyDirty(Rigidbody rb)
    {
        // There is one flag per body, so a body waits in a single world's list. Callers elsewhere
        // go through the owner's World, since BuildDirtyBodies works only on its own list.
        if (rb.InDirtyList) return;
        rb.InDirtyList = true;
        _dirtyBodies.Add(rb);
    }

    private void MarkColliderDirty(Collider c)
    {
        if (c.InDirtyList) return;
        c.InDirtyList = true;
        _dirtyColliders.Add(c);
    }

    /// <summary>A destroyed component leaves nothing behind: shapes, contacts, ignore rules, constraints.</summary>
    internal void Forget(Component component)
    {
        switch (component)
        {
            case Collider c:
                RemoveCollider(c);
                if (_ignoredPairs.Count > 0)
                {
                    _tmpKeys.Clear();
                    int id = c.InstanceId;
                    // The destroyed collider's id may sit in either half of a key, so both are
                    // unpacked and compared. The keys are collected first and removed after the
                    // enumeration.
                    foreach (long key in _ignoredPairs)
                        if ((int)(key >> 32) == id || (int)(key & 0xFFFFFFFF) == id) _tmpKeys.Add(key);
                    for (int i = 0; i < _tmpKeys.Count; i++) _ignoredPairs.Remove(_tmpKeys[i]);
                }
                break;
            case Rigidbody rb:
                (rb.World ?? this).RemoveBody(rb);
                // Needed even when RemoveBody returns early. Colliders under a Rigidbody without a
                // Jitter body were dormant, and with it destroyed they must look for another
                // owner.
                _topologyDirty = true;
                break;
            case Joint j:
                RemoveJoint(j);
                break;
        }
    }

    // ---- Building shapes ----

    /// <summary>Brings Jitter's bodies, shapes and joints up to date with the components.</summary>
    internal void Refresh()
    {
        if (_disposed) return;
        // Owners come first, because resolving them is what marks colliders and bodies for the
        // steps below.
        if (_topologyDirty) ResolveOwners();
        if (_dirtyColliders.Count > 0)
        {
            for (int i = 0; i < _dirtyColliders.Count; i++)
            {
                var c = _dirtyColliders[i];
                c.InDirtyList = false;
                // A collider may have been removed or gone dormant since it was marked.
                if (!c.Registered || c.Dormant) continue;
                // An owned collider isn't built alone: its whole body is rebuilt, since its shapes
                // affect the centre of mass. The owner may live in a partition, so the mark goes
                // to the owner's world.
                if (c.Owner is not null) c.Owner.World!.MarkBodyDirty(c.Owner);
                else BuildStatic(c);
            }
            _dirtyColliders.Clear();
        }
        BuildDirtyBodies();
        PruneArbiters();
        // The partitions follow the main world, because its ResolveOwners raises their topology
        // flags and can mark their bodies dirty.
        for (int i = 0; i < _partitions.Count; i++)
        {
            var p = _partitions[i];
            if (p._topologyDirty) p.ResolveOwners();
            p.BuildDirtyBodies();
            p.PruneArbiters();
        }
        // Joints come last: they need existing bodies with a final centre of mass, and BuildBody
        // may just have taken some apart.
        if (_jointsDirty) BuildJoints();
    }

    private void BuildDirtyBodies()
    {
        if (_dirtyBodies.Count == 0) return;
        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            var rb = _dirtyBodies[i];
            rb.InDirtyList = false;
            if (rb.Body is not null) BuildBody(rb);
        }
        _dirtyBodies.Clear();
    }

    private void ResolveOwners()
    {
        _topologyDirty = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var owner = FindOwner(c, out bool dormant);
            // An unchanged answer is enough only if the collider already has a place: an owner,
            // dormancy or a static body. A newly added one has none of these, so it passes on and
            // gets built even though owner and dormant both match.
            if (owner == c.Owner && dormant == c.Dormant && (owner is not null || dormant || c.StaticBody is not null)) continue;
            DetachShapes(c);
            c.Owner = owner;
            c.Dormant = dormant;
            if (owner is not null)
            {
                owner.Colliders.Add(c);
                owner.World!.MarkBodyDirty(owner);
            }
            else if (!dormant) MarkColliderDirty(c);
        }
        // Parents before children, so each body writes its world pose after the bodies above it.
        for (int i = 0; i < _bodies.Count; i++)
        {
            // Counts the ancestors: a transform without a parent has depth 0, its child 1.
            int depth = 0;
            for (var t = _bodies[i].Transform.Parent; t is not null; t = t.Parent) depth++;
            _bodies[i].Depth = depth;
        }
        // An insertion sort, which costs little more than one pass when the list is nearly in
        // order. The strict comparison keeps bodies of equal depth in their existing order.
        for (int i = 1; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            int j = i - 1;
            while (j >= 0 && _bodies[j].Depth > rb.Depth) { _bodies[j + 1] = _bodies[j]; j--; }
            _bodies[j + 1] = rb;
        }
        foreach (var p in _partitions) p._topologyDirty = true; // a parent may have changed
    }

    private static Rigidbody? FindOwner(Collider c, out bool dormant)
    {
        // Walks from the collider's own entity upwards and stops at the first live Rigidbody. If
        // that one has no Jitter body the collider is dormant: it becomes neither static nor part
        // of a body further up.
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Entity.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody rb && rb.IsAlive)
                {
                    dormant = rb.Body is null;
                    return dormant ? null : rb;
                }
            }
        }
        dormant = false;
        return null;
    }

    private void DetachShapes(Collider c)
    {
        // The world whose _shapeOwner holds the shapes. That is this world for a static collider,
        // but the owner's world for one on a body.
        var home = this;
        if (c.StaticBody is not null)
        {
            if (!_disposed) _world.Remove(c.StaticBody);
            c.StaticBody = null;
            foreach (var p in _partitions) p.DropMirror(c);
        }
        else if (c.Owner is { } owner)
        {
            if (owner.Body is { } body)
            {
                home = owner.World!;
                foreach (var s in c.Shapes)
                    if (s.RigidBody == body) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                home.MarkBodyDirty(owner); // mass and centre of mass change
            }
            owner.Colliders.Remove(c);
        }
        home.UnregisterShapes(c);
        c.Shapes.Clear();
        c.Owner = null;
    }

    private void UnregisterShapes(Collider c)
    {
        foreach (var s in c.Shapes) _shapeOwner.Remove(s.ShapeId);
        // Arbiters may still carry the ids of these shapes, so PruneArbiters is told to look.
        if (c.Shapes.Count > 0) _arbitersStale = true;
    }

    private void RegisterShapes(Collider c, JBody body)
    {
        foreach (var s in c.Shapes)
        {
            // Preserve leaves the body's mass alone as shapes are added; ApplyMass sets it once
            // from the combined result.
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            _shapeOwner[s.ShapeId] = c;
        }
    }

    private void BuildShapesOf(Collider c, Vector3 scale, Vector3 offset, Quaternion rotation, bool wrap, bool dynamicOwner)
    {
        // The list may already hold shapes of other colliders, so only entries from this index on
        // belong to c. If two are there and BuildShapes throws, whatever it added is cut off again
        // and c is left without shapes while the others stay.
        int start = _tmpShapes.Count;
        try
        {
            c.BuildShapes(_tmpShapes, scale, offset, rotation, wrap, dynamicOwner);
        }
        catch (Exception e) when (!Runtime.RethrowFaults)
        {
            Log.Error($"{c.GetType().Name} on \"{c.Entity.Name}\" has no usable shape: {e.Message}");
            _tmpShapes.RemoveRange(start, _tmpShapes.Count - start);
            return;
        }
        for (int i = start; i < _tmpShapes.Count; i++) c.Shapes.Add(_tmpShapes[i]);
    }

    private void BuildStatic(Collider c)
    {
        var t = c.Transform;
        var body = c.StaticBody;
        // A rebuild keeps the Jitter body and swaps only its shapes. They are unregistered before
        // the list is emptied, since their ids are read from it.
        if (body is null)
        {
            body = _world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Tag = c;
            c.StaticBody = body;
        }
        else
        {
            UnregisterShapes(c);
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
            c.Shapes.Clear();
        }
        // The pose goes on the body and only the scale is built into the shapes. That lets
        // SyncFromTransforms move a static collider without rebuilding it.
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        var scale = Abs(t.LossyScale);
        _tmpShapes.Clear();
        BuildShapesOf(c, scale, Vector3.Zero, Quaternion.Identity, wrap: false, dynamicOwner: false);
        _tmpShapes.Clear();
        RegisterShapes(c, body);
        body.Friction = c.Friction;
        body.Restitution = c.Bounciness;
        // Records what was built, so that SyncFromTransforms can tell a move from a change of
        // scale or content.
        c.SeenVersion = t.Version;
        c.BuiltScale = scale;
        c.BuiltContentVersion = c.ContentVersion;
        foreach (var p in _partitions) p.MirrorStatic(c);
    }

    private void BuildBody(Rigidbody rb)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        var q = (Quaternion)body.Orientation;
        // The entity stays put while the centre of mass moves.
        Vector3 origin = (Vector3)body.Position - Vector3.Transform(rb.Com, q);

        foreach (var c in rb.Colliders) { UnregisterShapes(c); c.Shapes.Clear(); }
        body.ClearShapes(MassInertiaUpdateMode.Preserve);

        bool dynamicOwner = !rb.IsKinematic;
        var frameRot = t.Rotation;
        // For a unit quaternion the conjugate is the inverse.
        var frameInv = Quaternion.Conjugate(frameRot);
        var framePos = t.Position;
        float mass = 0f;
        Vector3 moment = Vector3.Zero;
        var inertia = JSymmetricMatrix.Zero;
        _tmpShapes.Clear();

        // Shapes with volume first: they give the centre of mass.
        foreach (var c in rb.Colliders)
        {
            var ct = c.Transform;
            // The collider's pose in the entity's own frame. It places the shapes here, and
            // RelativePoseChanged compares against it later.
            c.BuiltOffset = Vector3.Transform(ct.Position - framePos, frameInv);
            c.BuiltRotation = Quaternion.Normalize(frameInv * ct.Rotation);
            c.BuiltScale = Abs(ct.LossyScale);
            c.BuiltContentVersion = c.ContentVersion;
            c.SeenVersion = ct.Version;
            // Shapes without volume say nothing about the centre of mass, so they wait until it is
            // known.
            if (!c.HasVolume(dynamicOwner)) continue;
            BuildShapesOf(c, c.BuiltScale, c.BuiltOffset, c.BuiltRotation, wrap: true, dynamicOwner);
            // A trigger gets its shapes but adds no weight.
            if (c.IsTrigger) continue;
            foreach (var s in c.Shapes)
            {
                s.CalculateMassInertia(out var si, out var sc, out float sm);
                // Leaves out zero, negative, infinite and NaN masses; the negated comparison is
                // what catches NaN.
                if (!(sm > 0f) || !float.IsFinite(sm)) continue;
                mass += sm;
                moment += (Vector3)sc * sm;
                inertia = inertia + si;
            }
        }

        Vector3 com = Vector3.Zero;
        if (mass > 1e-9f)
        {
            // The mean position weighted by mass. A mass of 1 at x = 0 and a mass of 3 at x = 4
            // give a moment of 12 and a total of 4, so the centre is at x = 3.
            com = moment / mass;
            JVector jc = com;
            // Parallel axis: from the entity's origin to the centre of mass.
            var shift = JSymmetricMatrix.Identity * com.LengthSquared() - JSymmetricMatrix.Outer(jc);
            // With mass 4 and the centre at x = 3, shift is 9 about y and z and 0 about x, so 36
            // comes off the y and z inertia.
            rb.UnitInertia = inertia - shift * mass;
            rb.UnitMass = mass;
        }
        else
        {
            rb.UnitInertia = JSymmetricMatrix.Identity * (1f / 6f);
            rb.UnitMass = 1f;
        }

        // The shapes with volume were placed around the entity's origin. Jitter positions a body
        // by its centre of mass, so they are moved back by that offset.
        JVector jcom = com;
        foreach (var c in rb.Colliders)
            foreach (var s in c.Shapes)
                if (s is TransformedShape ts) ts.Translation = ts.Translation - jcom;

        // Triangle meshes have no volume: build them straight in the centre-of-mass frame.
        foreach (var c in rb.Colliders)
            if (!c.HasVolume(dynamicOwner)) BuildShapesOf(c, c.BuiltScale, c.BuiltOffset - com, c.BuiltRotation, wrap: true, dynamicOwner);
        _tmpShapes.Clear();

        // The body takes its friction and bounciness from the first collider that is not a trigger
        // and has shapes.
        Collider? material = null;
        foreach (var c in rb.Colliders)
        {
            RegisterShapes(c, body);
            if (material is null && !c.IsTrigger && c.Shapes.Count > 0) material = c;
        }
        if (material is not null) { body.Friction = material.Friction; body.Restitution = material.Bounciness; }

        // The threshold is a squared distance, so moves of up to 0.00001 units don't count and the
        // joints stay built.
        bool comMoved = Vector3.DistanceSquared(com, rb.Com) > 1e-10f;
        rb.Com = com;
        ApplyMass(rb);
        // Places the body's centre so that the entity's origin doesn't move. An unrotated origin
        // at (5, 2, 0) with a centre of mass of (0, 0.5, 0) puts the body at (5, 2.5, 0).
        body.Position = origin + Vector3.Transform(com, q);
        rb.ApplyPendingOnCreate();
        // Jitter keeps joint anchors relative to the centre of mass: rebuild the joints on this body.
        if (comMoved) _root.UnbuildJointsOf(rb);
        if (rb.IsKinematic) foreach (var p in _partitions) p.MirrorKinematic(rb);
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private void BuildJoints()
    {
        // Lowered even if some joints can't be built now. They stay in the list unbuilt and are
        // tried again when a body or joint is added, or a joint is taken apart.
        _jointsDirty = false;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.Built) continue;
            var own = j.Entity.GetComponent<Rigidbody>();
            if (own?.Body is not { } ownBody) continue;
            var home = own.World!;
            var otherRb = j.ConnectedBody;
            JBody other;
            // Without a connected body, the joint holds its own body to the world itself.
            if (otherRb is null) other = home._world.NullBody;
            else
            {
                if (!otherRb.IsAlive || otherRb.Body is null || otherRb == own) continue;
                if (otherRb.World != home)
                {
                    // Bodies of two groups live in different worlds: nothing can hold them together.
                    Log.Warning($"{j.GetType().Name} on \"{j.Entity.Name}\" joins bodies of two physics groups and holds nothing");
                    continue;
                }
                other = otherRb.Body;
            }
            // Set before building, so that if Build throws, Unbuild removes the finished parts
            // from the right world.
            j.BuiltIn = home;
            try
            {
                j.Build(home._world, ownBody, other);
            }
            catch (Exception e) when (!Runtime.RethrowFaults)
            {
                Log.Error($"{j.GetType().Name} on \"{j.Entity.Name}\" could not be made: {e.Message}");
                Unbuild(j);
                continue;
            }
            j.Built = true;
            j.OwnBody = own;
            j.OtherBody = otherRb;
            if (j is ConfigurableJoint cj) home._drives.Add(cj);
            // A sleeping body would not respond to its new constraint.
            ownBody.SetActivationState(true);
        }
    }

    private void Unbuild(Joint j)
    {
        // Also called for joints that were never built or only half built. Those that never
        // reached Build have no BuiltIn, so this world stands in.
        var home = j.BuiltIn ?? this;
        foreach (var part in j.Parts)
            if (part.IsValid && !home._disposed) home._world.Remove(part);
        j.Parts.Clear();
        // The body may have been resting on the joint's hold, so it is woken to react to the loss.
        if (j.Built) j.OwnBody?.Body?.SetActivationState(true);
        j.Built = false;
        j.OwnBody = null;
        j.OtherBody = null;
        j.BuiltIn = null;
        if (j is ConfigurableJoint cj) home._drives.Remove(cj);
        j.Unbuilt();
    }

    // ---- Stepping ----

    internal void Step(float dt)
    {
        // Written as a negation so that NaN is refused along with zero and negative steps.
        if (_disposed || !(dt > 0f)) return;
        long start = Profile is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        if (_partitions.Count > 0) DropEmptyPartitions();
        // Poses are converted through each body's centre of mass and compared with what was built,
        // so both must be current before the transforms are read.
        Refresh();
        SyncFromTransforms(dt);
        foreach (var p in _partitions) p.SyncFromTransforms(dt);
        Refresh();
        StepWorlds(dt);
        if (Profile is { } profile) profile.Whole += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Moves bodies (and static colliders) whose transforms code has moved since the last step.</summary>
    private void SyncFromTransforms(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                bool hasTarget = false;
                Vector3 tp = default;
                Quaternion tq = default;
                // An explicit move target wins over a changed transform. The version is recorded
                // in either case, so the overridden change isn't picked up on the next step.
                if (rb.HasMoveTarget)
                {
                    tp = rb.MoveTargetPosition; tq = rb.MoveTargetRotation; hasTarget = true;
                    rb.HasMoveTarget = false;
                }
                else if (t.Version != rb.SyncedVersion)
                {
                    tp = t.Position; tq = t.Rotation; hasTarget = true;
                }
                rb.SyncedVersion = t.Version;
                if (hasTarget)
                {
                    // Travel there during the step so that what is in the way gets pushed.
                    var target = tp + Vector3.Transform(rb.Com, tq);
                    // The speed that covers the whole way in one step: 1 unit in 0.02 s is 50
                    // units per second.
                    body.Velocity = (target - (Vector3)body.Position) / dt;
                    body.AngularVelocity = AngularVelocityTo((Quaternion)body.Orientation, tq, dt);
                    rb.KinematicMoving = true;
                    rb.KinematicTargetBodyPosition = target;
                    rb.KinematicTargetRotation = tq;
                    // Keeps the entity's position, which differs from the body's target by the
                    // centre of mass. AfterStep writes it to the transform.
                    rb.MoveTargetPosition = tp;
                }
                else if (rb.KinematicMoving)
                {
                    // The first step without a target stops the body; otherwise it would keep the
                    // speed of its last move.
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    rb.KinematicMoving = false;
                }
            }
            else if (t.Version != rb.SyncedVersion)
            {
                // A dynamic body jumps to the new pose instead of travelling there, and its
                // velocity is left as it was.
                var q = t.Rotation;
                body.Orientation = q;
                body.Position = t.Position + Vector3.Transform(rb.Com, q);
                body.SetActivationState(true);
                rb.SyncedVersion = t.Version;
                rb.HasWritten = false;
            }

            var cols = rb.Colliders;
            for (int k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                var ct = c.Transform;
                if (ct.Version == c.SeenVersion && c.ContentVersion == c.BuiltContentVersion) continue;
                c.SeenVersion = ct.Version;
                // A changed version alone isn't enough. When the collider has moved along with its
                // body, the relative pose is the same and the shapes still fit.
                if (c.ContentVersion != c.BuiltContentVersion || RelativePoseChanged(t, c)) MarkBodyDirty(rb);
            }
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var body = c.StaticBody;
            if (body is null) continue;
            var t = c.Transform;
            if (t.Version == c.SeenVersion && c.ContentVersion == c.BuiltContentVersion) continue;
            c.SeenVersion = t.Version;
            var scale = Abs(t.LossyScale);
            // Scale and content are built into the shapes, so a change in either needs a rebuild.
            // BuildStatic sets the pose as well, so the rest is skipped.
            if (c.ContentVersion != c.BuiltContentVersion || Vector3.DistanceSquared(scale, c.BuiltScale) > 1e-10f)
            {
                MarkColliderDirty(c);
                continue;
            }
            body.Position = t.Position;
            body.Orientation = t.Rotation;
            foreach (var p in _partitions) p.MoveMirror(c);
        }
    }

    private static bool RelativePoseChanged(Transform frame, Collider c)
    {
        var ct = c.Transform;
        var inv = Quaternion.Conjugate(frame.Rotation);
        var offset = Vector3.Transform(ct.Position - frame.Position, inv);
        var rot = inv * ct.Rotation;
        var scale = Abs(ct.LossyScale);
        // The limits are an offset of 0.0001 units (squared here), a turn of about 0.16 degrees,
        // and a scale difference of 0.00001. The dot product is taken without its sign because a
        // quaternion and its negative are the same rotation.
        return Vector3.DistanceSquared(offset, c.BuiltOffset) > 1e-8f
            || MathF.Abs(Quaternion.Dot(rot, c.BuiltRotation)) < 0.999999f
            || Vector3.DistanceSquared(scale, c.BuiltScale) > 1e-10f;
    }

    private static Vector3 AngularVelocityTo(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        // A quaternion and its negative give the same rotation, and a positive W picks the shorter
        // way round: a turn of 270 degrees becomes 90 degrees the other way.
        if (d.W < 0) d = Quaternion.Negate(d);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        // With almost no rotation there is no usable axis, and dividing by its length would blow
        // up.
        if (s < 1e-7f) return Vector3.Zero;
        // The vector part has length sin(angle / 2) and W is cos(angle / 2). For a quarter turn
        // both are 0.7071, which gives an angle of 1.571, and over 0.02 s a speed of about 78.5
        // radians per second.
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * (angle / dt);
    }

    /// <summary>One world's share of a step, from the forces to the contact reports.</summary>
    private void StepThisWorld(float dt)
    {
        PrepareBodies(dt);
        // Raised before the step, so that the contact callbacks Jitter makes during it already see
        // the new number.
        _stepIndex++;
        _world.Step(dt, false);
        AfterStep();
        UpdateTriggers();
        FinishEndingPairs();
    }

    private void PrepareBodies(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            // The exponentials are worked out again only when the step length differs from the one
            // last used. A drag of 1 at 0.02 s gives a factor of about 0.0198.
            if (rb.DampingDt != dt)
            {
                rb.DampingDt = dt;
                // Jitter damps once per step by a factor; this gives exp(-drag × t) decay.
                body.Damping = (1f - MathF.Exp(-rb.Drag * dt), 1f - MathF.Exp(-rb.AngularDrag * dt));
            }
            rb.ApplyPendingImpulses();
            if (rb.ForceSum == Vector3.Zero && rb.AccelerationSum == Vector3.Zero && rb.TorqueSum == Vector3.Zero && rb.AngularAccelerationSum == Vector3.Zero) continue;
            if (!rb.IsKinematic)
            {
                // Forces are divided by mass and accelerations are not. A force of 10 on a mass of
                // 2 over 0.02 s adds 0.1 to the velocity.
                var dv = (rb.ForceSum / rb.Mass + rb.AccelerationSum) * dt;
                var dw = (rb.InverseInertiaTimes(rb.TorqueSum) + rb.AngularAccelerationSum) * dt;
                if (dv != Vector3.Zero) body.Velocity = (Vector3)body.Velocity + dv;
                if (dw != Vector3.Zero) body.AngularVelocity = (Vector3)body.AngularVelocity + dw;
            }
            // Cleared for kinematic bodies too, so that forces they ignore don't pile up and
            // strike when they turn dynamic.
            rb.ForceSum = rb.AccelerationSum = rb.TorqueSum = rb.AngularAccelerationSum = Vector3.Zero;
        }
    }

    private void AfterStep()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                if (!rb.KinematicMoving) continue;
                // Sets the exact target, so that no rounding from the sub-steps is left in the
                // pose.
                body.Position = rb.KinematicTargetBodyPosition;
                body.Orientation = rb.KinematicTargetRotation;
                var pos = rb.MoveTargetPosition;
                if (t.Position != pos) t.Position = pos;
                if (t.Rotation != rb.KinematicTargetRotation) t.Rotation = rb.KinematicTargetRotation;
                continue;
            }
            float max = rb.MaxAngularVelocity;
            if (float.IsFinite(max))
            {
                var w = (Vector3)body.AngularVelocity;
                float w2 = w.LengthSquared();
                // Shortens the spin to the limit and keeps its axis: a speed of 14 with a limit of
                // 7 is halved. An infinite limit skips the test.
                if (w2 > max * max) body.AngularVelocity = w * (max / MathF.Sqrt(w2));
            }
            var q = (Quaternion)body.Orientation;
            var p = (Vector3)body.Position - Vector3.Transform(rb.Com, q);
            // An exact comparison, so a body that hasn't moved since the last write leaves its
            // transform untouched.
            if (rb.HasWritten && p == rb.WrittenPosition && q == rb.WrittenRotation) continue;
            t.Rotation = q;
            t.Position = p;
            rb.WrittenPosition = p;
            rb.WrittenRotation = q;
            rb.HasWritten = true;
        }
        // Our own writes are not moves made by code.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            // Done in a second pass, once all poses are written, so that the versions recorded are
            // the final ones.
            rb.SyncedVersion = rb.Transform.Version;
            var cols = rb.Colliders;
            for (int k = 0; k < cols.Count; k++) cols[k].SeenVersion = cols[k].Transform.Version;
        }
    }

    private void OnPreSubStep(TimeStep step)
    {
        // The length of a sub-step, not of the step: 0.02 s split into 4 gives 0.005 s.
        float dt = step.SubstepDt;
        for (int i = 0; i < _drives.Count; i++) _drives[i].Drive(dt);
    }

    public void Dispose()
    {
        // A second call does nothing. The worker goes first, then the partitions' worlds, and this
        // world last.
        if (_disposed) return;
        _worker?.Dispose();
        _worker = null;
        foreach (var p in _partitions) p.DisposeWorld();
        _partitions.Clear();
        DisposeWorld();
    }
}
