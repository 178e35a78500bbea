/*
 * Answers ray, box-sweep and sphere-overlap queries against the world's colliders. A query checks
 * its arguments, calls Sync so that moved colliders are refitted, and lets the tree choose
 * candidates by their boxes; Accepts and an exact shape test then decide on each candidate. Rays
 * and sweeps pass the tree a visitor struct, whose Visit returns the distance limit for the rest
 * of the search, while sphere overlaps read a candidate list. First-hit visitors shrink that limit
 * to the hit just found, and the collecting ones drop it to 0 once the buffer is full.
 */
using System.Numerics;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>The nearest collider the ray meets within the distance.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        // Written as a negated comparison so that a NaN distance is rejected along with zero and
        // negative ones.
        if (ray.Direction == Vector3.Zero || !(maxDistance > 0)) return false;
        Sync();
        var v = new FirstHit { World = this, Ray = ray, Mask = layerMask, Triggers = triggers };
        // The visitor is a struct, so it goes by reference; with a copy the hit would be lost.
        _tree.Raycast(ray.Origin, ray.Direction, maxDistance, ref v);
        hit = v.Hit;
        return v.Found;
    }

    /// <summary>Every collider the ray meets within the distance, at most the buffer's length, in the tree's order; returns the count.</summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        // An empty buffer has to stop here, because the visitor writes a hit before it compares
        // the count with the length.
        if (ray.Direction == Vector3.Zero || !(maxDistance > 0) || results.Length == 0) return 0;
        Sync();
        var v = new AllHits { World = this, Ray = ray, Mask = layerMask, Triggers = triggers, Results = results, Limit = maxDistance };
        _tree.Raycast(ray.Origin, ray.Direction, maxDistance, ref v);
        return v.Count;
    }

    /// <summary>Every collider the ray meets within the distance, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // A collider yields at most one hit, so a slot for each one in the tree is enough and no
        // hit is cut off. The Sync inside the next call refits colliders without changing their
        // number.
        var buffer = new RaycastHit[Math.Max(16, _tree.Count)];
        int n = RaycastNonAlloc(ray, buffer, maxDistance, layerMask, triggers);
        var result = buffer.AsSpan(0, n).ToArray();
        // The tree's order is not by distance, hence the sort. It is not stable, so hits at equal
        // distance come in no fixed order.
        Array.Sort(result, (a, b) => a.Distance.CompareTo(b.Distance));
        return result;
    }

    /// <summary>Sweeps a box (centre, half extents, orientation) along the direction; the first collider it touches.</summary>
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        // Sweep also runs Sync, so the tree is current once it returns true.
        if (!Sweep(center, halfExtents, direction, orientation, maxDistance, layerMask, out var box, out var dir, out float dist)) return false;
        var v = new FirstSweepHit { World = this, Box = box, Direction = dir, Mask = layerMask, Triggers = triggers };
        _tree.Sweep(box.Center, dir, box.Extent, dist, ref v);
        hit = v.Hit;
        return v.Found;
    }

    /// <summary>Box sweep collecting every collider it touches, at most the buffer's length; returns the count.</summary>
    public int BoxCastNonAlloc(Vector3 center, Vector3 halfExtents, Vector3 direction, RaycastHit[] results, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !Sweep(center, halfExtents, direction, orientation, maxDistance, layerMask, out var box, out var dir, out float dist)) return 0;
        var v = new AllSweepHits { World = this, Box = box, Direction = dir, Mask = layerMask, Triggers = triggers, Results = results, Limit = dist };
        _tree.Sweep(box.Center, dir, box.Extent, dist, ref v);
        return v.Count;
    }

    /// <summary>The colliders that a sphere touches or contains.</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Sized for all colliders, so the result is complete.
        var buffer = new Collider[Math.Max(1, _tree.Count)];
        int n = OverlapSphereNonAlloc(position, radius, buffer, layerMask, triggers);
        return buffer.AsSpan(0, n).ToArray();
    }

    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        Sync();
        // The list is shared between calls: it is cleared first because Query adds to it, and
        // again at the end so that it holds no colliders between queries.
        _candidates.Clear();
        // The cube around the sphere also takes in colliders near its corners that are beyond the
        // radius; the distance test below removes them.
        _tree.Query(position - new Vector3(radius), position + new Vector3(radius), _candidates);
        int n = 0;
        foreach (var c in _candidates)
        {
            // Tested before the write, so a full or zero-length buffer ends the search and further
            // colliders are left out without notice.
            if (n == results.Length) break;
            // The signed distance is negative inside a collider, so one that contains the centre
            // passes too.
            if (Accepts(c, layerMask, triggers) && c.SignedDistance(position, out _) <= radius) results[n++] = c;
        }
        _candidates.Clear();
        return n;
    }

    public bool CheckSphere(Vector3 position, float radius, int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        OverlapSphereNonAlloc(position, radius, _one, layerMask, triggers) > 0;

    /// <summary>
    /// One slot ends the search at the first match and saves an allocation per call. It keeps its
    /// last collider afterwards, so only the returned count tells whether something was found.
    /// </summary>
    readonly Collider[] _one = new Collider[1];

    bool Sweep(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance, int layerMask,
        out OrientedBox box, out Vector3 dir, out float dist)
    {
        // Negative half extents are taken as their size: (-1, 2, 3) becomes (1, 2, 3).
        box = new OrientedBox(center, Quaternion.Normalize(orientation), Vector3.Abs(halfExtents));
        // The length is tested first because normalizing a zero vector gives NaN. Directions no
        // longer than about 1e-10 count as none.
        dir = direction.LengthSquared() > 1e-20f ? Vector3.Normalize(direction) : Vector3.Zero;
        // An unbounded sweep reaches 1e6 units, so colliders further away are not found.
        dist = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
        // A mask of 0 matches no layer, so the tree need not be searched.
        if (dir == Vector3.Zero || !(dist > 0) || layerMask == 0) return false;
        Sync();
        return true;
    }

    struct FirstSweepHit : IRayVisitor<Collider>
    {
        public PhysicsWorld World;
        public OrientedBox Box;
        public Vector3 Direction;
        public int Mask;
        public QueryTriggerInteraction Triggers;
        public RaycastHit Hit;
        public bool Found;

        public float Visit(Collider c, float maxDistance)
        {
            // The limit passed in is the nearest hit so far, so a farther one is refused by the
            // shape test. After a hit at 8, one at 5 replaces it and one at 6 found later does
            // not. A miss returns the limit unchanged.
            if (!World.Accepts(c, Mask, Triggers) || !c.SweepBox(Box, Direction, maxDistance, out var h)) return maxDistance;
            Hit = h;
            Found = true;
            return h.Distance;
        }
    }

    struct AllSweepHits : IRayVisitor<Collider>
    {
        public PhysicsWorld World;
        public OrientedBox Box;
        public Vector3 Direction;
        public int Mask;
        public QueryTriggerInteraction Triggers;
        public RaycastHit[] Results;
        public int Count;
        /// <summary>
        /// The caller's full distance, used for the shape test so that it does not depend on the
        /// limit passed to Visit.
        /// </summary>
        public float Limit;

        public float Visit(Collider c, float maxDistance)
        {
            if (World.Accepts(c, Mask, Triggers) && c.SweepBox(Box, Direction, Limit, out var h)) Results[Count++] = h;
            // Until the buffer is full the limit stays as it was, so a near hit does not hide
            // those behind it. Returning 0 at that point keeps a further write from running past
            // the end.
            return Count == Results.Length ? 0 : maxDistance;
        }
    }

    struct FirstHit : IRayVisitor<Collider>
    {
        public PhysicsWorld World;
        public Ray Ray;
        public int Mask;
        public QueryTriggerInteraction Triggers;
        public RaycastHit Hit;
        public bool Found;

        public float Visit(Collider c, float maxDistance)
        {
            // Works like the box sweep: each accepted hit lowers the limit, so the last one stored
            // is the nearest.
            if (!World.Accepts(c, Mask, Triggers) || !c.RaycastShape(Ray.Origin, Ray.Direction, maxDistance, out var h)) return maxDistance;
            Hit = h;
            Found = true;
            return h.Distance;
        }
    }

    struct AllHits : IRayVisitor<Collider>
    {
        public PhysicsWorld World;
        public Ray Ray;
        public int Mask;
        public QueryTriggerInteraction Triggers;
        public RaycastHit[] Results;
        public int Count;
        public float Limit;

        public float Visit(Collider c, float maxDistance)
        {
            // Hits are stored in the order the tree visits them, so a full buffer need not hold
            // the nearest ones; RaycastAll avoids that by its buffer size.
            if (World.Accepts(c, Mask, Triggers) && c.RaycastShape(Ray.Origin, Ray.Direction, Limit, out var h)) Results[Count++] = h;
            return Count == Results.Length ? 0 : maxDistance;
        }
    }
}
