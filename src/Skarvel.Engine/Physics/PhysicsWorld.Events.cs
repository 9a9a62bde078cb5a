/*
 * Turns Jitter's contact callbacks and its broad-phase filter calls into reports per collider
 * pair, and hands them to the components on both sides. Contacts are counted by arbiter in
 * OnBeginCollide and OnEndCollide, and a pair whose count reaches zero waits in a list until
 * FinishEndingPairs settles it. Trigger overlaps are stamped with the step index by PairFilter,
 * and UpdateTriggers turns the stamps into enter and exit, so it has to run under the same index.
 * Both routes append to one queue, which DispatchEvents later sorts and delivers. Main world and
 * partitions each keep their own books.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skarvel.Engine;

/// <summary>Contact and trigger bookkeeping and the delivery of their reports.</summary>
public sealed partial class PhysicsWorld
{
    // ---- Contacts ----

    private sealed class PairState
    {
        public Collider A = null!, B = null!;
        public long Key;
        /// <summary>
        /// Counts the Jitter arbiters mapped to this pair. Colliders made of several shapes can
        /// have several at once, yet they make one contact.
        /// </summary>
        public int Arbiters;
        /// <summary>
        /// Sweeps of FinishEndingPairs that the pair may still outlive without an arbiter.
        /// </summary>
        public int Grace;
        /// <summary>
        /// True while the pair is listed in _endingPairs, which keeps it from being listed twice.
        /// It can have arbiters again meanwhile.
        /// </summary>
        public bool Ending;
        /// <summary>
        /// Set when the end is already reported and the key removed from _pairs, but _endingPairs
        /// still refers to this object.
        /// </summary>
        public bool Dead;
        /// <summary>
        /// Measured once, from the pair's first arbiter; the end report repeats these values.
        /// </summary>
        public Vector3 Point, NormalA;
    }

    private sealed class TriggerState
    {
        public Collider A = null!, B = null!;
        /// <summary>
        /// The _stepIndex at which the filter last found the two overlapping.
        /// </summary>
        public int Seen;
        /// <summary>
        /// True once the enter report is queued; without it no exit is sent.
        /// </summary>
        public bool Entered;
    }

    /// <summary>
    /// Resolves to this world's own body, which in a partition is the copy, so the result can be
    /// compared with an arbiter's bodies.
    /// </summary>
    private JBody? BodyOf(Collider c) => c.Owner is { } owner ? OwnerBodyHere(owner) : StaticBodyHere(c);

    /// <summary>
    /// Linear velocity only, without spin; a collider with no owner or no body counts as standing
    /// still.
    /// </summary>
    private static Vector3 VelocityOf(Collider c) => c.Owner?.Body is { } b ? (Vector3)b.Velocity : Vector3.Zero;

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Taken by reference, so that the friction and restitution written below reach Jitter's
        // own contact data.
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
        if (_arbiterPairs.ContainsKey(key)) return; // both bodies report the same arbiter
        if (!_shapeOwner.TryGetValue(key.Key1, out var a) || !_shapeOwner.TryGetValue(key.Key2, out var b)) return;
        // Mixed before the lookup of the pair, so every registered arbiter gets it, not just the
        // first. Frictions of 0.2 and 0.6 give 0.4.
        data.Friction = (a.Friction + b.Friction) * 0.5f;
        data.Restitution = (a.Bounciness + b.Bounciness) * 0.5f;
        long pk = PairKey(a, b);
        _arbiterPairs[key] = pk;
        // A further arbiter only raises the count. If the pair was waiting to end, this rescues it
        // and no second begin is reported.
        if (_pairs.TryGetValue(pk, out var pair)) { pair.Arbiters++; return; }

        pair = _pairPool.Count > 0 ? _pairPool.Pop() : new PairState();
        pair.A = a; pair.B = b; pair.Key = pk; pair.Arbiters = 1; pair.Grace = 0; pair.Ending = false; pair.Dead = false;
        // Jitter's normal pushes body 2 along it.
        Vector3 sum = Vector3.Zero;
        int n = 0;
        // The mask tells which of the four contact slots are in use. The normal comes from the
        // first used slot, the point from the average of them.
        uint mask = data.UsageMask;
        Vector3 normal = Vector3.UnitY;
        if ((mask & ContactData.MaskContact0) != 0) { sum += data.Contact0.RelativePosition1; normal = data.Contact0.Normal; n++; }
        if ((mask & ContactData.MaskContact1) != 0) { sum += data.Contact1.RelativePosition1; if (n == 0) normal = data.Contact1.Normal; n++; }
        if ((mask & ContactData.MaskContact2) != 0) { sum += data.Contact2.RelativePosition1; if (n == 0) normal = data.Contact2.Normal; n++; }
        if ((mask & ContactData.MaskContact3) != 0) { sum += data.Contact3.RelativePosition1; if (n == 0) normal = data.Contact3.Normal; n++; }
        // The offsets are relative to body 1. With it at (0, 5, 0) and offsets (-1, -0.5, 0) and
        // (1, -0.5, 0), the point is (0, 4.5, 0). With no slot in use it is the body's position.
        pair.Point = (Vector3)arbiter.Body1.Position + (n > 0 ? sum / n : Vector3.Zero);
        // NormalA is the direction that pushes A, so it is flipped when A belongs to body 1.
        pair.NormalA = BodyOf(a) == arbiter.Body2 ? normal : -normal;
        _pairs[pk] = pair;
        QueueContact(EventKind.ContactBegin, pair);
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        // A repeated end for the same arbiter, or one for an arbiter DropPair has already
        // forgotten, stops here.
        if (!_arbiterPairs.Remove(key, out long pk)) return;
        if (_pairs.TryGetValue(pk, out var pair)) ReleaseArbiter(pair, 0);
    }

    /// <summary>
    /// Takes one arbiter off the pair. At zero the pair is only listed, not ended, so an arbiter
    /// that begins before the next sweep keeps the contact unbroken.
    /// </summary>
    private void ReleaseArbiter(PairState pair, int grace)
    {
        if (--pair.Arbiters > 0) return;
        pair.Arbiters = 0;
        // Grace is only ever raised here, so a plain end cannot shorten the wait a rebuild has
        // granted.
        if (grace > pair.Grace) pair.Grace = grace;
        if (!pair.Ending) { pair.Ending = true; _endingPairs.Add(pair); }
    }

    /// <summary>Forgets arbiters whose shapes are gone (Jitter drops those without an end event).</summary>
    private void PruneArbiters()
    {
        if (!_arbitersStale) return;
        _arbitersStale = false;
        _tmpArbiters.Clear();
        foreach (var kv in _arbiterPairs)
            if (!_shapeOwner.ContainsKey(kv.Key.Key1) || !_shapeOwner.ContainsKey(kv.Key.Key2)) _tmpArbiters.Add(kv.Key);
        for (int i = 0; i < _tmpArbiters.Count; i++)
        {
            _arbiterPairs.Remove(_tmpArbiters[i], out long pk);
            // Shapes may be gone because their collider was rebuilt. The grace gives the new ones
            // time to touch, which avoids a false end and begin.
            if (_pairs.TryGetValue(pk, out var pair)) ReleaseArbiter(pair, RebuildGrace);
        }
        _tmpArbiters.Clear();
    }

    private void FinishEndingPairs()
    {
        // Entries that stay are moved to the front in their order, and the tail is cut off after
        // the loop.
        int w = 0;
        for (int i = 0; i < _endingPairs.Count; i++)
        {
            var pair = _endingPairs[i];
            // Tested first: a newer pair of the same colliders may already use this key in _pairs,
            // and ending the dead one by key would remove it.
            if (pair.Dead) { pair.Ending = false; pair.Dead = false; PoolPair(pair); continue; }
            if (pair.Arbiters > 0) { pair.Ending = false; pair.Grace = 0; continue; }
            // With a grace of 2 the pair outlives two sweeps and ends in the third.
            if (pair.Grace > 0) { pair.Grace--; _endingPairs[w++] = pair; continue; }
            pair.Ending = false;
            _pairs.Remove(pair.Key);
            // Must come before pooling, which clears the colliders the report copies.
            QueueContact(EventKind.ContactEnd, pair);
            PoolPair(pair);
        }
        _endingPairs.RemoveRange(w, _endingPairs.Count - w);
    }

    private void RecyclePair(PairState pair)
    {
        if (pair.Ending) pair.Dead = true; // still listed; recycled when the list is next swept
        else PoolPair(pair);
    }

    // A pooled pair forgets its colliders, so a scene that is left is not kept reachable through the pool.
    private void PoolPair(PairState pair)
    {
        pair.A = null!; pair.B = null!;
        _pairPool.Push(pair);
    }

    /// <summary>Ends every contact and trigger overlap of a collider that leaves the world.</summary>
    private void EndAllFor(Collider c)
    {
        _tmpKeys.Clear();
        foreach (var kv in _pairs) if (kv.Value.A == c || kv.Value.B == c) _tmpKeys.Add(kv.Key);
        for (int i = 0; i < _tmpKeys.Count; i++)
        {
            _pairs.Remove(_tmpKeys[i], out var pair);
            // Reported at once, whatever grace or arbiters the pair has left.
            QueueContact(EventKind.ContactEnd, pair!);
            RecyclePair(pair!);
        }
        _tmpKeys.Clear();
        foreach (var kv in _triggers) if (kv.Value.A == c || kv.Value.B == c) _tmpKeys.Add(kv.Key);
        for (int i = 0; i < _tmpKeys.Count; i++) EndTrigger(_tmpKeys[i]);
        _tmpKeys.Clear();
    }

    /// <summary>Ends the contact or overlap of one collider pair now and removes Jitter's arbiters for it.</summary>
    private void DropPair(long pk)
    {
        _tmpArbiters.Clear();
        foreach (var kv in _arbiterPairs) if (kv.Value == pk) _tmpArbiters.Add(kv.Key);
        for (int i = 0; i < _tmpArbiters.Count; i++)
        {
            var key = _tmpArbiters[i];
            // Forgotten before Jitter removes the arbiter, so an end callback from that removal
            // finds nothing and the end is reported once, below.
            _arbiterPairs.Remove(key);
            if (_world.GetArbiter(key.Key1, key.Key2, out var arbiter)) _world.Remove(arbiter);
        }
        _tmpArbiters.Clear();
        if (_pairs.Remove(pk, out var pair))
        {
            QueueContact(EventKind.ContactEnd, pair);
            RecyclePair(pair);
        }
        EndTrigger(pk);
    }

    // ---- Triggers ----

    private void MarkTrigger(Collider a, Collider b)
    {
        long key = PairKey(a, b);
        if (!_triggers.TryGetValue(key, out var t))
        {
            t = _triggerPool.Count > 0 ? _triggerPool.Pop() : new TriggerState();
            t.A = a; t.B = b; t.Entered = false;
            _triggers[key] = t;
        }
        // Several overlapping shapes of one pair just write the same stamp. The enter report is
        // left to UpdateTriggers.
        t.Seen = _stepIndex;
    }

    private static bool Awake(Collider c) => c.Owner?.Body is { } b && b.IsActive;

    private void UpdateTriggers()
    {
        if (_triggers.Count == 0) return;
        _tmpKeys.Clear();
        foreach (var kv in _triggers)
        {
            var t = kv.Value;
            // An overlap stamped in step 10 enters in step 10; if step 11 leaves it unstamped
            // while a side is awake, it exits then. Ignored pairs end even asleep, since the
            // filter rejects them before stamping.
            if (t.Seen == _stepIndex)
            {
                if (!t.Entered) { t.Entered = true; QueueTrigger(EventKind.TriggerEnter, t); }
            }
            // Sleeping pairs are not tested: an overlap between two resting sides stays.
            else if (Awake(t.A) || Awake(t.B) || IsIgnored(t.A, t.B)) _tmpKeys.Add(kv.Key);
        }
        for (int i = 0; i < _tmpKeys.Count; i++) EndTrigger(_tmpKeys[i]);
        _tmpKeys.Clear();
    }

    private void EndTrigger(long key)
    {
        if (!_triggers.Remove(key, out var t)) return;
        // An overlap that ends before its enter was queued goes silently, so each exit has an
        // enter before it.
        if (t.Entered) QueueTrigger(EventKind.TriggerExit, t);
        t.A = null!; t.B = null!;
        _triggerPool.Push(t);
    }

    /// <summary>
    /// Tests the actual shapes at their current poses, as the broad phase only compares bounding
    /// boxes. A shape without a body overlaps nothing.
    /// </summary>
    private bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba is null || bb is null) return false;
        JQuaternion qa = ba.Orientation, qb = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(a, b, qa, qb, pa, pb);
    }

    /// <summary>Decides per shape pair: ignore rules, trigger overlaps (never pushed), ordinary contacts.</summary>
    private sealed class PairFilter(PhysicsWorld w) : IBroadPhaseFilter
    {
        /// <summary>
        /// True lets Jitter go on to the narrow phase, false drops the pair. Proxies that are not
        /// registered collider shapes pass through.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            if (!w._shapeOwner.TryGetValue(sa.ShapeId, out var ca) || !w._shapeOwner.TryGetValue(sb.ShapeId, out var cb)) return true;
            if (ca == cb || w.IsIgnored(ca, cb)) return false;
            if (ca.IsTrigger || cb.IsTrigger)
            {
                // Two colliders without an owner are not tracked as an overlap, even if one is a
                // trigger.
                if ((ca.Owner is not null || cb.Owner is not null) && w.Overlap(sa, sb)) w.MarkTrigger(ca, cb);
                return false;
            }
            // Two pieces of static scenery never move apart or together: skip their narrow phase.
            return ca.Owner is not null || cb.Owner is not null;
        }
    }

    // ---- Events ----

    private enum EventKind : byte { ContactBegin, ContactEnd, TriggerEnter, TriggerExit }

    /// <summary>
    /// A snapshot taken when queued, so the pair or trigger state can go back to its pool before
    /// delivery.
    /// </summary>
    private struct PhysicsEvent
    {
        public EventKind Kind;
        public long Key;
        public Collider A, B;
        public Rigidbody? BodyA, BodyB;
        public Vector3 Point, NormalA, RelativeVelocityA;
    }

    /// <summary>
    /// Drops the reports still queued between objects that are both gone (a scene just unloaded): nobody can hear
    /// them, and until the next step they would keep the left scene's colliders and meshes reachable.
    /// </summary>
    internal void DropReportsOfTheGone()
    {
        // A report with one side still alive stays, so that side hears of the end.
        _events.RemoveAll(static e => !e.A.IsAlive && !e.B.IsAlive);
        for (int i = 0; i < _partitions.Count; i++) _partitions[i].DropReportsOfTheGone();
    }

    private void QueueContact(EventKind kind, PairState pair)
    {
        _events.Add(new PhysicsEvent
        {
            Kind = kind,
            Key = pair.Key,
            A = pair.A,
            B = pair.B,
            BodyA = pair.A.Owner,
            BodyB = pair.B.Owner,
            Point = pair.Point,
            NormalA = pair.NormalA,
            RelativeVelocityA = VelocityOf(pair.A) - VelocityOf(pair.B),
        });
    }

    private void QueueTrigger(EventKind kind, TriggerState t)
    {
        _events.Add(new PhysicsEvent { Kind = kind, Key = PairKey(t.A, t.B), A = t.A, B = t.B, BodyA = t.A.Owner, BodyB = t.B.Owner });
    }

    /// <summary>Delivers the contact and trigger reports of the last step to both sides.</summary>
    internal void DispatchEvents()
    {
        DispatchOwnEvents();
        // By index: a handler may switch on a body of a new group.
        for (int i = 0; i < _partitions.Count; i++) _partitions[i].DispatchOwnEvents();
    }

    /// <summary>
    /// The two lists are swapped first, so whatever handlers cause to be queued lands in the other
    /// list and waits for the next dispatch.
    /// </summary>
    private void DispatchOwnEvents()
    {
        if (_events.Count == 0) return;
        (_events, _dispatching) = (_dispatching, _events);
        SortByPair(_dispatching);
        _contactsUsed = 0;
        try
        {
            for (int i = 0; i < _dispatching.Count; i++)
            {
                var e = _dispatching[i];
                switch (e.Kind)
                {
                    case EventKind.ContactBegin:
                    case EventKind.ContactEnd:
                        var forA = RentContact(e.B, e.BodyB, e.A, e.Point, e.NormalA, e.RelativeVelocityA);
                        // B gets its own report with normal and velocity negated: if A falls at
                        // (0, -3, 0) onto a resting B, B sees (0, 3, 0).
                        var forB = RentContact(e.A, e.BodyA, e.B, e.Point, -e.NormalA, -e.RelativeVelocityA);
                        SendToSide(e.A, e.BodyA, e.Kind, forA, null);
                        SendToSide(e.B, e.BodyB, e.Kind, forB, null);
                        break;
                    default:
                        SendToSide(e.A, e.BodyA, e.Kind, null, e.B);
                        SendToSide(e.B, e.BodyB, e.Kind, null, e.A);
                        break;
                }
            }
        }
        finally
        {
            // Also runs when a handler's exception gets out; the undelivered rest is dropped and
            // cannot return with the next swap.
            _dispatching.Clear();
            // The rented reports are handed out again next time; until then they must not hold the colliders.
            for (int i = 0; i < _contactsUsed; i++) _contactPool[i].Forget();
        }
    }

    /// <summary>
    /// Puts the reports in the order of their collider pairs, keeping each pair's own order. They arrive in the
    /// order the physics library met the pairs, which follows a hash table seeded anew in each process; handlers
    /// that act on what they hear must hear it in the same order every run.
    /// </summary>
    private static void SortByPair(List<PhysicsEvent> events)
    {
        // An insertion sort, because List.Sort is not stable. The strict comparison leaves equal
        // keys in place: 5, 3, 5 becomes 3, 5, 5 with the first 5 still ahead, so an end and a new
        // begin of one pair keep their order.
        for (int i = 1; i < events.Count; i++)
        {
            var e = events[i];
            int j = i - 1;
            while (j >= 0 && events[j].Key > e.Key) { events[j + 1] = events[j]; j--; }
            events[j + 1] = e;
        }
    }

    /// <summary>
    /// Contacts are pooled and refilled in later dispatches, so a handler must copy what it wants
    /// to keep.
    /// </summary>
    private Contact RentContact(Collider other, Rigidbody? otherBody, Collider self, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        if (_contactsUsed == _contactPool.Count) _contactPool.Add(new Contact());
        var c = _contactPool[_contactsUsed++];
        c.Collider = other;
        c.Rigidbody = otherBody;
        c.ThisCollider = self;
        c.Point = point;
        c.Normal = normal;
        c.RelativeVelocity = relativeVelocity;
        return c;
    }

    private static void SendToSide(Collider self, Rigidbody? body, EventKind kind, Contact? contact, Collider? other)
    {
        SendToEntity(self.Entity, kind, contact, other);
        // A collider on a child entity reports to its own entity and then to the body's; if they
        // are the same, it is told once.
        if (body is not null && body.Entity != self.Entity) SendToEntity(body.Entity, kind, contact, other);
    }

    private static void SendToEntity(Entity entity, EventKind kind, Contact? contact, Collider? other)
    {
        // Checked at delivery, since an earlier handler may have destroyed the entity. The same
        // goes for the enabled check per component below.
        if (!entity.IsAlive) return;
        var comps = entity.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            // A failing handler is logged and the next component still gets its report, unless
            // Runtime.RethrowFaults lets the exception through.
            try
            {
                switch (kind)
                {
                    case EventKind.ContactBegin: c.OnContactBegin(contact!); break;
                    case EventKind.ContactEnd: c.OnContactEnd(contact!); break;
                    case EventKind.TriggerEnter: c.OnTriggerEnter(other!); break;
                    case EventKind.TriggerExit: c.OnTriggerExit(other!); break;
                }
            }
            catch (Exception ex) when (!Runtime.RethrowFaults)
            {
                Log.Error($"{c.GetType().Name} on \"{entity.Name}\" failed: {ex}");
            }
        }
    }
}
