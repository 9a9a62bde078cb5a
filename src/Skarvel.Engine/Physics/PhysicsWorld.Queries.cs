using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skarvel.Engine;

public sealed partial class PhysicsWorld
{
    // ---- Ray casts ----

    /// <summary>
    /// The first collider hit along the ray within <paramref name="maxDistance"/>. Colliders the ray starts inside,
    /// the back faces of triangle meshes, colliders on layer 2 ("Ignore Raycast") and layers outside
    /// <paramref name="layerMask"/> are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0, bool hitTriggers = true)
    {
        hit = default;
        if (!BeginRay(direction, maxDistance, out var dir)) return false;
        JVector o = origin, d = dir;
        Collider? best = null;
        float bestDistance = maxDistance;
        Vector3 bestNormal = default;
        RaycastHere(o, d, layerMask, hitTriggers, ref best, ref bestDistance, ref bestNormal);
        for (int i = 0; i < _partitions.Count; i++)
            _partitions[i].RaycastHere(o, d, layerMask, hitTriggers, ref best, ref bestDistance, ref bestNormal);
        if (best is null) return false;
        hit = new RaycastHit(best, origin + dir * bestDistance, bestNormal, bestDistance);
        return true;
    }

    private void RaycastHere(in JVector o, in JVector d, int layerMask, bool hitTriggers, ref Collider? best, ref float bestDistance, ref Vector3 bestNormal)
    {
        CollectRayCandidates(o, d);
        for (int i = 0; i < _queryList.Count; i++)
        {
            var proxy = _queryList[i];
            if (!RayPre(proxy, layerMask, hitTriggers, out var collider)) continue;
            if (!RayShape((RigidBodyShape)proxy, o, d, out var normal, out float lambda) || lambda > bestDistance) continue;
            if (best is not null && lambda == bestDistance) continue;
            best = collider;
            bestDistance = lambda;
            bestNormal = normal;
        }
        _queryList.Clear();
    }

    /// <summary>Every collider hit along the ray (the nearest point of each), nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = true)
    {
        if (!BeginRay(direction, maxDistance, out var dir)) return Array.Empty<RaycastHit>();
        var hits = new List<RaycastHit>();
        RaycastAllHere(origin, dir, maxDistance, layerMask, hitTriggers, hits);
        for (int i = 0; i < _partitions.Count; i++) _partitions[i].RaycastAllHere(origin, dir, maxDistance, layerMask, hitTriggers, hits);
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    private void RaycastAllHere(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, bool hitTriggers, List<RaycastHit> hits)
    {
        JVector o = origin, d = dir;
        CollectRayCandidates(o, d);
        for (int i = 0; i < _queryList.Count; i++)
        {
            var proxy = _queryList[i];
            if (!RayPre(proxy, layerMask, hitTriggers, out var collider)) continue;
            if (!RayShape((RigidBodyShape)proxy, o, d, out var normal, out float lambda) || lambda > maxDistance) continue;
            var hit = new RaycastHit(collider, origin + dir * lambda, normal, lambda);
            int existing = -1;
            for (int k = 0; k < hits.Count; k++) if (hits[k].Collider == collider) { existing = k; break; }
            if (existing < 0) hits.Add(hit);
            else if (lambda < hits[existing].Distance) hits[existing] = hit;
        }
        _queryList.Clear();
    }

    /// <summary>
    /// The shapes whose boxes the ray meets. A partition holds a handful of bodies beside its copy of the
    /// scenery, which the main world answers for: it tests its bodies' shapes without walking its tree.
    /// </summary>
    private void CollectRayCandidates(in JVector o, in JVector d)
    {
        _queryList.Clear();
        if (!IsPartition)
        {
            _world.DynamicTree.Query(_queryList, o, d);
            return;
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var cols = _bodies[i].Colliders;
            for (int k = 0; k < cols.Count; k++)
                foreach (var s in cols[k].Shapes)
                    if (s.WorldBoundingBox.RayIntersect(o, d)) _queryList.Add(s);
        }
    }

    private bool BeginRay(Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        if (_disposed || !(maxDistance > 0f)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        Refresh();
        dir = direction / len;
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy, int layerMask, bool hitTriggers, out Collider collider)
    {
        collider = null!;
        if (proxy is not RigidBodyShape shape || !_shapeOwner.TryGetValue(shape.ShapeId, out var c)) return false;
        int layer = c.Entity.Layer;
        if (layer == Layers.IgnoreRaycast) return false;
        if (((1 << (layer & 31)) & layerMask) == 0) return false;
        if (!hitTriggers && c.IsTrigger) return false;
        collider = c;
        return true;
    }

    private static bool RayShape(RigidBodyShape shape, in JVector origin, in JVector direction, out Vector3 normal, out float lambda)
    {
        if (shape is TriangleShape triangle) return RayTriangle(triangle, origin, direction, out normal, out lambda);
        bool hit = shape.RayCast(origin, direction, out var n, out lambda);
        normal = n;
        // A ray that starts inside a shape (a probe from a wheel's centre) passes through it.
        return hit && (lambda > 0f || n != JVector.Zero);
    }

    /// <summary>
    /// Front faces only, edges included: Jitter's own test lets a ray through the shared edge of two triangles,
    /// which happens for a probe straight down the middle of a track strip.
    /// </summary>
    private static bool RayTriangle(TriangleShape triangle, Vector3 origin, Vector3 dir, out Vector3 normal, out float lambda)
    {
        const float Eps = 1e-5f;
        normal = default;
        lambda = 0f;
        triangle.GetWorldVertices(out var ja, out var jb, out var jc);
        Vector3 a = ja, b = jb, c = jc;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        if (det <= 1e-12f) return false; // parallel, or seen from behind
        float inv = 1f / det;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < -Eps || u > 1f + Eps) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(dir, q) * inv;
        if (v < -Eps || u + v > 1f + Eps) return false;
        float t = Vector3.Dot(e2, q) * inv;
        if (t < 0f) return false;
        lambda = t;
        normal = Vector3.Normalize(Vector3.Cross(e1, e2));
        return true;
    }
}

/// <summary>The result of a ray cast.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }
    /// <summary>World point where the ray met the surface.</summary>
    public Vector3 Point { get; }
    /// <summary>Surface normal at <see cref="Point"/>.</summary>
    public Vector3 Normal { get; }
    /// <summary>Distance from the ray's origin.</summary>
    public float Distance { get; }
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public Transform? Transform => Collider?.Transform;
    public Entity? Entity => Collider?.Entity;
}
